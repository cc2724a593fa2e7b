/*
 * Checks gun skills that CharactorParameterBonus values switch on, using a fixture mount. Armed
 * installs the gun, fills in the bonuses and calls SetUpShot, which arms the matching skills; some
 * of them listen to gun events such as onShotMiss. The tests raise events by hand or run frames,
 * then read the effect in CriticalChance or DamageOfBullet. ResetData takes the miss skill off its
 * event again.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Tests.Player;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Weapons;

public class PassiveSkillTests
{
    /// <summary>
    /// Bonuses have to be filled in before SetUpShot, which arms skills according to them. The
    /// optional before hook runs just ahead of it, so a recorder set there also sees the first
    /// wave.
    /// </summary>
    private static (MountFixture f, GunMountNormalController gun) Armed(Action<CharactorParameterBonus> bonuses, Action<GunMountNormalController>? before = null)
    {
        var f = new MountFixture();
        f.Gm.currentState = GamePlayManager.State.play;
        f.Mount.InstallGun();
        var gun = f.Mount.gunController!;
        bonuses(gun.gunParameterBonuses);
        before?.Invoke(gun);
        gun.SetUpShot();
        return (f, gun);
    }

    [Fact]
    public void Misses_raise_the_critical_chance_up_to_100_and_a_hit_clears_it()
    {
        var (f, gun) = Armed(b => b.criticalChanceBonusWhenShootMiss = 30f);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            gun.onShotMiss!();
            seen.Add(gun.CriticalChance);
        }
        // Each miss adds 30; the fourth would reach 120 and is held at 100.
        Assert.Equal(new[] { 30f, 60f, 90f, 100f }, seen);
        // The hit alone clears the chance: it works with a null enemy and a blank bullet record.
        gun.onBulletHitEnemy!(null, new IBulletInfo());
        Assert.Equal(0f, gun.CriticalChance);
    }

    [Fact]
    public void Every_third_wave_carries_the_three_wave_bonus()
    {
        var damage = new List<float>();
        var (f, gun) = Armed(b => b.percentDamageBonusAfterThreeTimesShot = 50f,
            g => g.onShotFired = _ => damage.Add(g.DamageOfBullet));
        // Nine waves at seven frames each take 63 frames. Base damage 1 with 50 percent more gives
        // 1.5 on waves 3, 6 and 9, and the plain value must return in between.
        f.Host.Run(7 * 9);
        Assert.True(damage.Count >= 9);
        Assert.Equal(new[] { 1f, 1f, 1.5f, 1f, 1f, 1.5f, 1f, 1f, 1.5f }, damage.Take(9));
    }

    [Fact]
    public void The_stand_still_bonus_comes_on_after_stillness_and_goes_off_after_a_move()
    {
        var (f, gun) = Armed(b => b.criticalBonusWhenMountStandStill = 25f);
        f.Host.RunSeconds(0.9f);
        Assert.Equal(25f, gun.CriticalChance);
        // The move is announced through the callback alone, without shifting the mount. The bonus
        // has 0.25 s to go off.
        f.Gm.callbackManager.callbackMountMoved!(new Vector2(0.2f, 0f));
        f.Host.RunSeconds(0.25f);
        Assert.Equal(0f, gun.CriticalChance);
    }

    [Fact]
    public void A_monsters_gun_arms_no_skill_and_a_reset_disarms()
    {
        var (f, gun) = Armed(b => b.criticalChanceBonusWhenShootMiss = 30f);
        Assert.NotNull(gun.onShotMiss);
        gun.ResetData();
        Assert.Null(gun.onShotMiss);

        var monster = new GameObject("Shooter") { Tag = "Enemy" }.AddComponent<Zanqor.Game.Enemies.EnemyController>();
        gun.Install(monster);
        // The bonus is set again for the monster's gun, so the null event comes from the owner and
        // not from a missing bonus.
        gun.gunParameterBonuses.criticalChanceBonusWhenShootMiss = 30f;
        gun.SetUpShot();
        Assert.Null(gun.onShotMiss);
    }

    /// <summary>
    /// Makes UpdateBulletInfo throw on demand. The flag stays off until the gun is installed and
    /// armed, so the failure strikes inside the skill and not during setup.
    /// </summary>
    private sealed class FailingGun : GunMountNormalController
    {
        public bool fail;
        public override void UpdateBulletInfo()
        {
            if (fail) throw new InvalidOperationException("bullet info broke");
            base.UpdateBulletInfo();
        }
    }

    [Theory]
    [InlineData(false, "DoActionCheckIncreaseStatusEffectRateWhenMissBefore had trouble!")]
    [InlineData(true, "DoActionCheckDescreaseStatusEffectRateWhenHitBefore had trouble!")]
    public void A_failing_status_chance_skill_is_reported_and_dropped(bool onHit, string message)
    {
        var f = new MountFixture();
        f.Gm.currentState = GamePlayManager.State.play;
        var logged = new List<string>();
        using var sink = new LogCapture(logged);
        var gun = new GameObject("Gun").AddComponent<FailingGun>();
        gun.Install(f.Mount);
        gun.gunParameterBonuses.percentStatusEffectAppearBonusWhenMissBefore = 10f;
        gun.SetUpShot();
        // Proves that the skill was armed; otherwise the null checks at the end would pass without
        // it.
        Assert.NotNull(gun.onShotMissEffect);
        gun.fail = true;
        if (onHit) gun.onShotHitEffect!();
        else gun.onShotMissEffect!();
        // The miss and the hit side report different messages, matched by their start because more
        // text may follow.
        Assert.Contains(logged, l => l.StartsWith(message, StringComparison.Ordinal));
        // The skill is gone: its events no longer reach it, and its bonus is back at 0.
        Assert.Null(gun.onShotMissEffect);
        Assert.Null(gun.onShotHitEffect);
        Assert.Equal(0f, gun.gunParameterBonuses._tmpTotalPercentStatusEffectAppearBonusWhenMissBefore);
    }

    /// <summary>
    /// Collects log messages while it lives. AddSink returns the action that removes the sink, and
    /// Dispose runs it so that later messages stay out of the list. The lock covers messages logged
    /// from another thread.
    /// </summary>
    private sealed class LogCapture : IDisposable
    {
        private readonly Action remove;
        public LogCapture(List<string> into) => remove = Log.AddSink(e => { lock (into) into.Add(e.Message); });
        public void Dispose() => remove();
    }
}
