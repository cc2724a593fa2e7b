/*
 * Measures whole frames of the gameplay scene under a steady, heavy weapon load. Measure boots a
 * fresh headless game, brings it into play with a simulated touch, stops the game's own waves and
 * mount gun, then adds standing monsters and its own weapons. Frame is the unit of work for
 * warm-up and timing alike: it refills the bullets through TopUp and steps the host once. TopUp
 * reads the gun and bullet prefab from fields, so Measure must set both before the first Frame.
 */
using System.Diagnostics;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Explosions;
using Zanqor.Game.Player;
using Zanqor.Game.Weapons;

namespace Zanqor.Bench.Scenarios;

/// <summary>
/// Every weapon at once in the real gameplay scene: 4,000 player bullets in flight (topped up as they
/// leave; ending on their hit, or piercing), two particle guns at full emission, a lingering type-02 zone and the energy-circle
/// mount's orbs, against 300 monsters standing on the field. Times whole frames and counts the bytes.
/// </summary>
public sealed class WeaponsScenario : BenchScenario
{
    public override string Name => "weapons";
    public override string Description => "4,000 bullets, 2 particle guns, a zone and the energy circle x 300 monsters";
    public override int Order => 95;

    public const double GoalMs = 2.0;
    private const int Bullets = 4000, Monsters = 300;

    /// <summary>
    /// Each call builds its own game from scratch, so the rows share no bullets or monsters.
    /// </summary>
    public override IReadOnlyList<BenchRow> Run(BenchSettings settings) => new[]
    {
        Measure(settings, pierce: false), Measure(settings, pierce: true),
        // Where the time goes: the same field with the hits' sparks and damage numbers switched off.
        Measure(settings, pierce: false, hitFeedback: false),
    };

    /// <summary>
    /// Used both as the row's label and as the key by which Summarize tells the comparison row from
    /// those held to the goal.
    /// </summary>
    private const string NoFeedback = "all weapons, no hit sparks or numbers";

    /// <summary>
    /// Two passes put the comparison line after the goal lines, whatever the order of the rows.
    /// </summary>
    public override IEnumerable<string> Summarize(IReadOnlyList<BenchRow> rows)
    {
        foreach (var r in rows)
            if (r.Case != NoFeedback) yield return FrameGoals("weapons, " + r.Case, r, GoalMs);
        foreach (var r in rows)
            if (r.Case == NoFeedback) yield return FormattableString.Invariant($"weapons, {r.Case}: {r.MeanMs:0.000} ms a frame (for comparison: what the hits' sparks and numbers cost)");
    }

    private GunNormalController? _gun;
    private Prefab? _bullet;
    /// <summary>
    /// The fixed seed repeats the same sequence for each new scenario object. It carries on from
    /// one Measure to the next, so the rows draw different positions.
    /// </summary>
    private readonly Random _rng = new(99);

    private void TopUp()
    {
        var pool = GamePools.Get(Constant.poolNameBulletsOfPlayer);
        // Refills only the gap: with 3,940 bullets out, 60 are spawned. The first call spawns the
        // full 4,000, and a full pool spawns none.
        int missing = Bullets - pool.SpawnedCount;
        for (int i = 0; i < missing; i++)
        {
            var pos = new Vector3((float)(_rng.NextDouble() * 5.4 - 2.7), -5f, 0f);
            var go = GamePools.Spawn(Constant.poolNameBulletsOfPlayer, _bullet!, pos, Quaternion.Identity);
            var b = go.GetComponent<BulletController>()!;
            b.Install(_gun!, 3f + (float)_rng.NextDouble() * 3f);
            // Starting at y = -5, a move of 10.5 ends at 5.5, above the highest monster row at
            // 4.5.
            b.MoveBlendableBy(new Vector3(0f, 10.5f, 0f), true);
        }
    }

    private void Frame(HeadlessHost host, GamePlayManager gm)
    {
        // Set before every step, so the mount stays protected even if game code clears the flag
        // during a frame.
        if (gm.Mount != null) gm.Mount.isTemporaryImmortal = true;
        // Runs before the step, so each frame starts with the full bullet count. Its spawning cost
        // is part of the measured frame.
        TopUp();
        host.Step();
    }

