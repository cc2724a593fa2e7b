using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Waves;

/// <summary>The body colours a monster can wear, chosen by its hit points.</summary>
public enum BodyColorType { Red = 0, Pink = 1, Purple = 2, DarkBlue = 3, LightBlue = 4, Green = 5, Yellow = 6 }

/// <summary>One monster kind the generator can pick: its template and kind.</summary>
public sealed class MonsterTemplate
{
    public MonsterTemplate(Prefab prefab, EnemyController.TypeEnemy type)
    {
        this.prefab = prefab;
        this.type = type;
    }

    public readonly Prefab prefab;
    public readonly EnemyController.TypeEnemy type;
    public override string ToString() => prefab.Name;
}

/// <summary>A body colour used from a fraction of the level's highest hit points upward.</summary>
[Serializable]
public sealed class MonsterColorSettingOfLevel
{
    public BodyColorType bodyColorType;
    public float minRatioOfLevelMaxHp;
    /// <summary>Worked out when the level is generated.</summary>
    public float minHp;

    public MonsterColorSettingOfLevel() { }
    public MonsterColorSettingOfLevel(BodyColorType type, float ratio) { bodyColorType = type; minRatioOfLevelMaxHp = ratio; }
}

/// <summary>A weighted size class for the size draw.</summary>
[Serializable]
public sealed class MonsterSizeWeight
{
    public float weight;
    public int size;
    public MonsterSizeWeight(int size, float weight) { this.size = size; this.weight = weight; }
}

/// <summary>What the generator reads from the player record.</summary>
public struct WaveGenerationInput
{
    public int mapLevel;
    public int numberOfContinuousWinGame;
    public int fireRateUpgradeLevel;
    public int firePowerUpgradeLevel;
    public int mountFirePowerUpgradeLevel;
    public int mountStrengthUpgradeLevel;
}

/// <summary>Generates a level's waves from the map level and plays them.</summary>
public sealed partial class WaveManager : Behaviour
{
    /// <summary>One spawn record of a wave.</summary>
    public sealed class SpawnedMonsterInfo
    {
        public int size;
        public EnemyController.TypeEnemy typeEnemy;
        public int hp;
        public MonsterTemplate prefab;
        public bool isBoss;

        public SpawnedMonsterInfo(int size, EnemyController.TypeEnemy typeEnemy, int hp, MonsterTemplate prefab, bool isBoss)
        {
            this.size = size;
            this.typeEnemy = typeEnemy;
            this.hp = hp;
            this.prefab = prefab;
            this.isBoss = isBoss;
        }

        public override string ToString() => $"{typeEnemy} size {size} hp {hp}{(isBoss ? " boss" : "")}";
    }

    /// <summary>One generated wave.</summary>
    public sealed class SpawnedWaveInfo
    {
        public readonly List<SpawnedMonsterInfo> monsterInfos = new();
    }

    /// <summary>Percentage windows of the first, second and further tankers of a wave.</summary>
    public struct HPRangeTanker3Waves
    {
        public Vector2 HPRangeTanker1, HPRangeTanker2, HPRangeTankerN;

        public HPRangeTanker3Waves(Vector2 a, Vector2 b, Vector2 n) { HPRangeTanker1 = a; HPRangeTanker2 = b; HPRangeTankerN = n; }
    }

    public int level = 1;
    public readonly List<MonsterTemplate> monsterCollections = new();
    public readonly List<MonsterColorSettingOfLevel> monsterColorSettings = new();
    public int waveIndex;
    public bool haveTanker = true;
    public List<SpawnedWaveInfo> waveInfos = new();
    public (int x, int y) baseTankerHPLevelRange = (3, 15);
    public (int x, int y) basePopcornHPLevelRange = (1, 2);
    public int numberOfTankers;
    public int intensityLevel = 1;
    public int minPopcorn = 4;
    public int maxPopcornPerWave = 3;
    public int numberOfWaves = 3;
    public (int x, int y) monsterDistributionWave1, monsterDistributionWave2, monsterDistributionWave3;
    public int maxMonsterHp;
    public readonly List<MonsterSizeWeight> monsterSize = new()
    {
        new(3, 0.2f), new(2, 0.5f), new(1, 1f), new(0, 2.5f),
    };
    public readonly List<MonsterSizeWeight> tankerSize = new()
    {
        new(3, 2f), new(2, 1.5f), new(1, 1f), new(0, 0.5f),
    };
    public bool log;

