namespace Zanqor.Engine;

/// <summary>Simulates every enabled particle system once a frame.</summary>
public sealed class ParticleEngine
{
    private readonly List<ParticleSystem> systems = new();
    private ParticleSystem[] iter = new ParticleSystem[64];

    /// <summary>The enabled particle systems, in no particular order.</summary>
    public IReadOnlyList<ParticleSystem> Systems => systems;
    public int Count => systems.Count;

    internal void Add(ParticleSystem ps)
    {
        if (ps.engineSlot >= 0) return;
        ps.engineSlot = systems.Count;
        systems.Add(ps);
    }

    internal void Remove(ParticleSystem ps)
    {
        if (ps.engineSlot < 0) return;
        int last = systems.Count - 1;
        var moved = systems[last];
        systems[ps.engineSlot] = moved;
        moved.engineSlot = ps.engineSlot;
        systems.RemoveAt(last);
        ps.engineSlot = -1;
    }

    internal void Update(float dt, float unscaledDt)
    {
        int n = systems.Count;
        if (iter.Length < n) iter = new ParticleSystem[Math.Max(n, iter.Length * 2)];
        systems.CopyTo(iter);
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
