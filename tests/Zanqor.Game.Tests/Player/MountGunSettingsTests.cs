/*
 * Checks MountGunSettings.Compute, which turns the fire rate and fire power values into the bullet
 * counts, coin chance and damage of a gun. Its last argument is the previous settings, and these
 * decide whether a boost is new or already running. The tests therefore chain calls, feeding one
 * result into the next, to show that boosts do not stack and that switching them off returns to
 * the plain values.
 */
using Zanqor.Game.Player;

namespace Zanqor.Game.Tests.Player;

public class MountGunSettingsTests
{
    /// <summary>
    /// No boosts and default previous settings: the plain starting point that the boost tests build
    /// on.
    /// </summary>
    private static MountGunSettings Unboosted(float r, float p) =>
        MountGunSettings.Compute(r, p, false, false, 2f, default);

    /// <summary>
    /// The tens of the rate give the minimum, the maximum is one more, the units give the waves at
    /// the maximum, and the coin chance is 1 divided by the minimum. Rate 39 gives 3, 4, 9 and 1/3.
    /// </summary>
    [Theory]
    // fire rate, min, max, waves of a turn at max, extra-coin chance
    [InlineData(10f, 1, 2, 0, 1f)]
    [InlineData(25f, 2, 3, 5, 0.5f)]
    [InlineData(39f, 3, 4, 9, 1f / 3f)]
    [InlineData(100f, 10, 11, 0, 0.1f)]
    public void Fire_rate_value_gives_the_bullet_counts_of_a_turn(float r, int min, int max, int atMax, float coin)
    {
        var s = Unboosted(r, 7f);
        Assert.Equal((min, max, atMax), (s.numberOfBulletPerWaveMin, s.numberOfBulletPerWaveMax, s.numberOfWaveShotMaxBullet));
        Assert.Equal(coin, s.changeTohaveExtraCoin, 5);
        Assert.Equal(7f, s.damage);
        Assert.False(s.isFireRateActivated || s.isFirePowerActivated);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(9.9f)]
    public void A_fire_rate_below_ten_gives_no_extra_coins_instead_of_an_infinite_chance(float r)
    {
        // Below ten the tens are 0, and dividing 1 by that as a float would give infinity.
        var s = Unboosted(r, 1f);
        Assert.Equal(0f, s.changeTohaveExtraCoin);
        Assert.True(float.IsFinite(s.changeTohaveExtraCoin));
    }

    [Theory]
    // fire rate, min, max, waves at max
    [InlineData(10f, 6, 3, 0)]
    [InlineData(25f, 14, 15, 0)]
    [InlineData(15f, 9, 10, 0)]
    [InlineData(45f, 9, 10, 0)]
    public void Fire_rate_boost_multiplies_the_counts_from_the_unboosted_turn(float r, int min, int max, int atMax)
    {
        var before = Unboosted(r, 1f);
        var s = MountGunSettings.Compute(r, 1f, true, false, 2f, before);
        Assert.Equal((min, max, atMax), (s.numberOfBulletPerWaveMin, s.numberOfBulletPerWaveMax, s.numberOfWaveShotMaxBullet));
        Assert.True(s.isFireRateActivated);
    }

    [Theory]
    // fire rate value, boost
    [InlineData(640f, false)]
    [InlineData(650f, false)]
    [InlineData(330f, true)]
    [InlineData(1e7f, false)]
    [InlineData(1e7f, true)]
    [InlineData(3e38f, true)]
    public void A_huge_fire_rate_stops_at_the_largest_wave_without_overflowing(float r, bool boost)
    {
        // 3e38 is close to the largest float, so doubling it would already give infinity; the
        // counts must be capped before they are turned into whole numbers.
        var s = MountGunSettings.Compute(r, 1f, boost, false, 2f, Unboosted(r, 1f));
        Assert.InRange(s.numberOfBulletPerWaveMin, 1, Zanqor.Game.Core.GameLimits.MaxBulletsPerWave);
        Assert.InRange(s.numberOfBulletPerWaveMax, 1, Zanqor.Game.Core.GameLimits.MaxBulletsPerWave);
        Assert.InRange(s.numberOfWaveShotMaxBullet, 0, 9);
        Assert.True(s.changeTohaveExtraCoin > 0f && s.changeTohaveExtraCoin <= 1f);
    }

    [Fact]
    public void Fire_rate_boost_is_not_applied_twice()
    {
        var first = MountGunSettings.Compute(25f, 1f, true, false, 2f, Unboosted(25f, 1f));
        // The previous settings are already boosted, so switching on fire power must keep 14 and
        // 15 and not multiply them again.
        var again = MountGunSettings.Compute(25f, 1f, true, true, 2f, first);
        Assert.Equal((14, 15), (again.numberOfBulletPerWaveMin, again.numberOfBulletPerWaveMax));
        // Without the boost the counts come from the rate again, not from the boosted settings
        // passed in.
        Assert.Equal((2, 3), (MountGunSettings.Compute(25f, 1f, false, false, 2f, again).numberOfBulletPerWaveMin,
            MountGunSettings.Compute(25f, 1f, false, false, 2f, again).numberOfBulletPerWaveMax));
    }

    /// <summary>
    /// The factor falls as the power grows: 5 up to 9, 4.5 at 10, 4 at 25, 2.5 at 59 and 2 at 60.
    /// The boosted damage therefore drops from 147.5 at 59 to 120 at 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 5f)]
    [InlineData(9f, 45f)]
    [InlineData(10f, 45f)]
    [InlineData(25f, 100f)]
    [InlineData(59f, 147.5f)]
    [InlineData(60f, 120f)]
    public void Fire_power_boost_follows_the_damage_table(float p, float damage)
    {
        var s = MountGunSettings.Compute(10f, p, false, true, 2f, Unboosted(10f, p));
        Assert.Equal(damage, s.damage, 3);
        Assert.True(s.isFirePowerActivated);
    }

    [Fact]
    public void A_second_fire_power_boost_keeps_the_boosted_damage_and_the_end_restores_it()
    {
        var boosted = MountGunSettings.Compute(10f, 25f, false, true, 2f, Unboosted(10f, 25f));
        // Power 25 boosts to 25 x 4 = 100; a second boost on top must stay at 100 and not reach
        // 400.
        var again = MountGunSettings.Compute(10f, 25f, false, true, 2f, boosted);
        Assert.Equal(100f, again.damage);
        Assert.Equal(25f, MountGunSettings.Compute(10f, 25f, false, false, 2f, again).damage);
    }
}
