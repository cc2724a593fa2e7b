using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Zanqor.Engine;

namespace Zanqor.Desktop.Rendering;

/// <summary>
/// The game's one typeface through FontStashSharp, at any pixel size. When the font file is missing
/// or broken it falls back to boxes (one outlined box a character), so texts still take their room.
/// </summary>
public sealed class GameFont : IDisposable
{
    public const string FileName = "DejaVuSans-Bold.ttf";
    private const float BoxAdvance = 0.55f;

    private readonly FontSystem? system;
    private readonly Dictionary<int, SpriteFontBase> sizes = new();

    private GameFont(FontSystem? system) { this.system = system; }

    /// <summary>False when the font could not be loaded and texts draw as boxes.</summary>
    public bool HasGlyphs => system != null;

    /// <summary>Loads the font from the assets folder, or the boxes fallback (logged) when it cannot.</summary>
    public static GameFont Load(string? assetsFolder)
    {
        var path = assetsFolder == null ? null : Path.Combine(assetsFolder, "fonts", FileName);
        try
        {
            if (path == null || !File.Exists(path)) throw new FileNotFoundException("the font file is missing", path ?? FileName);
            var bytes = File.ReadAllBytes(path);
            // The rasteriser trusts the file's table directory and reads wherever it points: check it first.
            var problem = CheckFontFile(bytes);
            if (problem != null) throw new InvalidDataException(problem);
            var fs = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 0, KernelHeight = 0 });
            fs.AddFont(bytes);
            // Make sure the file really holds glyphs before the game relies on it.
            var probe = fs.GetFont(16).MeasureString("Zanqor 0123");
            if (!(probe.X > 0)) throw new InvalidDataException("the font has no usable glyphs");
            return new GameFont(fs);
        }
        catch (Exception e)
        {
            Log.Warning($"Font '{path ?? FileName}' cannot be used ({e.Message}); texts show as boxes.");
            return new GameFont(null);
        }
    }

    private static readonly string[] RequiredTables = { "cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp" };

    /// <summary>
    /// Null when the bytes are a TrueType font whose table directory stays inside the file and names the
    /// tables drawing needs; else the reason. A broken file must never reach the native-style reader.
    /// </summary>
    public static string? CheckFontFile(byte[] bytes)
    {
        if (bytes.Length < 12 || bytes.Length > 64 << 20) return "not a font file (wrong size)";
        uint version = ReadU32(bytes, 0);
        if (version != 0x00010000 && version != 0x74727565) return "not a TrueType font";
        int tables = (bytes[4] << 8) | bytes[5];
        if (tables < 1 || tables > 256 || 12L + 16L * tables > bytes.Length) return "its table directory is broken";
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            ulong offset = ReadU32(bytes, at + 8), length = ReadU32(bytes, at + 12);
            if (offset + length > (ulong)bytes.Length) return $"its table '{tag}' reaches past the end of the file";
            found.Add(tag);
        }
        foreach (var t in RequiredTables)
            if (!found.Contains(t)) return $"it has no '{t}' table";
        return null;
    }

    private static uint ReadU32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    /// <summary>The font at a pixel size (sizes are whole pixels, 4 to 400).</summary>
    public SpriteFontBase? At(float pixels)
    {
        if (system == null) return null;
        int px = Math.Clamp((int)MathF.Round(pixels), 4, 400);
        if (!sizes.TryGetValue(px, out var f)) sizes[px] = f = system.GetFont(px);
        return f;
    }

    /// <summary>Width of one line at a pixel size.</summary>
    public float Measure(string text, float pixels)
    {
        if (string.IsNullOrEmpty(text) || !(pixels > 0)) return 0;
        var f = At(pixels);
        if (f == null) return text.Length * pixels * BoxAdvance;
        // Glyphs are rasterised at whole pixels; scale to the exact size asked for.
        float px = Math.Clamp(MathF.Round(pixels), 4, 400);
        return f.MeasureString(text).X * (pixels / px);
    }

    /// <summary>Width of one line held in a builder (buffer texts), without making a string of it.</summary>
    public float Measure(System.Text.StringBuilder text, float pixels)
    {
        if (text.Length == 0 || !(pixels > 0)) return 0;
        var f = At(pixels);
        if (f == null) return text.Length * pixels * BoxAdvance;
        float px = Math.Clamp(MathF.Round(pixels), 4, 400);
        return f.MeasureString(text).X * (pixels / px);
    }

    public float LineHeight(float pixels) => system == null ? pixels : (At(pixels)?.LineHeight ?? pixels) * (pixels / Math.Clamp(MathF.Round(pixels), 4, 400));

    public void Dispose() => system?.Dispose();

    internal static float BoxWidth(float pixels) => pixels * BoxAdvance;
}
