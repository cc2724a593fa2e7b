/*
 * Checks small timing and display components on a HeadlessHost, counting frames at 60 to the
 * second. The scheduler tests get host, scheduler and a log from Setup; each fired entry writes
 * its name and frame, so waits can be read back from the log. The remaining tests start from the
 * empty scene of NewHost, add one component and look at its object after some frames or a direct
 * call.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Util;

namespace Zanqor.Game.Tests.Util;

public class EventSchedulerTests
{
    /// <summary>
    /// Names entries e1, e2 and so on in the order of their delays. The scheduler is created inside
    /// the scene callback, which must have run by the time LoadScene returns.
    /// </summary>
    private static (HeadlessHost host, EventScheduler scheduler, List<(string name, long frame)> log) Setup(bool repeat, params float[] delays)
    {
        var host = new HeadlessHost();
        var log = new List<(string, long)>();
        EventScheduler? s = null;
        host.LoadScene("test", () =>
        {
            s = new GameObject("schedule").AddComponent<EventScheduler>();
            s.repeat = repeat;
            for (int i = 0; i < delays.Length; i++)
            {
                // Declared inside the loop so that each entry logs its own name; using i in the
                // lambda would give all of them its final value.
                var name = "e" + (i + 1);
                s.events.Add(new EventSchedule(delays[i], () => log.Add((name, Time.FrameCount))));
            }
        });
        return (host, s!, log);
    }

    [Fact]
    public void ThreeEntriesWithRepeatWaitEachDelayAndComeRound()
    {
        // Physics steps of 0.02 s run in every frame whose game time reaches the next step.
        var (host, s, log) = Setup(true, 0.1f, 0.2f, 0.3f);
        // Set after loading but before the first frame, early enough for the scheduler's start to
        // see it.
        s.runOnStart = true;
        host.Run(80);
        var names = log.Select(l => l.name).ToArray();
        Assert.Equal(new[] { "e1", "e2", "e3", "e1", "e2" }, names.Take(5));
        double Seconds(int i, int j) => (log[j].frame - log[i].frame) / 60.0;
        // An entry fires first and its own delay is waited afterwards, so e1's 0.1 s separates e1
        // from e2. The 0.04 s allowance covers two physics steps.
        Assert.Equal(0.1, Seconds(0, 1), 0.04);
        Assert.Equal(0.2, Seconds(1, 2), 0.04);
        Assert.Equal(0.3, Seconds(2, 3), 0.04); // the last entry's own delay before starting again
    }

    [Fact]
    public void WithoutRepeatItStopsAfterTheLastEntry()
    {
        var (host, s, log) = Setup(false, 0.05f, 0.05f);
        s.Run();
        host.Run(60);
        Assert.Equal(new[] { "e1", "e2" }, log.Select(l => l.name));
    }

    [Fact]
    public void PauseKeepsTheRemainingWait()
    {
        var (host, s, log) = Setup(false, 0.5f, 0f);
        s.Run();
        host.Run(15); // a quarter of a second of the half-second wait
        s.Pause();
        host.Run(120);
        Assert.Single(log);
        s.Resume();
        // 15 + 14 frames are about 0.48 s of the 0.5 s wait, so e2 is still due; three more make
        // 0.53 s. The 120 paused frames must not count.
        host.Run(14);
        Assert.Single(log);
        host.Run(3);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void SpeedScaleShortensTheWaitAndResetStopsIt()
    {
        var (host, s, log) = Setup(false, 0.4f, 0f);
        s.SetSpeedScale(2f);
        s.Run();
        // At double speed 0.4 s becomes 0.2 s, or 12 frames, so 13 are enough for the second
        // entry.
        host.Run(13);
        Assert.Equal(2, log.Count);

        log.Clear();
        s.Reset();
        Assert.Equal(1f, s.speedScale);
        Assert.Equal(0, s.indexAction);
        s.Run();
        s.Reset(); // drops the pending wait
        host.Run(60);
        // The one entry is e1, fired by Run itself before Reset took away the wait for e2.
        Assert.Single(log);
    }

    [Fact]
    public void AnEmptyListWarns()
    {
        var (host, s, _) = Setup(false);
        var lines = new List<LogEntry>();
        var remove = Log.AddSink(lines.Add);
        try { s.Run(); }
        finally { remove(); }
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Message == "Actions is Null or actions.Length == 0!");
        host.Step();
    }

    [Fact]
    public void RepeatingZeroDelaysDoNotSpinWithinAFrame()
    {
        var (host, s, log) = Setup(true, 0f, 0f);
        s.Run();
        host.Run(10);
        // Even a zero delay must give way to the next frame; otherwise Run would never return. Ten
        // frames may bring between 4 and 40 entries.
        Assert.InRange(log.Count, 4, 40);
    }
}

public class SmallComponentTests
{
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.LoadScene("test", () => { });
        return host;
    }

    /// <summary>
    /// At speed 10 a picture lasts 0.1 s. The 15 frames make 0.25 s, enough for 2 changes; 0.09 s
    /// carried in makes 0.34 s and 3 changes.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(0.09f, 3)]
    public void FlipBookShowsTwoOrThreePicturesInAQuarterSecond(float carried, int expected)
    {
        var host = NewHost();
        var go = new GameObject("flip");
        var sr = go.AddComponent<SpriteRenderer>();
        var pictures = new List<Sprite> { new("a", Vector2.One), new("b", Vector2.One), new("c", Vector2.One) };
        var flip = go.AddComponent(new SimpleSpriteAnimation { speed = 10f, sprites = pictures });
        flip.time = carried;
        var shown = new List<string>();
        for (int i = 0; i < 15; i++)
        {
            var before = sr.Sprite;
            host.Step();
            if (sr.Sprite != before) shown.Add(sr.Sprite!.Name);
        }
        Assert.Equal(expected, shown.Count);
        // The index moves on before a picture is set, so "b" comes first and "a" appears after the
        // wrap.
        Assert.Equal(new[] { "b", "c", "a" }.Take(expected), shown);
    }

    [Fact]
    public void FlipBookWithoutSpeedHoldsItsPicture()
    {
        var host = NewHost();
        var go = new GameObject("flip");
        var sr = go.AddComponent<SpriteRenderer>();
        go.AddComponent(new SimpleSpriteAnimation { speed = -5f, sprites = new List<Sprite> { new("a", Vector2.One), new("b", Vector2.One) } });
        host.Run(30);
        // Null and not "a": with a negative speed the component never sets a picture at all.
        Assert.Null(sr.Sprite);
    }

    [Fact]
    public void SpinnerTurnsByItsSpeed()
    {
        var host = NewHost();
        var go = new GameObject("spin");
        go.AddComponent(new RotateOvertime { rotationSpeed = new Vector3(0, 0, 90f) });
        host.Run(60);
        Assert.Equal(90f, Mathx.NormalizeAngle(go.Transform.EulerZ), 0.5f);
    }

    [Fact]
    public void CanvasWithoutCameraGetsTheMainOne()
    {
        var host = NewHost();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var bare = new GameObject("hud");
        var canvas = bare.AddComponent<Canvas>();
        bare.AddComponent(new AttachToMainCameraOnEnable { canvas = canvas });
        var other = new GameObject("other cam").AddComponent<Camera>();
        var ownGo = new GameObject("popup");
        var own = ownGo.AddComponent<Canvas>();
        own.WorldCamera = other;
        ownGo.AddComponent(new AttachToMainCameraOnEnable { canvas = own });
        host.Step();
        Assert.Same(cam, canvas.WorldCamera);
        // A camera already assigned is kept; the main one fills an empty slot only.
        Assert.Same(other, own.WorldCamera);

        canvas.WorldCamera = null;
        bare.SetActive(false);
        bare.SetActive(true);
        // No frame runs in between, so switching the object on must itself assign the camera.
        Assert.Same(cam, canvas.WorldCamera);
    }

    [Fact]
    public void AnimationFinishRelaysToItsHandlers()
    {
        NewHost();
        var relay = new GameObject("anim").AddComponent<AnimationEventController>();
        int calls = 0;
        relay.events.onFnished!.AddListener(() => calls++);
        relay.OnFinished();
        relay.events.onFnished = null;
        // Without an event object the relay must stay quiet and not throw, so the count remains 1.
        relay.OnFinished();
        Assert.Equal(1, calls);
    }
}
