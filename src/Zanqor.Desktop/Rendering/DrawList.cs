using Zanqor.Engine;

namespace Zanqor.Desktop.Rendering;

/// <summary>
/// This frame's renderers in drawing order: by sorting layer, then sorting order, ties kept in the
/// order the registry lists them. Reused every frame; allocates only when it has to grow.
/// </summary>
public sealed class DrawList
{
    public struct Entry
    {
        public int Layer, Order, Sequence;
        public Renderer Renderer;
    }

    private static int Compare(Entry a, Entry b)
    {
        if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        return a.Sequence.CompareTo(b.Sequence);
    }

    // Made once: sorting with an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<Entry> Order = Compare;
    private Entry[] entries = new Entry[256];

    public int Count { get; private set; }
    public ref Entry this[int index] => ref entries[index];

    /// <summary>Gathers the enabled renderers of the registry and sorts them.</summary>
    public void Collect(RenderRegistry registry)
    {
        var items = registry.Items;
        int n = items.Count;
        if (entries.Length < n) entries = new Entry[Math.Max(n, entries.Length * 2)];
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var r = items[i];
            if (!r.IsActiveAndEnabled) continue;
            ref var e = ref entries[count++];
            e.Layer = r.SortingLayer;
            e.Order = r.SortingOrder;
            e.Sequence = i;
            e.Renderer = r;
        }
        // Clear references left over from a longer frame so destroyed objects can be collected.
        for (int i = count; i < Count; i++) entries[i].Renderer = null!;
        Count = count;
        entries.AsSpan(0, count).Sort(Order);
    }

    /// <summary>How many pictures the list would draw: sprites with a picture and some colour, and live particles.</summary>
    public int CountSprites()
    {
        int drawn = 0;
        for (int i = 0; i < Count; i++)
        {
            switch (entries[i].Renderer)
            {
                case SpriteRenderer s when s.Sprite != null && s.Color.A > 0: drawn++; break;
                case ParticleSystem ps: drawn += ps.ParticleCount; break;
            }
        }
        return drawn;
    }
}
