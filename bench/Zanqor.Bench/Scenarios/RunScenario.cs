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
/// The densest moment of a run in the real gameplay scene, played as the game plays it: every monster
/// of the level's three waves on the field at once, the big ones already split into their children,
/// the mount firing at the given upgrade level. Monsters die, split and pay out as in a run and are not
/// replaced; they and their bullets hit the mount, which is given hit points enough to live through
/// the measured frames (every hit still runs the mount's hit path). Level 100 with upgrades at 50
/// against level 1 as the baseline; with the gold and score labels hidden as well, to show what the
/// counters cost.
/// </summary>
public sealed class RunScenario : BenchScenario
{
    public override string Name => "run";
    public override string Description => "a run's densest moment: all waves and children on the field, mount firing";
    public override int Order => 90;

    public const double GoalMs = 2.0;

    public override IReadOnlyList<BenchRow> Run(BenchSettings settings) => new[]
    {
        Measure(settings, 1, 1, hideLabels: false),
        Measure(settings, 100, 50, hideLabels: false),
        Measure(settings, 1, 1, hideLabels: true),
        Measure(settings, 100, 50, hideLabels: true),
        Measure(settings, 100, 50, hideLabels: false, withPowerUps: true),
    };

    public override IEnumerable<string> Summarize(IReadOnlyList<BenchRow> rows)
    {
        foreach (var r in rows)
            if (r.Case.StartsWith("level 100", StringComparison.Ordinal))
                yield return FrameGoals("run, " + r.Case, r, GoalMs);
    }

    private int target;
    private float mountHpSeen;
    private int mountHits;

    // Hit points enough for the mount to outlive every hit of the measured frames.
    private const float SturdyMount = 1_000_000f;
    private bool powerUps;
    private int frameIndex;

    // One frame of the field as the game plays it; the mount's hits are counted from its hit points.
    private void Frame(HeadlessHost host, GamePlayManager gm)
    {
        if (powerUps) PowerUpFrame(gm);
        host.Step();
        var mount = gm.Mount;
        if (mount == null) return;
        if (mount.hp < mountHpSeen) mountHits += (int)MathF.Round(mountHpSeen - mount.hp);
        mountHpSeen = mount.hp;
    }

    // The support craft and the fire-rate boost kept running (a repeat only restarts the countdown),
    // and a power-up dropped every tenth frame, so items, pick-up flashes and the row's cells are busy too.
    private void PowerUpFrame(GamePlayManager gm)
    {
        var mount = gm.Mount;
        if (mount == null) return;
        frameIndex++;
        if (frameIndex % 30 == 1)
        {
            mount.AddPowerUp(Zanqor.Game.Items.PowerUpType.CallSupport);
            mount.AddPowerUp(Zanqor.Game.Items.PowerUpType.CoinBonus);
        }
        var im = gm.itemManager;
        if (im != null && frameIndex % 10 == 0 && im.powerUpDropWeights.Count > 0)
        {
            var entry = im.powerUpDropWeights[frameIndex / 10 % im.powerUpDropWeights.Count];
            if (entry.type != Zanqor.Game.Items.PowerUpType.FireRateUp && entry.prefab != null)
                im.CreatePowerUp(entry.prefab, new Vector3(((frameIndex / 10) % 9 - 4) * 0.5f, 3f, 0f));
        }
    }

