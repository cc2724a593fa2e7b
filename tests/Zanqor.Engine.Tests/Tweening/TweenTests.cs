/*
 * Tests tweens, sequences and paths by running them on a headless host and looking at the animated
 * values after an exact number of frames. A frame is 1/60 s, so a duration of 0.5 s means 30
 * frames, and many tests stop one frame short of an end and then step over it. Tweens are started
 * through extension methods or Tween.To and belong to the current engine, which recycles finished
 * ones; the handle a test holds therefore outlives the tween it names. The tests also share static
 * time and log state. The separate allocation class drives the tween system directly to measure it
 * alone.
 */
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Tolerance for values reached part-way or by adding up frames. Where a test compares without
    /// it, the final value must be written exactly.
    /// </summary>
    private const float Eps = 1e-4f;

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.LoadScene("test", () => { });
        return host;
    }

    /// <summary>
    /// A plain class with an alpha, to show that fading needs only the interface and no engine
    /// object.
    /// </summary>
    private sealed class Group : IHasAlpha
    {
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void MoveEndsExactlyOnTargetAfterItsDuration()
    {
        var host = NewHost();
        var go = new GameObject("mover");
        var target = new Vector3(1.1f, -2.3f, 0f);
        var tween = go.Transform.MoveTo(target, 1f).SetEase(Ease.OutBack);

        host.Run(59);
        Assert.True(tween.IsPlaying);
        Assert.NotEqual(target, go.Transform.Position);
        host.Run(1);
        // Compared exactly: the last of the 60 frames must write the target itself, although
        // OutBack has carried the object past it on the way.
        Assert.Equal(target, go.Transform.Position);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void TweenMadeDuringAFrameStartsCountingNextFrame()
    {
        var host = NewHost();
        var go = new GameObject("mover");
        Tween tween = default;
        host.Step();
        // Made from game code during frame 2 (Update runs before tweens), it must not jump by frame 2's time.
        var maker = go.AddComponent(new Maker(() => tween = go.Transform.MoveTo(new Vector3(6, 0, 0), 0.1f).SetEase(Ease.Linear)));
        host.Step();
        Assert.Equal(0f, go.Transform.Position.X, Eps);
        // 0.1 s is six frames. Arriving after exactly these six shows that the frame in which the
        // tween was made did not count.
        host.Run(6);
        Assert.Equal(6f, go.Transform.Position.X, Eps);
        Assert.False(tween.IsActive);
        Assert.NotNull(maker);
    }

    private sealed class Maker : Behaviour
    {
        private Action? make;
        public Maker(Action make) { this.make = make; }
        /// <summary>
        /// Clearing the action makes it run once; otherwise each later frame would start another
        /// move.
        /// </summary>
        protected internal override void Update() { make?.Invoke(); make = null; }
    }

    /// <summary>
    /// Each round covers 3 units. Restart ends at 3 again; Yoyo goes 0, 3, 0, 3, so three rounds
    /// end at 3 and two at 0; Incremental starts each round where the last one ended, giving 3 * 3
    /// = 9.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 3f)]
    [InlineData(LoopType.Yoyo, 3, 3f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Incremental, 3, 9f)]
    public void LoopsPlayTheirCountAndEndWhereTheLastRoundEnds(LoopType type, int loops, float expectedEnd)
    {
        var host = NewHost();
        float v = 0f;
        int steps = 0, completes = 0;
        Tween.To(() => v, x => v = x, 3f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // A round is 30 frames, so this stops one frame before the end. With three loops that is
        // frame 89, with two rounds finished and the completion still to come.
        host.Run(30 * loops - 1);
        Assert.Equal(loops - 1, steps);
        Assert.Equal(0, completes);
        // Runs a few frames past the end, so a second completion call would be caught.
        host.Run(5);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
        Assert.Equal(expectedEnd, v, Eps);
    }

    [Fact]
    public void YoyoGoesThereAndBack()
    {
        var host = NewHost();
        var g = new Group { Alpha = 1f };
        // A loop count of -1 repeats without end. One way takes 12 frames: 0.4 after 12, half-way
        // back at 0.7 after 18, and 1 again after 24.
        g.FadeTo(0.4f, 0.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.Run(12);
        Assert.Equal(0.4f, g.Alpha, Eps);
        host.Run(6);
        Assert.Equal(0.7f, g.Alpha, 1e-3f);
        host.Run(6);
        Assert.Equal(1f, g.Alpha, Eps);
        host.Run(600);
        Assert.InRange(g.Alpha, 0.4f - Eps, 1f + Eps);
    }

    [Fact]
    public void DelayHoldsTheStartAndTheStartValueIsReadWhenItStarts()
    {
        var host = NewHost();
        var go = new GameObject("o");
        var log = new List<string>();
        var t = go.Transform.MoveXTo(2f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => log.Add("start"));
        host.Run(15);
        go.Transform.Position = new Vector3(1f, 5f, 0f); // moved by something else during the delay
        host.Run(15);
        Assert.Equal(new[] { "start" }, log);
        Assert.Equal(1f, go.Transform.Position.X, Eps);
        host.Run(15);
        // Half-way from 1 to 2. Had the start been read when the tween was made, at x = 0, the
        // value here would be 1.
        Assert.Equal(1.5f, go.Transform.Position.X, Eps);
        Assert.Equal(5f, go.Transform.Position.Y); // the y was never touched
        host.Run(15);
        Assert.Equal(2f, go.Transform.Position.X, Eps);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void CallbacksComeInOrder()
    {
        var host = NewHost();
        var log = new List<string>();
        float v = 0;
        Tween.To(() => v, x => v = x, 1f, 2f / 60f).SetLoops(2)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add("update"))
            .OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        // A round is two frames, so the log splits into "start, update", then "step, update", then
        // "update", then "step, update, complete, kill". The step notice comes before the update
        // of its frame, and the fifth frame adds nothing.
        host.Run(5);
        Assert.Equal(new[] { "start", "update", "step", "update", "update", "step", "update", "complete", "kill" }, log);
    }

    [Fact]
    public void KillStopsWhereItIsAndKillWithCompleteJumpsToTheEnd()
    {
        var host = NewHost();
        var a = new GameObject("a");
        var b = new GameObject("b");
        bool aDone = false, bDone = false;
        var ta = a.Transform.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => aDone = true);
        var tb = b.Transform.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => bDone = true);
        host.Run(30);
        var aStopped = a.Transform.Position;
        ta.Kill();
        tb.Kill(complete: true);
        // Gives both tweens enough frames to have finished, so one that was not really stopped
        // would move its object again.
        host.Run(30);
        Assert.Equal(aStopped, a.Transform.Position);
        Assert.False(aDone);
        Assert.True(bDone);
        Assert.Equal(new Vector3(10, 0, 0), b.Transform.Position);
        Assert.False(ta.IsActive);
        Assert.False(tb.IsActive);
    }

    [Fact]
    public void KillingATargetStopsAllItsTweensOnly()
    {
        var host = NewHost();
        var go = new GameObject("o");
        var sprite = go.AddComponent<SpriteRenderer>();
        var other = new GameObject("other");
        go.Transform.MoveTo(Vector3.One, 1f);
        go.Transform.ScaleTo(2f, 1f);
        sprite.FadeTo(0f, 1f);
        var keep = other.Transform.MoveTo(Vector3.One, 1f);
        host.Step();

        // Counts the move and the scale, whose target is the transform. The fade has the sprite as
        // its target and lives on until the whole object is asked to stop, which then ends one
        // more.
        Assert.Equal(2, go.Transform.KillTweens());
        Assert.True(sprite.IsAlive && GameEngine.Current.Tweens.IsTweening(sprite));
        Assert.Equal(1, go.KillTweens());
        Assert.False(GameEngine.Current.Tweens.IsTweening(go));
        Assert.True(keep.IsPlaying);
    }

    [Fact]
    public void RecycledHandleCannotTouchTheNewTween()
    {
        var host = NewHost();
        float a = 0, b = 0;
        var old = Tween.To(() => a, x => a = x, 1f, 0.1f);
        host.Run(10);
        Assert.False(old.IsActive);
        var fresh = Tween.To(() => b, x => b = x, 1f, 1f);
        Assert.Same(old.core, fresh.core); // the pool handed the same tween out again
        // Each of these calls would leave a trace if it reached the new tween: Kill or Pause would
        // stop it playing, and a 5 s delay would keep b at 0.
        old.Kill();
        old.Pause();
        old.SetDelay(5f);
        host.Run(10);
        Assert.True(fresh.IsPlaying);
        Assert.True(b > 0f);
        // The two handles share a core and must still differ, so equality cannot rest on the core
        // alone.
        Assert.NotEqual(old, fresh);
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledTweensButNotUnscaledOnes()
    {
        var host = NewHost();
        float scaled = 0, unscaled = 0;
        Tween.To(() => scaled, x => scaled = x, 1f, 0.5f);
        Tween.To(() => unscaled, x => unscaled = x, 1f, 0.5f).SetUnscaled();
        Time.TimeScale = 0f;
        host.Run(30);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
        // Restores the shared time scale; the frozen tween then plays its 30 frames from where it
        // stood.
        Time.TimeScale = 1f;
        host.Run(30);
        Assert.Equal(1f, scaled);
    }

    [Fact]
    public void TimeScaleTweenOnRealTimeIsNotSlowedByTheScaleItChanges()
    {
        var host = NewHost();
        Time.TimeScale = 0f;
        bool done = false;
        Tween.To(() => Time.TimeScale, s => Time.TimeScale = s, 1f, 0.75f).From(0.3f).SetUnscaled().OnComplete(() => done = true);
        // From writes the start value at once, before any frame has run.
        Assert.Equal(0.3f, Time.TimeScale, Eps);
        // 45 frames are 0.75 s of real time. Measured on the scaled clock, which starts here at
        // 0.3 of full speed, the tween would still be running.
        host.Run(45);
        Assert.True(done);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void DestroyedTargetEndsItsTweenQuietly()
    {
        var host = NewHost();
        var go = new GameObject("doomed");
        bool called = false;
        int errors = Log.ErrorCount;
        var t = go.Transform.MoveTo(Vector3.One, 1f).OnComplete(() => called = true).OnKill(() => called = true);
        var paused = go.Transform.ScaleTo(2f, 1f).Pause();
        // Read while both tweens are in use, so the count must later rise by exactly two. The
        // paused one is included because it must be released as well, although it is not
        // advancing.
        int pooled = GameEngine.Current.Tweens.PooledCount;
        host.Step();
        GameObject.Destroy(go);
        host.Run(2);
        Assert.False(t.IsActive);
        Assert.False(paused.IsActive);
        Assert.Equal(pooled + 2, GameEngine.Current.Tweens.PooledCount);
        // Runs past the full second the move would have taken, to catch a late completion. Neither
        // callback may fire when the target is gone.
        host.Run(70);
        Assert.False(called);
        Assert.Equal(errors, Log.ErrorCount);
    }

    [Fact]
    public void SequenceRunsAppendedJoinedAndInsertedPartsOnTime()
    {
        var host = NewHost();
        var go = new GameObject("o");
        var log = new List<string>();
        float v = 0;
        var seq = Tween.Sequence()
            .Append(go.Transform.MoveXTo(1f, 0.5f).SetEase(Ease.Linear))
            .Join(go.Transform.ScaleTo(2f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"half x={go.Transform.Position.X:0.##}"))
            .AppendInterval(0.25f)
            .Append(Tween.To(() => v, x => v = x, 1f, 0.25f).SetEase(Ease.Linear))
            .InsertCallback(0.1f, () => log.Add("early"))
            .OnComplete(() => log.Add("done"));
        // The move takes 0 to 0.5 s with the scale joined at its start, the callback sits at 0.5,
        // the gap lasts until 0.75 and the last tween until 1. Neither the joined part nor the
        // callback inserted at 0.1 makes it longer.
        Assert.Equal(1f, seq.Duration, Eps);

        host.Run(15);
        Assert.Equal(2f, go.Transform.LocalScale.X, Eps);
        Assert.Equal(0.5f, go.Transform.Position.X, Eps);
        host.Run(15);
        Assert.Equal(new[] { "early", "half x=1" }, log);
        host.Run(15);
        // Frame 45 is exactly where the last part begins, so its value has not moved yet.
        Assert.Equal(0f, v, Eps);
        host.Run(15);
        Assert.Equal(1f, v);
        Assert.Equal(new[] { "early", "half x=1", "done" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void LoopingSequenceRestartsItsPartsFromTheirStart()
    {
        var host = NewHost();
        var go = new GameObject("o");
        int calls = 0;
        Tween.Sequence()
            .Append(go.Transform.MoveXTo(1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        host.Run(15 + 7);
        Assert.Equal(1, calls);
        // Seven frames into the second round of 15, so x is about 7/15 = 0.47, counted from 0
        // again and not from the 1 that the first round reached.
        Assert.InRange(go.Transform.Position.X, 0.4f, 0.5f);
        host.Run(8 + 15);
        Assert.Equal(3, calls);
        Assert.Equal(1f, go.Transform.Position.X, Eps);
    }

    [Fact]
    public void PingPongSequencePlaysBackwardWithoutRepeatingItsCallbacks()
    {
        var host = NewHost();
        var go = new GameObject("o");
        var log = new List<string>();
        Tween.Sequence()
            .Append(go.Transform.MoveXTo(1f, 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("cb"))
            .Append(go.Transform.MoveYTo(1f, 0.1f).SetEase(Ease.Linear))
            .SetLoops(3, LoopType.Yoyo)
            .OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("done"));
        host.Run(12);
        Assert.Equal(1f, go.Transform.Position.X, Eps);
        Assert.Equal(1f, go.Transform.Position.Y, Eps);
        // Nine frames into the 12-frame way back: six undo y completely and three undo half of x.
        host.Run(9);
        Assert.Equal(0.5f, go.Transform.Position.X, Eps); // y first, then x, on the way back
        Assert.Equal(0f, go.Transform.Position.Y, Eps);
        host.Run(15);
        Assert.Equal(new Vector3(1, 1, 0), go.Transform.Position);
        // The callback is logged in the first and third rounds, which play forward, and not in the
        // second. The step notice comes after each round in either direction.
        Assert.Equal(new[] { "cb", "step", "step", "cb", "step", "done" }, log);
    }

    [Fact]
    public void CompletingAnEndlessTweenEndsItsCurrentRound()
    {
        var host = NewHost();
        var go = new GameObject("o");
        var t = go.Transform.MoveBy(new Vector3(1, 0, 0), 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        host.Run(25); // four rounds and a bit
        // A round is six frames, so 25 frames are four rounds and one sixth: 4 + 1/6.
        Assert.Equal(4.1667f, go.Transform.Position.X, 1e-3f);
        bool done = false;
        t.OnComplete(() => done = true).Complete();
        // An endless tween has no last round to jump to, so completing it finishes the fifth one
        // and lands on 5.
        Assert.Equal(5f, go.Transform.Position.X, Eps);
        Assert.True(done);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void SequenceRefusesPartsThatCannotBelongToIt()
    {
        NewHost();
        float v = 0;
        // A tween that never ends has no length, so nothing could be placed after it in a
        // sequence.
        var endless = Tween.To(() => v, x => v = x, 1f, 1f).SetLoops(-1);
        var seq = Tween.Sequence();
        Assert.Throws<ArgumentException>(() => seq.Append(endless));
        var plain = Tween.To(() => v, x => v = x, 1f, 1f);
        Assert.Throws<InvalidOperationException>(() => plain.Append(Tween.To(() => v, x => v = x, 1f, 1f)));
        seq.Append(plain);
        // The tween already belongs to the first sequence, and a second owner is refused.
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(plain));
        plain.Kill(); // a part is stopped only with its sequence
        Assert.True(plain.IsActive);
        seq.Kill();
        Assert.False(plain.IsActive);
    }

    [Fact]
    public void KeptSequenceCanBeRestartedFromItsBeginning()
    {
        var host = NewHost();
        var go = new GameObject("menu");
        int opened = 0;
        var seq = Tween.Sequence()
            .AppendCallback(() => opened++)
            .Append(go.Transform.MoveXTo(2f, 0.25f).SetEase(Ease.Linear))
            .SetAutoKill(false);
        // The sequence is 15 frames long. Without automatic killing it stays active after
        // finishing, which is what allows Restart.
        host.Run(20);
        Assert.True(seq.IsActive);
        Assert.True(seq.IsComplete);
        Assert.Equal(2f, go.Transform.Position.X);
        seq.Restart();
        // Restart puts the start value back at once, without waiting for a frame.
        Assert.Equal(0f, go.Transform.Position.X);
        host.Run(8);
        Assert.Equal(2, opened);
        // Eight frames of 15 over a distance of 2 gives about 1.07.
        Assert.InRange(go.Transform.Position.X, 0.9f, 1.2f);
        host.Run(10);
        Assert.Equal(2f, go.Transform.Position.X);
        seq.Kill();
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void SpeedBasedMoveTakesDistanceOverSpeed()
    {
        var host = NewHost();
        var go = new GameObject("bullet");
        // The second argument becomes a speed here: 6 units at 12 a second take 0.5 s. The
        // duration is read after the first step, once the tween has started.
        var t = go.Transform.MoveTo(new Vector3(0, 6, 0), 12f).SetSpeedBased().SetEase(Ease.Linear);
        host.Step();
        Assert.Equal(0.5f, t.Duration, Eps);
        host.Run(29);
        Assert.Equal(6f, go.Transform.Position.Y, Eps);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void AdditiveMovesStack()
    {
        var host = NewHost();
        var go = new GameObject("bullet");
        go.Transform.MoveAdditiveBy(new Vector3(0, 3, 0), 0.5f).SetEase(Ease.Linear);
        go.Transform.MoveAdditiveBy(new Vector3(2, 0, 0), 0.25f).SetEase(Ease.Linear);
        host.Run(15);
        go.Transform.Translate(0, 0, 1f); // something else moves it too
        host.Run(15);
        // Each tween adds only its own change, so both moves and the outside shift in z survive.
        // Writing absolute positions would wipe out the others' share.
        Assert.Equal(new Vector3(2, 3, 1), go.Transform.Position);
    }

    [Fact]
    public void PathPassesThroughItsPointsAndEndsOnTheLast()
    {
        var host = NewHost();
        var coin = GameObject.Create("coin", new Vector3(0, 0, 0));
        var mid = new Vector3(1.5f, 1f, 0);
        var end = new Vector3(3f, 4f, 0);
        coin.Transform.PathTo(new[] { mid, end }, 0.7f, 10).SetEase(Ease.InQuad);
        float closest = float.MaxValue;
        // The 42 frames are the whole 0.7 s. The path is seen only once a frame and need not stop
        // on the middle point, so the test keeps the closest approach and allows a small gap.
        for (int i = 0; i < 42; i++)
        {
            host.Step();
            closest = MathF.Min(closest, Vector3.Distance(coin.Transform.Position, mid));
        }
        Assert.True(closest < 0.15f, $"closest approach to the middle point was {closest}");
        Assert.Equal(end, coin.Transform.Position);
    }

    [Fact]
    public void PathsFlownOneAfterAnotherOnManyTweenObjectsGrowNothingOnceWarm()
    {
        var host = NewHost();
        // More than the 350 sparkles and 12 coins that can be animated at one time.
        host.Engine.Tweens.Warm(400);
        var coins = new GameObject[12];
        for (int i = 0; i < coins.Length; i++) coins[i] = GameObject.Create("coin", Vector3.Zero);
        var sparkles = new GameObject[350];
        for (int i = 0; i < sparkles.Length; i++) sparkles[i] = GameObject.Create("sparkle", Vector3.Zero);
        // One array serves all flights, so the test itself allocates nothing while it is
        // measuring.
        var points = new Vector3[2];
        // A dozen coins in flight at a time, a new flight each frame, while bursts of other tweens of
        // changing size stir the engine's idle tween objects: the paths land on objects that never
        // flew one (the first burst, in the warm-up, is the biggest, so no list of the engine grows).
        void Frame(int f)
        {
            // A flight lasts 12 frames and there are 12 coins, so a coin is used again when its
            // previous flight is over.
            var coin = coins[f % coins.Length];
            points[0] = new Vector3(f % 5, 1f, 0);
            points[1] = new Vector3(3f, 4f, 0);
            coin.Transform.PathTo(points, 0.2f, 10);
            // Frame 0 starts all 350 sparkles; later bursts vary, such as 40 * 37 % 350 = 80 at
            // frame 40 and 160 at frame 80.
            if (f % 40 == 0)
                for (int i = 0, n = f == 0 ? sparkles.Length : (f * 37) % sparkles.Length; i < n; i++) sparkles[i].Transform.ScaleTo(2f, 0.05f);
            host.Step();
        }
        for (int f = 0; f < 120; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 120; f < 1200; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // And the flights still end where they were sent.
        host.Run(30);
        Assert.Equal(new Vector3(3f, 4f, 0), coins[0].Transform.Position);
    }

    [Fact]
    public void FadesCameraZoomAndRotation()
    {
        var host = NewHost();
        var go = new GameObject("o");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1f, 0.5f, 0.25f, 1f);
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        sprite.FadeTo(0f, 0.25f).From(0.5f);
        Assert.Equal(0.5f, sprite.Color.A);
        cam.OrthoSizeTo(3.6f, 1f);
        go.Transform.RotateTo(new Vector3(0, 0, 350f), 0.5f); // the short way: 10 degrees down
        host.Run(60);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0f), sprite.Color);
        Assert.Equal(3.6f, cam.OrthographicSize);
        // Normalised first, so the check does not depend on whether the angle is held as -10 or
        // 350.
        Assert.Equal(350f, Mathx.NormalizeAngle(go.Transform.EulerZ), 1e-2f);
    }

    [Fact]
    public void InterfaceSlidesFadesAndFillsWhileTheGameClockIsStopped()
    {
        var host = NewHost();
        var button = RectTransform.Create("PauseButton");
        button.AnchoredPosition = new Vector2(30f, 80f);
        var panel = new GameObject("Panel");
        var group = panel.AddComponent<CanvasGroup>();
        var bar = new GameObject("Bar").AddComponent<Image>();
        Time.TimeScale = 0f;
        button.AnchorMoveYTo(16f, 0.75f).SetEase(Ease.InOutBack).SetUnscaled();
        group.FadeTo(1f, 0.25f).From(0f).SetUnscaled();
        bar.FillTo(0.6f, 0.5f).SetUnscaled();
        // 45 frames cover the longest of the three, the 0.75 s slide. The button's x must remain
        // 30, since only y is animated.
        host.Run(45);
        Assert.Equal(new Vector2(30f, 16f), button.AnchoredPosition);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0.6f, bar.FillAmount);
    }

    [Fact]
    public void PausedTweenHoldsAndPlayResumes()
    {
        var host = NewHost();
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear);
        host.Run(15);
        t.Pause();
        Assert.False(t.IsPlaying);
        // Twice the 15 frames that were left, so a tween that kept counting would have finished.
        host.Run(30);
        Assert.Equal(0.5f, v, Eps);
        t.Play();
        host.Run(15);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void FailingCallbackIsLoggedAndTheTweenStillEnds()
    {
        var host = NewHost();
        float v = 0;
        int errors = Log.ErrorCount;
        // The handler throws each time it is called; the value must still reach its end and the
        // failure must show in the error count.
        Tween.To(() => v, x => v = x, 1f, 0.1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        host.Run(10);
        Assert.Equal(1f, v);
        Assert.True(Log.ErrorCount > errors);
    }

    [Fact]
    public void DelayedCallAndZeroDuration()
    {
        var host = NewHost();
        int calls = 0;
        Tween.DelayedCall(0.5f, () => calls++);
        float v = 0;
        Tween.To(() => v, x => v = x, 2f, 0f);
        host.Step();
        Assert.Equal(2f, v);
        // With the first step this makes 29 frames, one short of the 0.5 s delay. The tween of
        // zero length had already reached its end in that first step.
        host.Run(28);
        Assert.Equal(0, calls);
        host.Run(1);
        Assert.Equal(1, calls);
    }
}

/// <summary>
/// Measures the tween system with its Update called directly, so that nothing else in a host step
/// can add to the byte count.
/// </summary>
public class TweenAllocationTests
{
    [Fact]
    public void RunningAndRecyclingTweensAllocatesNothingOnceWarm()
    {
        var host = new HeadlessHost();
        host.LoadScene("test", () => { });
        var tweens = GameEngine.Current.Tweens;
        var objects = new List<GameObject>();
        for (int i = 0; i < 50; i++) objects.Add(new GameObject("o" + i));
        Action done = () => { };

        void StartAll()
        {
            foreach (var go in objects)
            {
                go.Transform.MoveTo(new System.Numerics.Vector3(1, 2, 0), 0.1f).SetEase(Ease.OutBack).OnComplete(done);
                go.Transform.MoveAdditiveBy(new System.Numerics.Vector3(0, 1, 0), 0.1f);
            }
        }

        // The first batch makes the 100 tweens, runs them past their six frames and returns them.
        // The second batch is started before the count begins, so running and recycling are
        // measured first.
        StartAll();
        host.Run(10);
        StartAll();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 10; f++)
        {
            // No host step moves the frame number on here, so the test does it to give each update
            // a frame of its own.
            Time.FrameCount++;
            tweens.Update(1f / 60f, 1f / 60f);
        }
        // Starting again inside the measured stretch covers taking recycled tweens and setting
        // them up, not just updating them.
        StartAll();
        for (int f = 0; f < 10; f++)
        {
            Time.FrameCount++;
            tweens.Update(1f / 60f, 1f / 60f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
