/*
 * Turns a point on a tween's timeline into a value written to its target, a callback, or calls
 * into child tweens. TweenEngine.Update advances a core through GoTo, which captures start and end
 * values on first passing the delay, works out the round and eased progress, and hands them to
 * ApplyEased or, for a sequence, to SequenceDrive and DriveChildren, which call GoTo on the
 * children. A callback may kill the tween midway, so killed is checked again after callbacks fire.
 * Capture must come before a value is applied, and Reset before a core is reused.
 */
using System.Numerics;

namespace Zanqor.Engine;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,
    /// <summary>Play forward, then backward, then forward (ping-pong).</summary>
    Yoyo,
    /// <summary>Each round continues from where the last one ended (value tweens and moves).</summary>
    Incremental,
}

/// <summary>
/// Capture, Read, Write and ApplyEased switch on the kind. A new value kind needs its own cases:
/// without them Read falls back to fromValue and Write silently does nothing.
/// </summary>
internal enum TweenKind
{
    Delay,
    Position,
    LocalPosition,
    AdditivePosition,
    Path,
    LocalScale,
    Rotation,
    LocalRotation,
    Color,
    Alpha,
    CameraSize,
    AnchoredPosition,
    FillAmount,
    FloatGetSet,
    Vector2GetSet,
    Vector3GetSet,
    ColorGetSet,
    FloatCallback,
    Sequence,
}

