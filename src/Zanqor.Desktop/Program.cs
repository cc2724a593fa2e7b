using Zanqor.Engine;

namespace Zanqor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Output != null) Console.Out.Write(parsed.Output);
        if (parsed.Error != null) Console.Error.Write(parsed.Error);
        if (parsed.Options == null) return parsed.ExitCode;
        var options = parsed.Options;

        try
        {
            Directory.CreateDirectory(options.Game.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"zanqor: cannot use the data folder '{options.Game.DataDirectory}': {e.Message}");
            return CommandLine.ExitFailure;
        }

        var removeSink = Log.AddSink(ConsoleLog.Write);
        try
        {
            return options.Headless ? HeadlessRunner.Run(options) : RunWindow(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"zanqor: {e.GetType().Name}: {e.Message}");
            if (Environment.GetEnvironmentVariable("ZANQOR_TRACE") == "1") Console.Error.WriteLine(e);
            return CommandLine.ExitFailure;
        }
        finally
        {
            removeSink();
        }
    }

    private static int RunWindow(LaunchOptions options)
    {
        using var game = new ZanqorGame(options);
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
