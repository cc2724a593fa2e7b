/*
 * Runs tween iterators as routines on a headless host and looks at the values they hand to their
 * callbacks. Setup loads a scene with one Runner, a test starts tweens through it, and host.Run
 * then advances the frames. The frame counts asked for are a little larger than the tween needs,
 * at sixty frames to a second of game time.
 */
using System.Collections;
using System.Numerics;
using TweeningExtension;
using Zanqor.Engine;
using Color = Zanqor.Engine.Color;

namespace Zanqor.Game.Tests.Util;

public class TweenRoutineTests
{
    /// <summary>
    /// Makes StartRoutine callable from the tests, so that a tween runs on a live component as it
    /// would in a scene.
    /// </summary>
    private sealed class Runner : Behaviour
    {
        public Routine Run(IEnumerator routine) => StartRoutine(routine);
    }

    private static (HeadlessHost host, Runner runner) Setup()
    {
        var host = new HeadlessHost();
        Runner? runner = null;
        host.LoadScene("test", () => runner = new GameObject("runner").AddComponent<Runner>());
        host.Step();
        return (host, runner!);
    }

    [Fact]
    public void OneSecondAtSixtyFramesCallsBackAboutSixtyTimesEndingOnTheTarget()
    {
        var (host, runner) = Setup();
        var values = new List<float>();
        var r = runner.Run(0.1f.TweenTo(0.3f, 1f, values.Add));
        host.Run(70);
        Assert.False(r.IsRunning);
        // One frame either way is allowed because summed frame times need not land exactly on one
        // second.
        Assert.InRange(values.Count, 59, 61);
        // Compared without tolerance: the last call must pass the target itself, not an
        // interpolated value close to it.
        Assert.Equal(0.3f, values[^1]);
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1]); // smooth by default
    }

    [Fact]
    public void IntegerTweenPassesOnlyWholeStepsFromStartToTarget()
    {
        var (host, runner) = Setup();
        var seen = new List<int>();
        runner.Run(0.TweenTo(3, 1f, seen.Add, Interpolation.linear));
        host.Run(70);
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Distinct().ToArray());
        Assert.Equal(3, seen[^1]);
        var down = new List<int>();
        // The tween starts from the argument 0; the 5 it is called on does not appear among the
        // values.
        runner.Run(5.Tween(0, -2, 0.5f, down.Add, Interpolation.linear)); // truncated toward zero
        host.Run(40);
        Assert.Equal(new[] { 0, -1, -2 }, down.Distinct().ToArray());
    }

    [Fact]
    public void VectorAndColourKindsChangeOnlyTheirChannels()
    {
        var (host, runner) = Setup();
        var start = new Vector3(1, 2, 3);
        Vector3 x = default, xy = default, fixedXy = default;
        runner.Run(start.TweenXTo(5f, 0.2f, v => x = v));
        runner.Run(start.TweenXYTo(new Vector2(-1, -2), 0.2f, v => xy = v));
        // The target's z of 9 is ignored and the start's 3 stays; likewise the rgb tween below
        // drops the target's alpha of 0.5.
        runner.Run(start.TweenFixedXYTo(new Vector3(7, 8, 9), 0.2f, v => fixedXy = v));
        var c = new Color(0.2f, 0.4f, 0.6f, 1f);
        Color alpha = default, rgb = default;
        runner.Run(c.TweenAlphaTo(0f, 0.2f, v => alpha = v));
        runner.Run(c.TweenColorTo(new Color(1, 1, 1, 0.5f), 0.2f, v => rgb = v));
        host.Run(20);
        Assert.Equal(new Vector3(5, 2, 3), x);
        Assert.Equal(new Vector3(-1, -2, 3), xy);
        Assert.Equal(new Vector3(7, 8, 3), fixedXy);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), alpha);
        Assert.Equal(new Color(1, 1, 1, 1f), rgb);
    }

    [Fact]
    public void ZeroDurationShowsTheTargetOnce()
    {
        var (host, runner) = Setup();
        var values = new List<float>();
        runner.Run(0f.TweenTo(2f, 0f, values.Add));
        host.Run(3);
        Assert.Equal(new[] { 2f }, values);
    }

    [Fact]
    public void RoutineStandsStillWhileTheGameClockIsStopped()
    {
        var (host, runner) = Setup();
        float last = -1;
        var r = runner.Run(0f.TweenTo(1f, 0.5f, v => last = v, Interpolation.linear));
        host.Run(10);
        var held = last;
        Time.TimeScale = 0f;
        // Ten of the tween's thirty frames are done, so sixty more would finish it if it followed
        // anything but game time.
        host.Run(60);
        Assert.Equal(held, last);
        Assert.True(r.IsRunning);
        Time.TimeScale = 1f;
        host.Run(30);
        Assert.Equal(1f, last);
    }
}
