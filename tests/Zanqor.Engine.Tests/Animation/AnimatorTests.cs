/*
 * Tests the Animator on a headless host, where frames advance only when a test asks for them.
 * Monster builds a scene with three states and their triggers, and a test can add states, events
 * or transitions through its callback before the first frame. Tests then set triggers or call Play
 * and move time on, either through the host, which runs whole frames, or through Advance, which
 * moves one animator by an exact amount. Checks sit just before and just after a moment of
 * interest, so frame rounding does not decide the result.
 */
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.Animation;

public class AnimatorTests
{
    // A monster-like set-up: idle loops, a hit plays once and goes back to idle, death stays at its end.
    private static (HeadlessHost host, Animator anim) Monster(Action<Animator>? extra = null)
    {
        var host = new HeadlessHost();
        Animator anim = null!;
        // The animator is created inside the scene callback but returned to the caller, so
        // LoadScene has to run the callback before it returns.
        host.LoadScene("s", () =>
        {
            var go = new GameObject("monster");
            go.AddComponent<SpriteRenderer>();
            anim = go.AddComponent<Animator>();
            // The first state added becomes the default one, so Idle must stay first: tests expect
            // it without calling Play.
            anim.AddState("Idle", 1f, loop: true);
            anim.AddState("Hit", 0.5f, nextState: "Idle");
            anim.AddState("Death", 1f);
            // The null source ties Hit to no named state, while Die is wired from Idle and Hit
            // alone. That leaves Death with no way out on Die, which the waiting-trigger test
            // relies on.
            anim.AddTriggerTransition(null, "Hit", "Hit");
            anim.AddTriggerTransition("Idle", "Die", "Death");
            anim.AddTriggerTransition("Hit", "Die", "Death");
            extra?.Invoke(anim);
        });
        return (host, anim);
    }

