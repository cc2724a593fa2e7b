/*
 * Starts whole scenes with a chosen mount and checks that its bonuses reach the main gun's damage,
 * critical chance or attack speed. The tests confirm the controller type, take a baseline from the
 * gun, let an event occur and compare. Where the mount has to last through a longer run it is made
 * immortal first, since losing it would end the run before the event.
 */
using Zanqor.Game.Data;
using Zanqor.Game.Player;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Weapons;

// The mounts' main guns carry their passive bonuses into a real run, where the run's events switch them.
public class PassiveBonusSourceTests
{
    [Fact]
    public void The_plain_mount_flies_with_an_empty_bonus_record()
    {
        using var s = new WeaponScene(quiet: false);
        Assert.IsType<Mount00Controller>(s.Gm.Mount);
        var gun = s.Gm.Mount!.gunController!;
        // With no bonus at work, a bullet's damage is just the plain value from gunValueDetail.
        Assert.Equal(gun.gunValueDetail.damage, gun.DamageOfBullet);
        Assert.Equal(0f, gun.gunParameterBonuses.criticalChanceBonusWhenShootMiss);
    }

    [Fact]
    public void On_the_energy_circle_mount_misses_raise_the_critical_chance_and_each_circle_speeds_the_gun_for_a_while()
    {
        using var s = new WeaponScene(mount: MountType.Mount01EnergyCircle, quiet: false);
        var mount = Assert.IsType<Mount01CircleController>(s.Gm.Mount);
        mount.isTemporaryImmortal = true;
        var gun = mount.gunController!;
        gun.SetUpShot();
        float crit0 = gun.CriticalChance;
        // The miss is raised by hand, so the rise of 10 comes from one event and needs no bullet
        // in flight.
        gun.onShotMiss?.Invoke();
        Assert.Equal(crit0 + 10f, gun.CriticalChance);
        // Read before the circle finishes. The 0.01 margin below keeps rounding noise from ending
        // the wait, and the result is a fifth faster: 10 would become 12.
        float speed0 = gun.AttackSpeed;
        var circle = mount.sideGun!;
        // A whole cycle of the circle: charge, spin, pull in.
        Assert.True(s.Host.RunUntil(() => gun.AttackSpeed > speed0 + 0.01f, 60 * 30), "a finished circle should speed the gun");
        Assert.Equal(speed0 * 1.2f, gun.AttackSpeed, 3);
    }

    [Fact]
    public void On_the_laser_mount_every_beam_adds_lasting_damage_and_every_third_wave_is_boosted()
    {
        using var s = new WeaponScene(mount: MountType.Mount02BigLaze, quiet: false);
        var mount = Assert.IsType<Mount02BigLaserGunController>(s.Gm.Mount);
        mount.isTemporaryImmortal = true;
        var gun = mount.gunController!;
        gun.SetUpShot();
        var crits = new List<float>();
        // Takes the critical chance at each wave; boosted waves (10 or more) and plain ones (under
        // 10) must both turn up in the list.
        gun.onShotFired = _ => crits.Add(gun.CriticalChance);
        // Beams may already have been fired, so the two awaited are counted from here.
        int beams = mount.BeamsFired;
        Assert.True(s.Host.RunUntil(() => mount.BeamsFired >= beams + 2, 60 * 20));
        // Each beam's bonus comes when the beam is over.
        s.Host.RunSeconds(mount.laserDuration + 0.05f);
        float basic = gun.gunValueDetail.damage;
        // Two finished beams must have brought the running total to at least 2, which also lifts
        // DamageOfBullet above the plain damage.
        Assert.True(gun.gunParameterBonuses._tmpTotalPercentDamageBonusAfterUsingSpecialSkill >= 2f);
        Assert.Contains(crits, c => c >= 10f);
        Assert.Contains(crits, c => c < 10f);
        Assert.True(gun.DamageOfBullet > basic);
    }

    [Fact]
    public void On_the_energy_circle_mount_a_crowd_of_six_raises_the_damage_until_it_thins_to_four()
    {
        using var s = new WeaponScene(mount: MountType.Mount01EnergyCircle);
        var mount = Assert.IsType<Mount01CircleController>(s.Gm.Mount);
        mount.isTemporaryImmortal = true;
        var gun = mount.gunController!;
        gun.SetUpShot();
        float basic = gun.DamageOfBullet;
        var field = new List<Zanqor.Game.Enemies.EnemyController>();
        // Five monsters, at x -2 to 2, are still one short of a crowd, so the damage must not
        // change yet.
        for (int i = 0; i < 5; i++) field.Add(s.Monster(new System.Numerics.Vector3(-2f + i, 3f, 0f)));
        Assert.Equal(basic, gun.DamageOfBullet);
        // The sixth on the field: the crowd bonus of a quarter more damage.
        field.Add(s.Monster(new System.Numerics.Vector3(0f, 2f, 0f)));
        Assert.Equal(basic * 1.25f, gun.DamageOfBullet, 3);
        // Five left keep it; four end it.
        s.Gm.enemyContainer!.RemoveEnemy(field[0]);
        Assert.Equal(basic * 1.25f, gun.DamageOfBullet, 3);
        // The bonus starts at six and ends at four, so five means no bonus on the way up but a
        // kept bonus on the way down. A base damage of 4 would rise to 5 and return to 4.
        s.Gm.enemyContainer.RemoveEnemy(field[1]);
        Assert.Equal(basic, gun.DamageOfBullet, 3);
    }
}