    /// <summary>The player record's side of generation; filled by <see cref="Install()"/> from the save data.</summary>
    public WaveGenerationInput input;

    /// <summary>Set when the generator clears the win streak (levels 5 and below); the caller writes it back.</summary>
    public bool streakWasReset;

    /// <summary>The highest map level the generator makes (see <see cref="GameLimits.MaxMapLevel"/>).</summary>
    public const int MaxMapLevel = GameLimits.MaxMapLevel;

    /// <summary>Level steps of the tanker range worked through since this manager was made (one pass per level generated).</summary>
    internal long hpRangeStepsWorked;

    private SpawnedWaveInfo? generating;
    private List<MonsterTemplate> available = new();
    // The tanker range of the level being generated, worked out once for all its tankers and its boss.
    private int rangeLevel = -1;
    private (int x, int y) rangeBase;
    private (int x, int y) rangeOfLevel;

    private static readonly int[] IntensityByLevel = { 1, 3, 3, 4, 6, 4, 5, 4, 7, 7 };
    // Indexed by last digit 0..9.
    private static readonly int[] IntensityByLastDigit = { 6, 4, 2, 3, 8, 6, 5, 6, 10, 7 };
    private static readonly float[] HpMultiplierBySteps = { 6.0f, 1.2f, 1.1f, 1.1f, 1.1f, 1.08f, 1.08f, 1.08f, 1.08f, 1.05f };
    private static readonly int[] StrongPopcornChance = { 0, 0, 40, 45, 50, 55, 60, 65, 70, 80 };
    // Per intensity 1..10, per wave 1..3: -1 never, 101 always, else a percentage.
    private static readonly int[,] TankerBonusThreshold =
    {
        { -1, -1, -1 }, { -1, -1, 15 }, { -1, -1, 30 }, { -1, 15, 30 }, { -1, 30, 45 },
        { 15, 30, 45 }, { 15, 30, 60 }, { 15, 45, 60 }, { 30, 50, 80 }, { 60, 101, 101 },
    };
    private static readonly HPRangeTanker3Waves[] TankerRanges =
    {
        new(new(1, 50), new(1, 50), new(90, 100)),
        new(new(1, 50), new(25, 50), new(25, 100)),
        new(new(15, 30), new(30, 50), new(30, 50)),
        new(new(20, 40), new(40, 60), new(40, 60)),
        new(new(25, 50), new(50, 70), new(50, 70)),
        new(new(30, 60), new(60, 80), new(60, 80)),
        new(new(35, 70), new(70, 90), new(70, 90)),
        new(new(40, 80), new(80, 95), new(80, 95)),
        new(new(45, 90), new(90, 95), new(90, 95)),
        new(new(90, 100), new(90, 100), new(90, 100)),
    };

    /// <summary>Generates the level for the given player state.</summary>
    public void Install(WaveGenerationInput input)
    {
        this.input = input;
        streakWasReset = false;
        level = GameLimits.ClampMapLevel(input.mapLevel);
        this.input.mapLevel = level;
        intensityLevel = GetLevelIntensity(level);
        maxMonsterHp = 0;
        // Into the manager's own records, reused from one generation to the next: a run's start
        // generates its level in a frame of play.
        GenerateInto(reusedWaves, level, reuse: true);
        waveInfos = reusedWaves;
        for (int i = 0; i < monsterColorSettings.Count; i++)
            monsterColorSettings[i].minHp = monsterColorSettings[i].minRatioOfLevelMaxHp * maxMonsterHp;
    }

