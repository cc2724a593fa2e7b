/*
 * Checks particle emission, lifetimes, playback state, reading and writing particles, simulation
 * spaces, curves, repeatability and memory use. Most tests call Make, which builds a host and one
 * system with neutral settings, and then change only what they examine. Time passes in one of two
 * ways: stepping the host runs whole frames under the engine clock, while Simulate advances one
 * system directly by a given time. Expected counts follow from rate, lifetime and elapsed time,
 * with a range where rounding may shift an emission by a frame.
 */
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// Starts from no emission and a ten-second lifetime, so particles come only from what a test
    /// asks for and do not expire during short runs. The setup callback runs last, so it can
    /// override these values, and before any frame is stepped.
    /// </summary>
    private static (HeadlessHost host, ParticleSystem ps) Make(Action<ParticleSystem>? setup = null, int seed = 12345)
    {
        var host = new HeadlessHost(seed);
        ParticleSystem ps = null!;
        host.LoadScene("s", () =>
        {
            var go = new GameObject("fx");
            ps = go.AddComponent<ParticleSystem>();
            ps.RateOverTime = 0f;
            ps.StartLifetime = 10f;
            ps.Duration = 1f;
            setup?.Invoke(ps);
        });
        return (host, ps);
    }

    /// <summary>
    /// Expected is rate times frames / 60, for example 10 per second over 30 frames gives 5. The
    /// last row shows that a full particle's worth of time emits in the very first frame.
    /// </summary>
    [Theory]
    [InlineData(10f, 60, 10)]
    [InlineData(30f, 60, 30)]
    [InlineData(10f, 30, 5)]
    [InlineData(60f, 1, 1)]
    public void RateOverTimeEmitsThatManyPerSecond(float rate, int frames, int expected)
    {
        var (host, ps) = Make(p => p.RateOverTime = rate);
        host.Run(frames);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void BurstsFireAtTheirTimesAndRepeatEachCycle()
    {
        var (host, ps) = Make(p =>
        {
            p.Loop = true;
            p.AddBurst(new ParticleBurst(0f, 5));
            // Fires 2 particles at 0.5, 0.6 and 0.7 s, so one pass of the one-second cycle adds 6
            // to the 5 from the burst at zero.
            p.AddBurst(new ParticleBurst(0.5f, 2, cycles: 3, interval: 0.1f));
        });
        host.Step();
        Assert.Equal(5, ps.ParticleCount); // the burst at 0 fires on the first frame
        host.RunSeconds(0.45f);
        Assert.Equal(5, ps.ParticleCount);
        // The clock goes from about 0.47 s to 0.77 s and passes all three repeats: 5 + 6 = 11.
        host.RunSeconds(0.3f);
        Assert.Equal(11, ps.ParticleCount);
        host.RunSeconds(0.3f); // into the second cycle
        Assert.Equal(16, ps.ParticleCount);
        // The rest of the second cycle adds 6 and the start of the third adds 5, so 16 becomes 27.
        host.RunSeconds(1f);
        Assert.Equal(27, ps.ParticleCount);
    }

    [Fact]
    public void NonLoopingSystemStopsEmittingAfterItsDurationAndEndsWithItsLastParticle()
    {
        int stopped = 0;
        var (host, ps) = Make(p =>
        {
            p.Loop = false;
            p.RateOverTime = 10f;
            p.StartLifetime = 0.5f;
            p.OnStopped = _ => stopped++;
        });
        host.RunSeconds(1f);
        // At 10 per second and half a second of life about five particles are alive. The system
        // counts as playing until they are gone, although emission has ended.
        Assert.InRange(ps.ParticleCount, 4, 6);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        // The last particle was emitted by 1 s and dies by about 1.5 s. Only then does the system
        // end, and it reports this once.
        host.RunSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
        Assert.Equal(1, stopped);
        host.RunSeconds(1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void LifetimeEndRemovesParticlesAndReportsEachOnce()
    {
        var ended = new List<uint>();
        var (host, ps) = Make(p =>
        {
            p.StartLifetime = 0.5f;
            // The random seed serves as the particle's identity, since the callback receives no
            // index. Both lists are sorted below because the order of removal is not what is being
            // tested.
            p.OnParticleLifetimeEnd = q => ended.Add(q.RandomSeed);
        });
        ps.Emit(3);
        // Reads the seeds while the particles are still alive, to compare with those reported at
        // their end.
        var seeds = new Particle[3];
        ps.GetParticles(seeds);
        host.RunSeconds(0.4f);
        Assert.Equal(3, ps.ParticleCount);
        Assert.True(ps.IsAlive);
        host.RunSeconds(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(seeds.Select(s => s.RandomSeed).OrderBy(x => x), ended.OrderBy(x => x));
    }

    [Fact]
    public void StopKeepsLiveParticlesFlyingAndStopWithClearRemovesThem()
    {
        var (host, ps) = Make(p => p.RateOverTime = 20f);
        host.RunSeconds(0.5f);
        int n = ps.ParticleCount;
        Assert.True(n > 0);
        // Stops emission only. With a ten-second lifetime the particles already out stay alive, so
        // the count holds at n for the next half second.
        ps.Stop();
        Assert.False(ps.IsPlaying); // a gun that checks IsPlaying before Play must be able to restart it
        Assert.True(ps.IsAlive);
        host.RunSeconds(0.5f);
        Assert.Equal(n, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        // Starting again resumes emission on top of the particles still in flight, so the count
        // rises above n.
        ps.Play();
        Assert.True(ps.IsPlaying);
        host.RunSeconds(0.5f);
        Assert.True(ps.ParticleCount > n);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void StoppedCallbackWaitsForTheLastParticle()
    {
        int stopped = 0;
        var (host, ps) = Make(p => { p.StartLifetime = 0.5f; p.OnStopped = _ => stopped++; });
        // Emits by hand because the rate is zero, so two particles are still alive when Stop is
        // called and the callback has to wait for them.
        ps.Emit(2);
        ps.Stop();
        host.RunSeconds(0.3f);
        Assert.Equal(0, stopped);
        // 0.6 s in total exceeds the 0.5 s lifetime, so the last particle is gone and the callback
        // has fired.
        host.RunSeconds(0.3f);
        Assert.Equal(1, stopped);
        ps.Stop(); // already stopped: no second call
        host.Step();
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void GetAndSetParticlesRoundTripPositionsLifetimesAndSeeds()
    {
        var (host, ps) = Make(p => p.StartSpeed = ParticleValue.Range(1f, 3f));
        ps.Emit(5);
        host.Step();
        // Larger than needed on purpose: GetParticles returns how many entries it filled, and only
        // those are meaningful.
        var buf = new Particle[8];
        int n = ps.GetParticles(buf);
        Assert.Equal(5, n);
        Assert.Equal(5, buf.Take(n).Select(p => p.RandomSeed).Distinct().Count());

        // These edits touch only the buffer; the system sees them when SetParticles writes them
        // back.
        buf[1].Position = new Vector3(7f, -2f, 0f);
        buf[1].RemainingLifetime = 0.25f;
        buf[3].RemainingLifetime = 0f; // killed
        // An entry with no lifetime left is dropped on writing. The others close up in their old
        // order, so the particle from slot 4 follows the one from slot 2.
        ps.SetParticles(buf, n);

        var back = new Particle[8];
        int m = ps.GetParticles(back);
        Assert.Equal(4, m);
        Assert.Equal(new[] { buf[0].RandomSeed, buf[1].RandomSeed, buf[2].RandomSeed, buf[4].RandomSeed }, back.Take(m).Select(p => p.RandomSeed));
        Assert.Equal(new Vector3(7f, -2f, 0f), back[1].Position);
        Assert.Equal(0.25f, back[1].RemainingLifetime);

        // Writing fewer than there are removes the rest; a small buffer reads only what fits.
        ps.SetParticles(back, 2);
        Assert.Equal(2, ps.ParticleCount);
        Assert.Equal(1, ps.GetParticles(new Particle[1]));
    }

    [Fact]
    public void SetParticlesRefusesBadArguments()
    {
        var (_, ps) = Make();
        // A null buffer, a count beyond the array's length and a negative count are each refused
        // with an exception instead of being clamped.
        Assert.Throws<ArgumentNullException>(() => ps.SetParticles(null!, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.SetParticles(new Particle[2], 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.SetParticles(new Particle[2], -1));
        Assert.Throws<ArgumentNullException>(() => ps.GetParticles(null!));
    }

    [Fact]
    public void AtTimeScaleZeroAScaledSystemStandsStillAndAnUnscaledOneGoesOn()
    {
        var host = new HeadlessHost();
        ParticleSystem scaled = null!, unscaled = null!;
        host.LoadScene("s", () =>
        {
            scaled = new GameObject("a").AddComponent<ParticleSystem>();
            unscaled = new GameObject("b").AddComponent<ParticleSystem>();
            // The only difference between the two systems, so whatever differs after the clock
            // stops comes from this flag.
            unscaled.UseUnscaledTime = true;
            foreach (var p in new[] { scaled, unscaled })
            {
                p.RateOverTime = 10f;
                p.StartLifetime = 10f;
                p.StartSpeed = 1f;
                p.ShapeAngle = 0f;
            }
        });
        host.RunSeconds(0.5f);
        // Holds the roughly five particles from half a second at 10 per second, with room to
        // spare.
        var before = new Particle[20];
        int n = scaled.GetParticles(before);
        int u = unscaled.ParticleCount;
        Time.TimeScale = 0f;
        host.RunSeconds(1f);
        var after = new Particle[20];
        Assert.Equal(n, scaled.GetParticles(after));
        for (int i = 0; i < n; i++)
        {
            // Exact equality is intended: with no time passing, positions and lifetimes must not
            // change even by rounding.
            Assert.Equal(before[i].Position, after[i].Position);
            Assert.Equal(before[i].RemainingLifetime, after[i].RemainingLifetime);
        }
        // One real second at 10 per second adds about ten particles while the game clock stands
        // still.
        Assert.InRange(unscaled.ParticleCount - u, 9, 11);
    }

    [Fact]
    public void MaxParticlesCapsEmitAndRate()
    {
        var (host, ps) = Make(p => { p.MaxParticles = 5; p.RateOverTime = 100f; });
        // Asks for ten with room for five; the surplus is dropped without an exception, and the
        // rate cannot exceed the cap later either.
        ps.Emit(10);
        Assert.Equal(5, ps.ParticleCount);
        host.RunSeconds(1f);
        Assert.Equal(5, ps.ParticleCount);
        var buf = new Particle[10];
        // Writing obeys the cap as well. The entries need a positive remaining lifetime, or they
        // would be discarded as dead and the cap would not be tested.
        ps.SetParticles(buf.Select(_ => new Particle { RemainingLifetime = 1f, StartLifetime = 1f }).ToArray(), 10);
        Assert.Equal(5, ps.ParticleCount);
        // Lowering the cap removes live particles at once, without waiting for a frame.
        ps.MaxParticles = 3;
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void A_system_holds_only_the_particles_its_authored_maximum_needs()
    {
        // A template sets its maximum after adding the system: nothing of the default size is made first.
        var (host, _) = Make();
        host.LoadScene("t", () => { });
        var go = new GameObject("small");
        go.SetActive(false);                  // as a template's copy is built: switched on once set up
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ps = go.AddComponent<ParticleSystem>();
        ps.MaxParticles = 4;
        ps.StartLifetime = 10f;
        go.SetActive(true);
        // Covers adding the component, setting its maximum and enabling it, on this thread only.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(made, 1, 16_000);      // a default-sized array alone is over 80 KB
        // A system used before it is ever enabled still emits, up to its maximum.
        ps.Emit(10);
        Assert.Equal(4, ps.ParticleCount);
        // Raising the maximum keeps the four live particles and opens two more places, so the next
        // ten requested bring the count to six.
        ps.MaxParticles = 6;
        Assert.Equal(4, ps.ParticleCount);
        ps.Emit(10);
        Assert.Equal(6, ps.ParticleCount);
    }

    [Fact]
    public void SameSeedGivesTheSameParticles()
    {
        // Builds a new host with the same seed each time, so both runs begin from the same random
        // state. Shape, speed, size and colour all draw from it.
        Particle[] Run()
        {
            var (host, ps) = Make(p =>
            {
                p.RateOverTime = 20f;
                p.Shape = ParticleShape.Circle;
                p.ShapeRadius = 1f;
                p.StartSpeed = ParticleValue.Range(1f, 4f);
                p.StartSize = ParticleValue.Range(0.1f, 0.5f);
                p.StartColor = new ParticleColor(Color.Red, Color.Blue);
            }, seed: 77);
            host.RunSeconds(1f);
            var buf = new Particle[64];
            return buf.Take(ps.GetParticles(buf)).ToArray();
        }
        var a = Run();
        var b = Run();
        Assert.Equal(20, a.Length);
        Assert.Equal(a, b);
        // Guards against an empty success: equal runs prove little if the size range gave every
        // particle the same value.
        Assert.True(a.Select(p => p.StartSize).Distinct().Count() > 1);
    }

    /// <summary>
    /// Up is (0, 1). A turn of +90 degrees about Z takes it to (-1, 0), and speed 2 for one second
    /// ends at (-2, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f)]     // straight up
    [InlineData(90f, -2f, 0f)]   // turned a quarter to the left
    [InlineData(-90f, 2f, 0f)]
    public void ConeOfNoAngleShootsAlongTheSystemsUpAxis(float zDegrees, float x, float y)
    {
        var (host, ps) = Make(p =>
        {
            // No spread angle, so the direction is exact and the end point can be computed.
            p.ShapeAngle = 0f;
            p.StartSpeed = 2f;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.Transform.EulerZ = zDegrees;
        });
        ps.Emit(1);
        // Moves the system one second in a single call, without stepping the host.
        ps.Simulate(1f);
        var buf = new Particle[1];
        ps.GetParticles(buf);
        Assert.Equal(x, buf[0].Position.X, 3);
        Assert.Equal(y, buf[0].Position.Y, 3);
    }

    [Fact]
    public void WorldParticlesStayBehindWhileLocalOnesMoveWithTheSystem()
    {
        var (_, world) = Make(p => { p.SimulationSpace = ParticleSimulationSpace.World; p.StartSpeed = 0f; });
        world.Emit(1);
        var local = new GameObject("l").AddComponent<ParticleSystem>();
        local.SimulationSpace = ParticleSimulationSpace.Local;
        local.StartSpeed = 0f;
        local.Emit(1);
        // Both systems move only after emitting. A world particle keeps the point where it was
        // born, while a local one is stored relative to the system and shifts with it by 3.
        world.Transform.Position = new Vector3(3f, 0f, 0f);
        local.Transform.Position = new Vector3(3f, 0f, 0f);
        Assert.Equal(Vector3.Zero, world.GetWorldPosition(world.LiveParticles[0]));
        Assert.Equal(new Vector3(3f, 0f, 0f), local.GetWorldPosition(local.LiveParticles[0]));
    }

    [Fact]
    public void GravityVelocityOverLifetimeSizeAndColourCurvesApply()
    {
        var (_, ps) = Make(p =>
        {
            p.StartSpeed = 0f;
            p.StartLifetime = 2f;
            p.Gravity = new Vector3(0f, -2f, 0f);
            p.VelocityOverLifetime = new Vector3(1f, 0f, 0f);
            p.StartSize = 2f;
            p.SizeOverLifetime = new LifetimeCurve(1f, 0f);
            p.ColorOverLifetime = new LifetimeGradient(Color.White, Color.White.WithAlpha(0f));
        });
        ps.Emit(1);
        // 100 steps of 0.01 s make one second, half of the two-second lifetime, so both lifetime
        // curves are read at their midpoint.
        for (int i = 0; i < 100; i++) ps.Simulate(0.01f);
        var p = ps.LiveParticles[0];
        Assert.Equal(1f, p.Position.X, 3);
        // Half of -2 times 1 squared is -1. The range allows for the small error of integrating in
        // steps.
        Assert.InRange(p.Position.Y, -1.02f, -0.98f); // half g t²
        // The curve multiplies the start size: 2 times 0.5 gives 1. Alpha has faded halfway from 1
        // to 0 in the same way.
        Assert.Equal(1f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
        Assert.Equal(0.5f, p.NormalizedAge, 3);
    }

    [Fact]
    public void PausedSystemFreezesAndPlayResumesWithoutRestarting()
    {
        var (host, ps) = Make(p => { p.RateOverTime = 10f; p.Loop = false; p.Duration = 1f; });
        host.RunSeconds(0.5f);
        ps.Pause();
        int n = ps.ParticleCount;
        float t = ps.Time;
        host.RunSeconds(1f);
        Assert.Equal(n, ps.ParticleCount);
        Assert.Equal(t, ps.Time);
        Assert.False(ps.IsPlaying);
        ps.Play();
        // Five particles came before the pause and the remaining half second of the duration gives
        // five more. A restart from zero would have ended with about fifteen.
        host.RunSeconds(1f);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void ReEnablingAPooledEffectReplaysItFromAFreshStart()
    {
        // A single burst at time zero makes a replay visible: 4 again means the old particles were
        // cleared and the burst fired anew. Keeping them would give 8, and resuming without a
        // restart would give no new burst.
        var (host, ps) = Make(p => p.AddBurst(new ParticleBurst(0f, 4)));
        host.Step();
        Assert.Equal(4, ps.ParticleCount);
        ps.GameObject.SetActive(false);
        host.Run(5);
        ps.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void PlayAndStopReachChildSystems()
    {
        var (host, parent) = Make(p => p.PlayOnAwake = false);
        var child = new GameObject("child", parent.Transform).AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;
        child.Stop();
        child.RateOverTime = 10f;
        // Called on the parent alone, it also starts the child, which was explicitly stopped
        // before.
        parent.Play();
        Assert.True(child.IsPlaying);
        host.RunSeconds(0.5f);
        Assert.True(child.ParticleCount > 0);
        parent.Stop(clear: true);
        Assert.Equal(0, child.ParticleCount);
        // Leaves the child as the previous Stop left it, so the flag limits the call to this one
        // system.
        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void SteadySimulationAllocatesNothing()
    {
        var (_, ps) = Make(p =>
        {
            p.RateOverTime = 200f;
            p.StartLifetime = 0.5f;
            p.AddBurst(new ParticleBurst(0.2f, 10));
            p.SizeOverLifetime = new LifetimeCurve(1f, 0f);
            // The callback is static and captures nothing, so it adds no allocation of its own to
            // the measurement.
            p.OnParticleLifetimeEnd = static _ => { };
        });
        // About 200 × 0.5 = 100 particles are alive at once, plus up to 10 from a burst, so 200
        // places take them all.
        var buf = new Particle[200];
        // Two seconds of warm-up, four lifetimes long, bring the particle count to its steady
        // level before the measurement starts.
        for (int i = 0; i < 120; i++) ps.Simulate(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ten simulated seconds of emission, expiry, bursts and a full read and write in each step
        // must not allocate a single byte on this thread.
        for (int i = 0; i < 600; i++)
        {
            ps.Simulate(1f / 60f);
            int n = ps.GetParticles(buf);
            ps.SetParticles(buf, n);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
