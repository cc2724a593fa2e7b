/*
 * Fires each kind of gun in a simulated run and checks the number, angles, order and timing of its
 * bullets. A test sets the gun's fields, attaches its listeners, calls SetUpShot and then advances
 * the host, since shots come only as time passes. Later tests hold the guns to the pause, the end
 * of the run and settings that could divide by zero. The second class covers what a bullet does by
 * itself: finding a new target and showing hit effects.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Weapons;

public class FiringPatternTests
{
    /// <summary>
    /// Rounding can lift an angle such as 359.998 to 360, and the last remainder turns that back
    /// into 0. A bullet at minus 15 degrees reads as 345.
    /// </summary>
    private static float Angle(BulletController b) => MathF.Round(Targets.Wrap360(b.Transform.EulerZ), 2) % 360f;

    /// <summary>
    /// Call it before SetUpShot, or the first bullets are missed. It assigns onBulletCreated and so
    /// replaces a listener set earlier. The list holds the bullets themselves, not copies, so a
    /// later read sees their state at that moment.
    /// </summary>
    private static List<BulletController> Record(GunController gun)
    {
        var list = new List<BulletController>();
        gun.onBulletCreated = b => list.Add(b);
        return list;
    }

    [Fact]
    public void Three_shots_of_two_waves_fire_six_waves_then_the_gun_stops_itself()
    {
        using var s = new WeaponScene();
        var gun = s.Gun<GunNormalController>(new Vector3(0, -2, 0), 5f, g =>
        {
            g.numberOfShot = 3; g.numWavePerShot = 2; g.numerOfBulletPerWave = 2; g.timeDelayForEachWave = 0.05f;
        });
        var bullets = Record(gun);
        int shots = 0;
        gun.onStartShotAWave = () => shots++;
        gun.SetUpShot();
        s.Host.RunSeconds(3f);
        // The event comes once per shot, not per wave: 3 shots, while the bullets number 3 x 2
        // waves x 2 = 12.
        Assert.Equal(3, shots);
        Assert.Equal(12, bullets.Count);
        Assert.Equal(IGunController.State.None, gun.state);
        // They flew their range and went back to the pool.
        Assert.Equal(0, s.Spawned());
    }

    [Fact]
    public void A_spiral_sweeps_its_five_angles_then_sweeps_back()
    {
        using var s = new WeaponScene();
        var gun = s.Gun<GunSpiralController>(new Vector3(0, -2, 0), 2f, g =>
        {
            // Five bullets spread over 90 degrees leave four gaps of 90 / 4 = 22.5. The direction
            // flips after each sweep, and the way back starts on the end angle, so 90 comes twice.
            g.numerOfBulletPerWave = 5; g.angleZ = 90f; g.degreeStart = 0f; g.dTimeRotate = 0f;
            g.styteRotate = GunSpiralController.StyteRotate.counter_Clockwise; g.shotChangeStyleRotate = true;
        });
        var bullets = Record(gun);
        gun.SetUpShot();
        Assert.True(s.Host.RunUntil(() => bullets.Count >= 10, 300));
        var angles = bullets.Take(10).Select(Angle).ToArray();
        Assert.Equal(new[] { 0f, 22.5f, 45f, 67.5f, 90f, 90f, 67.5f, 45f, 22.5f, 0f }, angles);
    }

    [Fact]
    public void A_fan_of_three_at_fifteen_degrees_fires_at_15_0_and_minus_15()
    {
        using var s = new WeaponScene();
        var gun = s.Gun<GunSpreadController>(new Vector3(0, -2, 0), 2f, g => { g.numerOfBulletPerWave = 3; g.dDegree = 15f; });
        var bullets = Record(gun);
        gun.SetUpShot();
        s.Host.Run(3);
        // The fan is centred on the gun's own direction and is fired from the positive side down,
        // so minus 15 comes last, as 345.
        Assert.Equal(new[] { 15f, 0f, 345f }, bullets.Select(Angle).ToArray());
    }

    [Fact]
    public void A_sweep_of_three_steps_runs_back_repeating_its_end_angle()
    {
        using var s = new WeaponScene();
        var gun = s.Gun<GunNormalAutoRotateController>(new Vector3(0, -2, 0), 20f, g =>
        {
            // Three steps over 60 degrees are 60 / (3 - 1) = 30 apart. Seven bullets are enough to
            // see both ends repeated: 60 at the first turn and 0 at the second.
            g.numBulletInARound = 3; g.angleZ = 60f; g.degreeStart = 0f; g.shotChangeStyleRotate = true;
        });
        var bullets = Record(gun);
        gun.SetUpShot();
        Assert.True(s.Host.RunUntil(() => bullets.Count >= 7, 600));
        Assert.Equal(new[] { 0f, 30f, 60f, 60f, 30f, 0f, 0f }, bullets.Take(7).Select(Angle).ToArray());
    }

    [Fact]
    public void A_homing_volley_without_targets_fires_nothing_and_looks_again_every_physics_step()
    {
        using var s = new WeaponScene();
        // The finder starts without a target, and its Searches counter shows how often the gun
        // asks.
        var finder = new FixedFinder();
        var gun = s.Gun<GunPursueController>(new Vector3(0, -2, 0), 1f, g =>
        {
            g.numerOfBulletPerWave = 1; g.findTargetController = finder;
            g.gunValueDetail.bulletPrefab = Zanqor.Game.Content.WeaponTemplates.HomingBullet();
        });
        var bullets = Record(gun);
        gun.SetUpShot();
        s.Host.Run(2);
        // The baseline is taken after two steps, so the searches made while the gun starts are
        // left out. The second that follows must add 24 to 26, about one every 0.04 s.
        int before = finder.Searches;
        s.Host.RunSeconds(1f);
        // 50 physics steps a second: a search at every one of them, and nothing fired.
        Assert.InRange(finder.Searches - before, 24, 26);
        Assert.Empty(bullets);

        var monster = s.Monster(new Vector3(1.5f, 2.5f, 0));
        finder.Target = monster.GameObject;
        // Once the finder has a target the waiting gun must fire within 10 steps, without another
        // SetUpShot.
        Assert.True(s.Host.RunUntil(() => bullets.Count > 0, 10));
        var b = bullets[0];
        s.Host.RunSeconds(0.3f);
        // The bullet turns toward the monster as it flies.
        Assert.True(b.Transform.Position.X > 0.05f || !b.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Every_bullet_is_big_when_the_big_bullet_comes_at_every_first()
    {
        using var s = new WeaponScene();
        var bigPrefab = Zanqor.Game.Content.WeaponTemplates.Bullet("bullet_red", 0.3f, 0.5f);
        var gun = s.Gun<GunNormalSometimeShootBigBulletController>(new Vector3(0, -2, 0), 10f, g =>
        {
            g.numerOfBulletPerWave = 2;
            g.shootBigBulletAt = 1;
            // The big bullets come from a second gun, a child of the first, with its own prefab
            // and damage. The recorder sits on the outer gun and still has to see them.
            var big = new GameObject("Big", g.Transform).AddComponent<GunNormalController>();
            big.gunValueDetail.bulletPrefab = bigPrefab;
            big.gunValueDetail.damage = 9f;
            g.gunWithBigBullet = big;
        });
        var bullets = Record(gun);
        gun.SetUpShot();
        s.Host.RunSeconds(0.5f);
        Assert.NotEmpty(bullets);
        Assert.All(bullets, b => Assert.Equal(new Vector2(0.3f, 0.5f), b.BodySize));
        // Bullets that have gone back to the pool have lost their installed data, so the damage of
        // 9 is checked only on those still installed.
        Assert.All(bullets.Where(b => b.bulletInfo.isInstalled), b => Assert.Equal(9f, b.bulletInfo.valueDetail.damageBasic));
    }

    [Fact]
    public void Rotating_muzzles_fire_one_at_a_time_and_a_round_counts_one_shot()
    {
        using var s = new WeaponScene();
        var gun = s.Gun<OddsGunNormalController>(new Vector3(0, -2, 0), 20f, g =>
        {
            // One shot is a full round of the three muzzles at x = -1, 0 and 1, so two shots give
            // six bullets, not two.
            g.numberOfShot = 2;
            for (int i = 0; i < 3; i++)
            {
                var m = new GameObject("Muzzle" + i, g.Transform).AddComponent<GunNormalController>();
                m.Transform.LocalPosition = new Vector3(i - 1, 0, 0);
                g.gunControllers.Add(m);
            }
        });
        var xs = new List<float>();
        // The position is read at creation, before the bullet moves, and tells which muzzle fired.
        gun.onBulletCreated = b => xs.Add(MathF.Round(b.Transform.Position.X, 2));
        gun.SetUpShot();
        s.Host.RunSeconds(1f);
        Assert.Equal(new[] { -1f, 0f, 1f, -1f, 0f, 1f }, xs);
        Assert.Equal(IGunController.State.None, gun.state);
    }

    public static TheoryData<string> Guns => new() { "normal", "spiral", "fan", "jitter", "random", "sweep", "pursue", "spray" };

    /// <summary>
    /// Builds the gun for a name from Guns with settings that keep it firing. The last arm takes
    /// whatever is not matched, so a new name needs an arm of its own or it will test the spray gun
    /// again. The pursuing gun is allowed to shoot without a target, because its finder has none
    /// and it would otherwise stay silent.
    /// </summary>
    private static IGunController Make(WeaponScene s, string kind, FixedFinder finder) => kind switch
    {
        "normal" => s.Gun<GunNormalController>(Vector3.Zero, 10f),
        "spiral" => s.Gun<GunSpiralController>(Vector3.Zero, 10f, g => g.numerOfBulletPerWave = 3),
        "fan" => s.Gun<GunSpreadController>(Vector3.Zero, 10f, g => g.numerOfBulletPerWave = 3),
        "jitter" => s.Gun<GunSpreadType02Controller>(Vector3.Zero, 10f, g => g.numerOfBulletPerWave = 3),
        "random" => s.Gun<GunSpreadRandomController>(Vector3.Zero, 10f, g => g.randomBullet = new Zanqor.Game.Util.RandomValue(2, 2)),
        "sweep" => s.Gun<GunNormalAutoRotateController>(Vector3.Zero, 10f),
        "pursue" => s.Gun<GunPursueController>(Vector3.Zero, 10f, g => { g.findTargetController = finder; g.shotWithoutTarget = true; }),
        _ => s.Gun<SprayGunController>(Vector3.Zero, 10f, g => { g.timeSpray = -1f; g.timePerHit = 0.05f; g.gunValueDetail.bulletPrefab = Zanqor.Game.Content.WeaponTemplates.SprayBullet(); }),
    };

    [Theory]
    [MemberData(nameof(Guns))]
    public void No_gun_fires_while_paused_or_after_the_run_has_ended(string kind)
    {
        using var s = new WeaponScene();
        var gun = Make(s, kind, new FixedFinder());
        gun.SetUpShot();
        s.Host.RunSeconds(0.5f);
        Assert.True(s.Spawned() > 0, "the gun should fire while the run is on");
        gun.PauseShot();
        // Bullets already in the air are not called back by the pause. Three seconds let them
        // finish, so a count of 0 means that no new ones were fired.
        s.Host.RunSeconds(3f);
        Assert.Equal(0, s.Spawned());
        gun.ResumeShot();
        s.Host.RunSeconds(0.5f);
        Assert.True(s.Spawned() > 0);
        // The gun is left firing up to the moment the state changes, so it is the end of the run
        // that silences it.
        s.Host.RunSeconds(3f);
        s.Gm.currentState = GamePlayManager.State.endgame;
        s.Host.RunSeconds(3f);
        Assert.Equal(0, s.Spawned());
        // While the game is paused (time scale 0) nothing moves on either.
        s.Gm.currentState = GamePlayManager.State.play;
        s.Host.RunSeconds(0.5f);
        // The host still steps 120 times at scale 0, but bullets must neither appear nor go back.
        // The scale is static and shared by whatever runs next, so it is set to 1 again at the
        // end.
        Time.TimeScale = 0f;
        int frozen = s.Spawned();
        s.Host.Run(120);
        Assert.Equal(frozen, s.Spawned());
        Time.TimeScale = 1f;
    }

    [Theory]
    [InlineData("attack speed 0")]
    [InlineData("no waves")]
    [InlineData("no bullets")]
    [InlineData("one-step sweep")]
    [InlineData("one-bullet spiral")]
    [InlineData("spray without hit interval")]
    public void A_zero_divisor_leaves_a_gun_silent_or_steady_never_stuck(string setup)
    {
        using var s = new WeaponScene();
        IGunController gun = setup switch
        {
            "attack speed 0" => s.Gun<GunNormalController>(Vector3.Zero, 0f),
            "no waves" => s.Gun<GunNormalController>(Vector3.Zero, 10f, g => g.numWavePerShot = 0),
            "no bullets" => s.Gun<GunSpreadController>(Vector3.Zero, 10f, g => g.numerOfBulletPerWave = 0),
            "one-step sweep" => s.Gun<GunNormalAutoRotateController>(Vector3.Zero, 10f, g => g.numBulletInARound = 1),
            "one-bullet spiral" => s.Gun<GunSpiralController>(Vector3.Zero, 10f, g => g.numerOfBulletPerWave = 1),
            _ => s.Gun<SprayGunController>(Vector3.Zero, 10f, g => g.timePerHit = 0f),
        };
        gun.SetUpShot();
        s.Host.RunSeconds(1f);
        int n = s.Spawned();
        // The one-step sweep and the one-bullet spiral have no gap to divide their angle by, yet
        // they must keep firing: at attack speed 10, between 1 and 12 bullets in the second. The
        // other settings must give none.
        if (setup.StartsWith("one-")) Assert.InRange(n, 1, 12);
        else Assert.Equal(0, n);
        // A division by zero in floats does not throw but gives infinity or NaN, which would show
        // up in a bullet's position or angle.
        Assert.All(GameObject.FindObjectsOfType<BulletController>().Where(b => b.GameObject.ActiveInHierarchy),
            b => Assert.True(float.IsFinite(b.Transform.Position.X) && float.IsFinite(b.Transform.EulerZ)));
    }

    [Fact]
    public void A_spray_sprays_bursts_of_piercing_hit_bullets_and_stops_after_its_bursts()
    {
        using var s = new WeaponScene();
        var spray = s.Gun<SprayGunController>(new Vector3(0, -2, 0), 2f, g =>
        {
            // A burst of 0.2 s with a hit every 0.05 s makes 4 bullets, and two bursts make the 8
            // expected below.
            g.timeSpray = 0.2f; g.timePerHit = 0.05f; g.numShotLoop = 2;
            g.gunValueDetail.bulletPrefab = Zanqor.Game.Content.WeaponTemplates.SprayBullet();
        });
        int bursts = 0;
        spray.onStartShotAWave = () => bursts++;
        spray.SetUpShot();
        s.Host.RunSeconds(3f);
        Assert.Equal(2, bursts);
        Assert.Equal(8, spray.BulletsCreated);
        Assert.Equal(IGunController.State.None, spray.state);
        // Spray bullets do not move; their template's lifetime takes them back.
        Assert.Equal(0, s.Spawned());
    }
}

public class BulletExtrasTests
{
    [Fact]
    public void A_homing_bullet_whose_target_goes_picks_a_new_one_from_its_finder()
    {
        using var s = new WeaponScene();
        var first = s.Monster(new Vector3(-1.5f, 3f, 0));
        var second = s.Monster(new Vector3(1.5f, 3f, 0));
        var finder = new FixedFinder { Target = second.GameObject };
        var go = Zanqor.Engine.GameEngine.Current.Pools[Zanqor.Game.Data.Constant.poolNameBulletsOfPlayer]
            .Spawn(Zanqor.Game.Content.WeaponTemplates.HomingBullet(rotSpeed: 720f), new Vector3(0, -3, 0), Quaternion.Identity);
        var b = go.GetComponent<BulletController>()!;
        var gun = s.Gun<GunNormalController>(Vector3.Zero, 1f);
        // The bullet was spawned straight from the pool and not by a gun, so it has to be
        // installed by hand to get its gun and its damage of 3.
        b.Install(gun, 3f);
        b.findTargetController = finder;
        b.autoReTargeting = true;
        b.MoveTowardTarget(first.GameObject, -1f);
        s.Host.RunSeconds(0.3f);
        // The monsters stand on opposite sides, at x = -1.5 and 1.5, so the sign of x tells which
        // one the bullet is after.
        Assert.True(b.Transform.Position.X < 0f, "it heads for its first target");
        first.GameObject.SetActive(false);
        s.Host.Step();
        // One step is enough for the bullet to notice that its target is inactive and to take the
        // finder's.
        Assert.Same(second.GameObject, b.targetLocked);
        Assert.True(s.Host.RunUntil(() => second.hp < 1000f, 300), "it reaches the new target");
    }

    [Fact]
    public void A_hit_shows_the_bullets_hit_effects_at_the_hit_and_on_the_target()
    {
        using var s = new WeaponScene();
        var monster = s.Monster(new Vector3(0, 1f, 0));
        var spark = new Zanqor.Engine.Prefab("TestSpark", () => new GameObject("Spark"));
        // A single shot, so that a second one cannot add sparks to the count.
        var gun = s.Gun<GunNormalController>(new Vector3(0, -2, 0), 2f, g => g.numberOfShot = 1);
        gun.onBulletCreated = b => { b.effectHit = spark; b.effectHitOnTarget = spark; };
        // Counted on the bullet's own spark (the field's effects add their hit spark besides).
        int Sparks() => Zanqor.Game.Core.GamePools.Get(Zanqor.Game.Data.Constant.poolNameEffect).ContainsPrefab(spark)
            ? Zanqor.Game.Core.GamePools.Get(Zanqor.Game.Data.Constant.poolNameEffect).GetPrefabPool(spark).SpawnedCount : 0;
        gun.SetUpShot();
        Assert.True(s.Host.RunUntil(() => monster.hp < 1000f, 120));
        // One spark at the place of the hit and one on the target. Both must be back in the pool
        // half a second later.
        Assert.Equal(2, Sparks());
        s.Host.RunSeconds(0.5f);
        Assert.Equal(0, Sparks());
    }
}
