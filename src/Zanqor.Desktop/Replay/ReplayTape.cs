using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zanqor.Desktop.Replay;

/// <summary>What one recorded host event was.</summary>
public enum TapeKind : byte { FingerDown, FingerMove, FingerUp, BackKey, Steer, Pause, Resume, ScreenSize, PauseKey, Navigate }

/// <summary>One host event, applied just before the frame it belongs to.</summary>
public readonly record struct TapeEvent(long Frame, TapeKind Kind, int Index, float X, float Y);

/// <summary>
/// A recorded session: how it started (the seed, the options that change play, the wall-clock time,
/// the screen, the data folder's record files) and every input event the host gave the game, by frame.
/// The game's clock runs from the start time by frames, so a replay meets the same energy and idle gold.
/// The file is text: a header of "key value" lines, then one line per event, then "end FRAMES".
/// </summary>
public sealed class ReplayTape
{
    public const string Magic = "zanqor-replay";
    public const int FormatVersion = 1;
    private const long MaxFileBytes = 256L * 1024 * 1024;
    private const long MaxRecordFileBytes = 4L * 1024 * 1024;

    /// <summary>Files of the data folder that are part of the starting state (the record and the remote settings).</summary>
    public static readonly string[] StateFiles = { "PlayerInfo1.dat", "PlayerInfo1.tmp", "remote-settings.json", "remote-settings-cache.json", "store-install-id" };

    public string GameVersion { get; init; } = CurrentGameVersion;
    public int Seed { get; init; }
    public bool Autoplay { get; init; }
    public int Level { get; init; }
    public DateTime Start { get; init; }
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public Dictionary<string, byte[]> Files { get; init; } = new();
    public List<TapeEvent> Events { get; } = new();
    /// <summary>Frames the session ran (0 when the recording was cut off: play to the last event).</summary>
    public long Frames { get; set; }

    public static string CurrentGameVersion => typeof(ReplayTape).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The game's clock at a frame: the start time plus 1/60 s a frame.</summary>
    public static DateTime ClockAt(DateTime start, long frame) => start.AddTicks(frame * TimeSpan.TicksPerSecond / 60);

