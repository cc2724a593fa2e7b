using System.Runtime.InteropServices;
using Zanqor.Engine;
using Zanqor.Game.Data;

namespace Zanqor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupPhases.Entered();
        var parsed = CommandLine.Parse(args);
        if (parsed.Output != null) Console.Out.Write(parsed.Output);
        if (parsed.Error != null) Console.Error.Write(parsed.Error);
        if (parsed.Options == null) return parsed.ExitCode;
        var options = parsed.Options;
        StartupPhases.Enabled = options.Stats;
        StartupPhases.Mark("main");

        try
        {
            Directory.CreateDirectory(options.Game.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"zanqor: cannot use the data folder '{options.Game.DataDirectory}': {e.Message}");
            return CommandLine.ExitFailure;
        }

        // One running copy per data folder: a second one would silently overwrite the first one's record.
        var claim = DataFolderLock.TryTake(options.Game.DataDirectory, out var folderLock, out var lockProblem);
        if (claim == DataFolderLock.Outcome.HeldElsewhere)
        {
            Console.Error.WriteLine($"zanqor: {lockProblem} ('{options.Game.DataDirectory}'); close the other copy or choose another --data-dir.");
            return CommandLine.ExitUsage;
        }
        if (claim == DataFolderLock.Outcome.Unavailable) Console.Error.WriteLine($"zanqor: warning: {lockProblem}.");

        var removeSink = Log.AddSink(ConsoleLog.Write);
        Replay.ReplaySetup session;
        try
        {
            session = Replay.ReplaySetup.Prepare(options);
        }
        catch (Replay.ReplayException e)
        {
            removeSink();
            Console.Error.WriteLine($"zanqor: {e.Message}");
            return CommandLine.ExitUsage;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            removeSink();
            Console.Error.WriteLine($"zanqor: cannot set up the recording or replay: {e.Message}");
            return CommandLine.ExitFailure;
        }
        options = session.Options;
        StartupPhases.Mark("prepared");
        using var shutdown = Shutdown.Install();
        try
        {
            int code = options.Headless ? HeadlessRunner.Run(options, session) : RunWindow(options, session);
            return Shutdown.Closed(code);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"zanqor: {e.GetType().Name}: {e.Message}");
            if (Environment.GetEnvironmentVariable("ZANQOR_TRACE") == "1") Console.Error.WriteLine(e);
            Shutdown.Closed(CommandLine.ExitFailure);
            return CommandLine.ExitFailure;
        }
        finally
        {
            session.Finish(0);
            removeSink();
            folderLock?.Dispose();
        }
    }

    private static int RunWindow(LaunchOptions options, Replay.ReplaySetup session)
    {
        // What needs no window (sprite files, tables, sounds, the sound device) is done while the window opens.
        if (options.Stats) Zanqor.Game.Content.GameBootstrap.Phase = StartupPhases.Mark;
        var early = StartupWork.Start(options);
        using var game = new ZanqorGame(options, session, early);
        StartupPhases.Mark("window-made");
        game.Run();
        // The session's stats line comes whatever way the window closed.
        if (options.Stats) Console.Out.WriteLine(game.StatsSummary);
        if (game.Failure != null)
        {
            Console.Error.WriteLine($"zanqor: {game.Failure}");
            return CommandLine.ExitFailure;
        }
        Console.Out.WriteLine(game.Summary);
        return CommandLine.ExitOk;
    }
}

/// <summary>
/// Ending without a window close. SIGTERM, SIGINT and SIGHUP ask the game to close the ordinary way
/// (the closing save included); if it has not closed 10 seconds later, or a second signal comes, the
/// record is saved from here and the process ends. A process that ends in any other way (the runtime
/// shutting down) saves on the way out. The exit code says whether the last save reached the disk.
/// </summary>
internal static class Shutdown
{
    public const int GraceMilliseconds = 10_000;

    private static int signals;
    private static volatile bool closed;

    public static IDisposable Install()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        return new Registrations(registrations);
    }

    /// <summary>The game has closed (its closing save made): the exit code, 1 with the reason when the record did not reach the disk.</summary>
    public static int Closed(int code)
    {
        closed = true;
        DataManager.WaitForBackgroundSaves();
        var failure = DataManager.LastSaveFailure;
        if (failure == null || code != CommandLine.ExitOk) return code;
        Console.Error.WriteLine($"zanqor: the progress was not saved: {failure}.");
        return CommandLine.ExitFailure;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (closed) return;
        if (Interlocked.Increment(ref signals) > 1)
        {
            SaveAndExit();
            return;
        }
        Console.Error.WriteLine($"zanqor: {context.Signal}: closing.");
        if (GameEngine.HasCurrent)
        {
            var engine = GameEngine.Current;
            engine.RunOnMainThread(engine.RequestQuit);
        }
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(GraceMilliseconds);
            if (!closed) SaveAndExit();
        }) { IsBackground = true, Name = "shutdown watchdog" };
        watchdog.Start();
    }

    private static void SaveAndExit()
    {
        if (closed) return;
        if (DataManager.IsLoaded) DataManager.Save(false);
        Environment.Exit(Closed(CommandLine.ExitOk));
    }

    private static void OnProcessExit(object? sender, EventArgs e)
    {
        if (closed || !DataManager.IsLoaded) return;
        closed = true;
        DataManager.Save(false);
    }

    private sealed class Registrations : IDisposable
    {
        private readonly List<PosixSignalRegistration> list;
        public Registrations(List<PosixSignalRegistration> list) { this.list = list; }
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
            AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        }
    }
}

/// <summary>Log lines on the console: warnings and errors on standard error, the rest on standard output.</summary>
internal static class ConsoleLog
{
    public static void Write(LogEntry e)
    {
        var line = $"[{e.Level}] {e.Message}";
        if (e.Level >= LogLevel.Warning) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }
}
