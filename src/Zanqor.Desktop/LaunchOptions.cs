/*
 * Turns the argument array into either a checked set of launch options or text to print with an
 * exit code. Parse builds the command from the shared static option objects, lets the library find
 * syntax errors, answers help and version, then makes its own range and combination checks before
 * filling in LaunchOptions. Main prints whatever Output and Error it gets and goes on only when
 * Options is not null. The option objects are both registered in the command and used as keys to
 * read the values, so a new option needs both steps.
 */
using System.CommandLine;
using Zanqor.Game.Core;

namespace Zanqor.Desktop;

/// <summary>Everything one program run was asked for on its command line.</summary>
public sealed record LaunchOptions
{
    public GameOptions Game { get; init; } = new();
    public bool Fullscreen { get; init; }
    /// <summary>Stop after this many frames (0 = run until closed).</summary>
    public int Frames { get; init; }
    /// <summary>Write the last frame to this PNG file.</summary>
    public string? Screenshot { get; init; }
    /// <summary>
    /// Besides the running figures, this turns on the start-up phase timing in Main and prints a
    /// summary line when the window closes.
    /// </summary>
    public bool Stats { get; init; }
    /// <summary>The window's client size asked for with <c>--window WxH</c>, in pixels; none for the default size.</summary>
    public int? WindowWidth { get; init; }
    /// <inheritdoc cref="WindowWidth"/>
    public int? WindowHeight { get; init; }
    /// <summary>Write this session's starting state and input to a replay file.</summary>
    public string? Record { get; init; }
    /// <summary>Play a recorded session back instead of reading live input.</summary>
    public string? Replay { get; init; }
    /// <summary>Whether --data-dir was given (a replay otherwise plays in a fresh folder).</summary>
    public bool DataDirGiven { get; init; }
    /// <summary>
    /// Read through from Game, so the launcher and the game options cannot disagree about it.
    /// </summary>
    public bool Headless => Game.Headless;
}

/// <summary>The outcome of reading the command line.</summary>
public sealed record ParseOutcome(LaunchOptions? Options, int ExitCode, string? Output, string? Error);

/// <summary>Reads the program's command line.</summary>
public static class CommandLine
{
    /// <summary>
    /// ExitUsage covers more than a bad command line: Main also returns it when another copy holds
    /// the data folder or the session setup throws a ReplayException. ExitFailure is for failures
    /// while running, such as a data folder that cannot be created.
    /// </summary>
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    /// <summary>The smallest and largest side of a window asked for with <c>--window</c>, in pixels.</summary>
    public const int MinWindowSide = 64, MaxWindowSide = 16384;

    private static readonly Option<string> DataDir = new("--data-dir") { Description = "Folder for the save file, settings and logs (default: the per-user data folder)", HelpName = "DIR" };
    /// <summary>
    /// Nullable, so that an absent option reads as null and --seed 0 still counts as a seed.
    /// </summary>
    private static readonly Option<int?> Seed = new("--seed") { Description = "Seed of the random source, for a repeatable run", HelpName = "N" };
    private static readonly Option<bool> Mute = new("--mute") { Description = "No sound" };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in full screen (F11 toggles)" };
    private static readonly Option<bool> Autoplay = new("--autoplay") { Description = "A built-in pilot plays" };
    private static readonly Option<int?> Frames = new("--frames") { Description = "Stop after N frames", HelpName = "N" };
    private static readonly Option<string> Screenshot = new("--screenshot") { Description = "Save the last frame as a PNG file", HelpName = "FILE" };
    private static readonly Option<int?> Level = new("--level") { Description = $"Start at map level N, 1 to {GameLimits.MaxMapLevel} (0: as saved)", HelpName = "N" };
    /// <summary>
    /// Taken as plain text, since two numbers are packed into one argument; TryParseWindowSize
    /// splits and checks it.
    /// </summary>
    private static readonly Option<string> Window = new("--window") { Description = $"Open the window at W x H pixels ({MinWindowSide} to {MaxWindowSide} each)", HelpName = "WxH" };
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window or sound, as fast as possible" };
    private static readonly Option<bool> Stats = new("--stats") { Description = "Print frame time, allocations and draw calls once a second" };
    private static readonly Option<string> Record = new("--record") { Description = "Record the session (starting state and every input) to a replay file", HelpName = "FILE" };
    private static readonly Option<string> Replay = new("--replay") { Description = "Play a recorded session back, frame by frame (headless or in the window)", HelpName = "FILE" };

