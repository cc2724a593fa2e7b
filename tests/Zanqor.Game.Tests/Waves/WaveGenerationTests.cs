using Zanqor.Engine;
using Zanqor.Game.Enemies;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Tests.Waves;

public class WaveGenerationTests
{
    private static WaveManager Manager(int templates = 5)
    {
        var wm = new WaveManager();
        for (int i = 0; i < templates; i++)
            wm.monsterCollections.Add(new MonsterTemplate(new Prefab("m" + i, () => new GameObject()), EnemyController.TypeEnemy.Monster00Normal + (i % 2)));
        return wm;
    }

    private static WaveGenerationInput Fresh(int level) => new()
    {
        mapLevel = level, fireRateUpgradeLevel = 1, firePowerUpgradeLevel = 1,
        mountFirePowerUpgradeLevel = 1, mountStrengthUpgradeLevel = 1,
    };

    [Theory]
    [InlineData(1, 3, 15)]
    [InlineData(2, 18, 90)]
    [InlineData(3, 22, 108)]
    [InlineData(5, 28, 129)]
    [InlineData(10, 44, 191)]
    [InlineData(20, 78, 303)]
    public void Tanker_hit_point_range_grows_by_the_step_table(int level, int x, int y)
    {
        Assert.Equal((x, y), Manager().GetHPRange(level));
    }

    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(2, 1, 4)]
    [InlineData(5, 1, 10)]
    [InlineData(6, 2, 12)]
    [InlineData(11, 3, 22)]
    public void Popcorn_hit_point_range(int level, int x, int y)
    {
        Assert.Equal((x, y), Manager().GetPopcornHPRange(level));
    }

    [Theory]
    [InlineData(1, 1)] [InlineData(5, 6)] [InlineData(10, 7)] [InlineData(11, 4)]
    [InlineData(18, 10)] [InlineData(20, 6)] [InlineData(0, 6)] [InlineData(-3, 6)]
    public void Level_intensity(int level, int intensity) => Assert.Equal(intensity, WaveManager.GetLevelIntensity(level));

    [Fact]
    public void Level_one_is_three_waves_of_4_4_5_with_one_weak_tanker_each_and_no_boss()
    {
        for (int seed = 0; seed < 30; seed++)
        {
            Rng.Seed(seed);
            var wm = Manager();
            wm.Install(Fresh(1));
            Assert.Equal(new[] { 4, 4, 5 }, wm.waveInfos.Select(w => w.monsterInfos.Count));
            foreach (var wave in wm.waveInfos)
            {
                var tankers = wave.monsterInfos.Where(m => m.hp > 1).ToList();
                Assert.Single(tankers);
                Assert.InRange(tankers[0].hp, 4, 9);
                Assert.All(wave.monsterInfos, m => Assert.False(m.isBoss));
                Assert.All(wave.monsterInfos, m => Assert.Same(wm.monsterCollections[0], m.prefab));
                Assert.Equal(wave.monsterInfos.Count - 1, wave.monsterInfos.Count(m => m.hp == 1));
            }
        }
    }

    [Fact]
    public void Level_two_ends_with_a_boss_of_the_second_kind()
    {
        Rng.Seed(7);
        var wm = Manager();
        wm.Install(Fresh(2));
        var boss = Assert.Single(wm.waveInfos.SelectMany(w => w.monsterInfos), m => m.isBoss);
        Assert.Contains(boss, wm.waveInfos[^1].monsterInfos);
        Assert.Same(wm.monsterCollections[1], boss.prefab);
        Assert.Equal(45, boss.hp);
        Assert.Equal(0, boss.size);
        Assert.True(wm.maxMonsterHp >= 45);
    }

    [Fact]
    public void Level_five_has_strong_popcorns_and_a_boss_of_the_third_kind()
    {
        Rng.Seed(3);
        var wm = Manager();
        wm.Install(Fresh(5));
        Assert.Equal(6, wm.intensityLevel);
        Assert.Same(wm.monsterCollections[2], wm.waveInfos[^1].monsterInfos.Single(m => m.isBoss).prefab);
        // Wave 1: 5 monsters, 2 tankers, 3 popcorns of which floor(55% of 3) = 1 is strong, 2 are normal.
        var first = wm.waveInfos[0].monsterInfos;
        Assert.Equal(2, first.Count(m => m.hp == 1));
        Assert.Single(first, m => m.hp >= 8 && m.hp <= 10);
    }

    [Theory]
    [InlineData(1, 1, 1, 1, 0, 1, 1f)]          // fresh record
    [InlineData(8, 1, 1, 1, 3, 8, 1.6f)]        // streak of 3 above level 5
    [InlineData(4, 1, 1, 1, 3, 4, 1f)]          // level 5 or below clears the streak
    [InlineData(3, 4, 4, 1, 0, 3, 1.6f)]        // 6 upgrade levels bought at map level 3: +0.2 x 3
    [InlineData(3, 1, 1, 2, 0, 3, 1.4f)]        // one mount weapon level bought: +0.4
    [InlineData(1, 0, 0, 0, 0, 1, 1f)]          // levels below 1 count nothing
    public void Hit_point_multiplier(int map, int fireRate, int firePower, int mountFp, int streak, int _, float expected)
    {
        var wm = Manager();
        wm.input = new WaveGenerationInput
        {
            mapLevel = map, fireRateUpgradeLevel = fireRate, firePowerUpgradeLevel = firePower,
            mountFirePowerUpgradeLevel = mountFp, mountStrengthUpgradeLevel = 1, numberOfContinuousWinGame = streak,
        };
        Assert.Equal(expected, wm.CalculateHpMultiplier(), 4);
        Assert.Equal(map <= 5 && streak > 0, wm.streakWasReset);
    }

    [Fact]
    public void Above_level_ten_the_monster_range_stays_inside_a_long_collection()
    {
        var wm = Manager(12);
        for (int seed = 0; seed < 200; seed++)
        {
            Rng.Seed(seed);
            var list = wm.GetAvailableMonsters(37);
            Assert.NotEmpty(list);
            Assert.All(list, t => Assert.Contains(t, wm.monsterCollections));
        }
    }

    [Fact]
    public void Generation_never_yields_negative_counts_and_survives_odd_collections()
    {
        Rng.Seed(1);
        var single = Manager(1);
        single.Install(Fresh(2));               // boss index 1 missing: the whole list is the boss list
        Assert.Contains(single.waveInfos[^1].monsterInfos, m => m.isBoss);
        var empty = new WaveManager();
        empty.Install(Fresh(3));
        Assert.Empty(empty.waveInfos);
        var deep = Manager(5);
        deep.Install(Fresh(100));
        Assert.Equal(3, deep.waveInfos.Count);
        Assert.All(deep.waveInfos, w => Assert.All(w.monsterInfos, m => Assert.True(m.hp >= 1)));
    }

    [Fact]
    public void Body_colour_follows_the_first_threshold_below_the_hit_points()
    {
        Rng.Seed(5);
        var wm = Manager();
        wm.monsterColorSettings.Add(new MonsterColorSettingOfLevel(BodyColorType.Red, 0.8f));
        wm.monsterColorSettings.Add(new MonsterColorSettingOfLevel(BodyColorType.Purple, 0.3f));
        wm.Install(Fresh(1));
        float max = wm.maxMonsterHp;
        Assert.Equal(BodyColorType.Red, wm.GetBodyColor(max));
        Assert.Equal(BodyColorType.Purple, wm.GetBodyColor(max * 0.5f));
        Assert.Equal(BodyColorType.Yellow, wm.GetBodyColor(0.1f));
    }
}
