namespace Zanqor.Engine;

/// <summary>Where an item keeps its index in one particular <see cref="SlotList{T}"/> (-1 when not in it).</summary>
internal delegate ref int SlotOf<T>(T item);

/// <summary>
/// An unordered list with O(1) add and remove, for the engine's registries of live things
/// (renderers, animators, particle systems, audio sources). Each item stores its own index, so
/// removal swaps the last item into the hole. <see cref="Snapshot"/> copies the items into a reused
/// buffer so a frame can walk them while callbacks add or remove others.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    private readonly List<T> items = new();
    private readonly SlotOf<T> slot;
    private T[] buffer = new T[64];

    public SlotList(SlotOf<T> slot) { this.slot = slot; }

    public int Count => items.Count;
    public IReadOnlyList<T> Items => items;

    public bool Contains(T item) => slot(item) >= 0;

    // Items that may join: those woken and not yet destroyed. The list and its walking buffer keep room
    // for all of them, so a frame in which everything made ahead is out at once grows nothing; the
    // room is made when things wake (scene loads, pools filling), not in the middle of play.
    private int known;

    public void Know()
    {
        known++;
        if (items.Capacity < known) items.Capacity = Math.Max(known, items.Capacity * 2);
        if (buffer.Length < known) buffer = new T[Math.Max(known, buffer.Length * 2)];
    }

    /// <summary>Woken items that may join (the room kept for them).</summary>
    public int Known => known;

    public void Forget()
    {
        if (known > 0) known--;
    }

    public void Add(T item)
    {
        ref var s = ref slot(item);
        if (s >= 0) return;
        s = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        ref var s = ref slot(item);
        if (s < 0) return;
        int last = items.Count - 1;
        var moved = items[last];
        items[s] = moved;
        slot(moved) = s;
        items.RemoveAt(last);
        s = -1;
    }

    /// <summary>Copies the items into the shared buffer; read <paramref name="count"/> entries of it and clear each as you go.</summary>
    public T[] Snapshot(out int count)
    {
        count = items.Count;
        if (buffer.Length < count) buffer = new T[Math.Max(count, buffer.Length * 2)];
        items.CopyTo(buffer);
        return buffer;
    }
}