    public static int GetLevelIntensity(int level)
    {
        if (level >= 1 && level <= 10) return IntensityByLevel[level - 1];
        int digit = ((level % 10) + 10) % 10;
        return IntensityByLastDigit[digit];
    }

    /// <summary>The first colour, in list order, whose threshold lies below the hit points; yellow if none.</summary>
    public BodyColorType GetBodyColor(float hp)
    {
        for (int i = 0; i < monsterColorSettings.Count; i++)
            if (monsterColorSettings[i].minHp < hp) return monsterColorSettings[i].bodyColorType;
        return BodyColorType.Yellow;
    }

    /// <summary>
    /// The factor on every hit point of the level: 1, plus 0.2 a win in a row, plus 0.2 for every
    /// upgrade level bought beyond the map level, plus 0.4 a level bought on the mount's weapon.
    /// A fresh record gives exactly 1.
    /// </summary>
    public float CalculateHpMultiplier()
    {
        if (input.mapLevel <= 5 && input.numberOfContinuousWinGame != 0)
        {
            input.numberOfContinuousWinGame = 0;
            streakWasReset = true;
        }
        float m = 1f + 0.2f * input.numberOfContinuousWinGame;
        int u = Bought(input.fireRateUpgradeLevel) + Bought(input.firePowerUpgradeLevel);
        if (u > input.mapLevel) m += 0.2f * (u - input.mapLevel);
        m += 0.4f * (Bought(input.mountFirePowerUpgradeLevel) + Bought(input.mountStrengthUpgradeLevel));
        return m;
    }

    private static int Bought(int upgradeLevel) => GameLimits.ClampUpgradeLevel(upgradeLevel) - 1;

    public List<MonsterTemplate> GetAvailableMonsters(int level)
    {
        var result = new List<MonsterTemplate>();
        FillAvailableMonsters(level, result);
        return result;
    }

    private void FillAvailableMonsters(int level, List<MonsterTemplate> result)
    {
        result.Clear();
        int n = monsterCollections.Count;
        if (n == 0) return;
        int count;
        int start = 0;
        if (level <= 2) count = 1;
        else if (level <= 4) count = 2;
        else if (level <= 10) count = Math.Min(n, level / 5 + (level % 5 == 0 ? 1 : 2));
        else
        {
            start = Rng.Range(0, n / 2);
            count = Rng.Range(n / 2, n);
            if (log) Log_($"Level > 10. Generating monster collection w/ range: [{start}; {count}]");
            // The draw can run past the end of a long collection: keep it inside.
            count = Math.Min(count, n - start);
        }
        count = Math.Max(1, Math.Min(count, n - start));
        for (int i = 0; i < count; i++) result.Add(monsterCollections[start + i]);
    }

    public List<MonsterTemplate> GetAvailableBosses(int level)
    {
        var result = new List<MonsterTemplate>();
        FillAvailableBosses(level, result);
        return result;
    }

    private void FillAvailableBosses(int level, List<MonsterTemplate> result)
    {
        result.Clear();
        int n = monsterCollections.Count;
        if (n == 0) return;
        int q = level / 5;
        if (level <= 1) AddIndexOrAll(result, 0);
        else if (level == 2) AddIndexOrAll(result, 1);
        else if (level <= 4) AddFirst(result, 2);
        else if (level % 5 == 0) AddIndexOrAll(result, q + 1);
        else AddFirst(result, q + 2);
    }

    private void AddIndexOrAll(List<MonsterTemplate> into, int index)
    {
        if (index < monsterCollections.Count) into.Add(monsterCollections[index]);
        else into.AddRange(monsterCollections);
    }

    private void AddFirst(List<MonsterTemplate> into, int count)
    {
        count = Math.Min(count, monsterCollections.Count);
        for (int i = 0; i < count; i++) into.Add(monsterCollections[i]);
    }

