using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Enemies;

namespace Zanqor.Desktop.Rendering;

/// <summary>
/// The atlas in memory, before it becomes a texture: one square page of premultiplied RGBA pixels and
/// where each sprite sits on it. Built from sprite files already read, so it needs no graphics device
/// (and can be stored in and loaded from the atlas cache).
/// </summary>
public sealed class AtlasPage
{
    public const string MissingName = "\u0001missing";
    public const string WhiteName = "\u0001white";
    public const int Padding = 2;

    private static readonly HashSet<string> reportedBroken = new(StringComparer.Ordinal);
    private static readonly IReadOnlyDictionary<string, string> NoProblems = new Dictionary<string, string>();

    /// <summary>
    /// A page of <paramref name="side"/> pixels a side whose pictures all lie in its top-left
    /// <see cref="UsedSize"/> block; <paramref name="pixels"/> holds just that block, row by row.
    /// </summary>
    public AtlasPage(int side, float pixelsPerUnit, byte[] pixels, IReadOnlyDictionary<string, AtlasRegion> regions, IReadOnlyDictionary<string, string>? problems = null)
    {
        Problems = problems ?? NoProblems;
        if (side <= 0) throw new ArgumentException("the page has no size");
        var (w, h) = UsedSize(side, regions);
        if (pixels.Length != w * h * 4) throw new ArgumentException("the pixels do not fill the page's used block");
        Side = side;
        Width = w;
        Height = h;
        PixelsPerUnit = pixelsPerUnit;
        Pixels = pixels;
        Regions = regions;
    }

    public int Side { get; }
    /// <summary>The columns and rows in use (the pictures and their padding): the texture's size.</summary>
    public int Width { get; }
    /// <inheritdoc cref="Width"/>
    public int Height { get; }

    /// <summary>The top-left block of a page that holds every region and its padding (the rest is never sampled).</summary>
    public static (int Width, int Height) UsedSize(int side, IEnumerable<AtlasRegion> regions)
    {
        int w = 1, h = 1;
        foreach (var r in regions)
        {
            w = Math.Max(w, r.X + r.W);
            h = Math.Max(h, r.Y + r.H);
        }
        return (Math.Min(side, w + Padding), Math.Min(side, h + Padding));
    }

    private static (int Width, int Height) UsedSize(int side, IReadOnlyDictionary<string, AtlasRegion> regions) => UsedSize(side, regions.Values);
    /// <summary>The scale the pictures were drawn at: pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    public byte[] Pixels { get; }
    public IReadOnlyDictionary<string, AtlasRegion> Regions { get; }
    /// <summary>Sprites that show as the placeholder square, with the reason.</summary>
    public IReadOnlyDictionary<string, string> Problems { get; }

    private sealed class Tile
    {
        public string Name = "";
        public int W, H;
        public byte[] Pixels = Array.Empty<byte>();
    }

