using Zanqor.Engine;
using Zanqor.Game.Data;

namespace Zanqor.Desktop.Replay;

/// <summary>
/// Gets a recorded or replayed session ready before the game starts: the clock that runs by frames,
/// the recorder (for <c>--record</c>) or the player and the starting state (for <c>--replay</c>).
/// </summary>
public sealed class ReplaySetup
{
    public LaunchOptions Options { get; private init; } = null!;
    public ReplayRecorder? Recorder { get; private init; }
    public ReplayPlayer? Player { get; private init; }

    /// <summary>Prepares the session; a replay file that cannot be played throws <see cref="ReplayException"/>.</summary>
    public static ReplaySetup Prepare(LaunchOptions options)
    {
        if (options.Replay != null)
        {
            var tape = ReplayTape.Load(options.Replay);
            // A replay never touches the player's own record: it plays in a fresh folder unless one is named.
            string data = options.DataDirGiven
                ? options.Game.DataDirectory
                : Path.Combine(Path.GetTempPath(), "zanqor-replay-" + Guid.NewGuid().ToString("N"));
            foreach (var name in ReplayTape.StateFiles)
            {
                var path = Path.Combine(data, name);
                if (File.Exists(path)) File.Delete(path);
            }
            tape.WriteStateFiles(data);
            UseFrameClock(tape.Start);
            var game = options.Game with { Seed = tape.Seed, Autoplay = tape.Autoplay, Level = tape.Level, DataDirectory = data };
            Log.Info($"Replaying {tape.Frames} frames recorded with seed {tape.Seed} (data folder {data}).");
            return new ReplaySetup
            {
                Options = options with { Game = game, Frames = (int)Math.Min(int.MaxValue, Math.Max(1, tape.Frames)) },
                Player = new ReplayPlayer(tape),
            };
        }
        if (options.Record != null)
        {
            var start = DateTime.Now;
            var header = new ReplayTape
            {
                Seed = options.Game.Seed,
                Autoplay = options.Game.Autoplay,
                Level = options.Game.Level,
                Start = start,
                ScreenWidth = Screen.DefaultWidth,
                ScreenHeight = Screen.DefaultHeight,
                Files = ReplayTape.ReadStateFiles(options.Game.DataDirectory),
            };
            UseFrameClock(start);
            var recorder = new ReplayRecorder(options.Record, header);
            HostInput.Recorder = recorder;
            return new ReplaySetup { Options = options, Recorder = recorder };
        }
        return new ReplaySetup { Options = options };
    }

    // Energy and idle gold count against this clock; in a recorded or replayed session it runs by frames.
    private static void UseFrameClock(DateTime start) =>
        GameClock.NowProvider = () => ReplayTape.ClockAt(start, Time.FrameCount);

    /// <summary>Ends the session: the recording gets its frame count, the clock goes back to the system's.</summary>
    public void Finish(long frames)
    {
        if (Recorder != null)
        {
            Recorder.Finish(frames);
            if (HostInput.Recorder == Recorder) HostInput.Recorder = null;
        }
        if (Recorder != null || Player != null) GameClock.UseSystemClock();
    }
}
