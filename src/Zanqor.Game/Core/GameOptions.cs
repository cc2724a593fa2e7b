namespace Zanqor.Game.Core;

/// <summary>What the command line (or a test) asks of one program run.</summary>
public sealed record GameOptions
{
    /// <summary>Where the save file, analytics and settings live.</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();
    public int Seed { get; init; } = Environment.TickCount;
    public bool Mute { get; init; }
    /// <summary>The built-in pilot steers and taps through the screens.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Start at this map level (0 = as saved).</summary>
    public int Level { get; init; }
    public bool Headless { get; init; }
    /// <summary>Folder of the shipped assets (tables, sprites, fonts).</summary>
    public string? AssetsDirectory { get; init; }

    /// <summary>The per-user data folder: ZANQOR_DATA_DIR, else the platform's application data folder.</summary>
    public static string DefaultDataDirectory()
    {
        var env = Environment.GetEnvironmentVariable("ZANQOR_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var basePath = !string.IsNullOrWhiteSpace(xdg) ? xdg : Path.Combine(home, ".local", "share");
            return Path.Combine(basePath, GameIdentity.DataFolderName);
        }
        if (OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, "Library", "Application Support", GameIdentity.DataFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), GameIdentity.DataFolderName);
    }
}
