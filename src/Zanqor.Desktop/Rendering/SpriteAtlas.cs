using Microsoft.Xna.Framework.Graphics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Zanqor.Desktop.Rendering;

/// <summary>
/// Every sprite of the assets folder, drawn once at the window's pixel scale into one texture. A file
/// that is missing or cannot be drawn becomes a magenta-outlined square, and so does any sprite name
/// the game asks for that has no file.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const string MissingName = AtlasPage.MissingName;
    public const string WhiteName = AtlasPage.WhiteName;
    public const int MaxSide = 4096;

    private readonly Dictionary<string, XnaRect> regions = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    private SpriteAtlas(Texture2D texture, AtlasPage page)
    {
        Texture = texture;
        PixelsPerUnit = page.PixelsPerUnit;
        foreach (var (name, r) in page.Regions) regions[name] = new XnaRect(r.X, r.Y, r.W, r.H);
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

    /// <summary>Uploads a composed page as the atlas texture.</summary>
    public static SpriteAtlas Create(GraphicsDevice device, AtlasPage page)
    {
        // The page's used block is the texture (regions are in pixels, so their places do not change).
        var texture = new Texture2D(device, page.Width, page.Height, false, SurfaceFormat.Color);
        texture.SetData(page.Pixels);
        return new SpriteAtlas(texture, page);
    }

    /// <summary>Uploads a page obtained from the cache or drawn, and logs how it was obtained.</summary>
    public static SpriteAtlas Create(GraphicsDevice device, AtlasLoad load)
    {
        load.Report();
        return Create(device, load.Page);
    }

    public void Dispose() => Texture.Dispose();
}
