using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// A handle to a running tween or sequence. Handles are small values: keep one in a field to stop or
/// ask about a tween later; <c>default(Tween)</c> means "no tween". Once the tween has finished or
/// been killed its handle goes dead (every call is then a harmless no-op), even after the engine has
/// reused the tween for someone else.
/// <para>
/// Settings chain: <c>transform.MoveTo(p, 1f).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(done)</c>.
/// Set them in the frame the tween is made; the start value is read when the tween starts (after
/// its delay). Callbacks are plain actions: keep a cached delegate for tweens made per bullet or
/// per coin so that starting one allocates nothing.
/// </para>
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? core;
    internal readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core.version;
    }

    // A tween whose target was destroyed is already over for its holder; the engine lets it go at its next update.
    private TweenCore? Live => core != null && core.version == version && core.inUse && !core.killed && core.TargetAlive ? core : null;

    // ---------------- state ----------------

    /// <summary>True until the tween has finished (and been let go) or was killed.</summary>
    public bool IsActive => Live != null;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying
    {
        get
        {
            var c = Live;
            if (c == null || c.completed) return false;
            for (var p = c; p != null; p = p.parent) if (p.paused) return false;
            return true;
        }
    }

    /// <summary>Reached its end (stays true only for tweens kept with <see cref="SetAutoKill"/>(false)).</summary>
    public bool IsComplete => Live?.completed ?? false;

    public bool IsSequence => Live?.IsSequence ?? false;

    /// <summary>Seconds of one round, without delay (for speed-based tweens known once started).</summary>
    public float Duration => Live?.duration ?? 0f;

    /// <summary>Seconds played so far, the delay included.</summary>
    public float Elapsed => (float)(Live?.position ?? 0);

    public float Delay => Live?.delay ?? 0f;

    // ---------------- settings ----------------

    public Tween SetEase(Ease ease)
    {
        var c = Live;
        if (c != null) { c.ease = ease; c.customEase = null; }
        return this;
    }

    /// <summary>A back ease with its own overshoot (the default is 1.70158).</summary>
    public Tween SetEase(Ease ease, float overshoot)
    {
        var c = Live;
        if (c != null) { c.ease = ease; c.overshoot = overshoot; c.customEase = null; }
        return this;
    }

    /// <summary>Any curve from progress 0..1 to an eased fraction (0 and 1 are kept exact).</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var c = Live;
        if (c != null) c.customEase = curve;
        return this;
    }

    /// <summary>Waits this many seconds before starting (and before reading its start value).</summary>
    public Tween SetDelay(float seconds)
    {
        var c = Live;
        if (c != null) c.delay = seconds > 0f && !float.IsInfinity(seconds) ? seconds : 0f;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> rounds (-1: without end).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        var c = Live;
        if (c == null) return this;
        if (c.parent != null) throw new InvalidOperationException("Loops of a tween inside a sequence are set before it is added.");
        c.loops = loops < 0 ? -1 : Math.Max(1, loops);
        c.loopType = type;
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale (pause screens, the revive count-down).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        var c = Live;
        if (c != null) c.unscaled = unscaled;
        return this;
    }

    /// <summary>Reads the tween's duration as a speed (units per second); the duration follows from the distance.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        var c = Live;
        if (c == null) return this;
        if (c.captured) throw new InvalidOperationException("A tween cannot become speed-based once it has started.");
        if (c.parent != null || c.IsSequence) throw new InvalidOperationException("Speed-based tweens cannot be part of a sequence.");
        c.speedBased = speedBased;
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        var c = Live;
        if (c != null) c.relative = relative;
        return this;
    }

    /// <summary>Keeps the tween (paused at its end) after it completes so it can be restarted; kill it yourself.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        var c = Live;
        if (c != null) c.autoKill = autoKill;
        return this;
    }

    /// <summary>An id for <see cref="TweenEngine.KillById"/>.</summary>
    public Tween SetId(object? id)
    {
        var c = Live;
        if (c != null) c.id = id;
        return this;
    }

    /// <summary>The object <see cref="TweenEngine.Kill(object, bool)"/> finds this tween by.</summary>
    public Tween SetTarget(object? target)
    {
        var c = Live;
        if (c != null)
        {
            c.target = target;
            if (target is Component comp) { c.targetComponent ??= comp; c.targetObject ??= comp.GameObject; }
            else if (target is GameObject go) c.targetObject ??= go;
        }
        return this;
    }

    /// <summary>Starts from this value instead of the current one, and shows it at once.</summary>
    public Tween From(float value) => FromRaw(new Vector4(value, 0, 0, 0), scalar: true);
    public Tween From(Vector2 value) => FromRaw(new Vector4(value.X, value.Y, 0, 0), scalar: false);
    public Tween From(Vector3 value) => FromRaw(TweenCore.V4(value), scalar: false);
    public Tween From(Color value) => FromRaw(TweenCore.V4(value), scalar: false);

    private Tween FromRaw(Vector4 v, bool scalar)
    {
        var c = Live;
        if (c == null) return this;
        if (c.kind is TweenKind.Delay or TweenKind.Sequence or TweenKind.Path or TweenKind.AdditivePosition)
            throw new InvalidOperationException("This kind of tween has no start value to set.");
        if (c.captured) throw new InvalidOperationException("The tween has already started.");
        if (c.kind == TweenKind.Color && c.mask == 8 && scalar)
        {
            // A fade's start is an alpha: the colour itself stays as it is.
            var cur = c.TargetAlive ? TweenCore.V4(c.colorTarget!.Color) : default;
            v = new Vector4(cur.X, cur.Y, cur.Z, v.X);
        }
        c.hasFrom = true;
        c.fromValue = v;
        if (c.TargetAlive)
        {
            try { c.Write(v); }
            catch (Exception e) { Log.Exception(e, "Setting a tween's start value failed"); }
        }
        return this;
    }

    // ---------------- callbacks ----------------

    /// <summary>Runs once when the tween starts (after its delay).</summary>
    public Tween OnStart(Action? action) { var c = Live; if (c != null) c.onStart = action; return this; }

    /// <summary>Runs every time the tween applies a value.</summary>
    public Tween OnUpdate(Action? action) { var c = Live; if (c != null) c.onUpdate = action; return this; }

    /// <summary>Runs at the end of every round of a looping tween.</summary>
    public Tween OnStepComplete(Action? action) { var c = Live; if (c != null) c.onStepComplete = action; return this; }

    /// <summary>Runs when the tween reaches its end (also when killed with completion).</summary>
    public Tween OnComplete(Action? action) { var c = Live; if (c != null) c.onComplete = action; return this; }

    /// <summary>Runs when the tween is let go, whether it finished or was killed (not when its target was destroyed).</summary>
    public Tween OnKill(Action? action) { var c = Live; if (c != null) c.onKill = action; return this; }

    // ---------------- control ----------------

    public Tween Pause() { var c = Live; if (c != null && c.parent == null) c.paused = true; return this; }

    public Tween Play() { var c = Live; if (c != null && c.parent == null) c.paused = false; return this; }

    public Tween TogglePause() { var c = Live; if (c != null && c.parent == null) c.paused = !c.paused; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and fires completion.
    /// A tween inside a sequence is stopped only with its sequence.</summary>
    public void Kill(bool complete = false)
    {
        var c = Live;
        if (c == null) return;
        if (c.parent != null)
        {
            Log.Debug("A tween inside a sequence is stopped with its sequence.");
            return;
        }
        c.owner.Kill(c, complete);
    }

    /// <summary>Jumps to the end, fires completion and lets the tween go.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Plays again from the start (its first start values, delay included).</summary>
    public Tween Restart()
    {
        var c = Live;
        if (c != null && c.parent == null) TweenEngine.Restart(c);
        return this;
    }

    // ---------------- sequences ----------------

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Tween Append(Tween tween)
    {
        var s = SequenceCore();
        var child = Adoptable(tween, s);
        double at = SequenceEnd(s);
        s.lastAppendAt = at;
        AddEntry(s, at, child, null);
        return this;
    }

    /// <summary>Adds a tween starting together with the last appended one.</summary>
    public Tween Join(Tween tween)
    {
        var s = SequenceCore();
        var child = Adoptable(tween, s);
        AddEntry(s, s.lastAppendAt, child, null);
        return this;
    }

    /// <summary>Adds a tween starting at a given second of the sequence.</summary>
    public Tween Insert(float atSeconds, Tween tween)
    {
        var s = SequenceCore();
        var child = Adoptable(tween, s);
        AddEntry(s, Math.Max(0f, atSeconds), child, null);
        return this;
    }

    /// <summary>Adds a pause at the end of the sequence.</summary>
    public Tween AppendInterval(float seconds)
    {
        var s = SequenceCore();
        if (seconds > 0f) s.duration = (float)(SequenceEnd(s) + seconds);
        return this;
    }

    /// <summary>Shifts everything in the sequence later by a pause at its start.</summary>
    public Tween PrependInterval(float seconds)
    {
        var s = SequenceCore();
        if (!(seconds > 0f)) return this;
        for (int i = 0; i < s.entries.Count; i++)
        {
            var en = s.entries[i];
            en.At += seconds;
            s.entries[i] = en;
        }
        s.lastAppendAt += seconds;
        s.duration += seconds;
        return this;
    }

    /// <summary>Calls an action at the end of what the sequence holds so far.</summary>
    public Tween AppendCallback(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var s = SequenceCore();
        AddEntry(s, SequenceEnd(s), null, action);
        return this;
    }

    /// <summary>Calls an action at a given second of the sequence.</summary>
    public Tween InsertCallback(float atSeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var s = SequenceCore();
        AddEntry(s, Math.Max(0f, atSeconds), null, action);
        return this;
    }

    private TweenCore SequenceCore()
    {
        var c = Live ?? throw new InvalidOperationException("The sequence has already finished or been killed.");
        if (!c.IsSequence) throw new InvalidOperationException("Only a sequence (Tween.Sequence()) can hold other tweens.");
        if (c.captured) throw new InvalidOperationException("A sequence cannot change once it has started.");
        return c;
    }

    private static TweenCore Adoptable(Tween tween, TweenCore seq)
    {
        var child = tween.Live ?? throw new ArgumentException("The tween has already finished or been killed.", nameof(tween));
        if (child == seq) throw new ArgumentException("A sequence cannot hold itself.", nameof(tween));
        if (child.parent != null) throw new ArgumentException("The tween is already part of a sequence.", nameof(tween));
        if (child.captured || child.position > 0) throw new ArgumentException("The tween has already started.", nameof(tween));
        if (child.loops < 0) throw new ArgumentException("A tween without end cannot be part of a sequence.", nameof(tween));
        if (child.speedBased) throw new ArgumentException("Speed-based tweens cannot be part of a sequence.", nameof(tween));
        for (var p = seq.parent; p != null; p = p.parent)
            if (p == child) throw new ArgumentException("A sequence cannot hold its own parent.", nameof(tween));
        return child;
    }

    private static double SequenceEnd(TweenCore s) => s.duration;

    private static void AddEntry(TweenCore s, double at, TweenCore? child, Action? callback)
    {
        if (child != null)
        {
            child.parent = s;
            child.paused = false;
            double end = at + child.FullDuration;
            if (end > s.duration) s.duration = (float)end;
        }
        else if (at > s.duration) s.duration = (float)at;
        s.entries.Add(new TweenCore.Entry { At = at, Tween = child, Callback = callback });
    }

    // ---------------- making tweens ----------------

    private static TweenEngine Engine => GameEngine.Current.Tweens;

    /// <summary>An empty sequence to fill with Append, Join, Insert, intervals and callbacks.</summary>
    public static Tween Sequence() => new(Engine.Create(TweenKind.Sequence));

    /// <summary>Calls an action after some seconds (game time unless made unscaled).</summary>
    public static Tween DelayedCall(float seconds, Action? action)
    {
        var c = Engine.Create(TweenKind.Delay);
        c.duration = Sanitize(seconds);
        c.onComplete = action;
        return new Tween(c);
    }

    /// <summary>Tweens any float through a getter and a setter (the time scale, a fill amount, a volume).</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Make(TweenKind.FloatGetSet, new Vector4(endValue, 0, 0, 0), duration, 1);
        c.getF = getter;
        c.setF = setter;
        return new Tween(c);
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Make(TweenKind.Vector2GetSet, new Vector4(endValue.X, endValue.Y, 0, 0), duration, 3);
        c.getV2 = getter;
        c.setV2 = setter;
        return new Tween(c);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Make(TweenKind.Vector3GetSet, TweenCore.V4(endValue), duration, 7);
        c.getV3 = getter;
        c.setV3 = setter;
        return new Tween(c);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Make(TweenKind.ColorGetSet, TweenCore.V4(endValue), duration, 15);
        c.getC = getter;
        c.setC = setter;
        return new Tween(c);
    }

    /// <summary>Sends a float from one value to another to a callback (no getter needed).</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var c = Make(TweenKind.FloatCallback, new Vector4(to, 0, 0, 0), duration, 1);
        c.setF = onValue;
        c.hasFrom = true;
        c.fromValue = new Vector4(from, 0, 0, 0);
        return new Tween(c);
    }

    internal static TweenCore Make(TweenKind kind, Vector4 endValue, float duration, int mask)
    {
        var c = Engine.Create(kind);
        c.endInput = endValue;
        c.duration = Sanitize(duration);
        c.mask = mask;
        return c;
    }

    internal static float Sanitize(float seconds) => seconds > 0f && !float.IsInfinity(seconds) ? seconds : 0f;

    internal static Tween Wrap(TweenCore c) => new(c);

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public override string ToString() => Live is { } c ? $"Tween({c.kind}, {c.position:0.###}/{c.FullDuration:0.###} s)" : "Tween(none)";
}