    public bool[] GetTankerBonusChance()
    {
        var flags = new bool[3];
        FillTankerBonusChance(flags);
        return flags;
    }

    private void FillTankerBonusChance(bool[] flags)
    {
        Array.Clear(flags);
        for (int intensity = 1; intensity <= 10; intensity++)
        {
            for (int w = 0; w < 3; w++)
            {
                int threshold = TankerBonusThreshold[intensity - 1, w];
                bool flag = threshold >= 101 || (threshold >= 0 && Rng.Range(0f, 100f) <= threshold);
                if (intensity == intensityLevel) flags[w] = flag;
            }
        }
    }

    public void GetMonsterDistribution(int level)
    {
        switch (level)
        {
            case 1: Set((4, 4), (4, 5), (5, 6)); break;
            case 2: Set((4, 4), (4, 5), (6, 7)); break;
            case 3: case 4: Set((4, 5), (4, 5), (6, 7)); break;
            case >= 5 and <= 9: Set((5, 6), (5, 6), (7, 8)); break;
            case 10: Set((6, 7), (6, 7), (8, 9)); break;
            default:
                int add = level / 5;
                Set((6 + add, 7 + add), (6 + add, 7 + add), (8 + add, 9 + add));
                break;
        }

        void Set((int, int) a, (int, int) b, (int, int) c)
        {
            monsterDistributionWave1 = a;
            monsterDistributionWave2 = b;
            monsterDistributionWave3 = c;
        }
    }

    public static int GetNumberOfTankers(int level)
    {
        if (level <= 1) return 1;
        if (level <= 10) return 2;
        return level / 10 + 2;
    }

    public (int x, int y) GetPopcornHPRange(int level)
    {
        if (level <= 1) return basePopcornHPLevelRange;
        int multiplesOfFive = (level - 1) / 5;
        return (basePopcornHPLevelRange.x + multiplesOfFive, basePopcornHPLevelRange.y + 2 * level - 2);
    }

    public static float GetHPMultiplier(int step) => step >= 1 && step <= 10 ? HpMultiplierBySteps[step - 1] : 1.05f;

    /// <summary>
    /// The tanker hit-point range of a level: the base range grown by one multiplier step per level,
    /// rounded at every step. Levels past <see cref="MaxMapLevel"/> are worked out as that level.
    /// </summary>
    public (int x, int y) GetHPRange(int level)
    {
        level = Math.Min(level, MaxMapLevel);
        if (level == rangeLevel && baseTankerHPLevelRange == rangeBase) return rangeOfLevel;
        float x = baseTankerHPLevelRange.x, y = baseTankerHPLevelRange.y;
        for (int k = 1; k <= level - 1; k++)
        {
            hpRangeStepsWorked++;
            float m = GetHPMultiplier(k);
            x = MathF.Ceiling(m * x);
            y = MathF.Floor(m * y);
            // Past the largest float both ends stay where they are: nothing more to work out.
            if (float.IsInfinity(x) && float.IsInfinity(y)) break;
        }
        // Hit points past the largest whole number stay at it.
        rangeOfLevel = (SaturatingInt(x), SaturatingInt(y));
        rangeLevel = level;
        rangeBase = baseTankerHPLevelRange;
        return rangeOfLevel;
    }

    private static int SaturatingInt(float v) =>
        float.IsNaN(v) ? 0 : v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;

    public HPRangeTanker3Waves GetHpRangesForAllWaves() =>
        intensityLevel >= 1 && intensityLevel <= 10 ? TankerRanges[intensityLevel - 1] : default;

