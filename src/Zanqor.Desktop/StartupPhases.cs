using System.Diagnostics;

namespace Zanqor.Desktop;

/// <summary>
/// With <c>--stats</c>: when each step of the start-up ended, in milliseconds after the program started,
/// printed as one line after the first frame. A mark costs one clock read (any thread); the clock is
/// tied to the process's start time only when the line is written.
/// </summary>
public static class StartupPhases
{
    private static readonly List<(string Name, long At)> marks = new();
    private static long entered;

    public static bool Enabled { get; set; }

    /// <summary>The program's first line: the clock reading the first mark ("main") is given.</summary>
    public static void Entered() => entered = Stopwatch.GetTimestamp();

    /// <summary>The step just ended.</summary>
    public static void Mark(string name)
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        lock (marks) marks.Add((name, now));
    }

    public static string Format()
    {
        long now = Stopwatch.GetTimestamp();
        double sinceStart;
        using (var p = Process.GetCurrentProcess()) sinceStart = (DateTime.Now - p.StartTime).TotalMilliseconds;
        var sb = new System.Text.StringBuilder("stats: start-up");
        if (entered != 0) sb.Append(FormattableString.Invariant($" entered {sinceStart - Stopwatch.GetElapsedTime(entered, now).TotalMilliseconds:0}"));
        lock (marks)
            foreach (var (name, at) in marks)
                sb.Append(FormattableString.Invariant($" {name} {sinceStart - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds:0}"));
        sb.Append(FormattableString.Invariant($" (ms after the program started; GCs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, pause {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms)"));
        return sb.ToString();
    }
}
