namespace Zanqor.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, double RealTime);

/// <summary>
/// The game's log. Lines go to every sink at or above the minimum level; exceptions also go to the
/// crash-report sink when one is set.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly List<Action<LogEntry>> sinks = new();
    private static Action<Exception, string>? crashSink;
    private static int warnings, errors;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    public static int WarningCount => warnings;
    public static int ErrorCount => errors;

    /// <summary>Adds a sink; returns an action that removes it again.</summary>
    public static Action AddSink(Action<LogEntry> sink)
    {
        lock (gate) sinks.Add(sink);
        return () => { lock (gate) sinks.Remove(sink); };
    }

    /// <summary>Sets where exceptions are reported as crashes (null to stop).</summary>
    public static void SetCrashReportSink(Action<Exception, string>? sink) { lock (gate) crashSink = sink; }

    public static void Debug(string message) => Write(LogLevel.Debug, message, null);
    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs an exception at error level and hands it to the crash-report sink.</summary>
    public static void Exception(Exception e, string context)
    {
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}", e);
        ReportCrash(e, context);
    }

    /// <summary>Sends a handled exception to the crash reporter without logging it as an error line.</summary>
    public static void ReportCrash(Exception e, string context)
    {
        Action<Exception, string>? s;
        lock (gate) s = crashSink;
        try { s?.Invoke(e, context); } catch { /* a failing reporter must not take the game down */ }
    }

    public static void Write(LogLevel level, string message, Exception? e)
    {
        if (level == LogLevel.Warning) Interlocked.Increment(ref warnings);
        if (level == LogLevel.Error) Interlocked.Increment(ref errors);
        if (level < MinimumLevel) return;
        Action<LogEntry>[] copy;
        lock (gate) copy = sinks.ToArray();
        var entry = new LogEntry(level, message, e, Time.RealTime);
        foreach (var s in copy)
        {
            try { s(entry); } catch { /* ignore broken sinks */ }
        }
    }

    /// <summary>Removes every sink and the crash sink (tests and host shutdown).</summary>
    public static void ClearSinks()
    {
        lock (gate) { sinks.Clear(); crashSink = null; }
    }

    internal static void ResetCounters()
    {
        warnings = 0;
        errors = 0;
    }
}
