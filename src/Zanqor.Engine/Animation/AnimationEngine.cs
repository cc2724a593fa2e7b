namespace Zanqor.Engine;

/// <summary>Advances every enabled animator once a frame.</summary>
public sealed class AnimationEngine
{
    private readonly List<Animator> animators = new();
    private Animator[] iter = new Animator[64];

    public int Count => animators.Count;

    internal void Add(Animator a)
    {
        if (a.engineSlot >= 0) return;
        a.engineSlot = animators.Count;
        animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        if (a.engineSlot < 0) return;
        int last = animators.Count - 1;
        var moved = animators[last];
        animators[a.engineSlot] = moved;
        moved.engineSlot = a.engineSlot;
        animators.RemoveAt(last);
        a.engineSlot = -1;
    }

    internal void Update(float dt, float unscaledDt)
    {
        int n = animators.Count;
        if (iter.Length < n) iter = new Animator[Math.Max(n, iter.Length * 2)];
        animators.CopyTo(iter);
        for (int i = 0; i < n; i++)
        {
            var a = iter[i];
            iter[i] = null!;
            if (a.engineSlot < 0) continue;
            try { a.EngineUpdate(dt, unscaledDt); }
            catch (Exception e) { Log.Exception(e, $"{a} failed"); }
        }
    }
}
