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

    /// <summary>Prepares the run's drop tables and listens to the monsters' deaths. Once per run.</summary>
    public void Init()
    {
        var gm = GamePlayManager.instance;
        _onMonsterDie ??= CreatePowerUp;
        if (gm != null && !subscribed)
        {
            gm.callbackManager.callbackMonsterDie += _onMonsterDie;
            subscribed = true;
        }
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
        into.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e == null || !available.Contains(e.type)) continue;
            // The run works on copies, so a level's intensity weights stay with this run.
            var c = e.Copy();
            if (mapLevel >= 11)
                c.weight = levelIntensity - 1 < c.intensityWeight.Count ? c.intensityWeight[levelIntensity - 1] : 0f;
            into.Add(c);
        }
    }

    private void FillScripted(int level)
    {
        switch (level)
        {
            case 1:
                Add(availablePowerUps, PowerUpType.FireRateUp);
                freePowerUpAtWave1.AddRange(new[] { PowerUpType.FireRateUp, PowerUpType.FireRateUp });
                freePowerUpAtWave3.Add(PowerUpType.FireRateUp);
                break;
            case 2:
                Add(availablePowerUps, PowerUpType.FirePowerUp);
                freePowerUpAtWave1.AddRange(new[] { PowerUpType.FirePowerUp, PowerUpType.FirePowerUp });
                freePowerUpAtWave3.Add(PowerUpType.FirePowerUp);
                break;
            case 3:
                Add(availablePowerUps, PowerUpType.SlowMonster, PowerUpType.FirePowerUp);
                freePowerUpAtWave2.Add(PowerUpType.SlowMonster);
                break;
            case 4:
                Add(availablePowerUps, PowerUpType.CoinBonus, PowerUpType.CallSupport);
                freePowerUpAtWave1.AddRange(new[] { PowerUpType.CoinBonus, PowerUpType.CoinBonus });
                freePowerUpAtWave3.Add(PowerUpType.CoinBonus);
                break;
            case 5:
                Add(availablePowerUps, PowerUpType.CallSupport, PowerUpType.FireRateUp);
                freePowerUpAtWave1.AddRange(new[] { PowerUpType.CallSupport, PowerUpType.CallSupport });
                freePowerUpAtWave2.Add(PowerUpType.FireRateUp);
                freePowerUpAtWave3.Add(PowerUpType.CallSupport);
                break;
            case 6:
                Add(availablePowerUps, PowerUpType.Knockback);
                freePowerUpAtWave2.Add(PowerUpType.Knockback);
                freePowerUpAtWave3.Add(PowerUpType.Knockback);
                break;
            case 7:
                Add(availablePowerUps, PowerUpType.Biggun, PowerUpType.SlowMonster);
                freePowerUpAtWave1.AddRange(new[] { PowerUpType.Biggun, PowerUpType.Biggun, PowerUpType.SlowMonster });
                freePowerUpAtWave3.AddRange(new[] { PowerUpType.SlowMonster, PowerUpType.Biggun });
                break;
            case 8:
                Add(availablePowerUps, PowerUpType.Knockback, PowerUpType.CallSupport, PowerUpType.MonsterRage, PowerUpType.MonsterExpand);
                freePowerUpAtWave1.AddRange(new[] { PowerUpType.MonsterRage, PowerUpType.MonsterRage });
                freePowerUpAtWave2.Add(PowerUpType.CallSupport);
                freePowerUpAtWave3.AddRange(new[] { PowerUpType.MonsterExpand, PowerUpType.MonsterExpand });
                break;
            default: // 9 and 10
                Add(availablePowerUps, PowerUpType.FirePowerUp, PowerUpType.CallSupport, PowerUpType.CoinBonus, PowerUpType.PlayerSlow, PowerUpType.MonsterExpand);
                freePowerUpAtWave1.AddRange(new[] { PowerUpType.PlayerSlow, PowerUpType.PlayerSlow });
                freePowerUpAtWave2.Add(PowerUpType.CoinBonus);
                freePowerUpAtWave3.AddRange(new[] { PowerUpType.MonsterExpand, PowerUpType.MonsterExpand });
                break;
        }
    }

    private static void Add(HashSet<PowerUpType> set, params PowerUpType[] types)
    {
        foreach (var t in types) set.Add(t);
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
