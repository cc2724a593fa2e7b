namespace Zanqor.Bench;

/// <summary>
/// One benchmark scenario. Add a class deriving from this (with a public parameterless constructor)
/// and the program finds it, runs it and prints its rows in the one table.
/// </summary>
public abstract class BenchScenario
{
    /// <summary>Short name for the table and for <c>--only</c>.</summary>
    public abstract string Name { get; }

    /// <summary>One line saying what is measured.</summary>
    public abstract string Description { get; }

    /// <summary>Position in the table (lower first); ties go by name.</summary>
    public virtual int Order => 100;

    /// <summary>Runs the scenario and returns one row per case.</summary>
    public abstract IReadOnlyList<BenchRow> Run(BenchSettings settings);

    /// <summary>Lines printed under the table about this scenario's rows (goals met or missed, say).</summary>
    public virtual IEnumerable<string> Summarize(IReadOnlyList<BenchRow> rows) => Array.Empty<string>();

    /// <summary>"label: N ms a frame (goal under G ms: met), B bytes a frame (goal 0: missed)".</summary>
    protected static string FrameGoals(string label, BenchRow r, double goalMs) => FormattableString.Invariant(
        $"{label}: {r.MeanMs:0.000} ms a frame (goal under {goalMs} ms: {(r.MeanMs < goalMs ? "met" : "missed")}), {BytesGoal(r)}");

    /// <summary>"B bytes a frame (goal 0: met)".</summary>
    protected static string BytesGoal(BenchRow r) => FormattableString.Invariant(
        $"{r.BytesPerFrame:0.0} bytes a frame (goal 0: {(r.BytesPerFrame == 0 ? "met" : "missed")})");
}

/// <summary>How long to run: the full measurement or a quick smoke run.</summary>
public sealed record BenchSettings(bool Quick)
{
    public int WarmupFrames => Quick ? 60 : 300;
    public int MeasuredFrames => Quick ? 120 : 600;
}

/// <summary>One line of the result table.</summary>
public sealed record BenchRow(
    string Scenario,
    string Case,
    string Timed,
    int Samples,
    double MeanMs,
    double P99Ms,
    double MaxMs,
    double BytesPerFrame,
    string Note = "");
