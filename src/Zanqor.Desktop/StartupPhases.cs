using System.Diagnostics;

namespace Zanqor.Desktop;

/// <summary>
/// With <c>--stats</c>: when each step of the start-up ended, in milliseconds after the program started,
/// printed as one line after the first frame. Marks cost a clock read and are kept for this one line.
/// </summary>
public static class StartupPhases
{
    private static readonly List<(string Name, double At)> marks = new();
    private static double startOffset = double.NaN;

    public static bool Enabled { get; set; }

    /// <summary>The step just ended.</summary>
    public static void Mark(string name)
    {
        if (!Enabled) return;
        if (double.IsNaN(startOffset))
        {
            using var p = Process.GetCurrentProcess();
            startOffset = (DateTime.Now - p.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(Started).TotalMilliseconds;
        }
        double at = startOffset + Stopwatch.GetElapsedTime(Started).TotalMilliseconds;
        lock (marks) marks.Add((name, at));
    }

    private static readonly long Started = Stopwatch.GetTimestamp();

    public static string Format()
    {
        var sb = new System.Text.StringBuilder("stats: start-up");
        lock (marks)
            foreach (var (name, at) in marks) sb.Append(FormattableString.Invariant($" {name} {at:0}"));
        sb.Append(" (ms after the program started)");
        return sb.ToString();
    }
}
