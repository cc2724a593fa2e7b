using System.Diagnostics;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Waves;

namespace Zanqor.Bench.Scenarios;

/// <summary>
/// The densest level-100 field in the real gameplay scene with every monster carrying a slow, a poison
/// and a burn, and three in ten of them healers or shooters (healing and budding as they do in play);
/// the mount fires and killed monsters are replaced, already afflicted, so the crowd stays as thick.
/// </summary>
public sealed class MonsterEffectsScenario : BenchScenario
{
    public override string Name => "monster-effects";
    public override string Description => "level-100 densest field, every monster slowed, poisoned and burned, 30 % healers or shooters";
    public override int Order => 91;

    public const double GoalMs = 2.0;

    public override IReadOnlyList<BenchRow> Run(BenchSettings settings) => new[] { Measure(settings) };

    public override IEnumerable<string> Summarize(IReadOnlyList<BenchRow> rows)
    {
        foreach (var r in rows)
            yield return FrameGoals("monster-effects", r, GoalMs);
    }

    private int target, next;
    private readonly List<(MonsterTemplate template, int hp, int size)> spawns = new();

    private static void Afflict(EnemyController e)
    {
        // Long effects, renewed as monsters come: the per-frame cost of carrying them is what is measured.
        e.SetUpSlow(1e6f, 40f);
        e.SetUpPoison(null, 1e6f, 0.5f);
        e.SetUpBurned(1e6f, 10f);
    }

    private static void Spawn(MonsterTemplate t, int hp, int size, Vector3 at)
    {
        var go = GamePools.Spawn(Constant.poolNameMonster, t.prefab, at, Quaternion.Identity);
        var e = go.GetComponent<EnemyController>()!;
        e.Install(hp, size, false, 0);
        e.numberOfChildSpawnedWhenDie = (0, 0);
        e.Run();
        e.Transform.Position = at;
        e.canBeDamaged = true;
        Afflict(e);
    }

    private void Frame(HeadlessHost host, GamePlayManager gm)
    {
        if (gm.Mount != null) gm.Mount.isTemporaryImmortal = true;
        var list = gm.enemyContainer!.listEnemies;
        while (spawns.Count > 0 && list.Count < target)
        {
            var (t, hp, size) = spawns[next++ % spawns.Count];
            Spawn(t, hp, size, new Vector3(-2.4f + next % 10 * 0.5f, 4.5f - next / 10 % 12 * 0.6f, 0f));
        }
        host.Step();
    }

    private BenchRow Measure(BenchSettings settings)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zanqor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            Zanqor.Game.Services.GameServices.Reset();
            DataManager.Instance = null!;
            AutoLoadSingleTonObjects1.ResetForTests();
            ApplicationManager.ResetForTests();
            GameInformation.SetInstance(null);
            spawns.Clear();
            next = 0;

            var host = new HeadlessHost(4321);
            GameBootstrap.Install(host.Engine, new GameOptions { DataDirectory = dataDir, Headless = true, Mute = true, Level = 100, Seed = 4321 });
            DataManager.Instance.fireRateUpgradeData.level = 50;
            DataManager.Instance.firePowerUpgradeData.level = 50;
            host.Engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
            var gm = GamePlayManager.instance!;
            host.RunUntil(() => gm.zoomInFinished, 600);
            var centre = new Vector2(Screen.Width / 2f, Screen.Height * 0.3f);
            Input.PushFingerDown(0, centre);
            host.Step();
            Input.PushFingerMove(0, centre + new Vector2(10, 0));
            host.Step();

            var wm = gm.waveManager!;
            host.RunUntil(() => wm.totalMonster > 0, 1200);
            wm.StopAllRoutines();
            // The whole level at once, each big monster as the children it would split into.
            var healer = wm.monsterCollections.First(t => t.type == EnemyController.TypeEnemy.Monster01Healer);
            var shooter = wm.monsterCollections.First(t => t.type == EnemyController.TypeEnemy.Monster03Shooter);
            var others = wm.monsterCollections.Where(t => t != healer && t != shooter).ToArray();
            int n = 0;
            foreach (var wave in wm.waveInfos)
                foreach (var r in wave.monsterInfos)
                {
                    int pieces = r.size >= 3 ? 1 : 1 << (3 - r.size);
                    int hp = Math.Max(1, r.hp >> (3 - Math.Min(3, r.size)));
                    for (int p = 0; p < pieces; p++, n++)
                    {
                        // Three in ten are healers or shooters, the rest the other kinds in turn, all of the smallest
                        // size as the split of the level leaves them (so the share stays three in ten: none buds).
                        if (n % 10 < 3) spawns.Add((n % 2 == 0 ? healer : shooter, hp, 3));
                        else spawns.Add((others[n % others.Length], hp, 3));
                    }
                }
            target = spawns.Count;
            foreach (var t in wm.monsterCollections) GamePools.Prewarm(Constant.poolNameMonster, t.prefab, target);
            var woken = new List<GameObject>();
            foreach (var t in wm.monsterCollections)
            {
                int idle = GamePools.Get(Constant.poolNameMonster).GetPrefabPool(t.prefab).IdleCount;
                for (int i = 0; i < idle; i++) woken.Add(GamePools.Spawn(Constant.poolNameMonster, t.prefab, new Vector3(0f, -100f, 0f), Quaternion.Identity));
            }
            host.Step();
            foreach (var go in woken) GamePools.Despawn(go);
            // Long enough for the coin and effect pools to reach the size the steady stream of kills needs.
            for (int i = 0; i < settings.WarmupFrames * 4; i++) Frame(host, gm);

            var frames = new Sampler(settings.MeasuredFrames);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < settings.MeasuredFrames; f++)
            {
                long start = Stopwatch.GetTimestamp();
                Frame(host, gm);
                frames.AddTicks(Stopwatch.GetTimestamp() - start);
            }
            double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / settings.MeasuredFrames;
            var list = gm.enemyContainer!.listEnemies;
            int afflicted = list.Count(e => e.isSlow && e.isPoisoned && e.isBurned);
            int special = list.Count(e => e.type is EnemyController.TypeEnemy.Monster01Healer or EnemyController.TypeEnemy.Monster03Shooter);
            string note = FormattableString.Invariant($"{list.Count} monsters ({afflicted} afflicted, {special} healers or shooters)");
            return new BenchRow(Name, "level 100, upgrades 50", "frame", frames.Count, frames.Mean, frames.Percentile(0.99), frames.Max, bytes, note);
        }
        finally
        {
            DataManager.WaitForBackgroundSaves();
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }
}
