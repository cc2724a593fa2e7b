using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zanqor.Desktop;

/// <summary>
/// How the player left the window: its size and place, full screen, the monitor. Kept in the data
/// folder next to (not in) the save file, written when the program ends and read at the next start.
/// A broken or odd file is ignored (the window opens at its default size); a window that would open
/// off every monitor opens centred on the primary one.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";
    private const long MaxFileBytes = 16 * 1024;

    public int Width { get; init; }
    public int Height { get; init; }
    public int X { get; init; }
    public int Y { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Index of the monitor the window was on.</summary>
    public int Display { get; init; }

    /// <summary>A usable size (the window can be at least this small, never bigger than a big monitor).</summary>
    [JsonIgnore]
    public bool HasUsableSize => Width >= 90 && Height >= 160 && Width <= 16384 && Height <= 16384;

    // The reader is generated at build time: reading the file by reflection cost the start-up ~15 ms.
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, NumberHandling = JsonNumberHandling.Strict, TypeInfoResolver = WindowSettingsJson.Default };

    public static WindowSettings? Load(string dataDirectory)
    {
        try
        {
            var path = Path.Combine(dataDirectory, FileName);
            var info = new FileInfo(path);
            // A real settings file is a small regular file: a folder, a pipe or a device at this path
            // (they report no length) is not the player's settings and is never opened.
            if (!info.Exists || info.Length <= 0 || info.Length > MaxFileBytes || (info.Attributes & FileAttributes.Directory) != 0) return null;
            var s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path), Json);
            return s is { HasUsableSize: true } ? s : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Writes the settings through a temporary file; a failure is logged, never thrown.</summary>
    public void Save(string dataDirectory)
    {
        try
        {
            var path = Path.Combine(dataDirectory, FileName);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this, Json));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Zanqor.Engine.Log.Warning($"The window's size and place could not be kept: {e.Message}");
        }
    }

    /// <summary>
    /// Where the window opens: its saved place when the window's middle lies on one of the monitors,
    /// else centred on the primary monitor (the first bounds given).
    /// </summary>
    public static (int X, int Y) PlaceOn(IReadOnlyList<(int X, int Y, int Width, int Height)> monitors, int x, int y, int width, int height)
    {
        int cx = x + width / 2, cy = y + height / 2;
        foreach (var m in monitors)
            if (cx >= m.X && cx < m.X + m.Width && cy >= m.Y && cy < m.Y + m.Height) return (x, y);
        if (monitors.Count == 0) return (x, y);
        var p = monitors[0];
        return (p.X + Math.Max(0, (p.Width - width) / 2), p.Y + Math.Max(0, (p.Height - height) / 2));
    }
}

[JsonSerializable(typeof(WindowSettings))]
internal sealed partial class WindowSettingsJson : JsonSerializerContext
{
}
