using System.Diagnostics;
using Zanqor.Engine;
using Zanqor.Game.Enemies;
using Zanqor.Game.Waves;

namespace Zanqor.Bench.Scenarios;

/// <summary>
/// Making a level from the map level, as a run's start delay does: one generation per sample at a
/// normal level, a high one and the highest the game makes. The time should grow with the monsters
/// a level holds (about 0.6 a level), not with the square of the level.
/// </summary>
public sealed class WaveGenerationScenario : BenchScenario
{
    public override string Name => "waves";
    public override string Description => "level generation at map levels 10, 10,000 and the highest (alloc: bytes per generation)";
    public override int Order => 60;

    private static readonly int[] Levels = { 10, 10_000, WaveManager.MaxMapLevel };

    public override IReadOnlyList<BenchRow> Run(BenchSettings settings)
    {
        var host = new HeadlessHost(seed: 3);
        var rows = new List<BenchRow>();
        var wm = new WaveManager();
        for (int i = 0; i < 5; i++)
            wm.monsterCollections.Add(new MonsterTemplate(new Prefab("bench" + i, static () => new GameObject()), EnemyController.TypeEnemy.Monster00Normal + i));
        foreach (int level in Levels)
        {
            int samples = settings.Quick ? 5 : level >= 10_000 ? 20 : 200;
            var input = new WaveGenerationInput { mapLevel = level, fireRateUpgradeLevel = 1, firePowerUpgradeLevel = 1, mountFirePowerUpgradeLevel = 1, mountStrengthUpgradeLevel = 1 };
            wm.Install(input);
            var times = new Sampler(samples);
            long bytes = 0;
            int records = 0;
            for (int s = 0; s < samples; s++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                wm.Install(input);
                times.AddTicks(Stopwatch.GetTimestamp() - start);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                records = 0;
                foreach (var w in wm.waveInfos) records += w.monsterInfos.Count;
            }
            rows.Add(new BenchRow(Name, FormattableString.Invariant($"level {level:N0}"), "generation", times.Count, times.Mean,
                times.Percentile(0.99), times.Max, (double)bytes / samples, FormattableString.Invariant($"{records:N0} spawn records")));
        }
        GC.KeepAlive(host);
        return rows;
    }
}