    [Fact]
    public void TriggerTakesTheTransitionOnceAndTheStateReturnsToItsNextState()
    {
        var (host, anim) = Monster();
        host.Step();
        Assert.True(anim.IsInState("Idle"));
        anim.SetTrigger("Hit");
        host.Step();
        Assert.True(anim.IsInState("Hit"));
        Assert.False(anim.IsTriggerSet("Hit")); // used up by the transition
        // Hit lasts 0.5 seconds: at about 0.45 it still runs, and at about 0.55 it has passed on
        // to Idle.
        host.RunSeconds(0.45f);
        Assert.True(anim.IsInState("Hit"));
        host.RunSeconds(0.1f);
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void ATriggerWithoutATransitionFromTheCurrentStateWaitsUntilOneMatchesOrItIsReset()
    {
        var (host, anim) = Monster();
        anim.Play("Death");
        anim.SetTrigger("Die"); // no way out of Death on "Die"
        host.Run(5);
        Assert.True(anim.IsInState("Death"));
        Assert.True(anim.IsTriggerSet("Die"));
        // Play changes the state but leaves the trigger set, so the next frame finds the Idle to
        // Death transition and takes it.
        anim.Play("Idle");
        host.Step();
        Assert.True(anim.IsInState("Death")); // the waiting trigger fires from Idle

        // No frame runs between setting and resetting, so the trigger is gone before a transition
        // can use it.
        anim.Play("Idle");
        anim.SetTrigger("Die");
        anim.ResetTrigger("Die");
        host.Run(5);
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void EventFiresOnceAtItsTime()
    {
        int fired = 0;
        var (host, anim) = Monster(a =>
        {
            // Death lasts one second, so the event is due between the checks at about 0.45 and
            // 0.55 seconds.
            a.Controller.GetState("Death")!.AddEvent(0.5f, "Scream");
            a.OnEvent("Scream", () => fired++);
        });
        anim.Play("Death");
        host.RunSeconds(0.45f);
        Assert.Equal(0, fired);
        host.RunSeconds(0.1f);
        Assert.Equal(1, fired);
        // Death neither loops nor has a next state, so it holds at normalized time 1 and does not
        // pass the event again.
        host.RunSeconds(2f);
        Assert.Equal(1, fired);
        Assert.Equal(1f, anim.NormalizedTime);
    }

    [Fact]
    public void LoopingStateRaisesItsEventsEveryLoopIncludingOnesAtTheStart()
    {
        var names = new List<string>();
        var (host, anim) = Monster(a =>
        {
            var idle = a.Controller.GetState("Idle")!;
            idle.AddEvent(0f, "Start").AddEvent(0.75f, "Blink");
            a.OnEvent("Start", () => names.Add("Start"));
            a.OnEvent("Blink", () => names.Add("Blink"));
        });
        // Two and a half loops of one second pass Start at 0, 1 and 2 and Blink at 0.75 and 1.75;
        // the next Blink at 2.75 is not reached. Normalized time keeps counting over the loops,
        // ending near 2.5 rather than 0.5.
        host.RunSeconds(2.5f);
        Assert.Equal(new[] { "Start", "Blink", "Start", "Blink", "Start" }, names);
        Assert.InRange(anim.NormalizedTime, 2.45f, 2.55f);
    }

    [Fact]
    public void AnEventHandlerCanFinishThePanelAndFailuresAreContained()
    {
        int finished = 0;
        var (host, anim) = Monster(a =>
        {
            var close = a.AddState("Close", 0.3f);
            // Event times are shares of the state's length, not seconds: 1 is the end of Close,
            // reached after 0.3 seconds.
            close.AddEvent(1f, "OnFinished");
            close.AddEvent(1f, "Broken");
            // The exception must not escape the frame, or RunSeconds below would throw and the
            // test would fail.
            a.OnEvent("Broken", () => throw new InvalidOperationException("boom"));
            a.OnEvent("OnFinished", () => finished++);
        });
        anim.Play("Close");
        host.RunSeconds(0.5f);
        Assert.Equal(1, finished);
        Assert.True(anim.IsInState("Close"));
    }

    [Fact]
    public void AHandlerThatPlaysAnotherStateStopsTheRestOfTheOldStatesEvents()
    {
        var seen = new List<string>();
        // Declared before the call so that the Jump handler can capture it; the handler runs
        // later, once the variable has been assigned.
        Animator anim = null!;
        (_, anim) = Monster(a =>
        {
            var hit = a.Controller.GetState("Hit")!;
            hit.AddEvent(0.2f, "Jump").AddEvent(0.4f, "Late");
            a.OnEvent("Jump", () => { seen.Add("Jump"); anim.Play("Death"); });
            a.OnEvent("Late", () => seen.Add("Late"));
        });
        anim.Play("Hit");
        // One step of 0.45 seconds passes both events, due at 0.2 × 0.5 = 0.1 and 0.4 × 0.5 = 0.2
        // seconds. Late would therefore be raised in the same call if the change of state did not
        // stop it.
        anim.Advance(0.45f);
        Assert.Equal(new[] { "Jump" }, seen);
        Assert.True(anim.IsInState("Death"));
    }

    /// <summary>
    /// Death takes one second, or 60 frames at normal speed; the frame count is 60 divided by the
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void SpeedScalesTheTimeAStateTakes(float speed, int framesToFinish)
    {
        var (host, anim) = Monster();
        anim.Speed = speed;
        anim.Play("Death");
        var finished = new List<long>();
        anim.StateFinished = name => finished.Add(Time.FrameCount);
        long start = Time.FrameCount;
        // The five extra frames give a second finish report the chance to show up, which
        // Assert.Single would catch.
        host.Run(framesToFinish + 5);
        Assert.Single(finished);
        Assert.InRange(finished[0] - start, framesToFinish - 1, framesToFinish);
    }

    [Fact]
    public void AtTimeScaleZeroOnlyAnUnscaledAnimatorMoves()
    {
        var (host, anim) = Monster();
        var panel = new GameObject("panel").AddComponent<Animator>();
        panel.UseUnscaledTime = true;
        panel.AddState("Open", 0.5f, nextState: "Shown");
        panel.AddState("Shown", 1f, loop: true);
        anim.Play("Death");
        host.Step();
        Time.TimeScale = 0f;
        // Read after a normal frame, so the frozen animator is held partway through Death and not
        // at its start. The panel needs 0.5 unscaled seconds to leave Open, well inside the second
        // that follows.
        float t = anim.NormalizedTime;
        host.RunSeconds(1f);
        Assert.Equal(t, anim.NormalizedTime);
        Assert.True(panel.IsInState("Shown"));
    }

    [Fact]
    public void PlayingAnUnknownStateChangesNothing()
    {
        var (host, anim) = Monster();
        host.Step();
        Assert.False(anim.Play("Nope"));
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void BoolFloatAndIntegerConditionsGateTransitions()
    {
        var (host, anim) = Monster(a =>
        {
            a.AddState("Fly", 1f, loop: true);
            // All the conditions must hold together: at speed 0.4 the other two are met and the
            // state still stays Idle. The integer parameter is compared with a float threshold.
            a.AddTransition(new AnimatorTransition("Idle", "Fly",
                new AnimatorCondition("steering", AnimatorConditionMode.If),
                new AnimatorCondition("speed", AnimatorConditionMode.Greater, 0.5f),
                new AnimatorCondition("lives", AnimatorConditionMode.Equals, 1f)));
            a.AddTransition(new AnimatorTransition("Fly", "Idle", new AnimatorCondition("steering", AnimatorConditionMode.IfNot)));
        });
        anim.SetBool("steering", true);
        anim.SetFloat("speed", 0.4f);
        anim.SetInteger("lives", 1);
        host.Run(3);
        Assert.True(anim.IsInState("Idle"));
        anim.SetFloat("speed", 0.6f);
        host.Step();
        Assert.True(anim.IsInState("Fly"));
        Assert.True(anim.GetBool("steering")); // bools are not used up
        anim.SetBool("steering", false);
        host.Step();
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void ExitTimeTransitionWaitsForTheStateToReachIt()
    {
        var (host, anim) = Monster(a =>
        {
            a.AddState("Blink", 1f, loop: true);
            // This transition has no conditions, so the exit time alone holds it back: half of the
            // one-second Idle, between the checks at 0.4 and 0.6 seconds.
            a.AddTransition(new AnimatorTransition("Idle", "Blink") { HasExitTime = true, ExitTime = 0.5f });
        });
        host.RunSeconds(0.4f);
        Assert.True(anim.IsInState("Idle"));
        host.RunSeconds(0.2f);
        Assert.True(anim.IsInState("Blink"));
    }

    [Fact]
    public void KeyframesShowSpriteFramesScaleAndColour()
    {
        var (host, anim) = Monster(a =>
        {
            // Two frames share the second evenly, so virus_b shows from 0.5. Scale and colour are
            // blended between their keys: halfway, scale is 1.5 and white to red has green and
            // blue at 0.5.
            a.AddState("Pulse", 1f)
                .SetSpriteFrames("virus_a", "virus_b")
                .AddScaleKey(0f, Vector3.One)
                .AddScaleKey(1f, new Vector3(2f, 2f, 1f))
                .AddColorKey(0f, Color.White)
                .AddColorKey(1f, Color.Red);
        });
        var sr = anim.GetComponent<SpriteRenderer>()!;
        anim.Play("Pulse");
        // No time has passed yet, so Play itself must show the first frame.
        Assert.Equal("virus_a", sr.Sprite!.Name);
        anim.Advance(0.5f);
        Assert.Equal("virus_b", sr.Sprite!.Name);
        Assert.Equal(1.5f, anim.Transform.LocalScale.X, 4);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 1f), sr.Color);
        // This goes past the end to 1.5 seconds; the scale must hold at the last key and not grow
        // beyond it.
        anim.Advance(1f);
        Assert.Equal(new Vector3(2f, 2f, 1f), anim.Transform.LocalScale);
    }

    [Fact]
    public void EnablingAgainStartsOverInTheDefaultStateUnlessToldToKeepIt()
    {
        var (host, anim) = Monster();
        anim.Play("Death");
        anim.SetTrigger("Hit");
        // Turning the animator off and on drops both the current state and the waiting triggers.
        // KeepStateOnDisable is set before the second round, and there Death survives.
        anim.Enabled = false;
        anim.Enabled = true;
        Assert.True(anim.IsInState("Idle"));
        Assert.False(anim.IsTriggerSet("Hit"));

        anim.KeepStateOnDisable = true;
        anim.Play("Death");
        anim.Enabled = false;
        host.Run(3);
        anim.Enabled = true;
        Assert.True(anim.IsInState("Death"));
    }

    [Fact]
    public void SharedControllerServesSeveralAnimatorsIndependently()
    {
        var (host, first) = Monster();
        var second = new GameObject("twin").AddComponent<Animator>();
        // The controller holds the states and transitions, while the current state and the set
        // triggers belong to each animator, so a trigger on one must not move the other.
        second.Controller = first.Controller;
        host.Step();
        first.SetTrigger("Hit");
        host.Step();
        Assert.True(first.IsInState("Hit"));
        Assert.True(second.IsInState("Idle"));
    }

    [Fact]
    public void BuildingErrorsAreClear()
    {
        var c = new AnimatorController();
        c.AddState("A");
        Assert.Throws<ArgumentException>(() => c.AddState("A"));
        Assert.Throws<ArgumentException>(() => new AnimationState(""));
        Assert.Equal("A", c.DefaultState);
    }

    [Fact]
    public void SteadyAnimationAllocatesNothing()
    {
        int events = 0;
        var (_, anim) = Monster(a =>
        {
            a.Controller.GetState("Idle")!.AddEvent(0.5f, "Tick").SetSpriteFrames("a", "b", "c");
            a.OnEvent("Tick", () => events++);
        });
        anim.SetTrigger("Hit"); // the first parameter sizes the table
        // Two seconds of warm-up go through Hit, Idle and the Tick event, so one-time allocations
        // are over before counting starts.
        for (int i = 0; i < 120; i++) anim.Advance(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            // Every 100 frames give about 30 in Hit and 70 in Idle, enough to reach Tick at half
            // of Idle's second. The measured stretch thus covers triggers, transitions, sprite
            // frames and events.
            if (i % 100 == 0) anim.SetTrigger("Hit");
            anim.Advance(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(events > 0);
    }
}