    public int GetTankerHPRange(int level, int index)
    {
        var (lo, hi) = GetHPRange(level);
        var ranges = GetHpRangesForAllWaves();
        float maxY = MathF.Max(ranges.HPRangeTanker1.Y, MathF.Max(ranges.HPRangeTanker2.Y, ranges.HPRangeTankerN.Y));
        float cap = MathF.Ceiling(maxY / 100f * hi);
        var window = index == 0 ? ranges.HPRangeTanker1 : index == 1 ? ranges.HPRangeTanker2 : ranges.HPRangeTankerN;
        float p = Rng.Range(window.X, window.Y);
        return SaturatingInt(MathF.Ceiling(p / 100f * (cap - lo) + lo));
    }

    public int GetMonsterSizeRandom(bool isTanker)
    {
        var list = isTanker ? tankerSize : monsterSize;
        if (list.Count == 0) return 2;
        float sum = 0f;
        for (int i = 0; i < list.Count; i++) sum += MathF.Max(0f, list[i].weight);
        float r = Rng.Range(0f, sum);
        for (int i = 0; i < list.Count; i++)
        {
            r -= MathF.Max(0f, list[i].weight);
            if (r <= 0f) return list[i].size;
        }
        return list[^1].size;
    }

    public int GetStrongPopcornChance() =>
        intensityLevel >= 1 && intensityLevel <= 10 ? StrongPopcornChance[intensityLevel - 1] : 80;

    /// <summary>Generates the level's waves as new records (the manager's own are left alone).</summary>
    public List<SpawnedWaveInfo> GenerateWaveInfos(int level)
    {
        var waves = new List<SpawnedWaveInfo>();
        GenerateInto(waves, level, reuse: false);
        return waves;
    }

    // The records Install generates into, kept from one generation to the next.
    private readonly List<SpawnedWaveInfo> reusedWaves = new();
    private readonly List<SpawnedMonsterInfo> reusedMonsters = new();
    private int reusedMonstersTaken;
    private readonly List<MonsterTemplate> bossesBuffer = new();
    private readonly bool[] bonusBuffer = new bool[3];
    private bool reusing;

    private void GenerateInto(List<SpawnedWaveInfo> waves, int level, bool reuse)
    {
        float mult = CalculateHpMultiplier();
        reusing = reuse;
        reusedMonstersTaken = 0;
        int wavesBefore = waves.Count;
        if (reuse) for (int i = 0; i < waves.Count; i++) waves[i].monsterInfos.Clear();
        else waves.Clear();
        int made = 0;
        FillAvailableMonsters(level, available);
        var bosses = bossesBuffer;
        FillAvailableBosses(level, bosses);
        if (available.Count == 0)
        {
            Log.Error("WaveManager: no monster templates to build a level from.");
            if (reuse) waves.Clear();
            return;
        }
        var bonus = bonusBuffer;
        FillTankerBonusChance(bonus);

        for (int w = 0; w < numberOfWaves; w++)
        {
            SpawnedWaveInfo wave;
            if (reuse && made < wavesBefore) wave = waves[made];
            else { wave = new SpawnedWaveInfo(); waves.Add(wave); }
            made++;
            generating = wave;
            GetMonsterDistribution(level);
            var (x, y) = DistributionOfWave(w);
            if (log) Log_($"Range for wave {w} = {x}, {y}");
            int total = Rng.Range(x, y);
            int popcorns = Math.Max(0, total - GetNumberOfTankers(level));
            var (px, py) = GetPopcornHPRange(level);
            int strong = 0;
            int s = GetStrongPopcornChance();
            if (s > 0)
            {
                strong = (int)MathF.Floor(s / 100f * popcorns);
                popcorns -= strong;
            }
            if (log) Log_($"Generating {popcorns} popcorns & {strong} strong popcorns for wave {w}");

            int normalHp = Nearest(mult * px);
            for (int i = 0; i < popcorns; i++) GeneratePopcorn(normalHp, GetMonsterSizeRandom(false));
            for (int i = 0; i < strong; i++)
            {
                int hp = Nearest(mult * Rng.Range(0.8f, 1.0f) * py);
                GeneratePopcorn(hp, GetMonsterSizeRandom(false));
            }

            if (haveTanker)
            {
                numberOfTankers = GetNumberOfTankers(level);
                for (int i = 0; i < numberOfTankers; i++)
                {
                    AddTanker(level, i, mult);
                    if (log) Log_($"Creating tanker {i} of {GetTankerHPRange(level, i)} health");
                }
                if (w < 3 && bonus[w])
                {
                    if (log) Log_($"Creating bonus tanker (index {w}, HP {GetTankerHPRange(level, numberOfTankers + 1)})");
                    AddTanker(level, numberOfTankers + 1, mult);
                }
            }

            if (w == numberOfWaves - 1 && (level % 5 == 0 || level == 2) && bosses.Count > 0)
            {
                int hp = Nearest(mult * Nearest(0.5f * GetHPRange(level).y));
                var boss = bosses[Rng.Range(0, bosses.Count)];
                wave.monsterInfos.Add(Record(0, boss.type, hp, boss, true));
                if (hp > maxMonsterHp) maxMonsterHp = hp;
            }
        }
        if (waves.Count > made) waves.RemoveRange(made, waves.Count - made);
        generating = null;
        reusing = false;
    }

