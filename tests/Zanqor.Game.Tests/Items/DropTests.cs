/*
 * Checks when a dying monster leaves a power-up or power-down, and which one. Most tests stand in
 * for deaths by calling ItemManager.CreatePowerUp with a monster, and collect what falls through
 * onItemDropped. The first deaths of a run drop nothing, then the wave's scripted items fall, and
 * after those a chance roll decides. Up to level ten the roll depends on monster size and earlier
 * misses, above it on the level intensity. Init prepares the manager for a level and mount, so the
 * tests set the delay after calling it.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Items;
using Zanqor.Game.Tests.Run;

namespace Zanqor.Game.Tests.Items;

public class DropTests
{
    /// <summary>
    /// The returned list stays live, as the handler goes on adding to it. Each call adds one more
    /// handler that is not removed, so call it once per manager in a test.
    /// </summary>
    private static List<PowerUpType> Record(ItemManager im)
    {
        var dropped = new List<PowerUpType>();
        im.onItemDropped += i => dropped.Add(i.type);
        return dropped;
    }

    /// <summary>Deaths of big monsters (size 1) in one wave, after the delay has passed.</summary>
    private static List<PowerUpType> DropsInWave(GameScenario s, int wave, int deaths)
    {
        var im = s.Gm!.itemManager!;
        // Waves count from zero here, so 0 is the first wave.
        s.Gm.waveManager!.waveIndex = wave;
        var dropped = Record(im);
        var e = PlayScene.Monster(s, 1, new Vector3(0, 2, 0));
        for (int i = 0; i < deaths; i++) im.CreatePowerUp(e);
        return dropped;
    }

    [Theory]
    // map level, scripted drops of waves 1, 2 and 3 (by initial)
    [InlineData(1, "FireRateUp,FireRateUp", "", "FireRateUp")]
    [InlineData(3, "", "SlowMonster", "")]
    [InlineData(7, "Biggun,Biggun,SlowMonster", "", "SlowMonster,Biggun")]
    [InlineData(8, "MonsterRage,MonsterRage", "CallSupport", "MonsterExpand,MonsterExpand")]
    [InlineData(9, "PlayerSlow,PlayerSlow", "CoinBonus", "MonsterExpand,MonsterExpand")]
    public void The_first_ten_levels_drop_their_scripted_items_on_consecutive_deaths_of_any_size_after_the_delay(int level, string w1, string w2, string w3)
    {
        using var s = new GameScenario(autoplay: false, level: level);
        var im = s.Gm!.itemManager!;
        im.Init(level, MountType.Mount00Normal);
        // Fixed at 4 after Init so that the loop below uses it up exactly. The delay counts deaths
        // over the run, not per wave, so waves 2 and 3 drop from their first death.
        im.powerUpDelayTotal = 4;
        var e = PlayScene.Monster(s, 1, new Vector3(0, 2, 0));
        var dropped = Record(im);
        // The delay: the first deaths drop nothing at all.
        for (int i = 0; i < 4; i++) im.CreatePowerUp(e);
        Assert.Empty(dropped);
        string[] expected = { w1, w2, w3 };
        for (int wave = 0; wave < 3; wave++)
        {
            // The handler keeps filling this same list, so it is emptied for each wave and not
            // replaced.
            dropped.Clear();
            s.Gm.waveManager!.waveIndex = wave;
            // Big monsters: the scripted list, then nothing (no chance roll for them).
            for (int i = 0; i < 6; i++) im.CreatePowerUp(e);
            // Six deaths outlast the longest script. At level 7 the first wave gives Biggun,
            // Biggun and SlowMonster, then three deaths with nothing.
            Assert.Equal(expected[wave], string.Join(",", dropped));
        }
    }

    [Fact]
    public void Biggun_never_drops_by_chance_for_the_first_mount_but_its_scripted_drops_still_fall()
    {
        using var s = new GameScenario(autoplay: false, level: 7);
        var im = s.Gm!.itemManager!;
        im.Init(7, MountType.Mount00Normal);
        // Init builds the filtered list anew for the mount it is given: Biggun is missing for the
        // first mount and present for the energy circle.
        Assert.DoesNotContain(im.powerUpDropWeightsFiltered, w => w.type == PowerUpType.Biggun);
        Assert.Contains(im.powerUpDropWeightsFiltered, w => w.type == PowerUpType.SlowMonster);
        im.Init(7, MountType.Mount01EnergyCircle);
        Assert.Contains(im.powerUpDropWeightsFiltered, w => w.type == PowerUpType.Biggun);
        im.Init(7, MountType.Mount00Normal);
        im.powerUpDelayTotal = 0;
        // Scripted drops do not go through the filtered list, so Biggun falls although the first
        // mount cannot roll it.
        Assert.Equal(new[] { PowerUpType.Biggun, PowerUpType.Biggun, PowerUpType.SlowMonster }, DropsInWave(s, 0, 3));
    }

    [Fact]
    public void Up_to_level_ten_only_small_monsters_roll_and_each_miss_raises_both_chances_by_a_thousandth()
    {
        using var s = new GameScenario(autoplay: false, level: 5);
        var im = s.Gm!.itemManager!;
        // Both chances start at zero, so what they hold at the end was added by misses.
        im.powerUpDropRate = 0f;
        im.powerDownDropRate = 0f;
        im.Init(5, MountType.Mount00Normal);
        im.defaultPowerUpDropRate = 0f;
        im.powerUpDelayTotal = 0;
        // Wave 4 and on have no scripted drops.
        s.Gm.waveManager!.waveIndex = 3;
        var dropped = Record(im);
        var big = PlayScene.Monster(s, 1, new Vector3(0, 2, 0));
        var normal = PlayScene.Monster(s, 2, new Vector3(0, 2, 0));
        // A hundred deaths of sizes 1 and 2 leave both chances at zero: without a roll there is no
        // miss to count.
        for (int i = 0; i < 50; i++) { im.CreatePowerUp(big); im.CreatePowerUp(normal); }
        Assert.Equal(0f, im.powerUpDropRate);
        Assert.Equal(0f, im.powerDownDropRate);
        var small = PlayScene.Monster(s, 3, new Vector3(0, 2, 0));
        for (int i = 0; i < 10; i++) im.CreatePowerUp(small);
        Assert.Empty(dropped);
        // Ten misses at 0.001 each make 0.01, compared to five decimals because the sum is built
        // up in floats.
        Assert.Equal(0.01f, im.powerUpDropRate, 5);
        // No power-downs below level 8, yet their chance grows too.
        Assert.Empty(im.powerDownDropWeightsFiltered);
        Assert.Equal(0.01f, im.powerDownDropRate, 5);
    }

    [Fact]
    public void A_chance_drop_at_the_first_ten_levels_sets_its_chance_back_and_power_downs_come_from_level_eight()
    {
        using var s = new GameScenario(autoplay: false, level: 8);
        var im = s.Gm!.itemManager!;
        // Set before Init, which keeps these as the chances the run began with. The 1.5 set
        // further down is only the current chance, and a drop replaces it with 0.2 or 0.3.
        im.powerUpDropRate = 0.2f;
        im.powerDownDropRate = 0.3f;
        im.Init(8, MountType.Mount00Normal);
        im.powerUpDelayTotal = 0;
        s.Gm.waveManager!.waveIndex = 3;
        var dropped = Record(im);
        var small = PlayScene.Monster(s, 3, new Vector3(0, 2, 0));
        // Chances above 1 always drop: each drop sets the chance back to where the run began.
        im.powerUpDropRate = 1.5f;
        im.powerDownDropRate = 1.5f;
        im.CreatePowerUp(small);
        // Power-ups and power-downs roll separately, so one death can leave both, the power-up
        // first.
        Assert.Equal(2, dropped.Count);
        Assert.Contains(dropped[0], new[] { PowerUpType.Knockback, PowerUpType.CallSupport });
        Assert.Contains(dropped[1], new[] { PowerUpType.MonsterRage, PowerUpType.MonsterExpand, PowerUpType.PlayerSlow });
        Assert.Equal(0.2f, im.powerUpDropRate);
        Assert.Equal(0.3f, im.powerDownDropRate);
    }

    [Theory]
    // map level, intensity-led chances: power-up, power-down
    [InlineData(12, 0.05f, 0f)]
    [InlineData(14, 0.006f, 0.06f)]
    [InlineData(18, 0f, 0.07f)]
    public void Above_level_ten_every_death_of_any_size_rolls_with_the_chance_of_the_level_intensity(int level, float up, float down)
    {
        using var s = new GameScenario(autoplay: false, level: level);
        var im = s.Gm!.itemManager!;
        // Init also sets levelIntensity. It counts from 1, hence the minus one where it indexes
        // the ten weights.
        im.Init(level, MountType.Mount01EnergyCircle);
        Assert.Equal(up, im.GetPowerUpDropRate());
        Assert.Equal(down, im.GetPowerDownDropRate());
        // Every entry weighs its intensity's weight, and the template list is left as authored.
        foreach (var w in im.powerUpDropWeightsFiltered) Assert.Equal(w.intensityWeight[im.levelIntensity - 1], w.weight);
        Assert.All(im.powerUpDropWeights, w => Assert.Equal(w.baseWeight, w.weight));
        var dropped = Record(im);
        // Size 1 is used because such monsters do not roll at all up to level ten.
        var big = PlayScene.Monster(s, 1, new Vector3(0, 2, 0));
        // At level 12 the mean is 3000 x 0.05 = 150 power-ups and the deviation about 12.2, so
        // roughly 88 to 212 pass. A chance of zero narrows the range to -1 to 1.
        const int deaths = 3000;
        for (int i = 0; i < deaths; i++) im.CreatePowerUp(big);
        // The enum numbers power-ups below 100, so the number alone tells the two kinds apart.
        int ups = dropped.Count(t => (int)t < 100), downs = dropped.Count - ups;
        // Binomial counts: within five standard deviations of the mean.
        Assert.InRange(ups, deaths * up - 5 * MathF.Sqrt(deaths * up) - 1, deaths * up + 5 * MathF.Sqrt(deaths * up) + 1);
        Assert.InRange(downs, deaths * down - 5 * MathF.Sqrt(deaths * down) - 1, deaths * down + 5 * MathF.Sqrt(deaths * down) + 1);
    }

    [Fact]
    public void A_run_at_level_one_drops_its_two_fire_rate_items_right_after_the_delay_and_one_at_the_third_waves_first_death()
    {
        using var s = new GameScenario(autoplay: false, level: 1);
        var gm = s.Gm!;
        var im = gm.itemManager!;
        var drops = new List<(int wave, int death)>();
        var firstDeathOfWave = new Dictionary<int, int>();
        int deaths = 0;
        // The argument ++deaths is evaluated even when the wave is already in the dictionary, so
        // every death counts while only the first of each wave is kept.
        gm.callbackManager.callbackMonsterDie += _ => firstDeathOfWave.TryAdd(gm.waveManager!.waveIndex, ++deaths);
        var types = new HashSet<PowerUpType>();
        im.onItemDropped += i => { drops.Add((gm.waveManager!.waveIndex, deaths)); types.Add(i.type); };
        PlayScene.StartRun(s);
        // The frame limit makes a run that never ends fail at the isWin check and not hang.
        for (int f = 0; f < 20_000 && gm.currentState != GamePlayManager.State.endgame; f++)
        {
            // Looping over a copy keeps the loop valid when a killed monster leaves the list.
            foreach (var m in gm.enemyContainer!.listEnemies.ToArray())
                if (m.CanTakeHit) m.ApplyHit(m.hp);
            s.Host.Step();
        }
        Assert.True(gm.isWin);
        Assert.InRange(im.powerUpDelayTotal, 3, 5);
        // Level 1 drops nothing but the fire-rate boost, scripted or by chance.
        Assert.Equal(new[] { PowerUpType.FireRateUp }, types);
        // The kill hook counts the death before the drop decision sees it.
        Assert.Equal((0, im.powerUpDelayTotal + 1), drops[0]);
        // With a delay of 4, the two drops come at deaths 5 and 6, both in the first wave.
        Assert.Equal((0, im.powerUpDelayTotal + 2), drops[1]);
        // Wave index 2 is the third wave. Chance drops may come before this one, so it is searched
        // for and not expected at a fixed place.
        Assert.Contains((2, firstDeathOfWave[2]), drops);
    }
}
