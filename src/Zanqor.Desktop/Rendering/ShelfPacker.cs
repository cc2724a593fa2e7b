namespace Zanqor.Desktop.Rendering;

/// <summary>Packs rectangles into a square page row by row, tallest first (shelf packing).</summary>
public static class ShelfPacker
{
    public readonly record struct Placement(int X, int Y);

    /// <summary>
    /// Places every size inside a page of the given side with the given padding around each. Returns
    /// false when they do not all fit.
    /// </summary>
    public static bool TryPack(IReadOnlyList<(int W, int H)> sizes, int side, int padding, out Placement[] placements) =>
        TryPack(sizes, side, side, padding, out placements);

    /// <summary>As <see cref="TryPack(IReadOnlyList{ValueTuple{int, int}}, int, int, out Placement[])"/>, inside the first <paramref name="width"/> columns and <paramref name="height"/> rows.</summary>
    public static bool TryPack(IReadOnlyList<(int W, int H)> sizes, int width, int height, int padding, out Placement[] placements)
    {
        placements = new Placement[sizes.Count];
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => sizes[b].H != sizes[a].H ? sizes[b].H.CompareTo(sizes[a].H) : a.CompareTo(b));
        int x = padding, y = padding, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w + 2 * padding > width || h + 2 * padding > height) return false;
            if (x + w + padding > width)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }
            if (y + h + padding > height) return false;
            placements[i] = new Placement(x, y);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }
        return true;
    }
}