/// <summary>
/// The pooled state of one tween or sequence. Game code only ever holds a <see cref="Tween"/> handle,
/// whose version number keeps a recycled core from being driven by an old holder.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>
    /// One item of a sequence, placed at time At within a round. DriveChildren looks at Tween first
    /// and considers Callback only where Tween is null.
    /// </summary>
    internal struct Entry
    {
        public double At;
        public TweenCore? Tween;
        public Action? Callback;
    }

    internal TweenEngine owner = null!;
    /// <summary>
    /// Raised by the engine on each kill. Reset leaves it alone, since handles to an earlier use
    /// must still mismatch after the core is handed out again.
    /// </summary>
    internal int version;
    internal bool inUse;
    /// <summary>
    /// Only a mark: the engine resets the core later, in its Update, so code returning from a
    /// callback that killed the tween can still read this.
    /// </summary>
    internal bool killed;
    internal TweenKind kind;
    internal long createdFrame;

    // What the tween drives.
    internal object? target;
    internal object? id;
    internal GameObject? targetObject;
    internal Component? targetComponent;
    internal Transform? transform;
    internal IHasColor? colorTarget;
    internal IHasAlpha? alphaTarget;
    internal Camera? camera;
    internal RectTransform? rect;
    internal Image? image;
    internal Func<float>? getF;
    internal Action<float>? setF;
    internal Func<Vector2>? getV2;
    internal Action<Vector2>? setV2;
    internal Func<Vector3>? getV3;
    internal Action<Vector3>? setV3;
    internal Func<Color>? getC;
    internal Action<Color>? setC;

    // Values, all kinds carried as four floats.
    internal Vector4 start, end, endInput, fromValue;
    internal bool hasFrom;
    /// <summary>
    /// Channels to drive, one bit each: 1 is X or red, 2 is Y or green, 4 is Z or blue, 8 is W or
    /// alpha. 7 covers a whole vector and 15 everything; 5 drives X and Z only.
    /// </summary>
    internal int mask = 15;
    internal bool relative;
    internal bool speedBased;
    /// <summary>
    /// The offset an additive move has added to its target so far. ApplyEased adds only the
    /// difference from this, so several additive moves can share one transform.
    /// </summary>
    internal Vector3 additiveApplied;

    // Paths. Their points live in buffers shared by every path tween, taken when a path starts and
    // given back when the tween is recycled: only the few path tweens alive at once own buffers, and
    // the buffers keep their room, so a coin's flight grows no list once the game has warmed up.
    internal sealed class PathBuffers
    {
        public readonly List<Vector3> Input = new(4), Points = new(8);
        public readonly List<float> Lengths = new(32);
    }

    private PathBuffers? path;
    /// <summary>
    /// The first use of any of the three lists below claims a buffer set, so code that only wants
    /// to know whether one is held must test the field, as Reset does.
    /// </summary>
    private PathBuffers Path => path ??= owner.sparePaths.Count > 0 ? owner.sparePaths.Pop() : new PathBuffers();
    internal List<Vector3> pathInput => Path.Input;
    internal List<Vector3> pathPoints => Path.Points;
    internal List<float> pathLengths => Path.Lengths;
    /// <summary>
    /// Samples per path segment. It must not change between BuildPath and EvaluatePath, which turns
    /// table indexes back into segments with it.
    /// </summary>
    internal int pathResolution = 10;
    /// <summary>
    /// Chooses local or world position for paths, and for additive moves too.
    /// </summary>
    internal bool pathLocal;

    // Timing.
    internal float delay;
    /// <summary>
    /// Seconds per round, but units per second while speedBased is set and Capture has not yet run.
    /// </summary>
    internal float duration;
    /// <summary>
    /// Number of rounds; a negative count repeats without end.
    /// </summary>
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal float overshoot = Easing.DefaultOvershoot;
    internal Func<float, float>? customEase;
    internal bool unscaled;
    internal bool paused;
    internal bool autoKill = true;

    // Progress.
    internal double position;
    /// <summary>
    /// Stays true through rewinds and restarts, so a replay uses the same start and end values
    /// instead of reading the target again.
    /// </summary>
    internal bool captured;
    internal bool startFired;
    internal bool completed;
    /// <summary>
    /// Rounds already reported through onStepComplete; GoTo fires the callback for the gap between
    /// this and the rounds now finished.
    /// </summary>
    internal int completedLoops;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    // Sequences.
    internal TweenCore? parent;
    internal readonly List<Entry> entries = new();
    internal double lastAppendAt;
    /// <summary>
    /// Sequence time reached by the last drive. The resting value of -1 lies before time 0, so that
    /// a callback placed at 0 still counts as newly passed.
    /// </summary>
    internal double seqLastTime = -1;
    internal int seqLoop;

    internal bool IsSequence => kind == TweenKind.Sequence;

    /// <summary>
    /// Delay plus all rounds; the delay is waited once, not per round. A delay of 0.5 with 3 rounds
    /// of 2 seconds gives 6.5.
    /// </summary>
    internal double FullDuration => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    /// <summary>
    /// A missing reference counts as alive, so tweens with no scene target, such as plain delays,
    /// are not stopped by this test.
    /// </summary>
    internal bool TargetAlive =>
        (targetObject == null || targetObject.IsAlive) && (targetComponent == null || targetComponent.IsAlive);

    /// <summary>
    /// Returns every setting to its default and drops target and callback references, so the pool
    /// keeps no game objects alive. Owner, version, inUse and createdFrame are left to the engine.
    /// Entries are cleared here, so the engine must recycle children first.
    /// </summary>
    internal void Reset()
    {
        kind = TweenKind.Delay;
        killed = false;
        target = id = null;
        targetObject = null;
        targetComponent = null;
        transform = null;
        colorTarget = null;
        alphaTarget = null;
        camera = null;
        rect = null;
        image = null;
        getF = null; setF = null; getV2 = null; setV2 = null; getV3 = null; setV3 = null; getC = null; setC = null;
        start = end = endInput = fromValue = default;
        hasFrom = false;
        mask = 15;
        relative = false;
        speedBased = false;
        additiveApplied = default;
        if (path != null)
        {
            path.Input.Clear();
            path.Points.Clear();
            path.Lengths.Clear();
            owner.sparePaths.Push(path);
            path = null;
        }
        pathResolution = 10;
        pathLocal = false;
        delay = 0;
        duration = 0;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.OutQuad;
        overshoot = Easing.DefaultOvershoot;
        customEase = null;
        unscaled = false;
        paused = false;
        autoKill = true;
        position = 0;
        captured = startFired = completed = false;
        completedLoops = 0;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        parent = null;
        entries.Clear();
        lastAppendAt = 0;
        seqLastTime = -1;
        seqLoop = 0;
    }

    // ---------------- playback ----------------

    /// <summary>Moves the tween to a point of its timeline (delay included) and applies the value there.</summary>
    internal void GoTo(double pos)
    {
        var prev = position;
        position = pos;
        bool forward = pos >= prev;

        if (pos < delay)
        {
            // Only crossing back over the delay restores the start value. A tween still waiting
            // for its delay leaves its target untouched.
            if (captured && prev >= delay)
            {
                // Rewound to before its start (a sequence restarting or playing backward).
                if (IsSequence) SequenceDrive(0, seqLoop, false, rewindToStart: true);
                else ApplyEased(0f, 0);
                // Cleared so that the next forward pass fires start, step and completion callbacks
                // again.
                startFired = false;
                completed = false;
                completedLoops = 0;
            }
            return;
        }

        // Must come before the timing below, because a speed-based tween gets its real duration in
        // Capture. Sequence children also capture on arrival, so a second move starts from where
        // the first left the target.
        if (!captured)
        {
            captured = true;
            Capture();
        }
        if (!startFired && forward)
        {
            startFired = true;
            Fire(onStart);
            if (killed) return;
        }

        double local = pos - delay;
        int loopIndex;
        float t;
        bool done;
        // With no duration, all rounds finish at once. This also avoids dividing by zero below.
        if (duration <= 0f)
        {
            done = true;
            loopIndex = loops > 0 ? loops - 1 : 0;
            t = 1f;
        }
        else
        {
            double total = loops < 0 ? double.PositiveInfinity : (double)duration * loops;
            if (local >= total)
            {
                done = true;
                loopIndex = loops - 1;
                t = 1f;
            }
            else
            {
                done = false;
                var li = Math.Floor(local / duration);
                // The cap prevents integer overflow on endless tweens and leaves room to add one
                // to the index.
                loopIndex = li > int.MaxValue - 1 ? int.MaxValue - 1 : (int)li;
                t = (float)((local - li * duration) / duration);
                if (t > 1f) t = 1f;
            }
        }

        // Going back lowers the count without firing anything, so rounds played again are reported
        // again.
        if (!forward)
        {
            completed = false;
            if (completedLoops > loopIndex) completedLoops = loopIndex;
        }

        // Odd rounds run backward. Flipping before easing makes them retrace the same curve: a
        // quarter into round 1, t becomes 0.75.
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;

        if (IsSequence)
        {
            // The ease bends the sequence's whole timeline, on top of each child's own ease.
            float e = EaseOf(t);
            SequenceDrive(e * duration, loopIndex, forward, rewindToStart: false);
        }
        else
        {
            // Only incremental loops pass the round on; for the others each round covers the same
            // values.
            ApplyEased(EaseOf(t), loopType == LoopType.Incremental ? loopIndex : 0);
        }
        if (killed) return;

        if (forward)
        {
            int finished = done ? (loops > 0 ? loops : loopIndex + 1) : loopIndex;
            // Limits one call to 64 step callbacks. If 1000 rounds went by at once, the count
            // jumps to 936 and the last 64 are reported.
            if (finished - completedLoops > 64) completedLoops = finished - 64;
            while (completedLoops < finished)
            {
                completedLoops++;
                Fire(onStepComplete);
                if (killed) return;
            }
        }

        Fire(onUpdate);
        if (killed) return;

        if (done && forward && !completed)
        {
            completed = true;
            Fire(onComplete);
        }
    }

    /// <summary>
    /// Custom curves are called only strictly between 0 and 1, so a tween lands exactly on its
    /// start and end whatever the curve returns there.
    /// </summary>
    private float EaseOf(float t)
    {
        if (customEase != null)
        {
            if (t <= 0f) return 0f;
            if (t >= 1f) return 1f;
            return customEase(t);
        }
        return Easing.Evaluate(ease, t, overshoot);
    }

    /// <summary>Jumps to the end (for an endless loop: the end value of the current round) and fires completion.</summary>
    internal void CompleteNow()
    {
        if (completed) return;
        if (loops >= 0)
        {
            GoTo(FullDuration);
            return;
        }
        // An endless tween has no final position for GoTo to jump to, so capture and start are
        // done here for one that is still waiting.
        if (!captured) { captured = true; Capture(); }
        if (!startFired) { startFired = true; Fire(onStart); if (killed) return; }
        // The end of the round it is in.
        double local = Math.Max(0, position - delay);
        // With 2-second rounds and 5 seconds played, this is round 2. A yoyo tween ends at the
        // start value if the round is odd, as that round runs backward.
        int round = duration > 0f ? (int)Math.Min(Math.Floor(local / duration), int.MaxValue - 1) : 0;
        float t = loopType == LoopType.Yoyo && (round & 1) == 1 ? 0f : 1f;
        if (IsSequence) SequenceDrive(t * duration, round, true, rewindToStart: false);
        else ApplyEased(t, loopType == LoopType.Incremental ? round : 0);
        if (killed) return;
        completed = true;
        Fire(onComplete);
    }

    private void SequenceDrive(double w, int loopIndex, bool forward, bool rewindToStart)
    {
        if (rewindToStart)
        {
            // Runs in reverse so that the earliest child writes last: after moves 0 to 5 and 5 to
            // 10 on one object, it ends at 0. The negative position lies before the start even of
            // a child without delay, where 0 would not.
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var en = entries[i];
                en.Tween?.GoTo(-1.0 - en.At);
            }
            seqLastTime = -1;
            return;
        }

        if (loopIndex != seqLoop)
        {
            if (forward)
            {
                // Finish the round just left (its last callbacks and end values) before the next one.
                bool wasBackward = loopType == LoopType.Yoyo && (seqLoop & 1) == 1;
                DriveChildren(wasBackward ? 0 : duration, !wasBackward);
                if (killed) return;
                // Yoyo rounds continue from where the children stand. Other loop types,
                // incremental included, put every child back to its start first.
                if (loopType != LoopType.Yoyo)
                {
                    for (int i = entries.Count - 1; i >= 0; i--)
                    {
                        var en = entries[i];
                        en.Tween?.GoTo(-1.0 - en.At);
                    }
                    seqLastTime = -1;
                }
            }
            seqLoop = loopIndex;
        }
        DriveChildren(w, forward);
    }

    private void DriveChildren(double w, bool forward)
    {
        // Direction is judged by sequence time, so a backward yoyo round counts as moving back
        // even while the sequence itself plays forward. Callbacks fire only on the way ahead, when
        // their time is after the last drive and not after this one: going from 0.9 to 1.1 fires
        // one at 1.0 once.
        bool ahead = w >= seqLastTime;
        if (ahead)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var en = entries[i];
                if (en.Tween != null)
                {
                    // A child with a destroyed target is skipped, since its first GoTo would read
                    // that target in Capture.
                    if (en.Tween.TargetAlive) en.Tween.GoTo(w - en.At);
                }
                else if (forward && en.Callback != null && en.At > seqLastTime && en.At <= w)
                {
                    Fire(en.Callback);
                }
                if (killed) return;
            }
        }
        else
        {
            // Reverse order lets earlier children write last, so they win on a shared target when
            // time runs back.
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var en = entries[i];
                if (en.Tween != null && en.Tween.TargetAlive) en.Tween.GoTo(w - en.At);
            }
        }
        seqLastTime = w;
    }

    /// <summary>
    /// A failing callback is logged and the tween plays on. Errors thrown by getters and setters
    /// are not caught here; they reach the engine, which stops the tween.
    /// </summary>
    private void Fire(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "A tween callback failed"); }
    }

    // ---------------- values ----------------

    private void Capture()
    {
        switch (kind)
        {
            case TweenKind.Delay:
            case TweenKind.Sequence:
                return;
            // Works purely in offsets from zero, so the target's position is never read and
            // relative has no effect.
            case TweenKind.AdditivePosition:
                additiveApplied = Vector3.Zero;
                start = Vector4.Zero;
                end = endInput;
                if (speedBased) duration = SpeedDuration(new Vector3(end.X, end.Y, end.Z).Length());
                return;
            case TweenKind.Path:
                BuildPath();
                // The last entry of the length table is the length of the whole path.
                if (speedBased) duration = SpeedDuration(pathLengths.Count > 0 ? pathLengths[^1] : 0f);
                return;
        }

        start = hasFrom ? fromValue : Read();
        if (kind == TweenKind.Rotation || kind == TweenKind.LocalRotation)
        {
            end = start;
            for (int i = 0; i < 3; i++)
            {
                float s = start[i], target = endInput[i];
                // Absolute angles take the shorter way round: from 350 to 10 the end becomes 370,
                // a turn of 20. Relative angles are added as given, so they can make full spins.
                end[i] = relative ? s + target : s + DeltaAngle(s, target);
            }
        }
        else
        {
            // Channels outside the mask keep end equal to start, so they add nothing to the
            // distance used for speed.
            end = start;
            for (int i = 0; i < 4; i++)
                if ((mask & (1 << i)) != 0) end[i] = relative ? start[i] + endInput[i] : endInput[i];
        }
        if (speedBased) duration = SpeedDuration((end - start).Length());
    }

    private float SpeedDuration(float distance)
    {
        // While speed-based, the duration field holds the speed in units per second.
        float speed = duration;
        // Written as a negated test so that NaN is caught too. A zero duration makes GoTo finish
        // the tween at once; a speed of 5 over a distance of 20 gives 4 seconds.
        if (!(speed > 0f) || float.IsInfinity(speed)) return 0f;
        return distance / speed;
    }

    private static float DeltaAngle(float from, float to)
    {
        // The remainder keeps its sign and stays within 360 either way, so one correction is
        // enough to bring it between -180 and 180.
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    private Vector4 Read()
    {
        switch (kind)
        {
            case TweenKind.Position: return V4(transform!.Position);
            case TweenKind.LocalPosition: return V4(transform!.LocalPosition);
            case TweenKind.LocalScale: return V4(transform!.LocalScale);
            case TweenKind.Rotation: return V4(transform!.EulerAngles);
            case TweenKind.LocalRotation: return V4(transform!.LocalEulerAngles);
            case TweenKind.Color: return V4(colorTarget!.Color);
            case TweenKind.Alpha: return new Vector4(alphaTarget!.Alpha, 0, 0, 0);
            case TweenKind.CameraSize: return new Vector4(camera!.OrthographicSize, 0, 0, 0);
            case TweenKind.AnchoredPosition: { var a = rect!.AnchoredPosition; return new Vector4(a.X, a.Y, 0, 0); }
            case TweenKind.FillAmount: return new Vector4(image!.FillAmount, 0, 0, 0);
            case TweenKind.FloatGetSet: return new Vector4(getF!(), 0, 0, 0);
            case TweenKind.Vector2GetSet: { var v = getV2!(); return new Vector4(v.X, v.Y, 0, 0); }
            case TweenKind.Vector3GetSet: return V4(getV3!());
            case TweenKind.ColorGetSet: return V4(getC!());
            // Reached by kinds without a getter, such as FloatCallback, which start from the value
            // they were given.
            default: return fromValue;
        }
    }

    /// <summary>Writes a value (masked channels only where the kind drives a part of its target).</summary>
    internal void Write(Vector4 v)
    {
        switch (kind)
        {
            case TweenKind.Position:
                // A partial mask reads the current position on each write, so other code can drive
                // the remaining axes meanwhile.
                transform!.Position = mask == 7 || mask == 15 ? V3(v) : Masked(transform.Position, v);
                break;
            case TweenKind.LocalPosition:
                transform!.LocalPosition = mask == 7 || mask == 15 ? V3(v) : Masked(transform.LocalPosition, v);
                break;
            case TweenKind.LocalScale:
                transform!.LocalScale = mask == 7 || mask == 15 ? V3(v) : Masked(transform.LocalScale, v);
                break;
            case TweenKind.Rotation: transform!.EulerAngles = V3(v); break;
            case TweenKind.LocalRotation: transform!.LocalEulerAngles = V3(v); break;
            case TweenKind.Color:
            {
                if (mask == 15) { colorTarget!.Color = new Color(v.X, v.Y, v.Z, v.W); break; }
                var c = colorTarget!.Color;
                if ((mask & 1) != 0) c.R = v.X;
                if ((mask & 2) != 0) c.G = v.Y;
                if ((mask & 4) != 0) c.B = v.Z;
                if ((mask & 8) != 0) c.A = v.W;
                colorTarget.Color = c;
                break;
            }
            case TweenKind.Alpha: alphaTarget!.Alpha = v.X; break;
            case TweenKind.CameraSize: camera!.OrthographicSize = v.X; break;
            case TweenKind.AnchoredPosition:
            {
                var a = rect!.AnchoredPosition;
                if ((mask & 1) != 0) a.X = v.X;
                if ((mask & 2) != 0) a.Y = v.Y;
                rect.AnchoredPosition = a;
                break;
            }
            case TweenKind.FillAmount: image!.FillAmount = v.X; break;
            case TweenKind.FloatGetSet:
            case TweenKind.FloatCallback: setF!(v.X); break;
            case TweenKind.Vector2GetSet: setV2!(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vector3GetSet: setV3!(V3(v)); break;
            case TweenKind.ColorGetSet: setC!(new Color(v.X, v.Y, v.Z, v.W)); break;
        }
    }

    private Vector3 Masked(Vector3 current, Vector4 v) => new(
        (mask & 1) != 0 ? v.X : current.X,
        (mask & 2) != 0 ? v.Y : current.Y,
        (mask & 4) != 0 ? v.Z : current.Z);

    private void ApplyEased(float e, int round)
    {
        // Rewinds and completion get here without checking the target first, so a destroyed one is
        // caught here.
        if (!TargetAlive) return;
        switch (kind)
        {
            case TweenKind.Delay:
                return;
            case TweenKind.AdditivePosition:
            {
                var by = V3(end);
                // The exact end offset is used at the end of the first round to avoid rounding
                // error. With a move of 10, progress from 0.3 to 0.5 adds 2; back at progress 0
                // the whole offset is taken off again.
                var offset = e == 1f && round == 0 ? by : by * (e + round);
                var delta = offset - additiveApplied;
                additiveApplied = offset;
                if (delta != Vector3.Zero)
                {
                    if (pathLocal) transform!.LocalPosition += delta;
                    else transform!.Position += delta;
                }
                return;
            }
            case TweenKind.Path:
            {
                var p = EvaluatePath(e);
                if (pathLocal) transform!.LocalPosition = p;
                else transform!.Position = p;
                return;
            }
        }

        Vector4 v;
        // Tested before the exact end values, or later incremental rounds would snap back to the
        // first end. From 0 to 10, halfway through round 2, this gives 25.
        if (round != 0) v = start + (end - start) * (e + round);
        else if (e == 1f) v = end;
        else if (e == 0f) v = start;
        else v = start + (end - start) * e;
        Write(v);
    }

    // ---------------- paths ----------------

    private void BuildPath()
    {
        pathPoints.Clear();
        pathLengths.Clear();
        // The path starts wherever the object is at capture, ahead of the given points.
        pathPoints.Add(pathLocal ? transform!.LocalPosition : transform!.Position);
        for (int i = 0; i < pathInput.Count; i++) pathPoints.Add(pathInput[i]);
        int res = Math.Max(1, pathResolution);
        // The table holds the running length at each sample, starting with 0. Three given points
        // make three segments, so a resolution of 10 gives 31 entries.
        pathLengths.Add(0f);
        float total = 0f;
        var last = pathPoints[0];
        for (int seg = 0; seg < pathPoints.Count - 1; seg++)
        {
            for (int s = 1; s <= res; s++)
            {
                var p = CatmullRom(seg, (float)s / res);
                total += Vector3.Distance(last, p);
                pathLengths.Add(total);
                last = p;
            }
        }
    }

    /// <summary>
    /// Treats progress as a share of the travelled length, not of the curve parameter, so speed
    /// stays even when points are unevenly spaced.
    /// </summary>
    private Vector3 EvaluatePath(float e)
    {
        int n = pathPoints.Count;
        if (n == 0) return transform!.Position;
        if (n == 1) return pathPoints[0];
        // Progress outside 0 to 1 is held at the end points, so an overshooting ease does not
        // leave the path.
        if (e <= 0f) return pathPoints[0];
        if (e >= 1f) return pathPoints[n - 1];
        float total = pathLengths[^1];
        if (total <= 0f) return pathPoints[n - 1];
        float L = e * total;
        int lo = 0, hi = pathLengths.Count - 1;
        // Finds the neighbouring samples around the wanted length. The table never decreases,
        // which this search relies on.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (pathLengths[mid] <= L) lo = mid; else hi = mid;
        }
        float span = pathLengths[hi] - pathLengths[lo];
        float f = span > 0f ? (L - pathLengths[lo]) / span : 0f;
        int res = Math.Max(1, pathResolution);
        // Turns a sample index back into segment and fraction: at resolution 10, index 14 and a
        // fraction of 0.5 give 1.45, segment 1 at 0.45.
        float g = (lo + f) / res;
        // The limit keeps the segment's second point inside the list if rounding reaches the very
        // end.
        int seg = Math.Min((int)g, n - 2);
        return CatmullRom(seg, g - seg);
    }

    /// <summary>
    /// The curve passes through the segment's own two points, at u 0 and 1, while the points on
    /// either side shape the bend. At the path's ends the missing neighbour is replaced by the
    /// nearest end point.
    /// </summary>
    private Vector3 CatmullRom(int seg, float u)
    {
        int n = pathPoints.Count;
        var p1 = pathPoints[seg];
        var p2 = pathPoints[seg + 1];
        var p0 = seg > 0 ? pathPoints[seg - 1] : p1;
        var p3 = seg + 2 < n ? pathPoints[seg + 2] : p2;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    internal static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0f);
    internal static Vector4 V4(Color c) => new(c.R, c.G, c.B, c.A);
    internal static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
}