    private BenchRow Measure(BenchSettings settings, int level, int upgradeLevel, bool hideLabels, bool withPowerUps = false)
    {
        powerUps = withPowerUps;
        frameIndex = 0;
        var dataDir = Path.Combine(Path.GetTempPath(), "zanqor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            Zanqor.Game.Services.GameServices.Reset();
            DataManager.Instance = null!;
            AutoLoadSingleTonObjects1.ResetForTests();
            ApplicationManager.ResetForTests();
            GameInformation.SetInstance(null);
            target = 0;
            mountHits = 0;

            var host = new HeadlessHost(1234);
            var options = new GameOptions { DataDirectory = dataDir, Headless = true, Mute = true, Level = level, Seed = 1234 };
            GameBootstrap.Install(host.Engine, options);
            var record = DataManager.Instance;
            record.fireRateUpgradeData.level = upgradeLevel;
            record.firePowerUpgradeData.level = upgradeLevel;
            host.Engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
            var gm = GamePlayManager.instance!;
            host.RunUntil(() => gm.zoomInFinished, 600);
            var centre = new Vector2(Screen.Width / 2f, Screen.Height * 0.3f);
            Input.PushFingerDown(0, centre);
            host.Step();
            Input.PushFingerMove(0, centre + new Vector2(10, 0));
            host.Step();

            // The flow generates the level after its start delay; the playback is then held and the
            // whole level put out at once, the big monsters split into their children.
            var wm = gm.waveManager!;
            host.RunUntil(() => wm.totalMonster > 0, 1200);
            if (gm.Mount != null) gm.Mount.hp = mountHpSeen = SturdyMount;
            wm.StopAllRoutines();
            var all = new List<EnemyController>();
            foreach (var wave in wm.waveInfos)
                foreach (var r in wave.monsterInfos)
                {
                    var go = GamePools.Spawn(Constant.poolNameMonster, r.prefab.prefab, Vector3.Zero, Quaternion.Identity);
                    var e = go.GetComponent<EnemyController>()!;
                    e.Install(r.hp, r.size, r.isBoss, 0);
                    e.Run();
                    all.Add(e);
                }
            for (int i = 0; i < 60; i++) Frame(host, gm);
            foreach (var e in all)
            {
                if (e.size >= 3 || !e.isInstalled || e.state == CharacterController.State.die) continue;
                e.canBeDamaged = true;
                e.ApplyHit(e.hp);
            }
            if (hideLabels) gm.collectInfo?.GameObject.SetActive(false);

            target = gm.enemyContainer!.listEnemies.Count;
            // Children of the deaths to come need copies: give each kind spare ones up front.
            foreach (var t in wm.monsterCollections) GamePools.Prewarm(Constant.poolNameMonster, t.prefab, 40);
            // Copies made ahead wake (and start) on their first spawn: wake every spare once, far below
            // the field, so that the measured frames do not pay for first wakes.
            var spares = new List<GameObject>();
            foreach (var t in wm.monsterCollections)
            {
                int idle = GamePools.Get(Constant.poolNameMonster).GetPrefabPool(t.prefab).IdleCount;
                for (int i = 0; i < idle; i++)
                    spares.Add(GamePools.Spawn(Constant.poolNameMonster, t.prefab, new Vector3(0f, -100f, 0f), Quaternion.Identity));
            }
            host.Step();
            // The effects' and items' copies made ahead likewise (blasts, sparks, numbers, power-up items).
            foreach (var poolName in new[] { Constant.poolNameEffect, Constant.poolNameFloatingText, Constant.poolNameItem })
            {
                var pool = GamePools.Get(poolName);
                foreach (var pp in pool.PrefabPools.ToArray())
                {
                    int idle = pp.IdleCount;
                    for (int i = 0; i < idle; i++)
                        spares.Add(pool.Spawn(pp.Prefab, new Vector3(0f, -100f, 0f), Quaternion.Identity));
                }
            }
            host.Step();
            foreach (var go in spares) GamePools.Despawn(go);
            for (int i = 0; i < settings.WarmupFrames; i++) Frame(host, gm);
            int hitsBefore = mountHits;
            long killsBefore = gm.collectionInfo.KillRecords.Sum(k => (long)Math.Max(0, k.kills));

            var frames = new Sampler(settings.MeasuredFrames);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < settings.MeasuredFrames; f++)
            {
                long start = Stopwatch.GetTimestamp();
                Frame(host, gm);
                frames.AddTicks(Stopwatch.GetTimestamp() - start);
            }
            double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / settings.MeasuredFrames;
            long kills = gm.collectionInfo.KillRecords.Sum(k => (long)Math.Max(0, k.kills)) - killsBefore;
            string note = FormattableString.Invariant(
                $"{target} monsters at the start, {gm.enemyContainer.listEnemies.Count} at the end; measured: {kills} kills, {mountHits - hitsBefore} hits on the mount");
            string label = FormattableString.Invariant($"level {level}, upgrades {upgradeLevel}{(hideLabels ? ", labels hidden" : "")}{(withPowerUps ? ", drops, support craft, effects" : "")}");
            if (withPowerUps)
                note += FormattableString.Invariant($", {Zanqor.Game.Effects.EffectManager.Instance?.effectsCreated ?? 0} effects, {Zanqor.Game.Effects.EffectManager.Instance?.floatingTextsShown ?? 0} numbers, {Zanqor.Game.Effects.EffectManager.Instance?.gridPushes ?? 0} grid pushes, {gm.itemManager?.itemsDropped ?? 0} items");
            return new BenchRow(Name, label, "frame", frames.Count, frames.Mean, frames.Percentile(0.99), frames.Max, bytes, note);
        }
        finally
        {
            DataManager.WaitForBackgroundSaves();
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }
}
