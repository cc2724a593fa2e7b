
/*
 * Parses the options, finds the scenarios by reflection and runs them one after another, gathering
 * rows and summary lines that are printed only once the last scenario has returned. Progress and
 * error messages go to standard error, apart from the report on standard output. The exit code is
 * 0 on success, 1 when a scenario throws and 2 for bad arguments.
 */
namespace Zanqor.Bench;

/// <summary>
/// The headless benchmark: runs every scenario (or one) on the headless host and prints one table.
/// <c>dotnet run -c Release --project bench/Zanqor.Bench -- [--quick] [--only NAME] [--list]</c>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = false, list = false;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick": quick = true; break;
                case "--list": list = true; break;
                case "--only":
                    // A next token starting with "--" counts as a missing name, so "--only
                    // --quick" ends with code 2 instead of searching for a scenario called
                    // "--quick".
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        return Usage("--only needs a scenario name.");
                    only = args[++i];
                    break;
                case "-h":
                case "--help":
                    Usage(null);
                    return 0;
                default:
                    return Usage($"Unknown option '{args[i]}'.");
            }
        }

        var scenarios = FindScenarios();
        if (list)
        {
            foreach (var s in scenarios) Console.WriteLine($"{s.Name,-12} {s.Description}");
            return 0;
        }
        if (only != null)
        {
            // Scenarios are searched again for the error text because the filter has just left
            // this list empty.
            scenarios = scenarios.Where(s => string.Equals(s.Name, only, StringComparison.OrdinalIgnoreCase)).ToList();
            if (scenarios.Count == 0)
                return Usage($"No scenario is named '{only}'. Known: {string.Join(", ", FindScenarios().Select(s => s.Name))}.");
        }

        var settings = new BenchSettings(quick);
        Console.WriteLine($"Zanqor benchmark ({(quick ? "quick" : "full")} run: {settings.WarmupFrames} warm-up and {settings.MeasuredFrames} measured frames of 1/60 s per case)");
        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical cores, server GC {System.Runtime.GCSettings.IsServerGC}, one thread");
        var rows = new List<BenchRow>();
        var summary = new List<string>();
        foreach (var s in scenarios)
        {
            Console.Error.WriteLine($"running {s.Name}: {s.Description}");
            // The first exception ends the whole run with code 1, before the table is printed, so
            // rows from earlier scenarios are not shown.
            try
            {
                var mine = s.Run(settings);
                rows.AddRange(mine);
                // Each scenario summarizes its own rows only, never the combined list.
                summary.AddRange(s.Summarize(mine));
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"scenario {s.Name} failed: {e}");
                return 1;
            }
        }
        Console.WriteLine();
        Console.Write(BenchTable.Format(rows));
        if (summary.Count > 0)
        {
            Console.WriteLine();
            foreach (var line in summary) Console.WriteLine(line);
        }
        if (quick) Console.WriteLine("quick run: a smoke check with little warm-up (code may not be fully compiled yet); judge the goals on a full run.");
        return 0;
    }

    /// <summary>
    /// The abstract base is skipped, and GetConstructor with no types matches only a public
    /// parameterless constructor, which CreateInstance then calls. Instances are built even for
    /// --list, since the name and description are instance properties. Equal orders fall back to
    /// the ordinal name: grid and home both use 95, so grid runs first.
    /// </summary>
    private static List<BenchScenario> FindScenarios() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(BenchScenario).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (BenchScenario)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Order).ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// Null means help was asked for and gives 0; a message gives 2, which Main returns as the exit
    /// code.
    /// </summary>
    private static int Usage(string? error)
    {
        if (error != null) Console.Error.WriteLine(error);
        Console.Error.WriteLine("usage: Zanqor.Bench [--quick] [--only NAME] [--list]");
        Console.Error.WriteLine("  --quick      short warm-up and measurement (smoke run)");
        Console.Error.WriteLine("  --only NAME  run one scenario (see --list)");
        Console.Error.WriteLine("  --list       list the scenarios");
        return error == null ? 0 : 2;
    }
}
