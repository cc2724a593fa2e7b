/*
 * Checks the game clock and what hangs on it: fixed physics steps, game-time and real-time waits,
 * delayed calls, nested routines and the queue for work from other threads. A headless frame lasts
 * 1/60 s, so the tests turn seconds into frame counts and allow a little slack for rounding.
 * Time.TimeScale is static, and the tests change it after creating their host. Small behaviours
 * hold the routines and store frame numbers or counters for the assertions.
 */
using System.Collections;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.Core;

public class TimeTests
{
    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// -1 means "not finished yet"; a routine or delayed call overwrites it with the frame in
        /// which it completed.
        /// </summary>
        public long GameDoneFrame = -1, RealDoneFrame = -1, InvokeFrame = -1, RealInvokeFrame = -1;
        public int FixedCount;
        protected internal override void FixedUpdate() => FixedCount++;
        public IEnumerator Game() { yield return Wait.Seconds(1f); GameDoneFrame = Time.FrameCount; }
        public IEnumerator Real() { yield return Wait.RealSeconds(1f); RealDoneFrame = Time.FrameCount; }
    }

    [Fact]
    public void AtTimeScaleZeroGameWaitsAndPhysicsStandStillWhileRealWaitsFinishOnTime()
    {
        var host = new HeadlessHost();
        Waiter w = null!;
        host.LoadScene("s", () => w = new GameObject("w").AddComponent<Waiter>());
        host.Step();
        Time.TimeScale = 0f;
        int fixedBefore = w.FixedCount;
        w.StartRoutine(w.Game());
        w.StartRoutine(w.Real());
        w.Invoke(() => w.InvokeFrame = Time.FrameCount, 0.5f);
        w.InvokeRealtime(() => w.RealInvokeFrame = Time.FrameCount, 0.5f);
        long start = Time.FrameCount;
        // 120 frames are two real seconds, longer than every wait started above, so an unset field
        // shows a wait bound to the stopped game clock.
        host.Run(120);
        Assert.Equal(fixedBefore, w.FixedCount);
        Assert.Equal(-1, w.GameDoneFrame);
        Assert.Equal(-1, w.InvokeFrame);
        // One real second is 60 frames and half a second is 30; the extra frame allows for
        // rounding.
        Assert.InRange(w.RealDoneFrame - start, 60, 61);
        Assert.InRange(w.RealInvokeFrame - start, 30, 31);
        Time.TimeScale = 1f;
        // 61 frames give just over one game second, so the one-second wait can finish. In physics
        // terms that is 1.017 / 0.02, about 50 steps.
        host.Run(61);
        Assert.True(w.GameDoneFrame > 0);
        Assert.True(w.InvokeFrame > 0);
        Assert.InRange(w.FixedCount - fixedBefore, 49, 52);
    }

    [Fact]
    public void PhysicsStepsAreFiftyPerSecondOfGameTime()
    {
        var host = new HeadlessHost();
        Waiter w = null!;
        host.LoadScene("s", () => w = new GameObject("w").AddComponent<Waiter>());
        host.Run(60);
        // One second holds 50 steps of 0.02 s, but rounding in the accumulated time may leave the
        // last one for the next frame.
        Assert.InRange(w.FixedCount, 49, 50);
        // Doubling the scale doubles the number of steps and leaves their length alone, as the
        // FixedDeltaTime check confirms.
        Time.TimeScale = 2f;
        w.FixedCount = 0;
        host.Run(60);
        Assert.InRange(w.FixedCount, 99, 101);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void TimeScaleRefusesValuesThatWouldBreakTheClock(float bad)
    {
        var host = new HeadlessHost();
        Time.TimeScale = 0.5f;
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = bad);
        // A refused value leaves the previous scale in force, so the next frame still advances to
        // a finite time.
        Assert.Equal(0.5f, Time.TimeScale);
        host.Step();
        Assert.True(double.IsFinite(Time.GameTime));
    }

    private sealed class Nested : Behaviour
    {
        public List<string> Seen = new();
        public IEnumerator Outer()
        {
            Seen.Add("outer-start");
            yield return Inner();
            Seen.Add("outer-end");
            // Seen gets only four entries before this wait, so the condition stays false and the
            // routine remains running until the test stops it.
            yield return new WaitUntil(() => Seen.Count > 10);
            Seen.Add("never");
        }
        private IEnumerator Inner()
        {
            Seen.Add("inner");
            yield return null;
            yield return Wait.EndOfFrame;
            Seen.Add("inner-end");
        }
    }

    [Fact]
    public void RoutinesWaitOnSubRoutinesAndConditionsAndCanBeStopped()
    {
        var host = new HeadlessHost();
        Nested n = null!;
        host.LoadScene("s", () => n = new GameObject("n").AddComponent<Nested>());
        var r = n.StartRoutine(n.Outer());
        // Starting runs straight through the outer routine into the inner one, up to the inner
        // one's first wait, before any frame is stepped.
        Assert.Equal(new[] { "outer-start", "inner" }, n.Seen);
        host.Run(4);
        Assert.Equal(new[] { "outer-start", "inner", "inner-end", "outer-end" }, n.Seen);
        Assert.True(r.IsRunning);
        n.StopRoutine(r);
        Assert.False(r.IsRunning);
        host.Run(3);
        Assert.DoesNotContain("never", n.Seen);
    }

    private sealed class Counting : Behaviour
    {
        public int Implicit, Explicit;
        public Routine? Started;
        public IEnumerator Count(bool isExplicit)
        {
            while (true)
            {
                if (isExplicit) Explicit++; else Implicit++;
                yield return null;
            }
        }
        /// <summary>
        /// The two ways of waiting on the same loop. A yielded iterator runs as part of the routine
        /// that yielded it, while StartRoutine creates an independent routine that the caller
        /// merely waits for.
        /// </summary>
        public IEnumerator YieldsIterator() { yield return Count(isExplicit: false); }
        public IEnumerator YieldsRoutine() { Started = StartRoutine(Count(isExplicit: true)); yield return Started; }
    }

    [Fact]
    public void StoppingARoutineEndsTheIteratorItYieldedButNotARoutineStartedOnItsOwn()
    {
        var host = new HeadlessHost();
        Counting c = null!;
        host.LoadScene("s", () => c = new GameObject("c").AddComponent<Counting>());
        var withIterator = c.StartRoutine(c.YieldsIterator());
        var withRoutine = c.StartRoutine(c.YieldsRoutine());
        host.Run(2);
        c.StopRoutine(withIterator);
        c.StopRoutine(withRoutine);
        int implicitBefore = c.Implicit, explicitBefore = c.Explicit;
        host.Run(3);
        Assert.Equal(implicitBefore, c.Implicit);
        // The independent routine keeps counting once per frame after its waiter was stopped,
        // hence exactly three more.
        Assert.Equal(explicitBefore + 3, c.Explicit);
        Assert.True(c.Started!.IsRunning);
    }

    [Fact]
    public void MainThreadQueueRunsActionsFromOtherThreadsNextFrame()
    {
        var host = new HeadlessHost();
        host.LoadScene("s", () => { });
        int ran = 0;
        // ran++ needs no lock: the threads only queue the actions, and these all run one after
        // another inside Step.
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() => { for (int i = 0; i < 100; i++) host.Engine.RunOnMainThread(() => ran++); })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The threads have been joined and the count is still zero, so queuing does not run an
        // action on the calling thread.
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(400, ran);
    }
}
