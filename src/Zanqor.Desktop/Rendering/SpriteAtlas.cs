using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Svg.Skia;
using Zanqor.Engine;
using Zanqor.Game.Content;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Zanqor.Desktop.Rendering;

/// <summary>
/// Every sprite of the assets folder rasterised at the window's pixel scale into one texture. A file
/// that is missing or cannot be drawn becomes a magenta-outlined square, and so does any sprite name
/// the game asks for that has no file.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const string MissingName = "\u0001missing";
    public const string WhiteName = "\u0001white";
    public const int MaxSide = 4096;
    private const int Padding = 2;

    private readonly Dictionary<string, XnaRect> regions = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private static readonly HashSet<string> reportedBroken = new(StringComparer.Ordinal);

    private SpriteAtlas(Texture2D texture, float pixelsPerUnit)
    {
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }
    /// <summary>The scale the pictures were drawn at: pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    public int SpriteCount => regions.Count - 2;
    public XnaRect Missing => regions[MissingName];
    /// <summary>A small opaque white patch, for drawing plain rectangles.</summary>
    public XnaRect White => regions[WhiteName];

    /// <summary>The picture of a sprite, or the placeholder square (logged once per name) when there is none.</summary>
    public XnaRect Region(string name)
    {
        if (regions.TryGetValue(name, out var r)) return r;
        if (reportedMissing.Add(name)) Log.Warning($"No sprite file for '{name}'; drawing a placeholder.");
        return regions[MissingName];
    }

    public bool Has(string name) => regions.ContainsKey(name);

    private sealed class Tile
    {
        public string Name = "";
        public int W, H;
        public byte[] Pixels = Array.Empty<byte>();
    }

    /// <summary>Rasterises every SVG of the folder at the given pixels per world unit.</summary>
    public static SpriteAtlas Build(GraphicsDevice device, string? spriteFolder, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) pixelsPerUnit = 100f;
        var files = spriteFolder != null && Directory.Exists(spriteFolder) ? Directory.GetFiles(spriteFolder, "*.svg") : Array.Empty<string>();
        Array.Sort(files, StringComparer.Ordinal);

        float scale = pixelsPerUnit;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            var tiles = new List<Tile> { Placeholder(MissingName, 64), Plain(WhiteName, 4) };
            foreach (var f in files) tiles.Add(Rasterise(f, scale));
            var sizes = new List<(int, int)>(tiles.Count);
            foreach (var t in tiles) sizes.Add((t.W, t.H));
            for (int side = 512; side <= MaxSide; side *= 2)
            {
                if (!ShelfPacker.TryPack(sizes, side, Padding, out var places)) continue;
                var pixels = new byte[side * side * 4];
                var texture = new Texture2D(device, side, side, false, SurfaceFormat.Color);
                var atlas = new SpriteAtlas(texture, scale);
                for (int i = 0; i < tiles.Count; i++)
                {
                    var t = tiles[i];
                    var p = places[i];
                    for (int row = 0; row < t.H; row++)
                        Buffer.BlockCopy(t.Pixels, row * t.W * 4, pixels, ((p.Y + row) * side + p.X) * 4, t.W * 4);
                    atlas.regions[t.Name] = new XnaRect(p.X, p.Y, t.W, t.H);
                }
                texture.SetData(pixels);
                return atlas;
            }
            // Too much art for one page at this scale: draw it smaller and try again.
            scale *= 0.75f;
            Log.Warning($"The sprites do not fit one {MaxSide}-pixel atlas; drawing them at {scale:0.#} pixels a unit.");
        }
        throw new InvalidOperationException("The sprites do not fit into one atlas texture.");
    }

    private static Tile Rasterise(string file, float pixelsPerUnit)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        try
        {
            if (!GameBootstrap.TryReadSvgSize(file, out var px, out var error))
                throw new InvalidDataException(error);
            var external = GameBootstrap.FindExternalReference(file);
            if (external != null) throw new InvalidDataException($"it refers to '{external}' outside itself; sprites must be self-contained");
            var world = px / 100f;
            Sprite.Define(name, world);
            int w = Math.Clamp((int)MathF.Ceiling(world.X * pixelsPerUnit), 1, MaxSide / 2);
            int h = Math.Clamp((int)MathF.Ceiling(world.Y * pixelsPerUnit), 1, MaxSide / 2);

            using var svg = new SKSvg();
            var picture = svg.Load(file) ?? throw new InvalidDataException("the drawing could not be read");
            var cull = picture.CullRect;
            if (cull.Width <= 0 || cull.Height <= 0) throw new InvalidDataException("the drawing is empty");

            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                // The document's own size maps onto the tile; the view box is already applied by the loader.
                canvas.Scale(w / px.X, h / px.Y);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            var pixels = bitmap.Bytes;
            if (pixels.Length != w * h * 4) throw new InvalidDataException("the drawing came out in an unexpected pixel layout");
            return new Tile { Name = name, W = w, H = h, Pixels = pixels };
        }
        catch (Exception e)
        {
            // The atlas is drawn again when the window's scale changes; one line per broken file is enough.
            if (reportedBroken.Add(file + "\n" + e.Message))
                Log.Warning($"Sprite '{Path.GetFileName(file)}' cannot be drawn ({e.Message}); it shows as a placeholder.");
            if (!Sprite.IsDefined(name)) Sprite.Define(name, System.Numerics.Vector2.One);
            var size = Sprite.Get(name).Size;
            int w = Math.Clamp((int)MathF.Ceiling(size.X * pixelsPerUnit), 8, 512);
            int h = Math.Clamp((int)MathF.Ceiling(size.Y * pixelsPerUnit), 8, 512);
            var t = Placeholder(name, Math.Max(w, h));
            return t;
        }
    }

    /// <summary>A magenta-outlined, faintly filled square (premultiplied).</summary>
    private static Tile Placeholder(string name, int side)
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
        return new Tile { Name = name, W = side, H = side, Pixels = px };
    }

    private static Tile Plain(string name, int side)
    {
        var px = new byte[side * side * 4];
        Array.Fill(px, (byte)255);
        return new Tile { Name = name, W = side, H = side, Pixels = px };
    }

    public void Dispose() => Texture.Dispose();
}
