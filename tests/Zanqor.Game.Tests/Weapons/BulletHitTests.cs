/*
 * Follows a player's bullet from the gun that creates it to its return to the pool. Gun() builds a
 * mounted gun and counts its hit and miss events, and the tests compare those counts with the
 * number of bullets still spawned. A bullet's flight ends by a hit, by reaching its range or by
 * leaving the screen, and only the last two count as a miss.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Tests.Player;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Weapons;

public class BulletHitTests
{
    private sealed class Probe
    {
        public int misses, hits;
    }

    /// <summary>
    /// The pierce flag is set before ResetData and Install, so both run with the value under test.
    /// The listeners are added afterwards and count from zero for each test. FirePower 6 is the
    /// base damage that the gun's bullets are expected to carry.
    /// </summary>
    private static (MountFixture f, GunMountNormalController gun, Probe probe) Gun(bool pierce)
    {
        var f = new MountFixture { FirePower = 6f };
        f.Mount.InstallGun();
        var gun = f.Mount.gunController!;
        gun.gunValueDetail.canPierce = pierce;
        gun.ResetData();
        gun.Install(f.Mount);
        var probe = new Probe();
        gun.onShotMiss += () => probe.misses++;
        gun.onBulletHitEnemy += (_, _) => probe.hits++;
        return (f, gun, probe);
    }

    private static Pool PlayerBullets => GameEngine.Current.Pools[Constant.poolNameBulletsOfPlayer];

    [Fact]
    public void A_bullet_that_does_not_pierce_goes_back_to_the_pool_on_its_first_hit_without_a_miss()
    {
        var (f, gun, probe) = Gun(pierce: false);
        var b = gun.CreateBullet(0, Vector3.Zero)!;
        b.MoveBlendableBy(new Vector3(0, 10, 0), true);
        Assert.Equal(1, PlayerBullets.SpawnedCount);
        // No enemy object is needed: HitEnemy alone raises the event, and for a bullet that does
        // not pierce it also ends the flight.
        b.bulletInfo.HitEnemy(null, Vector3.Zero, Vector3.Zero);
        Assert.Equal(0, PlayerBullets.SpawnedCount);
        Assert.Equal((1, 0), (probe.hits, probe.misses));
        // The bullet has already gone back, so ending it a second time must not turn the hit into
        // a miss.
        b.SelfDestruction();
        Assert.Equal(0, probe.misses);
    }

    [Fact]
    public void A_piercing_bullet_keeps_flying_and_keeps_its_roll_across_targets()
    {
        var (f, gun, probe) = Gun(pierce: true);
        var b = gun.CreateBullet(0, Vector3.Zero)!;
        // At 50 a new roll could come out either way, so an equal total after each of the three
        // hits shows that the first roll is kept.
        b.bulletInfo.valueDetail.criticalChance = 50f;
        float first = b.bulletInfo.GetTotalDamage(null, default, false);
        for (int i = 0; i < 3; i++)
        {
            b.bulletInfo.HitEnemy(null, Vector3.Zero, Vector3.Zero);
            Assert.Equal(first, b.bulletInfo.GetTotalDamage(null, default, false));
        }
        Assert.Equal(1, PlayerBullets.SpawnedCount);
        Assert.Equal(3, b.bulletInfo.countEnemyHit);
    }

    [Fact]
    public void A_bullet_that_reaches_its_range_reports_one_miss_and_comes_back_fresh()
    {
        var (f, gun, probe) = Gun(pierce: false);
        var b = gun.CreateBullet(0, Vector3.Zero)!;
        b.MoveBlendableBy(new Vector3(0, 1.4f, 0), true);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(0, PlayerBullets.SpawnedCount);
        Assert.Equal(1, probe.misses);
        Assert.False(b.bulletInfo.isInstalled);
        Assert.Equal(0, b.bulletInfo.countEnemyHit);
        // A bullet taken after the return must carry nothing over: no hits, no kept roll, and the
        // base damage of 6 set afresh.
        var again = gun.CreateBullet(0, Vector3.Zero)!;
        Assert.Equal(0, again.bulletInfo.countEnemyHit);
        Assert.False(again.bulletInfo.hasSetCritical);
        Assert.Equal(6f, again.bulletInfo.valueDetail.damageBasic);
    }

    [Fact]
    public void A_failing_hit_listener_is_swallowed_the_other_listeners_hear_the_hit_and_the_bullet_goes_back_to_the_pool()
    {
        var (f, gun, probe) = Gun(pierce: false);
        // This listener joins after the probe's. Its exception must not escape from HitEnemy, or
        // the bullet would stay spawned.
        gun.onBulletHitEnemy += (_, _) => throw new InvalidOperationException("listener broke");
        var b = gun.CreateBullet(0, Vector3.Zero)!;
        Assert.Equal(1, PlayerBullets.SpawnedCount);
        b.bulletInfo.HitEnemy(null, Vector3.Zero, Vector3.Zero);
        Assert.Equal(1, probe.hits);
        Assert.Equal(0, PlayerBullets.SpawnedCount);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal(0, probe.misses);
    }

    [Fact]
    public void A_homing_bullet_turns_onto_its_target_and_is_removed_once_off_screen()
    {
        var (f, gun, probe) = Gun(pierce: true);
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(2f, 0f, 0f);
        var b = gun.CreateBullet(0, new Vector3(-2f, 0f, 0f))!;
        b.rotSpeed = 720f;
        b.speed = 4f;
        b.MoveTowardTarget(target, 0f);
        // The closest approach is tracked at every step, because the bare target object gives the
        // bullet nothing to hit and it flies on past.
        float closest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step();
            if (!b.GameObject.ActiveSelf) break;
            closest = MathF.Min(closest, Vector3.Distance(b.Transform.Position, target.Transform.Position));
        }
        Assert.True(closest < 0.3f, $"closest {closest}");
        // With its target inactive the bullet has nothing left to circle, so it can leave the
        // screen, which counts as its single miss.
        target.SetActive(false);
        Assert.True(f.Host.RunUntil(() => !b.GameObject.ActiveSelf, 600));
        Assert.Equal(0, PlayerBullets.SpawnedCount);
        Assert.Equal(1, probe.misses);
    }
}