    /// <summary>Reads the state files of a data folder (regular, non-empty, small files only).</summary>
    public static Dictionary<string, byte[]> ReadStateFiles(string dataDirectory)
    {
        var files = new Dictionary<string, byte[]>();
        foreach (var name in StateFiles)
        {
            var info = new FileInfo(Path.Combine(dataDirectory, name));
            if (!info.Exists || info.Length <= 0 || info.Length > MaxRecordFileBytes) continue;
            try { files[name] = File.ReadAllBytes(info.FullName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return files;
    }

    /// <summary>Puts the recorded state files into a (fresh) data folder.</summary>
    public void WriteStateFiles(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        foreach (var (name, bytes) in Files) File.WriteAllBytes(Path.Combine(dataDirectory, name), bytes);
    }

    public void WriteHeader(TextWriter w)
    {
        w.Write(Magic); w.Write(' '); w.WriteLine(FormatVersion.ToString(CultureInfo.InvariantCulture));
        w.WriteLine("version " + GameVersion);
        w.WriteLine("seed " + Seed.ToString(CultureInfo.InvariantCulture));
        w.WriteLine("autoplay " + (Autoplay ? "1" : "0"));
        w.WriteLine("level " + Level.ToString(CultureInfo.InvariantCulture));
        w.WriteLine("start " + Start.Ticks.ToString(CultureInfo.InvariantCulture) + " " + ((int)Start.Kind).ToString(CultureInfo.InvariantCulture));
        w.WriteLine("screen " + ScreenWidth.ToString(CultureInfo.InvariantCulture) + " " + ScreenHeight.ToString(CultureInfo.InvariantCulture));
        foreach (var (name, bytes) in Files) w.WriteLine("file " + name + " " + Convert.ToBase64String(bytes));
        w.WriteLine("events");
    }

    /// <summary>Writes one event line without making garbage (numbers are formatted into a stack buffer).</summary>
    public static void WriteEvent(TextWriter w, in TapeEvent e)
    {
        Span<char> buf = stackalloc char[96];
        int n = 0;
        e.Frame.TryFormat(buf, out int k, default, CultureInfo.InvariantCulture); n += k;
        buf[n++] = ' ';
        buf[n++] = KindChar(e.Kind);
        buf[n++] = ' ';
        e.Index.TryFormat(buf[n..], out k, default, CultureInfo.InvariantCulture); n += k;
        buf[n++] = ' ';
        e.X.TryFormat(buf[n..], out k, "R", CultureInfo.InvariantCulture); n += k;
        buf[n++] = ' ';
        e.Y.TryFormat(buf[n..], out k, "R", CultureInfo.InvariantCulture); n += k;
        w.WriteLine(buf[..n]);
    }

    public static void WriteEnd(TextWriter w, long frames) => w.WriteLine("end " + frames.ToString(CultureInfo.InvariantCulture));

    private static char KindChar(TapeKind k) => k switch
    {
        TapeKind.FingerDown => 'D', TapeKind.FingerMove => 'M', TapeKind.FingerUp => 'U', TapeKind.BackKey => 'B',
        TapeKind.Steer => 'S', TapeKind.Pause => 'P', TapeKind.Resume => 'R', TapeKind.PauseKey => 'K', TapeKind.Navigate => 'N', _ => 'Z',
    };

    private static TapeKind? KindOf(string s) => s switch
    {
        "D" => TapeKind.FingerDown, "M" => TapeKind.FingerMove, "U" => TapeKind.FingerUp, "B" => TapeKind.BackKey,
        "S" => TapeKind.Steer, "P" => TapeKind.Pause, "R" => TapeKind.Resume, "Z" => TapeKind.ScreenSize, "K" => TapeKind.PauseKey, "N" => TapeKind.Navigate, _ => null,
    };

    /// <summary>Reads a tape; a broken file, or one from another version of the game, is refused with the reason.</summary>
    public static ReplayTape Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new ReplayException($"the replay file '{path}' does not exist");
        if (info.Length <= 0 || info.Length > MaxFileBytes) throw new ReplayException($"'{path}' is not a replay file (its size is {info.Length} bytes)");
        using var r = new StreamReader(info.FullName, Encoding.UTF8);
        var first = r.ReadLine();
        if (first != Magic + " " + FormatVersion) throw new ReplayException($"'{path}' is not a replay file of this game (it starts with \"{Cut(first)}\")");
        var header = new Dictionary<string, string>();
        var files = new Dictionary<string, byte[]>();
        string? line;
        while ((line = r.ReadLine()) != null && line != "events")
        {
            int sp = line.IndexOf(' ');
            if (sp <= 0) throw new ReplayException($"'{path}' has a broken header line: \"{Cut(line)}\"");
            var key = line[..sp];
            var value = line[(sp + 1)..];
            if (key == "file")
            {
                int s2 = value.IndexOf(' ');
                var name = s2 > 0 ? value[..s2] : "";
                if (Array.IndexOf(StateFiles, name) < 0) throw new ReplayException($"'{path}' carries a file the game does not keep: \"{Cut(name)}\"");
                try { files[name] = Convert.FromBase64String(value[(s2 + 1)..]); }
                catch (FormatException) { throw new ReplayException($"'{path}' has a broken copy of {name}"); }
            }
            else header[key] = value;
        }
        if (line == null) throw new ReplayException($"'{path}' has no events section");
        string version = header.GetValueOrDefault("version", "");
        if (version != CurrentGameVersion)
            throw new ReplayException($"'{path}' was recorded by version {Cut(version)} of the game; this is version {CurrentGameVersion}");
        var startParts = Need(header, "start", path).Split(' ');
        if (startParts.Length != 2 || !long.TryParse(startParts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks
            || !int.TryParse(startParts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int kind) || kind is < 0 or > 2)
            throw new ReplayException($"'{path}' has a broken start time");
        var screen = Need(header, "screen", path).Split(' ');
        if (screen.Length != 2 || !int.TryParse(screen[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int sw) || !int.TryParse(screen[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int sh)
            || sw is < 1 or > 16384 || sh is < 1 or > 16384)
            throw new ReplayException($"'{path}' has a broken screen size");
        var tape = new ReplayTape
        {
            GameVersion = version,
            Seed = IntOf(header, "seed", path),
            Autoplay = IntOf(header, "autoplay", path) != 0,
            Level = IntOf(header, "level", path),
            Start = new DateTime(ticks, (DateTimeKind)kind),
            ScreenWidth = sw,
            ScreenHeight = sh,
            Files = files,
        };
        long lastFrame = 0;
        while ((line = r.ReadLine()) != null)
        {
            if (line.StartsWith("end ", StringComparison.Ordinal))
            {
                if (!long.TryParse(line.AsSpan(4), NumberStyles.Integer, CultureInfo.InvariantCulture, out long frames) || frames < lastFrame)
                    throw new ReplayException($"'{path}' has a broken end line");
                tape.Frames = frames;
                break;
            }
            var p = line.Split(' ');
            if (p.Length != 5 || !long.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long frame) || frame < lastFrame || frame < 1
                || KindOf(p[1]) is not TapeKind k
                || !int.TryParse(p[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index is < 0 or > 64
                || !float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                || !float.TryParse(p[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                throw new ReplayException($"'{path}' has a broken event line: \"{Cut(line)}\"");
            lastFrame = frame;
            tape.Events.Add(new TapeEvent(frame, k, index, x, y));
        }
        if (tape.Frames == 0) tape.Frames = lastFrame;
        return tape;
    }

    private static string Need(Dictionary<string, string> h, string key, string path) =>
        h.TryGetValue(key, out var v) ? v : throw new ReplayException($"'{path}' has no {key} line");

    private static int IntOf(Dictionary<string, string> h, string key, string path) =>
        int.TryParse(Need(h, key, path), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new ReplayException($"'{path}' has a broken {key} line");

    private static string Cut(string? s) => s == null ? "" : s.Length <= 40 ? s : s[..40] + "…";
}

/// <summary>A replay file that cannot be played (the program exits with 2 and says why).</summary>
public sealed class ReplayException : Exception
{
    public ReplayException(string message) : base(message) { }
}
