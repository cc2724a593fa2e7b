using Zanqor.Desktop.Audio;
using Zanqor.Desktop.Rendering;
using Zanqor.Game.Content;

namespace Zanqor.Desktop;

/// <summary>
/// What the window's start-up can do before the window exists, begun on workers at the top of the
/// program: the game's own reading and rendering (<see cref="GamePreload"/>), opening the sound device
/// and reading how the player left the window. The window takes each result where it needs it.
/// </summary>
public sealed class StartupWork
{
    private StartupWork(LaunchOptions options)
    {
        bool mute = options.Game.Mute;
        Audio = Task.Run(() => AudioOutput.Create(mute));
        // The sounds are rendered only for a device that opened.
        Game = GamePreload.Start(options.Game, Audio.ContinueWith(t => t.IsCompletedSuccessfully && t.Result.Available, TaskScheduler.Default));
        var folder = options.Game.DataDirectory;
        Window = Task.Run(() => WindowSettings.Load(folder));
        // The atlas cache of the picture the window will most likely show (the size asked for, or the
        // one the player left it at), read and checked while the sprite files are read.
        AtlasFile = Window.ContinueWith(t =>
        {
            var saved = t.IsCompletedSuccessfully ? t.Result : null;
            (int W, int H)? size = options.WindowWidth > 0 && options.WindowHeight > 0 ? (options.WindowWidth.Value, options.WindowHeight.Value)
                : saved != null && !saved.Fullscreen && !options.Fullscreen ? (saved.Width, saved.Height)
                : null;
            if (size is not { } s) return null;
            float ppu = AtlasSchedule.PixelsPerUnitFor(GameView.Fit(s.W, s.H).Height);
            return AtlasCache.ReadChecked(Path.Combine(folder, AtlasCache.FileName(ppu)));
        }, TaskScheduler.Default);
    }

    /// <summary>The atlas cache file read ahead (for a guess at the window's size), or null.</summary>
    public Task<AtlasCache.CheckedFile?> AtlasFile { get; }

    public GamePreload Game { get; }

    /// <summary>The sound output (a silent one when muted or when no device opens).</summary>
    public Task<AudioOutput> Audio { get; }

    /// <summary>The window's saved size and place, when there is a usable record of them.</summary>
    public Task<WindowSettings?> Window { get; }

    public static StartupWork Start(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new StartupWork(options);
    }
}
