/*
 * Steps a snapshot of the animators, which join on enable and leave on disable, so their handlers
 * may change the list meanwhile.
 */
namespace Zanqor.Engine;

/// <summary>Advances every enabled animator once a frame.</summary>
public sealed class AnimationEngine
{
    private readonly SlotList<Animator> animators = new(static ref int (Animator a) => ref a.engineSlot);

    public int Count => animators.Count;

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);

    internal void Update(float dt, float unscaledDt)
    {
        var iter = animators.Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            var a = iter[i];
            iter[i] = null!;
            // A handler run earlier in this pass may have disabled this one.
            if (a.engineSlot < 0) continue;
            // Caught per animator, so one failure does not stop the rest.
            try { a.EngineUpdate(dt, unscaledDt); }
            catch (Exception e) { Log.Exception(e, $"{a} failed"); }
        }
    }
}
