using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Items;

// The power-up drops: scripted ones for the first ten map levels, chance ones after.
public partial class ItemManager
{
    /// <summary>Chance that a small monster drops a power-up (map levels 1 to 10); it creeps up with every miss.</summary>
    public float powerUpDropRate = 0.06f;
    public float powerUpDropRateIncreaseWhenKillSmallEnemy = 0.001f;
    /// <summary>Every power-up item the game can drop.</summary>
    public readonly List<PowerUpDropWeight> powerUpDropWeights = new();
    public readonly List<PowerUpDropWeight> powerUpDropWeightsFiltered = new();
    /// <summary>Chance of a power-down (map levels 8 to 10).</summary>
    public float powerDownDropRate = 0.03f;
    public float powerDownDropRateIncreaseWhenKillSmallEnemy = 0.001f;
    /// <summary>Every power-down item.</summary>
    public readonly List<PowerUpDropWeight> powerDownDropWeights = new();
    public readonly List<PowerUpDropWeight> powerDownDropWeightsFiltered = new();
    /// <summary>Scripted drops of the first three waves, taken front first.</summary>
    public readonly List<PowerUpType> freePowerUpAtWave1 = new(), freePowerUpAtWave2 = new(), freePowerUpAtWave3 = new();
    public float defaultPowerUpDropRate, defaultPowerDownDropRate;
    /// <summary>Deaths counted so far before the first drop.</summary>
    public int powerUpDelay;
    /// <summary>Deaths that must pass before any power-up drops (3, 4 or 5).</summary>
    public int powerUpDelayTotal;

    /// <summary>The run's map level and its intensity, read by <see cref="Init"/>.</summary>
    public int mapLevel = 1, levelIntensity = 1;
    /// <summary>The power-up and power-down types this run can drop by chance.</summary>
    public readonly HashSet<PowerUpType> availablePowerUps = new(), availablePowerDowns = new();
    /// <summary>Power-up items dropped this run, scripted or by chance.</summary>
    public int itemsDropped;
    /// <summary>Raised for every power-up item put on the field.</summary>
    public Action<ItemController>? onItemDropped;

    private Action<EnemyController>? _onMonsterDie;
    private bool subscribed;
    // Deaths count for drops only once the run's drop tables are set (Init, after the start delay).
    private bool dropsStarted;

    // Listens to the monsters' deaths; done when the scene starts, so the start delay adds no listener.
    private void Subscribe()
    {
        var gm = GamePlayManager.instance;
        _onMonsterDie ??= OnMonsterDie;
        if (gm == null || subscribed) return;
        Effects.EffectManager.Instance?.ListenToDeaths();
        gm.callbackManager.callbackMonsterDie += _onMonsterDie;
        subscribed = true;
    }

    private void OnMonsterDie(EnemyController enemy)
    {
        if (dropsStarted) CreatePowerUp(enemy);
    }

    /// <summary>Prepares the run's drop tables and listens to the monsters' deaths. Once per run.</summary>
    public void Init()
    {
        Subscribe();
        dropsStarted = true;
        int level = DataManager.IsLoaded ? RunData.MapLevel : 1;
        var selected = DataManager.IsLoaded ? DataManager.Instance.mountData.selectedMountType : MountType.Mount00Normal;
        Init(level, selected);
    }

    /// <summary>The drop tables of a map level and selected mount.</summary>
    public void Init(int level, MountType selectedMount)
    {
        defaultPowerUpDropRate = powerUpDropRate;
        defaultPowerDownDropRate = powerDownDropRate;
        powerUpDelay = 0;
        powerUpDelayTotal = Rng.Range(3, 6);
        mapLevel = level;
        levelIntensity = WaveManager.GetLevelIntensity(level);
        availablePowerUps.Clear();
        availablePowerDowns.Clear();
        freePowerUpAtWave1.Clear();
        freePowerUpAtWave2.Clear();
        freePowerUpAtWave3.Clear();
        if (level >= 1 && level <= 10) FillScripted(level);
        else
            for (int i = 0; i < powerUpDropWeights.Count; i++) availablePowerUps.Add(powerUpDropWeights[i].type);
        if (selectedMount == MountType.Mount00Normal) availablePowerUps.Remove(PowerUpType.Biggun);
        if (level >= 8)
            for (int i = 0; i < powerDownDropWeights.Count; i++) availablePowerDowns.Add(powerDownDropWeights[i].type);

        Filter(powerUpDropWeights, availablePowerUps, powerUpDropWeightsFiltered);
        Filter(powerDownDropWeights, availablePowerDowns, powerDownDropWeightsFiltered);
    }

