/*
 * Checks timed power-ups on a mount in the real gameplay scene. Flying starts a run, replaces the
 * upgrade values and reinstalls the gun; a test then calls AddPowerUp and runs the host just short
 * of and just past the expected end. The effects are read from the gun, from static multipliers on
 * GamePlayManager, from the status row and from the support craft. Further tests cover the times
 * when power-ups are refused, and what a fatal hit or a revive does to those still running.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Items;
using Zanqor.Game.Player;
using Zanqor.Game.Tests.Items;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.UI.Battle;

namespace Zanqor.Game.Tests.Player;

public class MountPowerUpTests
{
    /// <summary>A run in the gameplay scene with the mount flying at the given upgrade values.</summary>
    private static (GameScenario s, MountController mount) Flying(float fireRate = 25f, float firePower = 25f, bool sturdy = false)
    {
        var s = new GameScenario(autoplay: false);
        PlayScene.StartRun(s);
        var mount = s.Gm!.Mount!;
        // The sources only take effect when the gun is set up, so they are replaced first and
        // InstallGun follows to work out the settings from them.
        mount.fireRateValueSource = () => fireRate;
        mount.firePowerValueSource = () => firePower;
        mount.InstallGun();
        // Long checks of timed power-ups: the craft must live through the monsters that reach it.
        if (sturdy) mount.hp = 1_000_000f;
        s.Host.Step();
        return (s, mount);
    }

    [Fact]
    public void A_second_fire_power_boost_restarts_the_time_without_boosting_twice_and_the_damage_comes_back_at_the_end()
    {
        var (s, mount) = Flying(firePower: 25f);
        // Disposes the scenario when the test ends, also when an assertion fails.
        using var _ = s;
        Assert.Equal(25f, mount.gunController!.gunValueDetail.damage);
        mount.AddPowerUp(PowerUpType.FirePowerUp);
        // At power 25 the boost multiplies the damage by 4.
        Assert.Equal(100f, mount.gunController.gunValueDetail.damage);
        Assert.Same(mount.bulletNormalPowerUpPrefab, mount.gunController.gunValueDetail.bulletPrefab);
        s.Host.RunSeconds(5f);
        mount.AddPowerUp(PowerUpType.FirePowerUp);
        Assert.Equal(100f, mount.gunController.gunValueDetail.damage);
        // Two seconds were left; the repeat sets the time back to the full 7 s and does not add to
        // make 9.
        Assert.Equal(7f, mount.TimeLeft(PowerUpType.FirePowerUp), 3);
        // 6.9 s and then 0.2 s enclose the end at 7 s after the second pick-up. Counted from the
        // first pick-up, the boost would already have run out after 2 s here.
        s.Host.RunSeconds(6.9f);
        Assert.Equal(100f, mount.gunController.gunValueDetail.damage);
        s.Host.RunSeconds(0.2f);
        Assert.Equal(25f, mount.gunController.gunValueDetail.damage);
        Assert.Empty(mount.countdownPowerUpRoutineDictionary);
        Assert.Same(mount.bulletNormalPrefab, mount.gunController.gunValueDetail.bulletPrefab);
        // The gun fires again after each change.
        int shots = mount.gunController.ShotsFired;
        s.Host.RunSeconds(0.5f);
        Assert.True(mount.gunController.ShotsFired > shots);
    }

    [Fact]
    public void Fire_rate_then_fire_power_keeps_the_boosted_bullet_counts_as_they_were()
    {
        var (s, mount) = Flying(fireRate: 25f, sturdy: true);
        using var _ = s;
        var gun = mount.gunController!;
        // Rate 25 means 2 bullets at least, 3 at most and 5 waves at the maximum.
        Assert.Equal((2, 3, 5), (gun.numberOfBulletPerWaveMin, gun.numberOfBulletPerWaveMax, gun.numberOfWaveShotMaxBullet));
        Assert.Equal(0.5f, mount.changeTohaveExtraCoin);
        mount.AddPowerUp(PowerUpType.FireRateUp);
        Assert.Equal((14, 15, 0), (gun.numberOfBulletPerWaveMin, gun.numberOfBulletPerWaveMax, gun.numberOfWaveShotMaxBullet));
        // Adding fire power works out the settings again, and the running rate boost must not be
        // applied to the counts a second time.
        mount.AddPowerUp(PowerUpType.FirePowerUp);
        Assert.Equal((14, 15), (gun.numberOfBulletPerWaveMin, gun.numberOfBulletPerWaveMax));
        Assert.True(mount.isFireRateActivated);
        // The rate boost lasts 6 s. Fire power still has about 0.9 s to go, so ending one boost
        // must leave the gun right for the other.
        s.Host.RunSeconds(6.1f);
        Assert.Equal((2, 3), (gun.numberOfBulletPerWaveMin, gun.numberOfBulletPerWaveMax));
        // The knock-back boost makes the bullets push, and stops when it ends.
        mount.AddPowerUp(PowerUpType.Knockback);
        Assert.Equal(100f, gun.gunValueDetail.knockBackInfo.knockBackChance);
        // The knock-back bullet wins over the fire power bullet, whose boost is still running at
        // this point.
        Assert.Same(mount.bulletKnockbackPowerUpPrefab, gun.gunValueDetail.bulletPrefab);
        s.Host.RunSeconds(7.1f);
        Assert.Equal(0f, gun.gunValueDetail.knockBackInfo.knockBackChance);
    }

    [Fact]
    public void Slow_monster_and_monster_rage_multiply_the_monster_speed_and_each_takes_back_only_its_own_factor()
    {
        var (s, mount) = Flying(sturdy: true);
        using var _ = s;
        Assert.Equal(1f, GamePlayManager.MonsterSpeedMultiplier);
        mount.AddPowerUp(PowerUpType.SlowMonster);
        // Slow monster halves the speed; rage then multiplies by 1.4, giving 0.5 x 1.4 = 0.7.
        Assert.Equal(0.5f, GamePlayManager.MonsterSpeedMultiplier, 5);
        s.Host.RunSeconds(2f);
        mount.AddPowerUp(PowerUpType.MonsterRage);
        Assert.Equal(0.7f, GamePlayManager.MonsterSpeedMultiplier, 5);
        // A repeat restarts the time and does not multiply again.
        s.Host.RunSeconds(1f);
        // Counted from the first pick-up, rage came at 2 s and this repeat comes at 3 s, so their
        // ends fall at 9 s and 10 s.
        mount.AddPowerUp(PowerUpType.SlowMonster);
        Assert.Equal(0.7f, GamePlayManager.MonsterSpeedMultiplier, 5);
        // The rage ends first (7 s after it came), the restarted slow a second later.
        s.Host.RunSeconds(6.1f);
        // At 9.1 s only rage has gone: 0.7 / 1.4 = 0.5. Setting the multiplier back to 1 here
        // would wipe out the slow effect that is still running.
        Assert.Equal(0.5f, GamePlayManager.MonsterSpeedMultiplier, 5);
        s.Host.RunSeconds(1f);
        Assert.Equal(1f, GamePlayManager.MonsterSpeedMultiplier, 5);

        mount.AddPowerUp(PowerUpType.MonsterExpand);
        Assert.Equal(1.4f, GamePlayManager.MonsterSizeMultiplier, 5);
        mount.AddPowerUp(PowerUpType.PlayerSlow);
        mount.AddPowerUp(PowerUpType.CoinBonus);
        Assert.True(mount.movermentController!.isSlowedByPowerUp);
        Assert.True(mount.slowEffect!.ActiveSelf);
        Assert.True(mount.isCoinBonusActivated);
        Assert.True(s.Gm!.IsCoinBonusActive);
        // Expansion, the player's slowdown and the coin bonus were picked up together, and all of
        // them are over after 7.1 s.
        s.Host.RunSeconds(7.1f);
        Assert.Equal(1f, GamePlayManager.MonsterSizeMultiplier, 5);
        Assert.False(mount.movermentController.isSlowedByPowerUp);
        Assert.False(mount.slowEffect.ActiveSelf);
        Assert.False(mount.isCoinBonusActivated);
    }

    [Fact]
    public void Power_ups_are_ignored_in_the_intro_after_the_fatal_hit_and_while_the_revive_waits()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = s.Gm!;
        // The intro state has to be caught before StartRun, which only returns once the run is in
        // play.
        Assert.True(s.Host.RunUntil(() => gm.MountExists && gm.Mount!.currentState == MountController.State.intro, 60));
        gm.Mount!.AddPowerUp(PowerUpType.SlowMonster);
        Assert.Empty(gm.Mount.countdownPowerUpRoutineDictionary);
        Assert.Equal(1f, GamePlayManager.MonsterSpeedMultiplier);
        PlayScene.StartRun(s);
        var mount = gm.Mount;
        s.Host.RunSeconds(1f);
        // With a revive on offer, the fatal hit leads to waitToRevive and not to the end of the
        // run.
        mount.canOfferReviveSource = () => true;
        mount.SetUpHit(null);
        // This one falls in the flash right after the hit, before the state has changed to
        // waitToRevive.
        mount.AddPowerUp(PowerUpType.SlowMonster);
        Assert.Empty(mount.countdownPowerUpRoutineDictionary);
        Assert.True(s.Host.RunUntil(() => mount.currentState == MountController.State.waitToRevive, 200));
        mount.AddPowerUp(PowerUpType.SlowMonster);
        Assert.Empty(mount.countdownPowerUpRoutineDictionary);
        Assert.Equal(1f, GamePlayManager.MonsterSpeedMultiplier);
    }

    [Fact]
    public void The_row_shows_one_countdown_cell_per_running_power_up_in_pick_up_order()
    {
        var (s, mount) = Flying();
        using var _ = s;
        var row = PowerUpStatusInfoController.Instance!;
        var order = new List<PowerUpType>();
        row.ShownInOrder(order);
        Assert.Empty(order);
        mount.AddPowerUp(PowerUpType.SlowMonster);
        // The cell is there at once with a full bar, without waiting for a step.
        Assert.Equal(1f, row.CellOf(PowerUpType.SlowMonster)!.imgProgress!.FillAmount);
        s.Host.RunSeconds(1f);
        mount.AddPowerUp(PowerUpType.FireRateUp);
        // The repeat refills the bar of the slow effect but keeps its first place in the row.
        mount.AddPowerUp(PowerUpType.SlowMonster);
        row.ShownInOrder(order);
        Assert.Equal(new[] { PowerUpType.SlowMonster, PowerUpType.FireRateUp }, order);
        // Laid out left to right in that order.
        s.Host.Step();
        Assert.True(row.CellOf(PowerUpType.SlowMonster)!.Transform.Position.X < row.CellOf(PowerUpType.FireRateUp)!.Transform.Position.X);
        s.Host.RunSeconds(3.5f);
        // Fractions of time left: 3.5 of 7 and 2.5 of 6.
        Assert.Equal(0.5f, row.CellOf(PowerUpType.SlowMonster)!.imgProgress!.FillAmount, 1);
        Assert.Equal(2.5f / 6f, row.CellOf(PowerUpType.FireRateUp)!.imgProgress!.FillAmount, 1);
        // About 6.1 s after both were set, the 6 s rate boost is gone while the restarted slow
        // effect has roughly 0.9 s left.
        s.Host.RunSeconds(2.6f);
        row.ShownInOrder(order);
        Assert.Equal(new[] { PowerUpType.SlowMonster }, order);
        // A new power-up joins at the end of the row, behind the one still running.
        mount.AddPowerUp(PowerUpType.CoinBonus);
        row.ShownInOrder(order);
        Assert.Equal(new[] { PowerUpType.SlowMonster, PowerUpType.CoinBonus }, order);
    }

    [Fact]
    public void The_support_craft_flies_beside_the_mount_with_the_same_gun_for_its_time_and_then_leaves()
    {
        var (s, mount) = Flying(fireRate: 25f, firePower: 25f);
        using var _ = s;
        var support = mount.supportMountController!;
        Assert.False(support.GameObject.ActiveSelf);
        mount.AddPowerUp(PowerUpType.CallSupport);
        Assert.True(support.isActive);
        Assert.True(support.GameObject.ActiveSelf);
        // Both guns hold the same settings object, not equal copies.
        Assert.Same(mount.gunController!.gunValueDetail, support.gunController!.gunValueDetail);
        Assert.Equal(mount.gunController.numberOfBulletPerWaveMax, support.gunController.numberOfBulletPerWaveMax);
        // A gun boost while it flies reaches the support's gun too.
        mount.AddPowerUp(PowerUpType.FirePowerUp);
        Assert.Equal(100f, support.gunController.gunValueDetail.damage);
        // Gives the support craft time to reach its place beside the mount before the distance is
        // measured.
        s.Host.RunSeconds(3f);
        var gap = Vector2.Distance(support.Transform.Position.XY(), mount.Transform.Position.XY());
        Assert.InRange(gap, 0.5f, 1.3f);
        Assert.True(support.gunController.ShotsFired > 5);
        // Its bullets are the mount's: they count as the mount's shots.
        s.Host.RunSeconds(5.9f);
        Assert.True(support.isActive);
        s.Host.RunSeconds(0.2f);
        Assert.False(support.isActive);
        // Leaving is a phase of its own: the craft is no longer active but its object stays on
        // until it has flown out to leaveY.
        Assert.True(support.IsLeaving);
        int shots = support.gunController.ShotsFired;
        Assert.True(s.Host.RunUntil(() => !support.GameObject.ActiveSelf, 60 * 10));
        Assert.Equal(SupportMountController.leaveY, support.Transform.Position.Y, 3);
        // No shots may be added on the way out.
        Assert.Equal(shots, support.gunController.ShotsFired);
    }

    [Fact]
    public void After_a_revive_a_power_up_with_three_seconds_left_still_has_them_when_the_flight_back_starts()
    {
        var (s, mount) = Flying();
        using var _ = s;
        mount.canOfferReviveSource = () => true;
        mount.AddPowerUp(PowerUpType.SlowMonster);
        // 4 s of the 7 s are used up, which leaves about 3 s.
        s.Host.RunSeconds(4f);
        float left = mount.TimeLeft(PowerUpType.SlowMonster);
        Assert.InRange(left, 2.9f, 3.1f);
        mount.SetUpHit(null);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(s.Host.RunUntil(() => mount.currentState == MountController.State.waitToRevive, 200));
        // These seconds pass in real time only. The game clock stands still, so the power-up must
        // lose nothing while the revive waits.
        s.Host.RunSeconds(3f);
        Assert.Equal(left, mount.TimeLeft(PowerUpType.SlowMonster), 4);
        mount.Revive();
        Assert.Equal(MountController.State.intro, mount.currentState);
        Assert.Equal(1f, Time.TimeScale);
        // The countdown goes on with the clock: one step takes about 0.017 s, well within the 0.05
        // allowed.
        s.Host.Step();
        Assert.InRange(mount.TimeLeft(PowerUpType.SlowMonster), left - 0.05f, left);
        Assert.Equal(0.5f, GamePlayManager.MonsterSpeedMultiplier, 5);
        Assert.True(s.Gm!.btnPause!.ActiveSelf);
        Assert.True(s.Host.RunUntil(() => mount.currentState == MountController.State.fly, 120));
        // Immortal for four seconds after the flight back.
        Assert.True(mount.isTemporaryImmortal);
        // 3.8 s and 0.3 s enclose the end of the four seconds.
        s.Host.RunSeconds(3.8f);
        Assert.True(mount.isTemporaryImmortal);
        s.Host.RunSeconds(0.3f);
        Assert.False(mount.isTemporaryImmortal);
        // With the protection over, a hit is fatal again.
        mount.SetUpHit(null);
        Assert.True(mount.IsDying);
    }

    [Fact]
    public void A_fatal_hit_without_a_revive_shows_the_crafts_blast_shakes_the_camera_and_ends_the_run()
    {
        var (s, mount) = Flying();
        using var _ = s;
        var gm = s.Gm!;
        var effects = GameEngine.Current.Pools[Zanqor.Game.Data.Constant.poolNameEffect];
        var blast = mount.effects.effDiePrefab!;
        mount.AddPowerUp(PowerUpType.CallSupport);
        mount.SetUpHit(null);
        Assert.Equal(1, effects.GetPrefabPool(mount.effects.effHitPrefab!).SpawnedCount);
        // The pool is asked about the blast first, and its count is read only if the pool already
        // knows the prefab.
        Assert.False(effects.ContainsPrefab(blast) && effects.GetPrefabPool(blast).SpawnedCount > 0);
        // Just past the 0.7 s flash: the blast, the camera shake and the craft's disappearance
        // belong to its end, not to the hit itself.
        s.Host.RunSeconds(0.75f);
        Assert.Equal(1, effects.GetPrefabPool(blast).SpawnedCount);
        Assert.Equal(ShakeController.State.shake, gm.shakeController!.state);
        Assert.False(mount.GameObject.ActiveSelf);
        // The support craft leaves with it.
        Assert.False(mount.supportMountController!.isActive);
        Assert.True(s.Host.RunUntil(() => !mount.supportMountController.GameObject.ActiveSelf, 600));
        // The run ends only after a further delay, so the state is awaited and not checked at
        // once.
        Assert.True(s.Host.RunUntil(() => gm.currentState == GamePlayManager.State.endgame, 200));
        Assert.False(gm.isWin);
    }
}
