/*
 * Times a gun's nearest-monster search in the loaded gameplay scene at three crowd sizes and turns
 * the results into report lines. Each measurement resets the game's static state, boots a headless
 * game on its own temporary data folder, lays monsters out on a grid, then times batches of
 * searches from one finder. Run fixes the row order, and Summarize relies on it when it works out
 * the cost per monster.
 */
using System.Diagnostics;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Targeting;

namespace Zanqor.Bench.Scenarios;

/// <summary>
/// One nearest-monster query of a gun's target search over 100, 300 and 1,000 monsters on the field of
/// the real gameplay scene; the cost should grow in step with the number of monsters.
/// </summary>
public sealed class TargetingScenario : BenchScenario
{
    public override string Name => "targeting";
    public override string Description => "FindTarget (nearest monster on the field) over a crowd of monsters";
    public override int Order => 92;

    public const double GoalMicroseconds = 20.0;

    public override IReadOnlyList<BenchRow> Run(BenchSettings settings)
    {
        var rows = new List<BenchRow>();
        // A first pass compiles the search, so the rows compare the search and not the compiler.
        Measure(settings, 100);
        foreach (int count in new[] { 100, 300, 1000 }) rows.Add(Measure(settings, count));
        return rows;
    }

    public override IEnumerable<string> Summarize(IReadOnlyList<BenchRow> rows)
    {
        foreach (var r in rows)
        {
            double us = r.MeanMs * 1000.0;
            // The trailing space ties the goal to the "300 monsters" label that Measure builds;
            // other rows print no goal.
            string goal = r.Case.StartsWith("300 ", StringComparison.Ordinal)
                ? FormattableString.Invariant($" (goal under {GoalMicroseconds} µs: {(us < GoalMicroseconds ? "met" : "missed")})") : "";
            yield return FormattableString.Invariant($"targeting, {r.Case}: {us:0.00} µs a query{goal}, {r.BytesPerFrame:0.0} bytes a query");
        }
        if (rows.Count >= 2)
        {
            // The divisors are the crowd sizes of the first and last rows, so they must change
            // along with the counts in Run. For example, 0.002 ms at 100 monsters is 0.00002 ms
            // each, printed as 20.0 ns.
            double perMonsterLow = rows[0].MeanMs / 100.0, perMonsterHigh = rows[^1].MeanMs / 1000.0;
            yield return FormattableString.Invariant($"targeting: {perMonsterLow * 1e6:0.0} ns a monster at 100, {perMonsterHigh * 1e6:0.0} ns a monster at 1,000 (linear when these are alike)");
        }
    }

    private static BenchRow Measure(BenchSettings settings, int count)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zanqor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            // Measure runs several times in one process, so static state left by the previous game
            // is cleared before a new one is installed.
            Zanqor.Game.Services.GameServices.Reset();
            DataManager.Instance = null!;
            AutoLoadSingleTonObjects1.ResetForTests();
            ApplicationManager.ResetForTests();
            GameInformation.SetInstance(null);
            var host = new HeadlessHost(99);
            GameBootstrap.Install(host.Engine, new GameOptions { DataDirectory = dataDir, Headless = true, Mute = true, Seed = 99 });
            host.Engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
            host.Run(120);
            var gm = GamePlayManager.instance!;
            var template = gm.waveManager!.monsterCollections[0];
            for (int i = 0; i < count; i++)
            {
                // Fills 25 columns by 40 rows, so 1,000 monsters each get their own spot. For i =
                // 999, column 24 and row 39 give x = 2.3 and y = -4.08.
                var at = new Vector3(-2.5f + i % 25 * 0.2f, 4.5f - i / 25 % 40 * 0.22f, 0f);
                var go = GamePools.Spawn(Constant.poolNameMonster, template.prefab, at, Quaternion.Identity);
                var e = go.GetComponent<EnemyController>()!;
                e.Install(1000, 3, false, 0);
                // Set again after Install, so the grid position holds whatever Install did to the
                // transform.
                e.Transform.Position = at;
            }
            var finder = new GameObject("Finder").AddComponent<FindTargetController>();
            finder.Transform.Position = new Vector3(0f, -4f, 0f);
            int queries = settings.Quick ? 2000 : 20000;
            for (int i = 0; i < queries / 2; i++) finder.FindTarget();
            var samples = new Sampler(queries / 100);
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            GameObject? found = null;
            for (int batch = 0; batch < queries / 100; batch++)
            {
                long start = Stopwatch.GetTimestamp();
                // A single query is short next to the clock's resolution, so 100 are timed
                // together. The percentile and maximum therefore describe batch means, not single
                // queries.
                for (int q = 0; q < 100; q++) found = finder.FindTarget();
                // One sample is the mean of 100 queries.
                samples.AddTicks((Stopwatch.GetTimestamp() - start) / 100);
            }
            double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / queries;
            string note = FormattableString.Invariant($"{gm.enemyContainer!.listEnemies.Count} monsters listed, found {(found != null ? "one" : "none")}");
            return new BenchRow("targeting", FormattableString.Invariant($"{count} monsters"), "query", samples.Count, samples.Mean, samples.Percentile(0.99), samples.Max, bytes, note);
        }
        finally
        {
            // Saves must finish before their folder is deleted. A failed delete is ignored, so it
            // can't replace the measurement's result.
            DataManager.WaitForBackgroundSaves();
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }
}
