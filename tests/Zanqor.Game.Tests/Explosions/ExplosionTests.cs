/*
 * Checks explosions fired by a launcher and explosions created straight from a bullet's record.
 * The launcher tests build a gun in a WeaponScene through one shared helper, start it with
 * SetUpShot, and step the host while watching created blasts, misses and the monster's hit points.
 * Two kinds of explosion are covered: a blast that hurts once, and a zone that keeps hurting and
 * may travel or have a lifetime. The last test skips the launcher and calls ExplosionManager
 * directly.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Data;
using Zanqor.Game.Explosions;
using Zanqor.Game.Tests.Weapons;

namespace Zanqor.Game.Tests.Explosions;

public class ExplosionTests
{
    /// <summary>
    /// The shared defaults are set first and configure runs last, so a test can override any of
    /// them, as the zone test does with the damage.
    /// </summary>
    private static ExplosionLauncherController Launcher(WeaponScene s, Prefab explosion, Vector3 at, Action<ExplosionLauncherController>? configure = null) =>
        s.Gun<ExplosionLauncherController>(at, 1f, g =>
        {
            g.gunValueDetail.bulletPrefab = explosion;
            g.gunValueDetail.damage = 5f;
            g.numberOfShot = 1;
            configure?.Invoke(g);
        });

    [Fact]
    public void A_launcher_wave_of_three_places_blasts_one_two_and_three_ranges_ahead()
    {
        using var s = new WeaponScene();
        var gun = Launcher(s, ExplosionTemplates.Blast(), new Vector3(0, -3, 0), g => { g.numerOfBulletPerWave = 3; g.rangeShot = 1.5f; });
        var at = new List<Vector3>();
        // Positions are taken in the creation callback, so they do not depend on how long each
        // blast stays in the scene.
        gun.onExplosionCreated = e => at.Add(e.Transform.Position);
        gun.SetUpShot();
        s.Host.Run(3);
        // Blast n stands at the gun's height plus n ranges: -3 + 1.5, -3 + 3 and -3 + 4.5.
        Assert.Equal(new[] { -1.5f, 0f, 1.5f }, at.Select(p => MathF.Round(p.Y, 3)));
        Assert.All(at, p => Assert.Equal(0f, p.X, 4));
    }

    [Fact]
    public void A_blast_that_hits_nothing_reports_one_miss_and_one_that_lands_hurts_once()
    {
        using var s = new WeaponScene();
        var monster = s.Monster(new Vector3(0, 1.5f, 0));
        float hp0 = monster.hp;
        // Two ranges of 2.25 from y -3 reach exactly the monster's height of 1.5.
        var gun = Launcher(s, ExplosionTemplates.Blast(), new Vector3(0, -3, 0), g => { g.numerOfBulletPerWave = 2; g.rangeShot = 2.25f; });
        int misses = 0;
        gun.onShotMiss = () => misses++;
        gun.SetUpShot();
        s.Host.RunSeconds(1f);
        Assert.Equal(2, gun.ExplosionsCreated);
        // The first blast (at y -0.75) meets nothing; the second sits on the monster.
        Assert.Equal(1, misses);
        // One loss of 5 in a whole second shows that a blast does not hurt the same monster again
        // while it lasts.
        Assert.Equal(hp0 - 5f, monster.hp);
        // Both blasts, the one that missed and the one that hit, must have left the explosion
        // pool's spawned set by now.
        Assert.Equal(0, s.Spawned(Constant.poolNameExplosion));
    }

    [Fact]
    public void A_monster_in_a_zone_takes_about_ten_hits_a_second_and_none_once_it_has_left()
    {
        using var s = new WeaponScene();
        var monster = s.Monster(new Vector3(0, 1f, 0));
        float hp0 = monster.hp;
        // A range of 0 puts the zone on the gun's own position, where the monster stands, and a
        // damage of 1 makes the hit points lost equal to the number of hits.
        var gun = Launcher(s, ExplosionTemplates.Zone(3f), new Vector3(0, 1f, 0), g => { g.numerOfBulletPerWave = 1; g.rangeShot = 0f; g.gunValueDetail.damage = 1f; });
        gun.SetUpShot();
        s.Host.RunSeconds(1f);
        float taken = hp0 - monster.hp;
        Assert.InRange(taken, 9f, 12f);
        monster.Transform.Position = new Vector3(2.5f, 1f, 0);
        // Two frames let the zone register that the monster has gone before the reference value is
        // read. The zone's 3 s lifetime covers the following second too, so the absence of damage
        // comes from leaving and not from the zone ending.
        s.Host.Step();
        s.Host.Step();
        float afterLeaving = monster.hp;
        s.Host.RunSeconds(1f);
        Assert.Equal(afterLeaving, monster.hp);
    }

    [Fact]
    public void A_zone_without_a_lifetime_goes_on_arrival_and_one_with_a_lifetime_goes_on_time_while_moving()
    {
        using var s = new WeaponScene();
        // A negative lifetime means the zone has none and ends when it has travelled its range.
        var travel = Launcher(s, ExplosionTemplates.Zone(-1f), new Vector3(-2, -3, 0), g => { g.numerOfBulletPerWave = 1; g.rangeShot = 2f; g.speedOfBullet = 4f; });
        ExplosionController? a = null;
        travel.onExplosionCreated = e => a = e;
        travel.SetUpShot();
        s.Host.RunSeconds(0.4f);
        Assert.True(a!.GameObject.ActiveSelf);
        // 2 units at 4 a second: there after 0.5 s, then its particles fade for 0.5 s.
        s.Host.RunSeconds(0.3f);
        Assert.True(a.GameObject.ActiveSelf);
        // On arrival the collider goes off at once while the object stays for its particles, so a
        // fading zone can no longer touch anything.
        Assert.False(a.bulletInfo.mainCollider!.Enabled);
        Assert.Equal(2f, Vector3.Distance(new Vector3(-2, -3, 0), a.Transform.Position), 3);
        s.Host.RunSeconds(0.5f);
        Assert.False(a.GameObject.ActiveSelf);

        // At 1 unit a second the 8 units would take 8 s, so the 0.5 s lifetime must end this zone.
        // It would have arrived at y -3 + 8 = 5, and the last assertion checks that it was still
        // short of that.
        var timed = Launcher(s, ExplosionTemplates.Zone(0.5f), new Vector3(2, -3, 0), g => { g.numerOfBulletPerWave = 1; g.rangeShot = 8f; g.speedOfBullet = 1f; });
        ExplosionController? b = null;
        timed.onExplosionCreated = e => b = e;
        timed.SetUpShot();
        s.Host.RunSeconds(1.1f);
        Assert.False(b!.GameObject.ActiveSelf);
        Assert.True(b.Transform.Position.Y < 5f);
    }

    [Fact]
    public void A_launcher_aimed_at_targets_waits_frame_by_frame_while_there_is_none()
    {
        using var s = new WeaponScene();
        var finder = new FixedFinder();
        var gun = Launcher(s, ExplosionTemplates.Blast(), Vector3.Zero, g => { g.explodeAtTarget = true; g.findTargetController = finder; g.numerOfBulletPerWave = 1; });
        gun.SetUpShot();
        s.Host.Run(30);
        Assert.Equal(0, gun.ExplosionsCreated);
        // One search per frame over 30 frames, give or take one: the launcher neither gives up nor
        // searches repeatedly within a frame.
        Assert.InRange(finder.Searches, 29, 31);
        var monster = s.Monster(new Vector3(1, 1, 0));
        finder.Target = monster.GameObject;
        // SetUpShot is not called again; the shot that was waiting fires by itself once the finder
        // returns a target.
        s.Host.Run(2);
        Assert.Equal(1, gun.ExplosionsCreated);
    }
}

public class ExplosionFromBulletTests
{
    [Fact]
    public void An_explosion_started_from_a_bullets_record_takes_its_values_pierces_and_is_scaled()
    {
        using var s = new WeaponScene();
        var monster = s.Monster(new Vector3(0, 1f, 0));
        float hp0 = monster.hp;
        var record = new Zanqor.Game.Weapons.IBulletInfo();
        // The 7 given here is the damage that the monster loses below, so the value travels from
        // the record into the explosion.
        record.Init(7f, false);
        var e = ExplosionManager.Instance.CreateExplosion(ExplosionTemplates.Blast(), new Vector3(0, 1f, 0), record, null, 2f)!;
        Assert.True(e.bulletInfo.canPierced);
        Assert.Equal(2f, e.Transform.LocalScale.X);
        s.Host.Step();
        s.Host.Step();
        Assert.Equal(hp0 - 7f, monster.hp);
        // A missing prefab yields null and not an exception, so callers have to allow for a null
        // result.
        Assert.Null(ExplosionManager.Instance.CreateExplosion(null, Vector3.Zero, record, null, 1f));
    }
}
