using System.Diagnostics;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;

namespace Zanqor.Bench;

/// <summary>
/// The densest moment of a run: every monster of the level's three waves on the field at once, the
/// big ones already split into their children, the mount firing at a given upgrade level. Reports the
/// simulated time per frame and the bytes allocated per frame after warm-up.
/// </summary>
public static class RunScenario
{
    public const int WarmUpFrames = 240, MeasuredFrames = 600;

    public readonly record struct Result(int Level, int UpgradeLevel, bool LabelsHidden, int Monsters, double MsPerFrame, double BytesPerFrame);

    public static int RunAll()
    {
        var results = new List<Result> { Measure(1, 1), Measure(100, 50), Measure(1, 1, hideLabels: true), Measure(100, 50, hideLabels: true) };
        Console.WriteLine($"scenario: densest moment of a run (headless, one core, {MeasuredFrames} frames after {WarmUpFrames} of warm-up)");
        Console.WriteLine("| level | upgrades | counter labels | monsters on field | ms / frame | bytes / frame |");
        Console.WriteLine("|------:|---------:|:---------------|------------------:|-----------:|--------------:|");
        foreach (var r in results)
            Console.WriteLine(FormattableString.Invariant($"| {r.Level,5} | {r.UpgradeLevel,8} | {(r.LabelsHidden ? "hidden" : "shown"),-14} | {r.Monsters,17} | {r.MsPerFrame,10:0.000} | {r.BytesPerFrame,13:0.0} |"));
        return 0;
    }

    private static int target, next;
    private static readonly List<Zanqor.Game.Waves.WaveManager.SpawnedMonsterInfo> records = new();

    // One frame of the dense field: the mount is kept out of harm's way and killed monsters are
    // replaced from the level's records, so the crowd stays as thick as it was.
    private static void Frame(HeadlessHost host, GamePlayManager gm)
    {
        gm.Mount!.isTemporaryImmortal = true;
        var list = gm.enemyContainer!.listEnemies;
        while (records.Count > 0 && list.Count < target)
        {
            var r = records[next++ % records.Count];
            var go = GamePools.Spawn(PoolNames.Monsters, r.prefab.prefab, Vector3.Zero, Quaternion.Identity);
            var e = go.GetComponent<EnemyController>()!;
            e.Install(r.hp, r.size, r.isBoss, 0);
            e.numberOfChildSpawnedWhenDie = (0, 0);
            e.Run();
        }
        host.Step();
    }

    public static Result Measure(int level, int upgradeLevel, bool hideLabels = false)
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

            // Put the whole level on the field at once, the big monsters split into their children.
            var wm = gm.waveManager!;
            // Let the flow generate the level after its start delay, then hold the playback: the bench
            // puts every monster out itself.
            host.RunUntil(() => wm.totalMonster > 0, 1200);
            wm.StopAllRoutines();
            var all = new List<EnemyController>();
            foreach (var wave in wm.waveInfos)
                foreach (var r in wave.monsterInfos)
                {
                    var go = GamePools.Spawn(PoolNames.Monsters, r.prefab.prefab, Vector3.Zero, Quaternion.Identity);
                    var e = go.GetComponent<EnemyController>()!;
                    e.Install(r.hp, r.size, r.isBoss, 0);
                    e.Run();
                    all.Add(e);
                }
            for (int i = 0; i < 60; i++) { gm.Mount!.isTemporaryImmortal = true; host.Step(); }
            foreach (var e in all)
            {
                if (e.size >= 3) continue;
                e.canBeDamaged = true;
                e.ApplyHit(e.hp);
            }
            // Big children keep the crowd dense: they do not split again while measured.
            foreach (var e in gm.enemyContainer!.listEnemies) e.numberOfChildSpawnedWhenDie = (0, 0);

            // The mount takes no hits here: the moment is measured, not the end of the run.
            target = 0;
            records.Clear();
            for (int i = 0; i < WarmUpFrames; i++) Frame(host, gm);
            // The counter labels build a new string whenever gold or score changes; with them hidden the
            // rest of the frame is measured on its own.
            if (hideLabels) gm.collectInfo?.GameObject.SetActive(false);
            int monsters = gm.enemyContainer.listEnemies.Count;
            target = monsters;
            records.Clear();
            foreach (var wave in wm.waveInfos) records.AddRange(wave.monsterInfos);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < MeasuredFrames; i++) Frame(host, gm);
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            return new Result(level, upgradeLevel, hideLabels, Math.Max(monsters, gm.enemyContainer.listEnemies.Count),
                watch.Elapsed.TotalMilliseconds / MeasuredFrames, (double)bytes / MeasuredFrames);
        }
        finally
        {
            DataManager.WaitForBackgroundSaves();
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }
}
