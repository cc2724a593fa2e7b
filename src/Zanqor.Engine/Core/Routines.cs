using System.Collections;

namespace Zanqor.Engine;

/// <summary>A running routine: a handle that can be stopped and asked whether it still runs.</summary>
public sealed class Routine
{
    internal IEnumerator? iterator;
    internal Action? delayedAction;
    internal WaitKind kind;
    internal double until;
    internal long readyFrame;
    internal Func<bool>? condition;
    internal Routine? waitingOn;
    internal bool pooled;
    // In the runner's list and its owner's (from its start until the sweep after it stops).
    internal bool listed;
    // Started by the engine because a routine yielded a bare iterator: it lives and dies with that parent.
    internal bool startedForParent;

    public Behaviour? Owner { get; internal set; }
    public bool IsRunning { get; internal set; }

    internal void Clear()
    {
        iterator = null;
        delayedAction = null;
        condition = null;
        waitingOn = null;
        Owner = null;
        IsRunning = false;
    }
}

internal enum WaitKind { Frame, GameSeconds, RealSeconds, Condition, EndOfFrame, PhysicsStep, Routine }

/// <summary>Base of the objects a routine can yield.</summary>
public abstract class YieldWait
{
    internal bool recycle;
}

/// <summary>Waits seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitSeconds : YieldWait
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }
}

/// <summary>Waits seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds : YieldWait
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }
}

/// <summary>Waits until a condition holds, checked once a frame.</summary>
public sealed class WaitUntil : YieldWait
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; set; }
}

/// <summary>Waits while a condition holds, checked once a frame.</summary>
public sealed class WaitWhile : YieldWait
{
    public WaitWhile(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; set; }
}

/// <summary>Resumes after this frame's late updates.</summary>
public sealed class WaitEndOfFrame : YieldWait
{
    internal static readonly WaitEndOfFrame Shared = new();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitPhysicsStep : YieldWait
{
    internal static readonly WaitPhysicsStep Shared = new();
}

/// <summary>
/// Ready-made waits. <see cref="Seconds"/> and <see cref="RealSeconds"/> hand out recycled objects
/// so routines that wait every frame allocate nothing: yield them at once, never keep them.
/// </summary>
public static class Wait
{
    private static readonly Stack<WaitSeconds> seconds = Ahead(static () => new WaitSeconds(0) { recycle = true });
    private static readonly Stack<WaitRealSeconds> realSeconds = Ahead(static () => new WaitRealSeconds(0) { recycle = true });

    // A few waits made at the start: several routines starting in one callback (every gun's stack
    // after a special skill) each hold one until the runner reads it, and the first such moment of a
    // run then makes none.
    private static Stack<T> Ahead<T>(Func<T> make)
    {
        var stack = new Stack<T>(16);
        for (int i = 0; i < 16; i++) stack.Push(make());
        return stack;
    }

    /// <summary>One frame: yield this (or null).</summary>
    public static readonly object? Frame = null;

    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Shared;
    public static WaitPhysicsStep PhysicsStep => WaitPhysicsStep.Shared;

    public static WaitSeconds Seconds(float s)
    {
        var w = seconds.Count > 0 ? seconds.Pop() : new WaitSeconds(0) { recycle = true };
        w.Seconds = s;
        return w;
    }

    public static WaitRealSeconds RealSeconds(float s)
    {
        var w = realSeconds.Count > 0 ? realSeconds.Pop() : new WaitRealSeconds(0) { recycle = true };
        w.Seconds = s;
        return w;
    }

    internal static void Recycle(YieldWait w)
    {
        if (!w.recycle) return;
        if (w is WaitSeconds ws) seconds.Push(ws);
        else if (w is WaitRealSeconds wr) realSeconds.Push(wr);
    }
}

/// <summary>Runs every routine of every behaviour, in the frame's routine phases.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> active = new();
    private Routine[] buffer = new Routine[64];
    private readonly Stack<Routine> pool = new();

