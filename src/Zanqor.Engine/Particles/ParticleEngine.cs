namespace Zanqor.Engine;

/// <summary>Simulates every enabled particle system once a frame.</summary>
public sealed class ParticleEngine
{
    private readonly SlotList<ParticleSystem> systems = new(static ref int (ParticleSystem ps) => ref ps.engineSlot);

    /// <summary>The enabled particle systems, in no particular order.</summary>
    public IReadOnlyList<ParticleSystem> Systems => systems.Items;
    public int Count => systems.Count;

    internal void Know() => systems.Know();
    internal void Forget() => systems.Forget();
    internal void Add(ParticleSystem ps) => systems.Add(ps);
    internal void Remove(ParticleSystem ps) => systems.Remove(ps);

    internal void Update(float dt, float unscaledDt)
    {
        var iter = systems.Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            var ps = iter[i];
            iter[i] = null!;
            // A handler earlier in the frame may have switched this one off.
            if (ps.engineSlot < 0) continue;
            try { ps.EngineUpdate(dt, unscaledDt); }
            catch (Exception e) { Log.Exception(e, $"{ps} failed"); }
        }
    }
}