    private BenchRow Measure(BenchSettings settings, bool pierce, bool hitFeedback = true)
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
            GameBootstrap.Install(host.Engine, new GameOptions { DataDirectory = dataDir, Headless = true, Mute = true, Level = 1, Seed = 1234 });
            // Chosen after the game is installed and before the scene loads, so that the scene
            // starts with this mount.
            DataManager.Instance.mountData.selectedMountType = MountType.Mount01EnergyCircle;
            host.Engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);
            var gm = GamePlayManager.instance!;
            host.RunUntil(() => gm.zoomInFinished, 600);
            var centre = new Vector2(Screen.Width / 2f, Screen.Height * 0.3f);
            // The press and the 10-pixel drag each get their own step, so the game sees them as
            // separate events. The finger is never lifted, and the wait for the play state is
            // capped at 600.
            Input.PushFingerDown(0, centre);
            host.Step();
            Input.PushFingerMove(0, centre + new Vector2(10, 0));
            host.Step();
            host.RunUntil(() => gm.currentState == GamePlayManager.State.play, 600);
            // With the wave manager inactive and the mount's gun stopped, the load comes from what
            // is set up below. The manager's monster list is still read for the prefab.
            gm.waveManager!.GameObject.SetActive(false);
            gm.Mount?.gunController?.SetUpStopShot();
            var effects = Zanqor.Game.Effects.EffectManager.Instance;
            // Must happen before the warm-up, so that no frame of the comparison row pays for
            // feedback.
            if (!hitFeedback && effects != null)
            {
                effects.showFloatingText = false;
                effects.hitEffectPrefab = null;
            }

            // 300 monsters that stand and never die.
            var kind = gm.waveManager.monsterCollections[0].prefab;
            GamePools.Prewarm(Constant.poolNameMonster, kind, Monsters);
            for (int i = 0; i < Monsters; i++)
            {
                var at = new Vector3((float)(_rng.NextDouble() * 5.2 - 2.6), (float)(_rng.NextDouble() * 9.0 - 4.5), 0f);
                var go = GamePools.Spawn(Constant.poolNameMonster, kind, at, Quaternion.Identity);
                var e = go.GetComponent<EnemyController>()!;
                // A quarter of the int range outlasts the hits of damage 1 and can still be
                // multiplied by four without overflow.
                e.Install(int.MaxValue / 4, 1, false, 0);
                e.Run();
                // Position and speed are set last, so they override whatever Install and Run left
                // and the monster stays put.
                e.Transform.Position = at;
                e.moveSpeed = 0f;
            }

            // The bullets' gun: as the mount fires (a bullet ends on its hit and a fresh one leaves the
            // bottom), or piercing, so a bullet flies its whole range through the crowd.
            var gunGo = new GameObject("BenchGun");
            _gun = gunGo.AddComponent<GunNormalController>();
            _bullet = WeaponTemplates.Bullet();
            // The gun's values are filled in before Install, the same order the particle guns and
            // the launcher follow.
            _gun.gunValueDetail.bulletPrefab = _bullet;
            _gun.gunValueDetail.damage = 1f;
            _gun.gunValueDetail.atkSpeed = 1f;
            _gun.gunValueDetail.canPierce = pierce;
            _gun.Install(gm.Mount);
            // Prewarming prepares the pool for the full count during set-up, ahead of the mass
            // spawn in the first Frame.
            GamePools.Prewarm(Constant.poolNameBulletsOfPlayer, _bullet, Bullets);

            for (int k = 0; k < 2; k++)
            {
                var holder = new GameObject("ParticleGun" + k);
                holder.Transform.Position = new Vector3(k == 0 ? -1.2f : 1.2f, -4f, 0f);
                var pg = ParticleGunTemplates.BurstGun(holder.Transform, 2);
                pg.gunValueDetail.atkSpeed = 10f;
                pg.gunValueDetail.damage = 1f;
                pg.numGunActive = 2;
                pg.numBulletPerShot = 9;
                pg.Install(gm.Mount);
                pg.SetUpShot();
            }

            var launcherGo = new GameObject("ZoneLauncher");
            var launcher = launcherGo.AddComponent<ExplosionLauncherController>();
            launcher.gunValueDetail.bulletPrefab = ExplosionTemplates.Zone(100000f);
            launcher.gunValueDetail.atkSpeed = 1f;
            launcher.gunValueDetail.damage = 1f;
            launcher.numberOfShot = 1;
            launcher.rangeShot = 0f;
            launcher.Install(gm.Mount);
            launcher.SetUpShot();

            // The first of these frames spawns all 4,000 bullets, so that burst stays out of the
            // samples as long as there is at least one warm-up frame.
            for (int i = 0; i < settings.WarmupFrames; i++) Frame(host, gm);
            var frames = new Sampler(settings.MeasuredFrames);
            GC.Collect();
            // Finalizers can release further objects, so a second collection follows. This clears
            // set-up garbage that might otherwise trigger a collection in a timed frame.
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < settings.MeasuredFrames; f++)
            {
                long start = Stopwatch.GetTimestamp();
                Frame(host, gm);
                frames.AddTicks(Stopwatch.GetTimestamp() - start);
            }
            // Averages the allocations of this thread alone over the timed frames, top-ups
            // included.
            double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / settings.MeasuredFrames;
            // Counted after timing ends, so the scene search adds nothing to the frame times or
            // bytes.
            int particles = 0;
            foreach (var ps in GameObject.FindObjectsOfType<ParticleSystem>()) particles += ps.ParticleCount;
            string note = FormattableString.Invariant($"{GamePools.SpawnedCount(Constant.poolNameBulletsOfPlayer)} bullets, {particles} particles, {gm.enemyContainer!.listEnemies.Count} monsters");
            // Switched-off feedback decides the label first, whatever pierce is, because Summarize
            // sorts rows by that text.
            string label = !hitFeedback ? NoFeedback : pierce ? "all weapons, piercing bullets" : "all weapons";
            return new BenchRow(Name, label, "frame", frames.Count, frames.Mean, frames.Percentile(0.99), frames.Max, bytes, note);
        }
        finally
        {
            // Waits for pending saves, since they use the folder about to be deleted. This runs
            // even when the measurement throws.
            DataManager.WaitForBackgroundSaves();
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }
}