    public int ActiveCount => active.Count;

    /// <summary>Delayed calls' routine objects made with the engine, so the first ones in play make nothing.</summary>
    public const int PooledAhead = 32;

    public RoutineRunner()
    {
        for (int i = 0; i < PooledAhead; i++) pool.Push(new Routine { pooled = true });
    }

    private int prepared;

    /// <summary>
    /// Counts one more routine object made ahead and makes room for all of them to run at once beside
    /// the others, so a crowd of copies starting their routines together grows nothing.
    /// </summary>
    internal void MakeRoomForPrepared()
    {
        prepared++;
        int want = prepared + Math.Max(64, active.Count);
        if (active.Capacity < want) active.Capacity = Math.Max(want, active.Capacity * 2);
        if (buffer.Length < active.Capacity) buffer = new Routine[active.Capacity];
    }

    internal Routine Start(Behaviour owner, IEnumerator iterator)
    {
        ArgumentNullException.ThrowIfNull(iterator);
        var r = new Routine { Owner = owner, iterator = iterator };
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine could not start: '{owner.GameObject.Name}' is inactive.");
            return r;
        }
        r.IsRunning = true;
        active.Add(r);
        owner.routines.Add(r);
        r.listed = true;
        Advance(r);
        return r;
    }

    /// <summary>
    /// Starts <paramref name="iterator"/> on the owner's earlier routine object when there is one
    /// (stopping it first if it still runs), so that a behaviour starting the same kind of routine again
    /// and again makes no new routine object; otherwise as <see cref="Start"/>.
    /// </summary>
    internal Routine Restart(Behaviour owner, Routine? previous, IEnumerator iterator)
    {
        ArgumentNullException.ThrowIfNull(iterator);
        if (previous == null || previous.pooled || previous.startedForParent || previous.Owner != owner) return Start(owner, iterator);
        if (previous.IsRunning) Stop(previous);
        previous.iterator = iterator;
        previous.delayedAction = null;
        previous.condition = null;
        previous.waitingOn = null;
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine could not start: '{owner.GameObject.Name}' is inactive.");
            return previous;
        }
        previous.IsRunning = true;
        if (!previous.listed)
        {
            active.Add(previous);
            owner.routines.Add(previous);
            previous.listed = true;
        }
        Advance(previous);
        return previous;
    }

    internal void Delay(Behaviour owner, Action action, float seconds, bool realtime)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Delayed call could not start: '{owner.GameObject.Name}' is inactive.");
            return;
        }
        var r = pool.Count > 0 ? pool.Pop() : new Routine();
        r.pooled = true;
        r.Owner = owner;
        r.delayedAction = action;
        r.IsRunning = true;
        r.kind = realtime ? WaitKind.RealSeconds : WaitKind.GameSeconds;
        r.until = (realtime ? Time.RealTime : Time.GameTime) + seconds;
        active.Add(r);
        owner.routines.Add(r);
        r.listed = true;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        // A routine started implicitly by yielding an iterator goes with its parent.
        if (r.waitingOn is { startedForParent: true } sub && sub.IsRunning && r.kind == WaitKind.Routine)
            Stop(sub);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < owner.routines.Count; i++) owner.routines[i].IsRunning = false;
    }

    /// <summary>Resumes the routines whose frame, seconds, condition or sub-routine wait is over.</summary>
    internal void RunFramePhase() => RunPhase(static k => k is WaitKind.Frame or WaitKind.GameSeconds or WaitKind.RealSeconds or WaitKind.Condition or WaitKind.Routine);

    internal void RunEndOfFramePhase() => RunPhase(static k => k == WaitKind.EndOfFrame);

    internal void RunPhysicsPhase() => RunPhase(static k => k == WaitKind.PhysicsStep);

    private void RunPhase(Func<WaitKind, bool> phase)
    {
        int n = active.Count;
        if (buffer.Length < n) buffer = new Routine[Math.Max(n, buffer.Length * 2)];
        // A routine of this phase may make room for more (the field then holds a bigger buffer for
        // the next phase); this one walks the copy it made.
        var buf = buffer;
        active.CopyTo(buf);
        for (int i = 0; i < n; i++)
        {
            var r = buf[i];
            buf[i] = null!;
            if (!r.IsRunning || !phase(r.kind)) continue;
            if (!IsReady(r)) continue;
            Advance(r);
        }
        Sweep();
    }

    private static bool IsReady(Routine r) => r.kind switch
    {
        WaitKind.Frame => Time.FrameCount >= r.readyFrame,
        WaitKind.GameSeconds => Time.GameTime >= r.until - 1e-9,
        WaitKind.RealSeconds => Time.RealTime >= r.until - 1e-9,
        WaitKind.Condition => SafeCondition(r),
        WaitKind.Routine => r.waitingOn == null || !r.waitingOn.IsRunning,
        _ => true,
    };

    private static bool SafeCondition(Routine r)
    {
        try { return r.condition == null || r.condition(); }
        catch (Exception e) { Log.Exception(e, "A routine's wait condition failed"); r.IsRunning = false; return false; }
    }

    private void Advance(Routine r)
    {
        if (r.delayedAction != null)
        {
            var a = r.delayedAction;
            r.IsRunning = false;
            try { a(); }
            catch (Exception e) { Log.Exception(e, $"Delayed call on '{r.Owner?.GameObject.Name}' failed"); }
            return;
        }
        bool more;
        try { more = r.iterator!.MoveNext(); }
        catch (Exception e)
        {
            Log.Exception(e, $"Routine on '{r.Owner?.GameObject.Name}' failed");
            r.IsRunning = false;
            return;
        }
        if (!more || !r.IsRunning) { r.IsRunning = false; return; }
        var y = r.iterator!.Current;
        r.condition = null;
        r.waitingOn = null;
        switch (y)
        {
            case null:
                r.kind = WaitKind.Frame;
                r.readyFrame = Time.FrameCount + 1;
                break;
            case WaitSeconds ws:
                r.kind = WaitKind.GameSeconds;
                r.until = Time.GameTime + ws.Seconds;
                Wait.Recycle(ws);
                break;
            case WaitRealSeconds wr:
                r.kind = WaitKind.RealSeconds;
                r.until = Time.RealTime + wr.Seconds;
                Wait.Recycle(wr);
                break;
            case WaitUntil wu:
                r.kind = WaitKind.Condition;
                r.condition = wu.Condition;
                break;
            case WaitWhile ww:
                r.kind = WaitKind.Condition;
                r.condition = Negate(ww.Condition);
                break;
            case WaitEndOfFrame:
                r.kind = WaitKind.EndOfFrame;
                break;
            case WaitPhysicsStep:
                r.kind = WaitKind.PhysicsStep;
                break;
            case Routine sub:
                r.kind = WaitKind.Routine;
                r.waitingOn = sub;
                break;
            case IEnumerator nested:
                r.kind = WaitKind.Routine;
                r.waitingOn = r.Owner!.StartRoutine(nested);
                r.waitingOn.startedForParent = true;
                break;
            default:
                r.kind = WaitKind.Frame;
                r.readyFrame = Time.FrameCount + 1;
                break;
        }
    }

    // Kept out of Advance: a lambda capturing a local there would allocate its closure on every resume.
    private static Func<bool> Negate(Func<bool> condition) => () => !condition();

    private void Sweep()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.IsRunning) { active[w++] = r; continue; }
            r.Owner?.routines.Remove(r);
            r.listed = false;
            if (r.pooled) { r.Clear(); pool.Push(r); }
            else { r.iterator = null; r.delayedAction = null; r.condition = null; }
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    internal void Clear()
    {
        foreach (var r in active) r.IsRunning = false;
        Sweep();
    }
}