    // Waves after the second take the third wave's range.
    private (int x, int y) DistributionOfWave(int w) =>
        w == 0 ? monsterDistributionWave1 : w == 1 ? monsterDistributionWave2 : monsterDistributionWave3;

    /// <summary>
    /// Makes room, in the manager's own records, for the most a generation of the current level can
    /// hold (every wave at the top of its range, every tanker and bonus tanker, the boss), so that
    /// generating the level again at the run's start makes nothing new.
    /// </summary>
    public void ReserveRecords()
    {
        GetMonsterDistribution(level);
        int tankers = haveTanker ? GetNumberOfTankers(level) + 1 : 0;
        int most = 0;
        for (int w = 0; w < numberOfWaves; w++)
        {
            var (_, y) = DistributionOfWave(w);
            int wave = Math.Max(0, y) + tankers + 1;
            most += wave;
            if (w >= reusedWaves.Count) reusedWaves.Add(new SpawnedWaveInfo());
            if (reusedWaves[w].monsterInfos.Capacity < wave) reusedWaves[w].monsterInfos.Capacity = wave;
        }
        while (reusedMonsters.Count < most) reusedMonsters.Add(new SpawnedMonsterInfo(0, default, 0, null!, false));
    }

    // A spawn record: one of the manager's own when generating into them, else a new one.
    private SpawnedMonsterInfo Record(int size, EnemyController.TypeEnemy type, int hp, MonsterTemplate prefab, bool isBoss)
    {
        if (!reusing) return new SpawnedMonsterInfo(size, type, hp, prefab, isBoss);
        if (reusedMonstersTaken == reusedMonsters.Count) reusedMonsters.Add(new SpawnedMonsterInfo(size, type, hp, prefab, isBoss));
        var r = reusedMonsters[reusedMonstersTaken++];
        r.size = size;
        r.typeEnemy = type;
        r.hp = hp;
        r.prefab = prefab;
        r.isBoss = isBoss;
        return r;
    }

    private void AddTanker(int level, int index, float mult)
    {
        var t = available[Rng.Range(0, available.Count)];
        int size = GetMonsterSizeRandom(true);
        int hp = Nearest(mult * GetTankerHPRange(level, index));
        generating!.monsterInfos.Add(Record(size, t.type, hp, t, false));
        if (hp > maxMonsterHp) maxMonsterHp = hp;
    }

    private void GeneratePopcorn(int hp, int size)
    {
        var t = available[Rng.Range(0, available.Count)];
        generating!.monsterInfos.Add(Record(size, t.type, hp, t, false));
    }

    /// <summary>Nearest integer, halves to the even neighbour.</summary>
    public static int Nearest(float v) => SaturatingInt(MathF.Round(v, MidpointRounding.ToEven));

    private void Log_(string message)
    {
        if (log) Log.Debug(message);
    }
}
