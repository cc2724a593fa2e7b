/*
 * Checks that the mount's gun takes its volley limits and damage from the upgrade levels held in
 * the shared DataManager. The theory swaps in a fresh DataManager and a loaded GameInformation,
 * installs the gun and compares its settings, then flies and records the largest volley fired.
 * Both statics outlive the test, so the finally block restores the first and clears the second.
 */
using Zanqor.Game.Data;
using Zanqor.Game.Tests.Player;

namespace Zanqor.Game.Tests.Player;

public class MountUpgradeTests
{
    [Theory]
    // fire-rate level, fire-power level, min, max, waves at max, damage
    [InlineData(1, 1, 1, 2, 0, 10f)]
    [InlineData(16, 2, 2, 3, 5, 12f)]
    // Far past any honest record the volley stops growing at its limit, and the gun still fires.
    [InlineData(5_000, 1, 64, 64, 0, 10f)]
    [InlineData(10_000, 1, 64, 64, 0, 10f)]
    [InlineData(int.MaxValue, 1, 64, 64, 0, 10f)]
    public void The_gun_takes_its_settings_from_the_players_upgrade_levels(int rateLevel, int powerLevel, int min, int max, int atMax, float damage)
    {
        var previous = DataManager.IsLoaded ? DataManager.Instance : null;
        try
        {
            DataManager.Instance = new DataManager();
            DataManager.Instance.fireRateUpgradeData.level = rateLevel;
            DataManager.Instance.firePowerUpgradeData.level = powerLevel;
            var f = new MountFixture();
            var gi = new Zanqor.Engine.GameObject("GameInformation").AddComponent<GameInformation>();
            Assert.True(GameTables.LoadInto(gi, Zanqor.Engine.ResourceRegistry.FindAssetsFolder()) > 0);
            GameInformation.SetInstance(gi);
            // With both value sources cleared before InstallGun, the levels set above decide the
            // result.
            f.Mount.fireRateValueSource = null;
            f.Mount.firePowerValueSource = null;
            f.Mount.InstallGun();
            var gun = f.Mount.gunController!;
            Assert.Equal((min, max, atMax), (gun.numberOfBulletPerWaveMin, gun.numberOfBulletPerWaveMax, gun.numberOfWaveShotMaxBullet));
            Assert.Equal(damage, gun.DamageOfBullet);
            Assert.Equal(10f, gun.AttackSpeed);

            int most = 0;
            gun.onShotFired += n => most = Math.Max(most, n);
            f.StartFlying();
            f.Host.RunSeconds(1.5f);
            // For levels 16 and 2 atMax is 5, so the 1.5 seconds must include a volley of 3. With
            // atMax 0 the largest stays at min: 1 for level 1, although its maximum is 2.
            Assert.Equal(atMax > 0 ? max : min, most);
        }
        finally
        {
            DataManager.Instance = previous!;
            GameInformation.SetInstance(null);
        }
    }
}
