/*
 * Drives WaveController with hand-made members, and the two randomizer components on a bare
 * object. A wave gets its spawnedMonsters list first, then Run starts its clock, and the host's
 * frames move that clock on. Members report back through OnFinished, which releases a held
 * timeline and, after the last report, ends the wave.
 */
using Zanqor.Engine;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Tests.Waves;

public class WaveControllerTests
{
    /// <summary>
    /// Stands in for a monster: it notes when it was started and how often it was told to retreat.
    /// Finish does nothing unless OnFinished has been set.
    /// </summary>
    private sealed class Member : IWaveController
    {
        public Action<IWaveController>? OnFinished { get; set; }
        public double? startedAt;
        public int retreats;
        public void Install(int hpLevel, int atkLevel, int index) { }
        public void Run() => startedAt = Time.GameTime;
        public void Retreat() => retreats++;
        public void Finish() => OnFinished?.Invoke(this);
    }

    private static (HeadlessHost host, WaveController wave) Build()
    {
        var host = new HeadlessHost(3);
        WaveController wave = null!;
        host.LoadScene("w", () => wave = new GameObject("Wave").AddComponent<WaveController>());
        return (host, wave);
    }

    [Fact]
    public void The_timeline_starts_members_on_time_holds_for_a_finish_and_then_ends_the_wave()
    {
        var (host, wave) = Build();
        var a = new Member();
        var b = new Member();
        var c = new Member();
        // The times are points on the wave's clock, not gaps: after the hold, c starts within 0.5
        // s, where gaps would need 0.3 + 0.4 s. The flag true makes the clock wait until a
        // finishes.
        wave.spawnedMonsters.Add(new SpawnedMonster(0.2f, a, true));
        wave.spawnedMonsters.Add(new SpawnedMonster(0.3f, b, false));
        wave.spawnedMonsters.Add(new SpawnedMonster(0.4f, c, false));
        int finished = 0;
        wave.OnFinished = _ => finished++;
        wave.Run();
        // 0.45 s is past all three start times, so only the hold can keep b from starting.
        host.RunSeconds(0.45f);
        Assert.NotNull(a.startedAt);
        Assert.Null(b.startedAt);            // the clock stands while a is running
        Assert.True(wave.isPaused);
        host.RunSeconds(1f);
        Assert.Null(b.startedAt);
        a.Finish();
        Assert.False(wave.isPaused);
        host.RunSeconds(0.5f);
        Assert.NotNull(b.startedAt);
        Assert.NotNull(c.startedAt);
        b.Finish();
        // c is still running, so the wave must not report yet.
        Assert.Equal(0, finished);
        c.Finish();
        Assert.Equal(1, finished);
        Assert.False(wave.GameObject.ActiveSelf);
        // A second self-destruction only logs.
        int errors = Log.ErrorCount;
        wave.SelfDestroy();
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Members_still_running_are_told_to_retreat_after_the_retreat_time()
    {
        var (host, wave) = Build();
        var a = new Member();
        wave.spawnedMonsters.Add(new SpawnedMonster(0f, a, false));
        wave.spawnedMonsters.Add(new SpawnedMonster(0f, new Member(), false));
        wave.retreatTime = 1f;
        wave.Run();
        // The checks sit on both sides of the 1 s limit. Several frames follow the limit before
        // the second one, so a count of exactly 1 shows the order is not repeated each frame.
        host.RunSeconds(0.9f);
        Assert.Equal(0, a.retreats);
        host.RunSeconds(0.2f);
        Assert.Equal(1, a.retreats);
    }

    [Fact]
    public void Randomizers_place_and_turn_within_their_ranges()
    {
        var host = new HeadlessHost(9);
        GameObject go = null!;
        host.LoadScene("r", () =>
        {
            // Created inactive so that both components have their ranges before the first
            // activation.
            go = new GameObject("Thing", null, active: false);
            var p = go.AddComponent<PositionRandomMizer>();
            p.randomX = true; p.xRange = new(2f, 3f);
            var r = go.AddComponent<RotationRandomizer>();
            r.rotateZ = true; r.anglesZ = new[] { 90f, 180f };
        });
        for (int i = 0; i < 20; i++)
        {
            // Activation alone must apply new values, with no frame in between, and twenty rounds
            // must not add up beyond 3.
            go.SetActive(true);
            Assert.InRange(go.Transform.Position.X, 2f, 3f);
            Assert.Equal(0f, go.Transform.Position.Y);
            // A half turn may read as 180 or −180, so the check below takes the absolute value
            // before comparing.
            float z = Mathx.NormalizeAngle(go.Transform.EulerAngles.Z);
            Assert.True(MathF.Abs(z - 90f) < 0.01f || MathF.Abs(MathF.Abs(z) - 180f) < 0.01f, $"z = {z}");
            go.SetActive(false);
        }
    }
}
