/*
 * Checks that a session recorded to a tape can be played again with the same outcome, by launching
 * the desktop program and by calling ReplayTape directly. One test records an autoplayed run,
 * replays it into a second data folder and compares the saved record and the analytics events.
 * Another feeds broken tapes to the loader and then to the program, expecting both to give the
 * same reason. The last writes a tape and loads it back without launching anything. All of them
 * work inside one temporary folder that the constructor creates and Dispose deletes.
 */
using Zanqor.Desktop.Replay;

namespace Zanqor.Smoke.Tests;

public sealed class ReplayTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every theory row
    /// its own folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zanqor-replay-test-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that is still held open or denied is left behind, so that cleanup does not fail
        // a test.
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Describe(DesktopProgram.Result r) => $"exit {r.ExitCode}\n--- stdout ---\n{r.Output}\n--- stderr ---\n{r.Error}";

    /// <summary>Analytics lines without their time stamps.</summary>
    private static string[] Events(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, "analytics.jsonl")).Select(l => System.Text.RegularExpressions.Regex.Replace(l, "\"time\":\"[^\"]*\",", "")).ToArray();

    [Fact]
    public void A_recorded_autoplay_session_replays_headless_to_the_same_record_and_events()
    {
        string rec = Path.Combine(folder, "rec"), rep = Path.Combine(folder, "rep"), tape = Path.Combine(folder, "session.replay");
        // Several runs, starting from a record that is not a fresh one.
        var first = DesktopProgram.Run(new[] { "--headless", "--autoplay", "--seed", "9", "--frames", "4000", "--data-dir", rec }, folder, Timeout);
        Assert.True(first.ExitCode == 0, Describe(first));
        var r = DesktopProgram.Run(new[] { "--headless", "--autoplay", "--seed", "3", "--frames", "20000", "--data-dir", rec, "--record", tape }, folder, Timeout);
        Assert.True(r.ExitCode == 0, Describe(r));
        // No seed, autoplay flag or frame count is passed here: the replay has to take them from
        // the tape, and it writes to a folder of its own.
        var p = DesktopProgram.Run(new[] { "--headless", "--replay", tape, "--data-dir", rep }, folder, Timeout);
        Assert.True(p.ExitCode == 0, Describe(p));
        Assert.Contains("20000 frames run", p.Output);
        Assert.Equal(File.ReadAllBytes(Path.Combine(rec, "PlayerInfo1.dat")), File.ReadAllBytes(Path.Combine(rep, "PlayerInfo1.dat")));
        // Both runs wrote to this data folder, so only the tail is compared: with 50 lines here
        // and 20 from the replay, the first 30 are skipped.
        var recorded = Events(rec);
        // The replay's folder starts from the recorded record, so its events are the recorded session's.
        Assert.Equal(recorded.Skip(recorded.Length - Events(rep).Length), Events(rep));
        // Guards the comparison above, which two empty lists would also pass.
        Assert.Contains(Events(rep), l => l.Contains("\"start_game\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not a replay\n", "is not a replay file of this game")]
    [InlineData("zanqor-replay 1\nversion 0.0.1\nseed 1\nautoplay 0\nlevel 0\nstart 1 0\nscreen 540 960\nevents\nend 10\n", "was recorded by version 0.0.1")]
    [InlineData("zanqor-replay 1\nversion {V}\nseed 1\nautoplay 0\nlevel 0\nstart 1 0\nscreen 540 960\nevents\n5 D 0 1 1\n3 U 0 1 1\n", "broken event line")]
    [InlineData("zanqor-replay 1\nversion {V}\nseed x\nautoplay 0\nlevel 0\nstart 1 0\nscreen 540 960\nevents\n", "broken seed line")]
    [InlineData("zanqor-replay 1\nversion {V}\nseed 1\nautoplay 0\nlevel 0\nstart 1 0\nscreen 540 960\nfile ../../etc/passwd AAAA\nevents\n", "a file the game does not keep")]
    [InlineData("zanqor-replay 1\nversion {V}\nseed 1\nautoplay 0\nlevel 0\nstart 1 0\nscreen 540 960\n", "no events section")]
    public void A_broken_replay_or_one_of_another_version_is_refused(string text, string reason)
    {
        var path = Path.Combine(folder, "bad.replay");
        // Rows with {V} get the current version, so a version mismatch is not what refuses them.
        File.WriteAllText(path, text.Replace("{V}", ReplayTape.CurrentGameVersion));
        var ex = Assert.Throws<ReplayException>(() => ReplayTape.Load(path));
        Assert.Contains(reason, ex.Message);
        // The same tape goes through the whole program, which must exit with 2 and print the
        // reason on its error stream.
        var r = DesktopProgram.Run(new[] { "--headless", "--replay", path, "--data-dir", Path.Combine(folder, "d") }, folder, Timeout);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.Error);
    }

    [Fact]
    public void Events_round_trip_through_the_file()
    {
        var path = Path.Combine(folder, "rt.replay");
        var tape = new ReplayTape { Seed = 4, Autoplay = true, Level = 7, Start = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Local), ScreenWidth = 1080, ScreenHeight = 2340,
            Files = new() { ["PlayerInfo1.dat"] = new byte[] { 1, 2, 3 } } };
        // Two events share frame 3, so their order must survive, and fractions such as 0.1 must
        // come back as exactly the same floats.
        var events = new[] { new TapeEvent(1, TapeKind.ScreenSize, 0, 1080, 2340), new TapeEvent(3, TapeKind.FingerDown, 0, 12.5f, 300.25f),
            new TapeEvent(3, TapeKind.FingerUp, 0, 0.1f, 1e-3f), new TapeEvent(9, TapeKind.Steer, 0, -1, 0.5f), new TapeEvent(12, TapeKind.Pause, 0, 0, 0) };
        // The writer must be closed before Load, or buffered text might not have reached the file.
        using (var w = new StreamWriter(path))
        {
            tape.WriteHeader(w);
            foreach (var e in events) ReplayTape.WriteEvent(w, e);
            ReplayTape.WriteEnd(w, 40);
        }
        var back = ReplayTape.Load(path);
        Assert.Equal(events, back.Events);
        // The last event is at frame 12, so 40 can only come from the end line.
        Assert.Equal(40, back.Frames);
        Assert.Equal((4, true, 7, tape.Start, 1080, 2340), (back.Seed, back.Autoplay, back.Level, back.Start, back.ScreenWidth, back.ScreenHeight));
        Assert.Equal(new byte[] { 1, 2, 3 }, back.Files["PlayerInfo1.dat"]);
    }
}
