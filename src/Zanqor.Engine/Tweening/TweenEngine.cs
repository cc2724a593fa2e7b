namespace Zanqor.Engine;

/// <summary>
/// Runs every live tween once a frame, scaled ones on game time and unscaled ones on real time.
/// Tweens are pooled: a finished or killed tween goes back to the pool at the next update and is
/// handed out again, so nothing is allocated per frame once the pool is warm. A tween whose target
/// object has been destroyed dies quietly (no callbacks). A tween created during a frame starts
/// counting from the next update, so it reaches its end exactly its duration after it was made.
/// </summary>
public sealed class TweenEngine
{
    private readonly List<TweenCore> active = new();
    private readonly Stack<TweenCore> free = new();
    private readonly List<TweenCore> toFree = new();

    /// <summary>Tweens and sequences running or waiting (sequence members not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++)
                if (Live(active[i])) n++;
            return n;
        }
    }

    // Point buffers of the path tweens (see TweenCore), kept for the next path.
    internal readonly Stack<TweenCore.PathBuffers> sparePaths = new();

    /// <summary>Idle tween objects ready for reuse.</summary>
    public int PooledCount => free.Count;

    /// <summary>Creates idle tween objects up front so the first busy frames allocate nothing.</summary>
    public void Warm(int count)
    {
        while (free.Count < count)
        {
            var c = new TweenCore { owner = this };
            free.Push(c);
        }
        // Room for every one of them to run (and end) in the same frame.
        active.EnsureCapacity(active.Count + free.Count);
        toFree.EnsureCapacity(active.Count + free.Count);
    }

    /// <summary>Point buffers kept ready for path tweens, so that many paths at once allocate nothing.</summary>
    public int PooledPathCount => sparePaths.Count;

    /// <summary>Creates point buffers for path tweens up front (those alive now are not counted).</summary>
    public void WarmPaths(int count)
    {
        while (sparePaths.Count < count) sparePaths.Push(new TweenCore.PathBuffers());
    }

    internal TweenCore Create(TweenKind kind)
    {
        var c = free.Count > 0 ? free.Pop() : new TweenCore { owner = this };
        c.Reset();
        c.inUse = true;
        c.kind = kind;
        c.createdFrame = Time.FrameCount;
        if (kind == TweenKind.Sequence) c.ease = Ease.Linear;
        active.Add(c);
        return c;
    }

    internal void Update(float dt, float unscaledDt)
    {
        long frame = Time.FrameCount;
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (!c.inUse || c.parent != null) continue; // recycled, or now driven by its sequence
            if (c.killed) { Recycle(c); continue; }

            if (!c.TargetAlive)
            {
                // Its object was destroyed: let go without a word (paused and kept tweens too).
                KillQuietly(c);
                Recycle(c);
                continue;
            }

            if (c.createdFrame != frame && !c.paused && !c.completed)
            {
                float d = c.unscaled ? unscaledDt : dt;
                if (d > 0f)
                {
                    try { c.GoTo(c.position + d); }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"Tween on {c.target ?? "a value"} failed and was stopped");
                        KillQuietly(c);
                    }
                    if (!c.killed && c.completed && c.autoKill) Kill(c, complete: false);
                }
            }

            if (c.killed) { Recycle(c); continue; }
            active[w++] = c;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
        // Handed back only now, so no core is reused while this pass may still meet it.
        for (int i = 0; i < toFree.Count; i++) free.Push(toFree[i]);
        toFree.Clear();
    }

    /// <summary>Ends a tween: optionally jumps it to its end first (firing completion), then fires OnKill.</summary>
    internal void Kill(TweenCore c, bool complete)
    {
        if (c.killed || !c.inUse) return;
        if (complete && !c.completed)
        {
            try { c.CompleteNow(); }
            catch (Exception e) { Log.Exception(e, "Completing a tween failed"); }
            if (c.killed) return;
        }
        c.killed = true;
        c.version++;
        var onKill = c.onKill;
        if (onKill != null)
        {
            try { onKill(); }
            catch (Exception e) { Log.Exception(e, "A tween callback failed"); }
        }
        KillChildren(c);
    }

    private void KillQuietly(TweenCore c)
    {
        if (c.killed) return;
        c.killed = true;
        c.version++;
        KillChildren(c);
    }

    private static void KillChildren(TweenCore c)
    {
        for (int i = 0; i < c.entries.Count; i++)
        {
            var child = c.entries[i].Tween;
            if (child == null || child.killed) continue;
            child.killed = true;
            child.version++;
            KillChildren(child);
        }
    }

    private void Recycle(TweenCore c)
    {
        if (!c.inUse) return;
        for (int i = 0; i < c.entries.Count; i++)
        {
            var child = c.entries[i].Tween;
            if (child != null) Recycle(child);
        }
        c.inUse = false;
        c.Reset();
        toFree.Add(c);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/> (or, for a scene object, any of its parts).</summary>
    /// <returns>How many were killed.</returns>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (!Live(c) || !Matches(c, target)) continue;
            Kill(c, complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween given this id with <see cref="Tween.SetId"/>.</summary>
    public int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (!Live(c) || !Equals(c.id, id)) continue;
            Kill(c, complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (Live(c)) Kill(c, complete);
        }
    }

    /// <summary>Plays every live tween with this id again from its start (kept, finished tweens included).</summary>
    public int RestartById(object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (!Live(c) || !Equals(c.id, id)) continue;
            Restart(c);
            n++;
        }
        return n;
    }

    /// <summary>Plays every live tween again from its start, delays included.</summary>
    public void RestartAll()
    {
        for (int i = 0; i < active.Count; i++)
            if (Live(active[i])) Restart(active[i]);
    }

    internal static void Restart(TweenCore c)
    {
        c.completed = false;
        c.startFired = false;
        c.completedLoops = 0;
        c.paused = false;
        if (c.captured)
        {
            try { c.GoTo(0); }
            catch (Exception e) { Log.Exception(e, "Restarting a tween failed"); }
        }
        else c.position = 0;
        c.seqLastTime = -1; // callbacks at the very start fire again
    }

    /// <summary>True while a tween of this target is alive (playing, waiting or paused).</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (Live(c) && Matches(c, target)) return true;
        }
        return false;
    }

    /// <summary>Pauses (true) or resumes (false) every tween of this target; returns how many.</summary>
    public int SetPaused(object target, bool paused)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (!Live(c) || !Matches(c, target)) continue;
            c.paused = paused;
            n++;
        }
        return n;
    }

    private static bool Live(TweenCore c) => c.inUse && !c.killed && c.parent == null;

    private static bool Matches(TweenCore c, object target) =>
        ReferenceEquals(c.target, target) || (target is GameObject go && ReferenceEquals(c.targetObject, go));
}