    /// <summary>
    /// Makes a new root around the same static options on each call. Their order in the initializer
    /// is the order in which Usage lists them.
    /// </summary>
    public static RootCommand BuildCommand()
    {
        var root = new RootCommand("Zanqor: a portrait arcade shooter.")
        {
            DataDir, Seed, Mute, Fullscreen, Window, Autoplay, Frames, Screenshot, Level, Headless, Stats, Record, Replay,
        };
        return root;
    }

    /// <summary>The version as the release was named (for example 1.4.0-beta.2), without build metadata.</summary>
    public static string ProgramVersion
    {
        get
        {
            var asm = typeof(CommandLine).Assembly;
            var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(asm, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
            var v = info?.InformationalVersion;
            // Without an informational version the numeric assembly version stands in, and "0" if
            // that is absent too.
            if (string.IsNullOrEmpty(v)) return asm.GetName().Version?.ToString() ?? "0";
            int plus = v.IndexOf('+');
            // For "1.4.0-beta.2+abc" the plus is at index 12 and the first 12 characters remain.
            // With no plus the index is -1 and the text is returned whole.
            return plus > 0 ? v[..plus] : v;
        }
    }

    /// <summary>Parses the arguments; on a bad command line the outcome carries exit code 2 and the usage.</summary>
    public static ParseOutcome Parse(string[] args)
    {
        var root = BuildCommand();
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            var error = new StringWriter();
            foreach (var e in result.Errors) error.WriteLine($"zanqor: {e.Message}");
            error.WriteLine();
            error.Write(Usage(root));
            return new ParseOutcome(null, ExitUsage, null, error.ToString());
        }
        // Help (and version) are answered by the parser itself.
        if (result.Action != null && result.Action.GetType().Name.Contains("Help", StringComparison.Ordinal))
            return new ParseOutcome(null, ExitOk, Usage(root), null);
        // The action is recognised by its type name and never invoked, so the text printed is
        // ProgramVersion and not the library's own answer.
        if (result.Action != null && result.Action.GetType().Name.Contains("Version", StringComparison.Ordinal))
            return new ParseOutcome(null, ExitOk, ProgramVersion + Environment.NewLine, null);

        // Problems are gathered instead of returning at the first, so the user sees them all in
        // one run.
        var problems = new List<string>();
        int? frames = result.GetValue(Frames);
        // A null (option absent) does not match the pattern and passes. An explicit 0 is refused,
        // although 0 in LaunchOptions.Frames means no limit.
        if (frames is <= 0) problems.Add("--frames must be a positive number of frames");
        int? level = result.GetValue(Level);
        if (level is < 0 or > GameLimits.MaxMapLevel) problems.Add($"--level must be 0 (as saved) or a map level from 1 to {GameLimits.MaxMapLevel}");
        var dataDir = result.GetValue(DataDir);
        // Null means not given, which is fine; a blank value must stop here because
        // Path.GetFullPath below throws on an empty string.
        if (dataDir != null && string.IsNullOrWhiteSpace(dataDir)) problems.Add("--data-dir must name a folder");
        var shot = result.GetValue(Screenshot);
        if (shot != null && string.IsNullOrWhiteSpace(shot)) problems.Add("--screenshot must name a file");
        bool headless = result.GetValue(Headless);
        if (headless && shot != null) problems.Add("--screenshot needs a window; it cannot be used with --headless");
        bool fullscreen = result.GetValue(Fullscreen);
        if (headless && fullscreen) problems.Add("--fullscreen needs a window; it cannot be used with --headless");
        var window = result.GetValue(Window);
        (int width, int height)? windowSize = null;
        if (window != null)
        {
            if (!TryParseWindowSize(window, out var w, out var h))
                problems.Add($"--window must be WIDTHxHEIGHT in pixels, each from {MinWindowSide} to {MaxWindowSide} (for example 540x960)");
            else windowSize = (w, h);
            // Checked apart from the size, so "--window 10x10 --headless" reports two problems.
            if (headless) problems.Add("--window needs a window; it cannot be used with --headless");
        }
        var record = result.GetValue(Record);
        var replay = result.GetValue(Replay);
        if (record != null && string.IsNullOrWhiteSpace(record)) problems.Add("--record must name a file");
        if (replay != null && string.IsNullOrWhiteSpace(replay)) problems.Add("--replay must name a file");
        if (record != null && replay != null) problems.Add("--record and --replay cannot be used together");
        if (problems.Count > 0)
        {
            var error = new StringWriter();
            foreach (var p in problems) error.WriteLine($"zanqor: {p}");
            error.WriteLine();
            error.Write(Usage(root));
            return new ParseOutcome(null, ExitUsage, null, error.ToString());
        }

        var game = new GameOptions
        {
            Mute = result.GetValue(Mute) || headless,
            Autoplay = result.GetValue(Autoplay),
            Level = level ?? 0,
            Headless = headless,
        };
        // Replaced only when given, which keeps the default folder of GameOptions. The full path
        // no longer depends on the current directory.
        if (dataDir != null) game = game with { DataDirectory = Path.GetFullPath(dataDir) };
        var seed = result.GetValue(Seed);
        if (seed != null) game = game with { Seed = seed.Value };

        // DataDirGiven is stored separately because the folder in Game does not tell whether it
        // was asked for or is the default.
        var options = new LaunchOptions
        {
            Game = game,
            Fullscreen = fullscreen,
            WindowWidth = windowSize?.width,
            WindowHeight = windowSize?.height,
            Frames = frames ?? 0,
            Screenshot = shot == null ? null : Path.GetFullPath(shot),
            Stats = result.GetValue(Stats),
            Record = record == null ? null : Path.GetFullPath(record),
            Replay = replay == null ? null : Path.GetFullPath(replay),
            DataDirGiven = dataDir != null,
        };
        return new ParseOutcome(options, ExitOk, null, null);
    }

