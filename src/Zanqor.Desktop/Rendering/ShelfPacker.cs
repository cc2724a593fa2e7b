namespace Zanqor.Desktop.Rendering;

/// <summary>Packs rectangles into a square page row by row, tallest first (shelf packing).</summary>
public static class ShelfPacker
{
    public readonly record struct Placement(int X, int Y);

    /// <summary>
    /// Places every size inside a page of the given side with the given padding around each. Returns
    /// false when they do not all fit.
    /// </summary>
    public static bool TryPack(IReadOnlyList<(int W, int H)> sizes, int side, int padding, out Placement[] placements)
    {
        placements = new Placement[sizes.Count];
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => sizes[b].H != sizes[a].H ? sizes[b].H.CompareTo(sizes[a].H) : a.CompareTo(b));
        int x = padding, y = padding, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w + 2 * padding > side || h + 2 * padding > side) return false;
            if (x + w + padding > side)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }
            if (y + h + padding > side) return false;
            placements[i] = new Placement(x, y);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }
        return true;
    }
}