    private void Filter(List<PowerUpDropWeight> all, HashSet<PowerUpType> available, List<PowerUpDropWeight> into)
    {
        // The run works on copies, so a level's intensity weights stay with this run; the copy records
        // of the last run are filled again rather than made anew.
        var spare = into == powerUpDropWeightsFiltered ? powerUpCopies : powerDownCopies;
        into.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e == null || !available.Contains(e.type)) continue;
            if (spare.Count <= into.Count) spare.Add(new PowerUpDropWeight());
            var c = spare[into.Count];
            c.CopyFrom(e);
            if (mapLevel >= 11)
                c.weight = levelIntensity - 1 < c.intensityWeight.Count ? c.intensityWeight[levelIntensity - 1] : 0f;
            into.Add(c);
        }
    }

    // The copy records the filtered lists hold, kept from run to run.
    private readonly List<PowerUpDropWeight> powerUpCopies = new(), powerDownCopies = new();

    /// <summary>
    /// Makes, with the scene, everything a run's drop tables fill (copy records, lists and sets at
    /// their largest), so the start delay's <see cref="Init()"/> makes no garbage.
    /// </summary>
    public void PrepareDropRecords()
    {
        Subscribe();
        Reserve(powerUpCopies, powerUpDropWeightsFiltered, powerUpDropWeights.Count);
        Reserve(powerDownCopies, powerDownDropWeightsFiltered, powerDownDropWeights.Count);
        int types = Enum.GetValues<PowerUpType>().Length;
        availablePowerUps.EnsureCapacity(types);
        availablePowerDowns.EnsureCapacity(types);
        int longest = 0;
        foreach (var s in scriptedLevels) longest = Math.Max(longest, Math.Max(s.wave1.Length, Math.Max(s.wave2.Length, s.wave3.Length)));
        foreach (var list in new[] { freePowerUpAtWave1, freePowerUpAtWave2, freePowerUpAtWave3 })
            if (list.Capacity < longest) list.Capacity = longest;
    }

    private static void Reserve(List<PowerUpDropWeight> copies, List<PowerUpDropWeight> filtered, int count)
    {
        while (copies.Count < count) copies.Add(new PowerUpDropWeight());
        if (filtered.Capacity < count) filtered.Capacity = count;
    }

    /// <summary>A scripted level's drops: what may drop by chance and what the first three waves give, front first.</summary>
    private sealed record Scripted(PowerUpType[] available, PowerUpType[] wave1, PowerUpType[] wave2, PowerUpType[] wave3);

    private static readonly PowerUpType[] None = Array.Empty<PowerUpType>();

    // Map levels 1 to 8, then 9 and 10 alike.
    private static readonly Scripted[] scriptedLevels =
    {
        new(new[] { PowerUpType.FireRateUp }, new[] { PowerUpType.FireRateUp, PowerUpType.FireRateUp }, None, new[] { PowerUpType.FireRateUp }),
        new(new[] { PowerUpType.FirePowerUp }, new[] { PowerUpType.FirePowerUp, PowerUpType.FirePowerUp }, None, new[] { PowerUpType.FirePowerUp }),
        new(new[] { PowerUpType.SlowMonster, PowerUpType.FirePowerUp }, None, new[] { PowerUpType.SlowMonster }, None),
        new(new[] { PowerUpType.CoinBonus, PowerUpType.CallSupport }, new[] { PowerUpType.CoinBonus, PowerUpType.CoinBonus }, None, new[] { PowerUpType.CoinBonus }),
        new(new[] { PowerUpType.CallSupport, PowerUpType.FireRateUp }, new[] { PowerUpType.CallSupport, PowerUpType.CallSupport }, new[] { PowerUpType.FireRateUp }, new[] { PowerUpType.CallSupport }),
        new(new[] { PowerUpType.Knockback }, None, new[] { PowerUpType.Knockback }, new[] { PowerUpType.Knockback }),
        new(new[] { PowerUpType.Biggun, PowerUpType.SlowMonster }, new[] { PowerUpType.Biggun, PowerUpType.Biggun, PowerUpType.SlowMonster }, None, new[] { PowerUpType.SlowMonster, PowerUpType.Biggun }),
        new(new[] { PowerUpType.Knockback, PowerUpType.CallSupport, PowerUpType.MonsterRage, PowerUpType.MonsterExpand },
            new[] { PowerUpType.MonsterRage, PowerUpType.MonsterRage }, new[] { PowerUpType.CallSupport }, new[] { PowerUpType.MonsterExpand, PowerUpType.MonsterExpand }),
        new(new[] { PowerUpType.FirePowerUp, PowerUpType.CallSupport, PowerUpType.CoinBonus, PowerUpType.PlayerSlow, PowerUpType.MonsterExpand },
            new[] { PowerUpType.PlayerSlow, PowerUpType.PlayerSlow }, new[] { PowerUpType.CoinBonus }, new[] { PowerUpType.MonsterExpand, PowerUpType.MonsterExpand }),
    };

    private void FillScripted(int level)
    {
        var s = scriptedLevels[Math.Clamp(level, 1, scriptedLevels.Length) - 1];
        for (int i = 0; i < s.available.Length; i++) availablePowerUps.Add(s.available[i]);
        freePowerUpAtWave1.AddRange(s.wave1);
        freePowerUpAtWave2.AddRange(s.wave2);
        freePowerUpAtWave3.AddRange(s.wave3);
    }

    /// <summary>The drop decision for one monster death.</summary>
    public void CreatePowerUp(EnemyController enemyController)
    {
        if (enemyController == null) return;
        if (mapLevel > 10)
        {
            if (Rng.Value <= GetPowerUpDropRate()) DropPicked(powerUpDropWeightsFiltered, enemyController);
            if (powerDownDropWeightsFiltered.Count > 0 && Rng.Value <= GetPowerDownDropRate())
                DropPicked(powerDownDropWeightsFiltered, enemyController);
            return;
        }
        if (powerUpDelay < powerUpDelayTotal)
        {
            powerUpDelay++;
            return;
        }
        int w = GamePlayManager.instance?.waveManager?.waveIndex ?? 0;
        var scripted = w switch { 0 => freePowerUpAtWave1, 1 => freePowerUpAtWave2, 2 => freePowerUpAtWave3, _ => null };
        if (scripted != null && scripted.Count > 0)
        {
            var type = scripted[0];
            scripted.RemoveAt(0);
            CreatePowerUp(type, enemyController);
            return;
        }
        if (enemyController.size != 3) return;
        if (Rng.Value < powerUpDropRate)
        {
            DropPicked(powerUpDropWeightsFiltered, enemyController);
            powerUpDropRate = defaultPowerUpDropRate;
        }
        else powerUpDropRate += powerUpDropRateIncreaseWhenKillSmallEnemy;

        if (powerDownDropWeightsFiltered.Count > 0 && Rng.Value < powerDownDropRate)
        {
            DropPicked(powerDownDropWeightsFiltered, enemyController);
            powerDownDropRate = defaultPowerDownDropRate;
            return;
        }
        powerDownDropRate += powerDownDropRateIncreaseWhenKillSmallEnemy;
    }

    private void DropPicked(List<PowerUpDropWeight> list, EnemyController enemy)
    {
        var pick = Weightable.Randomize(list);
        if (pick?.prefab != null) CreatePowerUp(pick.prefab, enemy);
    }

    /// <summary>Drops the item of the given type (the first power-up entry of that type, else the first power-down entry).</summary>
    public void CreatePowerUp(PowerUpType powerUpType, EnemyController enemyController)
    {
        var prefab = FindTemplate(powerUpDropWeights, powerUpType) ?? FindTemplate(powerDownDropWeights, powerUpType);
        if (prefab != null) CreatePowerUp(prefab, enemyController);
    }

    private static Prefab? FindTemplate(List<PowerUpDropWeight> list, PowerUpType type)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i]?.prefab != null && list[i].type == type) return list[i].prefab;
        return null;
    }

    /// <summary>Spawns one item from the template at the monster; it drifts down from the upper half, up from the lower.</summary>
    public ItemController? CreatePowerUp(Prefab prefab, EnemyController enemyController)
    {
        var p = enemyController.Transform.Position;
        return CreatePowerUp(prefab, new Vector3(p.X, p.Y, 0f));
    }

    /// <summary>Spawns one item from the template at a point.</summary>
    public ItemController? CreatePowerUp(Prefab prefab, Vector3 position)
    {
        var go = GamePools.Spawn(Constant.poolNameItem, prefab, new Vector3(position.X, position.Y, 0f), Quaternion.Identity);
        var item = go.GetComponent<ItemController>();
        if (item == null) { GamePools.Despawn(go); return null; }
        item.Install();
        if (item.myPhysic2DController != null)
            item.myPhysic2DController.veclocity = new Vector2(Rng.Range(-1f, 1f), position.Y > 0f ? -1f : 1f);
        itemsDropped++;
        onItemDropped?.Invoke(item);
        return item;
    }

    /// <summary>Power-up chance per death from map level 11 on, by level intensity.</summary>
    public float GetPowerUpDropRate() => levelIntensity switch
    {
        1 => 0.07f, 2 => 0.05f, 3 => 0.03f, 4 => 0.02f, 5 => 0.009f, 6 => 0.008f, 7 => 0.007f, 8 => 0.006f, _ => 0f,
    };

    /// <summary>Power-down chance per death from map level 11 on, by level intensity.</summary>
    public float GetPowerDownDropRate() => levelIntensity switch
    {
        1 => 0f, 2 => 0f, 3 => 0.009f, 4 => 0.009f, 5 => 0.01f, 6 => 0.02f, 7 => 0.04f, 8 => 0.06f, _ => 0.07f,
    };
}