    /// <summary>
    /// Reads a window size written as <c>WIDTHxHEIGHT</c> (digits only, <c>x</c> or <c>X</c> between),
    /// each side from <see cref="MinWindowSide"/> to <see cref="MaxWindowSide"/> pixels.
    /// </summary>
    public static bool TryParseWindowSize(string text, out int width, out int height)
    {
        width = height = 0;
        int split = text.IndexOfAny(['x', 'X']);
        // Needs exactly one separator with something before it: "540x960" gives 3 from both
        // searches, "x960" gives 0, "540" gives -1, and "1x2x3" gives 1 and 3.
        if (split <= 0 || split != text.LastIndexOfAny(['x', 'X'])) return false;
        // On false the outputs are not usable: "540x10" leaves width 540 and height 10.
        return TryParseSide(text.AsSpan(0, split), out width) && TryParseSide(text.AsSpan(split + 1), out height);
    }

    private static bool TryParseSide(ReadOnlySpan<char> digits, out int side)
    {
        side = 0;
        // Five digits are enough for MaxWindowSide and keep the sum at 99999 or less, so it cannot
        // overflow. Leading zeros count: "00540" passes, "000540" does not.
        if (digits.Length == 0 || digits.Length > 5) return false;
        foreach (var c in digits)
        {
            if (c < '0' || c > '9') return false;
            // "540" builds up as 5, 54, 540.
            side = side * 10 + (c - '0');
        }
        return side >= MinWindowSide && side <= MaxWindowSide;
    }

    /// <summary>The usage text.</summary>
    public static string Usage(RootCommand? root = null)
    {
        root ??= BuildCommand();
        var w = new StringWriter();
        w.WriteLine("Usage: zanqor [options]");
        w.WriteLine();
        w.WriteLine(root.Description);
        w.WriteLine();
        w.WriteLine("Options:");
        foreach (var o in root.Options)
        {
            if (o.Hidden) continue;
            var name = o.Name + (string.IsNullOrEmpty(o.HelpName) ? "" : " " + o.HelpName);
            // Names are padded to 20 characters to line up the descriptions; a longer one would
            // push its description right, not be cut.
            w.WriteLine($"  {name,-20} {o.Description}");
        }
        return w.ToString();
    }
}
