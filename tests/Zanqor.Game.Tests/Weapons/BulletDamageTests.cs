/*
 * Pins down how a bullet's total damage is made from its base, its critical chance and its
 * armour-piercing value. Each case builds a bare bullet without a gun or a scene and asks
 * GetTotalDamage for the result. The critical roll is random but kept on the bullet, so the tests
 * seed Rng and build a new bullet, or reset one, for a new roll.
 */
using Zanqor.Engine;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Weapons;

public class BulletDamageTests
{
    private static IBulletInfo Bullet(float damage, float critical)
    {
        var b = new IBulletInfo();
        b.Init(damage, canPierced: true);
        b.valueDetail.criticalChance = critical;
        return b;
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-5f, 0f, 1f)]
    [InlineData(7f, 0f, 7f)]
    [InlineData(7f, 100f, 14f)]
    [InlineData(3f, 200f, 9f)]
    public void Damage_is_at_least_one_and_whole_hundreds_of_critical_add_whole_bases(float damage, float critical, float total)
    {
        // Whole hundreds leave nothing to chance, so twenty new bullets must agree: 3 damage at
        // 200 gives 3 + 2 x 3 = 9.
        Rng.Seed(1);
        for (int i = 0; i < 20; i++)
            Assert.Equal(total, Bullet(damage, critical).GetTotalDamage(null, default, false));
    }

    [Theory]
    [InlineData(30f, 10f, 20f, 0.30f)]
    [InlineData(250f, 30f, 40f, 0.50f)]
    [InlineData(150f, 20f, 30f, 0.50f)]
    public void The_rest_of_the_critical_chance_is_the_chance_of_one_more_base(float critical, float low, float high, float share)
    {
        Rng.Seed(42);
        int highs = 0;
        const int n = 4000;
        for (int i = 0; i < n; i++)
        {
            float d = Bullet(10f, critical).GetTotalDamage(null, default, false);
            Assert.True(d == low || d == high, $"unexpected damage {d}");
            if (d == high) highs++;
        }
        // At 250 two extra bases are certain (30) and the remaining 50 is an even chance of a
        // third (40). Over 4000 rolls the 0.03 margin is more than three standard deviations.
        Assert.InRange(highs / (float)n, share - 0.03f, share + 0.03f);
    }

    [Fact]
    public void The_roll_is_kept_for_the_bullets_life_and_a_reset_rolls_again()
    {
        Rng.Seed(3);
        var seen = new HashSet<float>();
        for (int k = 0; k < 50; k++)
        {
            var b = Bullet(10f, 50f);
            float first = b.GetTotalDamage(null, default, false);
            for (int i = 0; i < 5; i++) Assert.Equal(first, b.GetTotalDamage(null, default, false));
            seen.Add(first);
            b.ResetData();
            Assert.False(b.hasSetCritical);
            Assert.Equal(0, b.countEnemyHit);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Armour_piercing_damage_is_rounded_up()
    {
        var b = Bullet(10f, 0f);
        b.valueDetail.armorPierceDamage = 2.2f;
        // The 2.2 takes the place of the base 10 here and is rounded up to 3.
        Assert.Equal(3f, b.GetTotalDamage(null, default, true));
    }

    [Fact]
    public void A_broken_critical_chance_counts_as_none()
    {
        Assert.Equal(4f, Bullet(4f, float.NaN).GetTotalDamage(null, default, false));
    }
}
