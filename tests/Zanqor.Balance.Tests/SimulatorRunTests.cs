/*
 * Runs the whole simulator through Simulation.Run with command-line style arguments and checks the
 * files it leaves behind. Run starts a simulation and fails the test on a non-zero exit code,
 * CheckLevels then reads and checks the CSV files and returns the parsed rows, and
 * CheckGoldAgainstAnalytics compares those rows with the game's own event log. They must be called
 * in that order, as each step needs the result of the one before. xUnit makes a new instance per
 * test, so every test works in its own temp folder, removed by Dispose.
 */
using System.Text.Json;

namespace Zanqor.Balance.Tests;

/// <summary>A fact that runs only when ZANQOR_BALANCE_TEST=1 (it plays the game for several seconds).</summary>
public sealed class LongRunFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit list the test as skipped with this reason, not as passed. The
    /// variable must be exactly 1 in the environment of the process that reads the attribute.
    /// </summary>
    public LongRunFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("ZANQOR_BALANCE_TEST") != "1")
            Skip = "plays 2 players x 10 levels twice; set ZANQOR_BALANCE_TEST=1 to run it";
    }
}

/// <summary>The simulator run for real: worker processes play the game headless.</summary>
public sealed class SimulatorRunTests : IDisposable
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "zanqor-balance-run-" + Guid.NewGuid().ToString("N"));

    public SimulatorRunTests() => Directory.CreateDirectory(temp);

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact]
    public void One_player_through_two_levels_writes_the_columns_and_the_gold_matches_the_payouts()
    {
        var dir = Path.Combine(temp, "out");
        // The level range includes both ends, so 1-2 must give two rows for the player.
        Assert.Equal(0, Run("--levels", "1-2", "--players", "1", "--seed", "3", "--out", dir));
        var rows = CheckLevels(dir, players: 1, from: 1, to: 2);
        CheckGoldAgainstAnalytics(dir, rows, players: 1);
        foreach (var name in new[] { "level-vs-hours", "tries-per-level", "gold-vs-upgrade-cost", "monster-hp-vs-dps" })
        {
            Assert.Equal("svg", System.Xml.Linq.XDocument.Load(Path.Combine(dir, name + ".svg")).Root!.Name.LocalName);
            var png = File.ReadAllBytes(Path.Combine(dir, name + ".png"));
            // Compares just the first four bytes of the PNG signature, which shows the file type
            // but says nothing about the picture.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        }
    }

    [Fact]
    public void A_tables_folder_changes_the_game_without_a_rebuild()
    {
        // Every upgrade ten times dearer: the first level's gold buys nothing.
        var tables = Path.Combine(temp, "tables");
        Directory.CreateDirectory(tables);
        var assets = Zanqor.Engine.ResourceRegistry.FindAssetsFolder()!;
        var json = File.ReadAllText(Path.Combine(assets, "tables", "upgrades.json"));
        // The pattern expects one space after the colon and a whole-number price; a table laid out
        // differently would be copied unchanged and the checks below would fail. A price of 50
        // becomes 500. The folder holds this one table, so the run must also cope with a folder
        // that replaces only some of them.
        File.WriteAllText(Path.Combine(tables, "upgrades.json"), System.Text.RegularExpressions.Regex.Replace(json, "\"price\": (\\d+)", m => $"\"price\": {long.Parse(m.Groups[1].Value) * 10}"));
        var dir = Path.Combine(temp, "dear");
        Assert.Equal(0, Run("--levels", "1-1", "--players", "1", "--seed", "3", "--out", dir, "--tables", tables));
        var row = CheckLevels(dir, players: 1, from: 1, to: 1).Single();
        // Zero spent shows that the new prices reached the game, and the price check below shows
        // the report uses them too.
        Assert.Equal(0, row.GoldSpent);
        Assert.True(row.NextUpgradePrice >= 500, $"next upgrade price {row.NextUpgradePrice}");
    }

    [LongRunFact]
    public void Two_players_through_ten_levels_clear_every_level_and_the_same_seed_gives_the_same_files()
    {
        var a = Path.Combine(temp, "a");
        var b = Path.Combine(temp, "b");
        Assert.Equal(0, Run("--levels", "1-10", "--players", "2", "--seed", "1", "--policy", "cheapest", "--out", a));
        var rows = CheckLevels(a, players: 2, from: 1, to: 10);
        // CheckLevels already asks for a clear in each row; this adds that at least one player has
        // a counted win at each level.
        for (int level = 1; level <= 10; level++)
            Assert.Contains(rows, r => r.Level == level && r.Wins >= 1);
        CheckGoldAgainstAnalytics(a, rows, players: 2);

        // The second run has the same seed but a single job, so the results must not depend on how
        // the work is shared out or on which worker ends first.
        Assert.Equal(0, Run("--levels", "1-10", "--players", "2", "--seed", "1", "--policy", "cheapest", "--out", b, "--jobs", "1"));
        // The files are compared byte by byte, so nothing that varies between runs, such as
        // wall-clock time, may be written to these two.
        foreach (var file in new[] { "levels.csv", "summary.csv" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(a, file)), File.ReadAllBytes(Path.Combine(b, file)));
    }

    /// <summary>
    /// Adds --quiet to the given arguments and captures both streams. A non-zero code fails here
    /// with the error text as the message, so callers only ever get 0 back. The speed line must
    /// appear even in quiet mode.
    /// </summary>
    private static int Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Simulation.Run(args.Append("--quiet").ToArray(), output, error);
        Assert.True(code == 0, error.ToString());
        Assert.Contains("game hours per wall second", output.ToString());
        return code;
    }

    /// <summary>
    /// Checks the form of levels.csv and summary.csv and returns the rows for further checks.
    /// Players are numbered from 0, and both from and to are included.
    /// </summary>
    private static List<LevelRow> CheckLevels(string dir, int players, int from, int to)
    {
        var lines = File.ReadAllLines(Path.Combine(dir, "levels.csv"));
        Assert.Equal(string.Join(',', LevelRow.Columns), lines[0]);
        var rows = lines.Skip(1).Select(LevelRow.Parse).ToList();
        for (int p = 0; p < players; p++)
        {
            var mine = rows.Where(r => r.Player == p).ToList();
            // Compares in file order, so a player's levels must be ascending, without gaps or
            // repeats.
            Assert.Equal(Enumerable.Range(from, to - from + 1), mine.Select(r => r.Level));
            foreach (var r in mine)
            {
                Assert.Equal(r.Tries, r.Wins + r.Losses);
                Assert.Equal(1, r.Cleared);
                Assert.True(r.MonsterHpSum > 0 && r.MountDps > 0 && r.HpMultiplier >= 1, r.ToCsv());
            }
            // Pairs each row with the next one, so hours must strictly grow. With a single level
            // there are no pairs and the check passes.
            Assert.True(mine.Zip(mine.Skip(1)).All(t => t.Second.HoursPlayed > t.First.HoursPlayed));
        }
        var summary = File.ReadAllLines(Path.Combine(dir, "summary.csv"));
        Assert.Equal(string.Join(',', Summary.Columns), summary[0]);
        // One line per level plus the header: levels 1 to 2 give 2 - 1 + 2 = 3 lines.
        Assert.Equal(to - from + 2, summary.Length);
        return rows;
    }

    // Gold earned per player equals the run payouts the game wrote to its analytics lines, and there is one payout a try.
    private static void CheckGoldAgainstAnalytics(string dir, List<LevelRow> rows, int players)
    {
        for (int p = 0; p < players; p++)
        {
            // Every line must be a JSON object with an event property, since GetProperty throws
            // when the name is missing. The gold amount is stored as a string, which is why it is
            // read as text and then parsed.
            var lines = File.ReadAllLines(Path.Combine(Simulation.PlayerDataFolder(dir, p), "analytics.jsonl"));
            var payouts = lines.Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("event").GetString() == "run_payout")
                .Select(e => long.Parse(e.GetProperty("params").GetProperty("gold").GetString()!))
                .ToList();
            var mine = rows.Where(r => r.Player == p).ToList();
            Assert.Equal(mine.Sum(r => r.Tries), payouts.Count);
            Assert.Equal(mine.Sum(r => r.GoldEarned), payouts.Sum());
        }
    }
}
