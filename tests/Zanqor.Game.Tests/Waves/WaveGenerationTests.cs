/*
 * Checks how WaveManager turns a level and the player's upgrade record into waves of monster
 * records, without a host or a scene. Manager supplies templates, Fresh supplies the input, and
 * Install generates waveInfos, which the tests read back. Generation draws from the shared Rng, so
 * tests seed it just before the call whose result matters. Properties that must hold for every
 * draw are repeated over many seeds, while hit point ranges, level intensity and the multiplier
 * are checked by calling their methods directly.
 */
using Zanqor.Engine;
using Zanqor.Game.Enemies;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Tests.Waves;

public class WaveGenerationTests
{
    /// <summary>
    /// Builds a manager with templates m0, m1 and so on, whose enemy types alternate between two
    /// neighbouring enum values. The position in the list matters, since boss and monster choice
    /// are checked by index.
    /// </summary>
    private static WaveManager Manager(int templates = 5)
    {
        var wm = new WaveManager();
        for (int i = 0; i < templates; i++)
            wm.monsterCollections.Add(new MonsterTemplate(new Prefab("m" + i, () => new GameObject()), EnemyController.TypeEnemy.Monster00Normal + (i % 2)));
        return wm;
    }

    /// <summary>
    /// Upgrades at 1 and no winning streak give a hit point multiplier of 1, so the expected hit
    /// points can be written down unscaled.
    /// </summary>
    private static WaveGenerationInput Fresh(int level) => new()
    {
        mapLevel = level, fireRateUpgradeLevel = 1, firePowerUpgradeLevel = 1,
        mountFirePowerUpgradeLevel = 1, mountStrengthUpgradeLevel = 1,
    };

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(55)]
    public void Generating_again_into_the_managers_own_records_gives_what_a_fresh_manager_gives_and_makes_nothing_new(int level)
    {
        // Compares managers through the text of their records, with waves kept apart by the bar.
        string Dump(WaveManager m) => string.Join(" | ", m.waveInfos.Select(w => string.Join(",", w.monsterInfos)));
        // A manager that generated a level before (a bigger one first, so its records hold stale values).
        var reused = Manager();
        Rng.Seed(5);
        reused.Install(Fresh(level + 20));
        reused.Install(Fresh(level));
        // Reserving has to come before the byte counter is read, or its own allocations would be
        // counted.
        reused.ReserveRecords();
        // Both managers start from seed 9 so that they make the same draws. The byte counter
        // belongs to this thread, so work on other threads does not disturb the zero expected
        // below.
        Rng.Seed(9);
        long before = GC.GetAllocatedBytesForCurrentThread();
        reused.Install(Fresh(level));
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        var fresh = Manager();
        Rng.Seed(9);
        fresh.Install(Fresh(level));
        Assert.Equal(Dump(fresh), Dump(reused));
        Assert.Equal(0, made);
    }

    /// <summary>
    /// Each level scales the one before, rounding the lower end up and the upper end down. From
    /// level 1 to 2 the factor is 6, giving (18, 90); a factor of 1.2 then gives 21.6, rounded up
    /// to 22, and 108.
    /// </summary>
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

    /// <summary>
    /// The rows fit an upper end of twice the level and a lower end that rises by one every five
    /// levels: level 6 gives 1 + 5 / 5 = 2 and 12.
    /// </summary>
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

    /// <summary>
    /// Intensity does not simply rise with the level: 10 gives 7 and 11 falls back to 4. Zero and
    /// negative levels must still give a value.
    /// </summary>
    [Theory]
    [InlineData(1, 1)] [InlineData(5, 6)] [InlineData(10, 7)] [InlineData(11, 4)]
    [InlineData(18, 10)] [InlineData(20, 6)] [InlineData(0, 6)] [InlineData(-3, 6)]
    public void Level_intensity(int level, int intensity) => Assert.Equal(intensity, WaveManager.GetLevelIntensity(level));

    /// <summary>What one generated wave holds, read back from its records.</summary>
    private sealed record WaveShape(int size, int tankers, int bonus, int strong, int bossIndex, int bossHp);

    /// <summary>Sorts a wave's records (fresh record, multiplier 1) into normal popcorns of <paramref name="popcornHp"/>,
    /// strong popcorns, tankers (from the level's tanker range up) and the boss; every record must be one of them.</summary>
    private static WaveShape Shape(WaveManager wm, int level, WaveManager.SpawnedWaveInfo wave, int popcornHp)
    {
        // Records carry no kind except the boss flag, so hit points tell the others apart. This
        // works while the tanker range starts above the popcorn range, as at level 20 with 78
        // against 40.
        int tankerFloor = wm.GetHPRange(level).x;
        int py = wm.GetPopcornHPRange(level).y;
        var list = wave.monsterInfos;
        var boss = list.SingleOrDefault(m => m.isBoss);
        int tankers = list.Count(m => !m.isBoss && m.hp >= tankerFloor);
        int normal = list.Count(m => !m.isBoss && m.hp == popcornHp);
        // Strong popcorns lie between 80% of the upper popcorn value and that value: 8 to 10 at
        // level 5.
        int strong = list.Count(m => !m.isBoss && m.hp != popcornHp && m.hp >= WaveManager.Nearest(0.8f * py) && m.hp <= py);
        // A record that fits no band makes the sum fall short.
        Assert.Equal(list.Count, normal + strong + tankers + (boss == null ? 0 : 1));
        // A bonus tanker looks like any other, so only the surplus over the level's regular number
        // reveals it. Too few tankers would give a negative bonus, which the caller's range check
        // rejects.
        int bonus = tankers - WaveManager.GetNumberOfTankers(level);
        // size leaves out the bonus but still counts the boss: level 2's last wave is 7 with its
        // boss.
        return new WaveShape(list.Count - bonus, tankers - bonus, bonus, strong,
            boss == null ? -1 : wm.monsterCollections.IndexOf(boss.prefab), boss?.hp ?? 0);
    }

    // level, intensity, wave sizes without bonus tankers (a boss comes on top of its wave's count), tankers a wave, strong popcorns a wave,
    // hit points of a normal popcorn, boss template index (-1: none) and boss hit points.
    [Theory]
    [InlineData(1, 1, new[] { 4, 4, 5 }, 1, new[] { 0, 0, 0 }, 1, -1, 0)]
    [InlineData(2, 3, new[] { 4, 4, 7 }, 2, new[] { 0, 0, 1 }, 1, 1, 45)]
    [InlineData(3, 3, new[] { 4, 4, 6 }, 2, new[] { 0, 0, 1 }, 1, -1, 0)]
    [InlineData(5, 6, new[] { 5, 5, 8 }, 2, new[] { 1, 1, 2 }, 1, 2, 64)]
    [InlineData(10, 7, new[] { 6, 6, 9 }, 2, new[] { 2, 2, 3 }, 2, 3, 96)]
    [InlineData(11, 4, new[] { 8, 8, 10 }, 3, new[] { 2, 2, 3 }, 3, -1, 0)]
    [InlineData(20, 6, new[] { 10, 10, 13 }, 4, new[] { 3, 3, 4 }, 4, 5, 152)]
    public void Generated_levels_hold_their_pinned_shape(int level, int intensity, int[] sizes, int tankers, int[] strong,
        int popcornHp, int bossIndex, int bossHp)
    {
        var bonusAtTen = new HashSet<int>();
        // The shape must be the same for every seed; only the bonus tanker may come and go with
        // the draws.
        for (int seed = 0; seed < 40; seed++)
        {
            Rng.Seed(seed);
            var wm = Manager(6);
            wm.Install(Fresh(level));
            Assert.Equal(intensity, wm.intensityLevel);
            Assert.Equal(3, wm.waveInfos.Count);
            for (int w = 0; w < 3; w++)
            {
                var shape = Shape(wm, level, wm.waveInfos[w], popcornHp);
                Assert.Equal(sizes[w], shape.size);
                Assert.Equal(tankers, shape.tankers);
                Assert.InRange(shape.bonus, 0, 1);
                Assert.Equal(strong[w], shape.strong);
                // Only the last wave carries a boss.
                Assert.Equal(w == 2 ? bossIndex : -1, shape.bossIndex);
                Assert.Equal(w == 2 ? bossHp : 0, shape.bossHp);
            }
            // A level without a boss gives an empty sequence, which Assert.All accepts.
            Assert.All(wm.waveInfos.SelectMany(x => x.monsterInfos).Where(m => m.isBoss), m => Assert.Equal(0, m.size));

            // The same level at the calmest and the fiercest intensity: never a bonus tanker at 1;
            // at 10 always one in waves 2 and 3, and one in wave 1 for some draws only.
            foreach (int forced in new[] { 1, 10 })
            {
                // Install works out the intensity itself, so a forced value needs the input set by
                // hand and GenerateWaveInfos called directly.
                var f = Manager(6);
                f.input = Fresh(level);
                f.intensityLevel = forced;
                var waves = f.GenerateWaveInfos(level);
                var bonus = waves.Select(x => Shape(f, level, x, popcornHp).bonus).ToArray();
                if (forced == 1) Assert.Equal(new[] { 0, 0, 0 }, bonus);
                else
                {
                    Assert.Equal(1, bonus[1]);
                    Assert.Equal(1, bonus[2]);
                    bonusAtTen.Add(bonus[0]);
                }
                for (int w = 0; w < 3; w++) Assert.Equal(sizes[w] + bonus[w], waves[w].monsterInfos.Count);
            }
        }
        // Checked after all seeds, because one draw can show only one of the two outcomes.
        Assert.Equal(new HashSet<int> { 0, 1 }, bonusAtTen);
    }

    [Fact]
    public void Level_one_tankers_have_4_to_9_hit_points_and_popcorns_one()
    {
        for (int seed = 0; seed < 30; seed++)
        {
            Rng.Seed(seed);
            var wm = Manager();
            wm.Install(Fresh(1));
            foreach (var wave in wm.waveInfos)
            {
                // Single also demands exactly one monster above 1 hit point in each wave. The
                // bounds 4 to 9 are tighter than level 1's full tanker range of 3 to 15.
                Assert.InRange(wave.monsterInfos.Single(m => m.hp > 1).hp, 4, 9);
                Assert.All(wave.monsterInfos, m => Assert.Same(wm.monsterCollections[0], m.prefab));
            }
        }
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
        // Each gain is added to a base of 1: a streak of 3 at level 8 gives 1 + 3 × 0.2 = 1.6. The
        // last argument allows for rounding from the fourth decimal on.
        Assert.Equal(expected, wm.CalculateHpMultiplier(), 4);
        // The flag is expected only where there was a streak to clear; rows with a streak of 0
        // must leave it false.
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
        // With no templates there is nothing to spawn, so Install must finish with no waves
        // instead of throwing.
        var empty = new WaveManager();
        empty.Install(Fresh(3));
        Assert.Empty(empty.waveInfos);
        var deep = Manager(5);
        deep.Install(Fresh(100));
        Assert.Equal(3, deep.waveInfos.Count);
        Assert.All(deep.waveInfos, w => Assert.All(w.monsterInfos, m => Assert.True(m.hp >= 1)));
    }

    [Fact]
    public void The_tanker_range_grows_step_by_step_up_to_the_highest_level_and_stays_a_whole_number()
    {
        var wm = Manager();
        // Recomputes the range independently from level 1's (3, 15), in floats so that growth past
        // the integer range can still be followed.
        float x = 3, y = 15;
        for (int level = 1; level <= 3000; level++)
        {
            if (level > 1)
            {
                x = MathF.Ceiling(WaveManager.GetHPMultiplier(level - 1) * x);
                y = MathF.Floor(WaveManager.GetHPMultiplier(level - 1) * y);
            }
            // Values are capped before the cast, because casting a float beyond int.MaxValue gives
            // no dependable number.
            var expected = (x >= int.MaxValue ? int.MaxValue : (int)x, y >= int.MaxValue ? int.MaxValue : (int)y);
            Assert.Equal(expected, wm.GetHPRange(level));
        }
        // A new base range is worked out afresh, not taken from the last level asked for.
        wm.baseTankerHPLevelRange = (6, 30);
        // The base (6, 30) times the first step's factor 6 gives (36, 180); a kept result would
        // still show (18, 90).
        Assert.Equal((36, 180), wm.GetHPRange(2));
        Assert.Equal(wm.GetHPRange(WaveManager.MaxMapLevel), wm.GetHPRange(int.MaxValue));
    }

    [Theory]
    [InlineData(WaveManager.MaxMapLevel, WaveManager.MaxMapLevel)]
    [InlineData(999_999_999, WaveManager.MaxMapLevel)]
    [InlineData(int.MaxValue, WaveManager.MaxMapLevel)]
    [InlineData(0, 1)]
    public void The_highest_levels_are_made_in_one_pass_over_their_level_steps(int asked, int made)
    {
        Rng.Seed(11);
        var wm = Manager();
        wm.Install(Fresh(asked));
        Assert.Equal(made, wm.level);
        // One pass over the level steps for the whole level, however many tankers it holds.
        Assert.InRange(wm.hpRangeStepsWorked, 0, made);
        var all = wm.waveInfos.SelectMany(w => w.monsterInfos).ToList();
        // Each wave holds at least a tanker for every five levels, so level 100 would have 60 or
        // more in all. The 24 on top leaves room for popcorns, bonus tankers and a boss; at level
        // 1 the lower bound is 0.
        int perWave = made / 5;
        Assert.InRange(all.Count, 3 * perWave, 3 * perWave + 24);
        // Hit points that overflowed into negative numbers at the highest levels would fail here.
        Assert.All(all, m => Assert.True(m.hp >= 1));
        Assert.True(wm.maxMonsterHp >= 1);
    }

    [Fact]
    public void Body_colour_follows_the_first_threshold_below_the_hit_points()
    {
        Rng.Seed(5);
        var wm = Manager();
        // Thresholds are shares of maxMonsterHp, tried in list order, so the higher one must come
        // first: at full hit points 0.3 is exceeded too.
        wm.monsterColorSettings.Add(new MonsterColorSettingOfLevel(BodyColorType.Red, 0.8f));
        wm.monsterColorSettings.Add(new MonsterColorSettingOfLevel(BodyColorType.Purple, 0.3f));
        wm.Install(Fresh(1));
        // maxMonsterHp comes from the generated level, so it is read after Install.
        float max = wm.maxMonsterHp;
        Assert.Equal(BodyColorType.Red, wm.GetBodyColor(max));
        Assert.Equal(BodyColorType.Purple, wm.GetBodyColor(max * 0.5f));
        // This is 0.1 hit points, not a share. It lies below both thresholds, so the colour falls
        // back to Yellow.
        Assert.Equal(BodyColorType.Yellow, wm.GetBodyColor(0.1f));
    }
}
