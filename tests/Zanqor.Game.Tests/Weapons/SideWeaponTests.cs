/*
 * Checks the side weapons of two mounts: orbs that circle the craft and a laser beam that charges
 * first. The tests build a scene with the mount, read the weapon's own timings and damage, run
 * simulated time and compare hp, visibility or colliders. Both weapons work in cycles, so waits
 * are built from those timings or use RunUntil with a frame limit. The final test plays a longer
 * run to see either weapon hit and kill.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Items;
using Zanqor.Game.Player;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Weapons;

public class SideWeaponTests
{
    [Fact]
    public void The_energy_circle_sets_its_orbs_out_and_hurts_a_monster_beside_the_craft()
    {
        using var s = new WeaponScene(mount: MountType.Mount01EnergyCircle);
        var mount = Assert.IsType<Mount01CircleController>(s.Gm.Mount);
        var circle = mount.sideGun!;
        // The craft has to survive the monster placed beside it.
        mount.isTemporaryImmortal = true;
        Assert.True(circle.ActiveOrbCount >= 1);
        var p = mount.Transform.Position;
        // One radius to the side puts the monster on the orbs' path.
        var monster = s.Monster(p + new Vector3(circle.radius, 0, 0));
        int hp0 = (int)monster.hp;
        // One charge and one spin, with a second of slack, give the orbs time to reach it.
        s.Host.RunSeconds(circle.rechargeTime + circle.existTime + 1f);
        Assert.True(monster.hp < hp0, $"hp {monster.hp} of {hp0}");
        // Whole hits only: the loss must be a multiple of what one orb deals.
        Assert.Equal(0f, (hp0 - monster.hp) % mount.InstalledOrbDamage);
    }

    [Fact]
    public void Big_gun_on_the_energy_circle_grows_the_orbs_half_again_and_doubles_their_damage_until_it_ends()
    {
        using var s = new WeaponScene(mount: MountType.Mount01EnergyCircle);
        var mount = Assert.IsType<Mount01CircleController>(s.Gm.Mount);
        float damage = mount.InstalledOrbDamage, scale = mount.InstalledOrbScale;
        var orb = mount.sideGun!.energyOrbs[0];
        Assert.Equal(scale, orb.body!.Transform.LocalScale.X, 4);
        // The key alone marks the power-up as active, even with a null routine; InstallGun then
        // works out the orbs' values again.
        mount.countdownPowerUpRoutineDictionary[PowerUpType.Biggun] = null;
        mount.InstallGun();
        Assert.Equal(damage * 2f, orb.Damage);
        // Only the part of the scale above 0.4 grows: a scale of 1 would become 0.6 x 1.5 + 0.4 =
        // 1.3.
        Assert.Equal((scale - 0.4f) * 1.5f + 0.4f, orb.body.Transform.LocalScale.X, 4);
        mount.countdownPowerUpRoutineDictionary.Remove(PowerUpType.Biggun);
        // Installing without the key must bring back the first values, so boosts cannot build up
        // from one install to the next.
        mount.InstallGun();
        Assert.Equal(damage, orb.Damage);
        Assert.Equal(scale, orb.body.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_stopped_energy_circle_finishes_its_cycle_and_charges_no_more()
    {
        using var s = new WeaponScene(mount: MountType.Mount01EnergyCircle);
        var mount = Assert.IsType<Mount01CircleController>(s.Gm.Mount);
        var circle = mount.sideGun!;
        // Waits for an orb to be out, so that the stop falls inside a running cycle and not during
        // a charge.
        Assert.True(s.Host.RunUntil(() => circle.energyOrbs[0].GameObject.ActiveSelf, 600));
        mount.StopShooting();
        Assert.True(s.Host.RunUntil(() => !circle.energyOrbs[0].GameObject.ActiveSelf, 60 * 20), "the running cycle should finish");
        // Two charges, a spin and 2 s more give a wrongly continued weapon time to start another
        // cycle.
        s.Host.RunSeconds(circle.rechargeTime * 2f + circle.existTime + 2f);
        Assert.False(circle.energyOrbs[0].GameObject.ActiveSelf);
        Assert.All(circle.chargeEffects, p => Assert.False(p.EmissionEnabled));
    }

    [Fact]
    public void The_big_laser_fires_one_beam_a_period_after_half_a_period_of_charge_and_hurts_what_is_above()
    {
        using var s = new WeaponScene(mount: MountType.Mount02BigLaze);
        var mount = Assert.IsType<Mount02BigLaserGunController>(s.Gm.Mount);
        // Attack speed counts beams a second, so 0.5 would mean a period of 2 s.
        float period = 1f / mount.attackSpeed;
        var monster = s.Monster(mount.Transform.Position + new Vector3(0, 3f, 0));
        float hp0 = monster.hp;
        int beams0 = mount.BeamsFired;
        s.Host.RunSeconds(period * 3f + 0.05f);
        // Three periods allow 2 to 4 beams, because the count may begin at any point of the
        // charge.
        Assert.InRange(mount.BeamsFired - beams0, 2, 4);
        Assert.True(monster.hp < hp0);
        Assert.Equal(0f, (hp0 - monster.hp) % mount.InstalledDamage);
        // The beam stays where it was fired when the craft moves on.
        var beamAt = mount.laserController!.Transform.Position;
        mount.Transform.Position += new Vector3(1f, 0, 0);
        s.Host.Step();
        Assert.Equal(beamAt, mount.laserController.Transform.Position);
    }

    [Fact]
    public void Stopping_the_laser_mount_mid_charge_hides_the_charger_at_once_and_fades_the_beam()
    {
        using var s = new WeaponScene(mount: MountType.Mount02BigLaze);
        var mount = Assert.IsType<Mount02BigLaserGunController>(s.Gm.Mount);
        var charger = mount.laserCharger!;
        // The charger must be showing first, or finding it hidden after the stop would prove
        // nothing.
        Assert.True(s.Host.RunUntil(() => charger.IsShowing, 600));
        mount.StopShooting();
        Assert.False(charger.IsShowing);
        // Three periods are enough for a charge or beam that outlived the stop to show itself.
        s.Host.RunSeconds(3f / mount.attackSpeed);
        Assert.False(charger.IsShowing);
        Assert.Equal(0f, mount.laserController!.alphaLine);
        Assert.False(mount.laserController.bulletController!.bulletInfo.mainCollider!.Enabled);

        // A beam stopped while it shows fades out over 0.1 s.
        var laser = mount.laserController;
        laser.PlayLaser();
        s.Host.RunSeconds(0.15f);
        Assert.Equal(1f, laser.alphaLine);
        // False asks for a fade: the collider goes off within the call, so the beam stops hitting
        // while alphaLine is still falling.
        laser.StopLaser(false);
        Assert.False(laser.bulletController!.bulletInfo.mainCollider!.Enabled);
        s.Host.Run(3);
        Assert.InRange(laser.alphaLine, 0.01f, 0.99f);
        s.Host.RunSeconds(0.1f);
        Assert.Equal(0f, laser.alphaLine);
        laser.PlayLaser();
        // True skips the fade, so alphaLine is 0 before any frame runs.
        laser.StopLaser(true);
        Assert.Equal(0f, laser.alphaLine);
    }

    [Theory]
    [InlineData(MountType.Mount01EnergyCircle)]
    [InlineData(MountType.Mount02BigLaze)]
    public void An_autoplayed_run_with_the_selected_mount_hurts_monsters_with_its_side_weapon(MountType type)
    {
        using var s = new WeaponScene(mount: type, quiet: false);
        var mount = s.Gm.Mount!;
        Assert.Equal(type, mount.mountType);
        // The craft cannot be lost here: the run goes on until the side weapon has met the waves.
        mount.isTemporaryImmortal = true;
        // Both weapons lead to a BulletController whose countEnemyHit is read below; for the
        // circle, the first orb is the one watched. Any other mount throws, so a new test case
        // needs its own arm here.
        BulletController side = mount switch
        {
            Mount01CircleController c => c.sideGun!.energyOrbs[0].bulletController!,
            Mount02BigLaserGunController l => l.laserController!.bulletController!,
            _ => throw new InvalidOperationException(),
        };
        // The result is not asserted because the wait also ends when the run does; the hit count
        // checked next decides.
        s.Host.RunUntil(() => side.bulletInfo.countEnemyHit > 0 || s.Gm.currentState == GamePlayManager.State.endgame, 60 * 120);
        Assert.True(side.bulletInfo.countEnemyHit > 0, "the side weapon should hit monsters in the run");
        // With the main gun silent, what dies here is the side weapon's doing.
        Assert.True(s.Host.RunUntil(() => s.Gm.collectionInfo.KillRecords.Sum(k => k.kills) > 0, 60 * 60), "the side weapon should kill");
    }
}
