/*
 * Turns the command line into a batch of simulated players and their combined results. Run checks
 * the options and folders first, then RunPlayers starts one task per player, with a semaphore
 * limiting how many worker processes live at once. Each worker reports over standard output
 * ("level" lines move the shared progress count, one "done" line carries its statistics) and
 * leaves its rows in a file under "players". Only when every task has ended without failure are
 * those files read, sorted and passed to WriteOutputs. ProgressBar receives updates from several
 * tasks, so it draws under its own lock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zanqor.Engine;

namespace Zanqor.Balance;

/// <summary>
/// Runs the players as worker processes (the game keeps one engine a process), shows the progress, and
/// writes levels.csv, summary.csv and the charts once every player is done.
/// </summary>
public static class Simulation
{
    /// <summary>
    /// ExitOk also covers a request for the usage text; ExitFailure means missing assets or at
    /// least one failed player; ExitUsage means bad options or a folder that cannot be used.
    /// </summary>
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;
    /// <summary>
    /// Numbers cross the process boundary as text, so both sides format and parse with the
    /// invariant culture; a locale with a decimal comma would break them.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>What the workers reported, for the closing speed lines.</summary>
    public sealed record WorkerStats(long Frames, double PlaySeconds, double WallSeconds, long PeakWorkingSet, long FirstHeap, long LastHeap);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var o = BalanceOptions.Parse(args, out var problem);
        if (o == null)
        {
            // Null options with an empty problem mean there is nothing to complain about: the
            // usage goes to normal output and the exit code is 0.
            if (problem == "") { output.Write(BalanceOptions.Usage); return ExitOk; }
            return Usage(error, problem!);
        }
        // Checked before the tables are overlaid, because that copy is written inside the output
        // folder, and before hours of play could end in an unwritable result.
        if (!TryPrepareOut(o.OutDirectory, out var why)) return Usage(error, $"--out '{o.OutDirectory}' cannot be written: {why}");
        var assets = ResourceRegistry.FindAssetsFolder();
        if (assets == null) { error.WriteLine("zanqor-balance: the game's assets folder was not found next to the program"); return ExitFailure; }
        if (o.TablesDirectory != null)
        {
            // From here on the merged copy replaces the assets folder, for the workers and for the
            // chart font alike.
            try { assets = OverlayTables(assets, o.TablesDirectory, Path.Combine(o.OutDirectory, "players", "assets")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Usage(error, $"--tables '{o.TablesDirectory}' cannot be read: {e.Message}");
            }
        }
        return RunPlayers(o, assets, output, error);
    }

    private static int Usage(TextWriter error, string problem)
    {
        error.WriteLine("zanqor-balance: " + problem);
        error.WriteLine();
        error.Write(BalanceOptions.Usage);
        return ExitUsage;
    }

    private static bool TryPrepareOut(string dir, out string why)
    {
        why = "";
        try
        {
            Directory.CreateDirectory(dir);
            // Creating a folder that already exists succeeds even where writing is denied, so a
            // small file is written and removed to find out.
            var probe = Path.Combine(dir, ".write-check");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>A copy of the assets whose tables are the shipped ones with the given folder's *.json files laid over them.</summary>
    public static string OverlayTables(string assets, string tables, string into)
    {
        // An earlier copy must go first: the plain File.Copy below throws on an existing target,
        // and files since dropped from the assets would linger.
        if (Directory.Exists(into)) Directory.Delete(into, recursive: true);
        foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(into, Path.GetRelativePath(assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var tableDir = Path.Combine(into, "tables");
        Directory.CreateDirectory(tableDir);
        // Only plain file names are taken: nothing the folder holds can write outside the copy.
        foreach (var file in Directory.EnumerateFiles(tables, "*.json", SearchOption.TopDirectoryOnly))
            File.Copy(file, Path.Combine(tableDir, Path.GetFileName(file)), overwrite: true);
        return into;
    }

    private static int RunPlayers(BalanceOptions o, string assets, TextWriter output, TextWriter error)
    {
        var work = Path.Combine(o.OutDirectory, "players");
        Directory.CreateDirectory(work);
        // Progress is counted in player-levels: 4 players over 10 levels make 40.
        int total = o.Players * o.LevelCount;
        int done = 0;
        // Each task writes only its own player's slot, and the slots are read after all tasks have
        // ended, so the array needs no lock.
        var stats = new WorkerStats?[o.Players];
        var failures = new List<string>();
        var progress = new ProgressBar(error, total, !o.Quiet);
        var watch = Stopwatch.StartNew();

        // All tasks are created at once but wait here without holding a thread; the gate bounds
        // the running worker processes.
        using var gate = new SemaphoreSlim(o.EffectiveJobs);
        var tasks = new List<Task>();
        for (int i = 0; i < o.Players; i++)
        {
            // A for loop has one variable for all its rounds, so the lambda needs its own copy or
            // it could see a later player's number.
            int player = i;
            tasks.Add(Task.Run(async () =>
            {
                await gate.WaitAsync();
                try
                {
                    // Workers report concurrently; Interlocked.Add returns the new total, so no
                    // finished level is lost from the count.
                    var s = await RunWorker(o, player, assets, work, n => progress.Update(Interlocked.Add(ref done, n), watch.Elapsed));
                    stats[player] = s;
                }
                catch (Exception e)
                {
                    // Catching here lets the other players finish and keeps WaitAll from throwing;
                    // the list is shared between tasks, hence the lock.
                    lock (failures) failures.Add($"player {player}: {e.Message}");
                }
                finally { gate.Release(); }
            }));
        }
        Task.WaitAll(tasks.ToArray());
        double wall = watch.Elapsed.TotalSeconds;
        progress.Finish(done, watch.Elapsed);
        // One failed player is enough to skip the tables and charts, so they never describe an
        // incomplete set of players.
        if (failures.Count > 0)
        {
            foreach (var f in failures) error.WriteLine("zanqor-balance: " + f);
            return ExitFailure;
        }

        var rows = new List<LevelRow>();
        for (int i = 0; i < o.Players; i++)
            foreach (var line in File.ReadAllLines(RowsFile(work, i)))
                if (line.Length > 0) rows.Add(LevelRow.Parse(line));
        rows.Sort((a, b) => a.Player != b.Player ? a.Player.CompareTo(b.Player) : a.Level.CompareTo(b.Level));
        WriteOutputs(o.OutDirectory, rows, Path.Combine(assets, "fonts", "DejaVuSans-Bold.ttf"));

        // Without failures every slot was filled, which is what the null-forgiving operator relies
        // on.
        var ws = stats.Select(s => s!).ToList();
        double played = ws.Sum(s => s.PlaySeconds);
        double workerWall = ws.Sum(s => s.WallSeconds);
        output.WriteLine(string.Create(C, $"Players {o.Players} x levels {o.FromLevel}-{o.ToLevel} ({o.LevelCount}), policy {BalanceOptions.PolicyName(o.Policy)}, seed {o.Seed}, {o.EffectiveJobs} workers at once on {Environment.ProcessorCount} cores"));
        // A worker stops after the first level it does not clear, so uncleared rows count stuck
        // players.
        output.WriteLine(string.Create(C, $"Levels cleared: {rows.Count(r => r.Cleared == 1)} of {total}; players stuck: {rows.Count(r => r.Cleared == 0)}"));
        output.WriteLine(string.Create(C, $"Wall time {wall:0.0} s; simulated play {played / 3600:0.00} game hours ({ws.Sum(s => s.Frames):N0} frames) = {played / 3600 / wall:0.000} game hours per wall second"));
        // For example, workers that ran 400 s in total within 100 s of wall time give a speed-up
        // of 4.0x.
        output.WriteLine(string.Create(C, $"A worker plays {(workerWall > 0 ? played / 3600 / workerWall : 0):0.000} game hours per second of its own wall time; speed-up over one thread {workerWall / wall:0.0}x (sum of the workers' wall times over the whole wall time)"));
        output.WriteLine(string.Create(C, $"Peak working set of a worker {ws.Max(s => s.PeakWorkingSet) / 1048576.0:0} MB; live heap after the first level {ws.Average(s => s.FirstHeap) / 1048576.0:0.0} MB, after the last {ws.Average(s => s.LastHeap) / 1048576.0:0.0} MB (mean of the workers; per level in players/*.memory.csv); this process {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MB"));
        output.WriteLine("Wrote " + Path.Combine(o.OutDirectory, "levels.csv") + ", summary.csv and the charts (*.svg, *.png)");
        return ExitOk;
    }

    public static void WriteOutputs(string dir, IReadOnlyList<LevelRow> rows, string? fontFile = null)
    {
        var levels = new StringBuilder();
        levels.Append(LevelRow.Header).Append('\n');
        foreach (var r in rows) levels.Append(r.ToCsv()).Append('\n');
        File.WriteAllText(Path.Combine(dir, "levels.csv"), levels.ToString());
        File.WriteAllText(Path.Combine(dir, "summary.csv"), Summary.ToCsv(rows));
        foreach (var chart in Charts.Build(rows)) Charts.Write(chart, dir, fontFile);
    }

    /// <summary>
    /// Lies beside the player's data folder, not in it, as the worker deletes and recreates that
    /// folder when it starts.
    /// </summary>
    private static string RowsFile(string work, int player) => Path.Combine(work, $"player-{player:D3}.rows");
    public static string PlayerDataFolder(string outDir, int player) => Path.Combine(outDir, "players", $"player-{player:D3}");

    // levelsDone is told of every level the player leaves, and at the end of the levels it never reached (it gave up).
    private static async Task<WorkerStats> RunWorker(BalanceOptions o, int player, string assets, string work, Action<int> levelsDone)
    {
        var skill = o.SkillOf(player);
        var psi = WorkerStart();
        // The worker reads its arguments strictly in name and value pairs; "R" writes
        // floating-point values so that they parse back to the same number.
        foreach (var (k, v) in new (string, string)[]
        {
            ("--player", player.ToString(C)), ("--seed", o.PlayerSeed(player).ToString(C)),
            ("--from", o.FromLevel.ToString(C)), ("--to", o.ToLevel.ToString(C)),
            ("--policy", BalanceOptions.PolicyName(o.Policy)),
            ("--reaction", skill.ReactionSeconds.ToString("R", C)), ("--aim-noise", skill.AimNoise.ToString("R", C)),
            ("--gap-hours", o.GapHours.ToString("R", C)), ("--max-tries", o.MaxTries.ToString(C)),
            ("--data", Path.Combine(work, $"player-{player:D3}")), ("--rows", RowsFile(work, player)), ("--assets", assets),
        })
        {
            psi.ArgumentList.Add(k);
            psi.ArgumentList.Add(v);
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        // Redirected streams and changed environment variables both require starting without the
        // shell.
        psi.UseShellExecute = false;
        psi.Environment["DOTNET_gcServer"] = "0";
        psi.Environment["DOTNET_TieredPGO"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the worker did not start");
        // Reading of standard error starts before the output loop; otherwise a worker that filled
        // that pipe would block, and the loop would wait for it forever.
        var err = p.StandardError.ReadToEndAsync();
        WorkerStats? result = null;
        string? line;
        int reported = 0;
        while ((line = await p.StandardOutput.ReadLineAsync()) != null)
        {
            if (line.StartsWith("level ", StringComparison.Ordinal)) { reported++; levelsDone(1); }
            else if (line.StartsWith("done ", StringComparison.Ordinal)) result = ParseDone(line);
        }
        await p.WaitForExitAsync();
        var stderr = await err;
        // An exit code of 0 is not enough: without the closing "done" line there are no
        // statistics, so the player counts as failed.
        if (p.ExitCode != 0 || result == null)
        {
            var tail = stderr.Length > 600 ? stderr[^600..] : stderr;
            throw new InvalidOperationException($"the worker ended with code {p.ExitCode}: {tail.Trim()}");
        }
        // A player who gives up on the 4th of 10 levels has sent 4 lines, so the other 6 are added
        // to let the bar reach its total.
        if (reported < o.LevelCount) levelsDone(o.LevelCount - reported);
        return result;
    }

    /// <summary>
    /// Skips the word "done" and splits the rest into key=value pairs; a missing key throws, which
    /// fails that player. The keys must match the line PlayerWorker.RunWorker prints.
    /// </summary>
    internal static WorkerStats ParseDone(string line)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
        return new WorkerStats(long.Parse(f["frames"], C), double.Parse(f["play"], C), double.Parse(f["wall"], C),
            long.Parse(f["peak"], C), long.Parse(f["first"], C), long.Parse(f["last"], C));
    }

    // The worker is this program again: its own launcher next to the assembly, else the .NET host with the assembly.
    private static ProcessStartInfo WorkerStart()
    {
        var dll = typeof(Simulation).Assembly.Location;
        // A null extension removes ".dll", which gives the launcher's name outside Windows.
        var launcher = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        ProcessStartInfo psi;
        if (File.Exists(launcher)) psi = new ProcessStartInfo(launcher);
        else
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host);
            psi.ArgumentList.Add(dll);
        }
        // Must precede the argument pairs, since Main looks for the verb in first place.
        psi.ArgumentList.Add(Program.WorkerVerb);
        return psi;
    }
}

/// <summary>The terminal's progress bar: players × levels done and the time left, redrawn at most five times a second.</summary>
public sealed class ProgressBar
{
    private readonly TextWriter to;
    private readonly int total;
    private readonly bool enabled;
    private readonly bool redraw;
    private TimeSpan? last;
    private int lastTenth;
    private readonly object sync = new();

    /// <param name="redraw">One line redrawn in place (a terminal); by default when writing to a standard error that is one.
    /// Otherwise a line for every tenth done.</param>
    public ProgressBar(TextWriter to, int total, bool enabled, bool? redraw = null)
    {
        this.to = to;
        // At least 1, because Update divides by it.
        this.total = Math.Max(1, total);
        this.enabled = enabled;
        this.redraw = redraw ?? (ReferenceEquals(to, Console.Error) && !Console.IsErrorRedirected);
    }

    /// <summary>
    /// With 10 of 40 done after 60 s, the bar has 8 of 30 marks and the time left is 60 / 10 * 30 =
    /// 180 s, shown as "3:00". Before anything is done it is "?".
    /// </summary>
    public static string Format(int done, int total, TimeSpan elapsed)
    {
        const int width = 30;
        double share = Math.Clamp(done / (double)Math.Max(1, total), 0, 1);
        int filled = (int)Math.Round(share * width);
        string left = done > 0 && done < total ? FormatTime(TimeSpan.FromSeconds(elapsed.TotalSeconds / done * (total - done))) : done >= total ? "0:00" : "?";
        return $"[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} player-levels  {FormatTime(elapsed)} elapsed, {left} left";
    }

    private static string FormatTime(TimeSpan t) => t.TotalHours >= 1 ? $"{(int)t.TotalHours}:{t.Minutes:D2}:{t.Seconds:D2}" : $"{(int)t.TotalMinutes}:{t.Seconds:D2}";

    public void Update(int done, TimeSpan elapsed)
    {
        if (!enabled) return;
        lock (sync)
        {
            if (redraw)
            {
                // Updates within 200 ms of the last drawing are dropped, except the one that
                // completes the total.
                if (last is { } shown && elapsed - shown < TimeSpan.FromMilliseconds(200) && done < total) return;
                last = elapsed;
                to.Write("\r" + Format(done, total, elapsed));
            }
            else if (done * 10 / total != lastTenth)
            {
                // Integer division makes the steps: of 40, 3 done is still tenth 0 and 4 done is
                // tenth 1. A jump across several tenths prints one line.
                lastTenth = done * 10 / total;
                to.WriteLine(Format(done, total, elapsed));
            }
        }
    }

    public void Finish(int done, TimeSpan elapsed)
    {
        if (!enabled) return;
        lock (sync)
        {
            // Ends the redrawn line so that later messages start on a fresh one; in line mode
            // there is nothing to close.
            if (redraw) to.WriteLine("\r" + Format(done, total, elapsed));
        }
    }
}