    /// <summary>
    /// Draws every sprite file at the given pixels per world unit (in parallel) and packs them into
    /// the smallest page that holds them. A file that is unusable or cannot be drawn becomes the
    /// placeholder square (see <see cref="Problems"/>). Touches nothing but the files' bytes, so it
    /// may run on any thread.
    /// </summary>
    public static AtlasPage Compose(IReadOnlyList<SvgSpriteFile> files, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) pixelsPerUnit = 100f;
        float scale = pixelsPerUnit;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            var drawn = new Tile[files.Count];
            var problems = new string?[files.Count];
            float s = scale;
            Parallel.For(0, files.Count, i => drawn[i] = Rasterise(files[i], s, out problems[i]));
            var tiles = new List<Tile>(files.Count * 2 + 2) { Placeholder(MissingName, 64), Plain(WhiteName, 4) };
            tiles.AddRange(drawn);
            // Every monster body also as its white silhouette, for the flash overlay that covers it.
            foreach (var t in drawn)
                if (BodySilhouettes.IsBodySprite(t.Name)) tiles.Add(Silhouette(t));
            var sizes = new (int, int)[tiles.Count];
            for (int i = 0; i < tiles.Count; i++) sizes[i] = (tiles[i].W, tiles[i].H);
            for (int side = 512; side <= SpriteAtlas.MaxSide; side *= 2)
            {
                // The left half of the page first: the texture holds only the columns and rows in use,
                // and a narrow, tall packing wastes less of them than a wide, short one.
                if (!ShelfPacker.TryPack(sizes, side / 2, side, Padding, out var places)
                    && !ShelfPacker.TryPack(sizes, side, Padding, out places)) continue;
                var regions = new Dictionary<string, AtlasRegion>(tiles.Count, StringComparer.Ordinal);
                for (int i = 0; i < tiles.Count; i++) regions[tiles[i].Name] = new AtlasRegion(places[i].X, places[i].Y, tiles[i].W, tiles[i].H);
                var (width, height) = UsedSize(side, regions);
                var pixels = new byte[width * height * 4];
                for (int i = 0; i < tiles.Count; i++)
                {
                    var t = tiles[i];
                    var p = places[i];
                    for (int row = 0; row < t.H; row++)
                        Buffer.BlockCopy(t.Pixels, row * t.W * 4, pixels, ((p.Y + row) * width + p.X) * 4, t.W * 4);
                }
                var found = new Dictionary<string, string>(StringComparer.Ordinal);
                for (int i = 0; i < files.Count; i++) if (problems[i] != null) found[files[i].Name] = problems[i]!;
                return new AtlasPage(side, scale, pixels, regions, found);
            }
            // Too much art for one page at this scale: draw it smaller and try again.
            scale *= 0.75f;
            Log.Warning($"The sprites do not fit one {SpriteAtlas.MaxSide}-pixel atlas; drawing them at {scale:0.#} pixels a unit.");
        }
        throw new InvalidOperationException("The sprites do not fit into one atlas texture.");
    }

    /// <summary>
    /// Logs the sprites that could not be drawn, once per file and reason for the whole run. Files the
    /// game already found unusable when it read the folder were logged then and are not repeated.
    /// </summary>
    public void ReportProblems(IReadOnlyList<SvgSpriteFile> files)
    {
        foreach (var file in files)
        {
            if (!file.Usable || !Problems.TryGetValue(file.Name, out var problem)) continue;
            bool first;
            lock (reportedBroken) first = reportedBroken.Add(file.Name + "\n" + problem);
            if (first) Log.Warning($"Sprite '{file.FileName}' cannot be drawn ({problem}); it shows as a placeholder.");
        }
    }

    /// <summary>The pixels of one region, row by row.</summary>
    public byte[] RegionPixels(AtlasRegion r)
    {
        var result = new byte[r.W * r.H * 4];
        for (int row = 0; row < r.H; row++)
            Buffer.BlockCopy(Pixels, ((r.Y + row) * Width + r.X) * 4, result, row * r.W * 4, r.W * 4);
        return result;
    }

    private static Tile Rasterise(SvgSpriteFile file, float pixelsPerUnit, out string? problem)
    {
        problem = file.Problem;
        if (file.Usable)
        {
            var world = file.PixelSize / 100f;
            int w = Math.Clamp((int)MathF.Ceiling(world.X * pixelsPerUnit), 1, SpriteAtlas.MaxSide / 2);
            int h = Math.Clamp((int)MathF.Ceiling(world.Y * pixelsPerUnit), 1, SpriteAtlas.MaxSide / 2);
            if (SvgRasteriser.TryRasterise(file.Bytes, w, h, out var pixels, out problem))
                return new Tile { Name = file.Name, W = w, H = h, Pixels = pixels };
            problem ??= "the drawing failed";
        }
        // A broken sprite is one world unit square (the size the game gave it).
        int side = Math.Clamp((int)MathF.Ceiling(pixelsPerUnit), 8, 512);
        return Placeholder(file.Name, side);
    }

    /// <summary>
    /// The white silhouette of a drawn sprite: every pixel white at the sprite's own coverage
    /// (premultiplied, so each channel is the alpha), named <see cref="BodySilhouettes.Of"/>.
    /// </summary>
    private static Tile Silhouette(Tile body)
    {
        var px = new byte[body.Pixels.Length];
        for (int i = 0; i < px.Length; i += 4)
        {
            byte a = body.Pixels[i + 3];
            px[i] = px[i + 1] = px[i + 2] = px[i + 3] = a;
        }
        return new Tile { Name = BodySilhouettes.Of(body.Name), W = body.W, H = body.H, Pixels = px };
    }

    /// <summary>A magenta-outlined, faintly filled square (premultiplied).</summary>
    private static Tile Placeholder(string name, int side) => new() { Name = name, W = side, H = side, Pixels = PlaceholderPixels(side) };

    public static byte[] PlaceholderPixels(int side)
    {
        var px = new byte[side * side * 4];
        int border = Math.Max(2, side / 16);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                bool edge = x < border || y < border || x >= side - border || y >= side - border;
                int i = (y * side + x) * 4;
                if (edge) { px[i] = 255; px[i + 1] = 0; px[i + 2] = 255; px[i + 3] = 255; }
                else { px[i] = 64; px[i + 1] = 0; px[i + 2] = 64; px[i + 3] = 64; }
            }
        return px;
    }

    private static Tile Plain(string name, int side)
    {
        var px = new byte[side * side * 4];
        Array.Fill(px, (byte)255);
        return new Tile { Name = name, W = side, H = side, Pixels = px };
    }
}

/// <summary>Where a sprite sits on the atlas page, in pixels.</summary>
public readonly record struct AtlasRegion(int X, int Y, int W, int H);
