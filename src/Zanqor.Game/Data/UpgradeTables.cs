using Zanqor.Engine;

namespace Zanqor.Game.Data;

/// <summary>What one upgrade level gives (<see cref="value"/>) and costs to leave (<see cref="price"/>).</summary>
public sealed class UpgradeLevelInfo
{
    public int level;
    public long value;
    public long price;

    public UpgradeLevelInfo() { }
    public UpgradeLevelInfo(int level, long value, long price)
    {
        this.level = level;
        this.value = value;
        this.price = price;
    }

    public override string ToString() => $"level {level}: value {value}, price {price}";
}

/// <summary>A table of upgrade levels.</summary>
public abstract class UpgradeInfo
{
    public UpgradeType upgradeType;
    public string description = "";

    /// <summary>The row of a level, or none where the table has no such level (its maximum was passed).</summary>
    public abstract UpgradeLevelInfo? GetUpgradeLevelInfo(int level);
}

/// <summary>
/// One of the four main upgrades. Past its last row every level adds <see cref="additionalValue"/>,
/// plus one more <see cref="bonusAdditionalValueEvery20Level"/> for every 20 levels already extrapolated,
/// and the price grows by <see cref="priceMultiplier"/> per level. There is no maximum level.
/// </summary>
public sealed class MainMountUpgradeInfo : UpgradeInfo
{
    /// <summary>Row i is level i + 1.</summary>
    public List<UpgradeLevelInfo> levelInfos = new();
    public float priceMultiplier = 1f;
    public long additionalValue;
    public long bonusAdditionalValueEvery20Level;

    public override UpgradeLevelInfo? GetUpgradeLevelInfo(int level)
    {
        int n = levelInfos.Count;
        if (n == 0) return null;
        if (level < 1) level = 1;
        if (n > level) return levelInfos[level - 1];
        var last = levelInfos[n - 1];
        long k = (long)level - n;
        // Sum over j = 0..k-1 of floor(j / 20), in closed form.
        Int128 q = k / 20, r = k % 20;
        Int128 bonusTerms = 20 * (q * (q - 1) / 2) + q * r;
        Int128 value = (Int128)last.value + (Int128)additionalValue * k + (Int128)bonusAdditionalValueEvery20Level * bonusTerms;
        float price = (float)last.price * MathF.Pow(priceMultiplier, k);
        return new UpgradeLevelInfo(level, SaturatingMath.Clamp(value), SaturatingMath.FloatToLong(price));
    }
}

/// <summary>A level row of a mount's side-weapon fire power.</summary>
public sealed class SecondaryWeaponFirePowerUpgradeLevelInfo
{
    public int level;
    public long firePower;
    /// <summary>Growth of fire power per level beyond this row.</summary>
    public float damageMultiplier;
    public long requiredGold;
    /// <summary>Growth of the price per level beyond this row.</summary>
    public float goldMultiplier;
}

/// <summary>A mount's side-weapon fire power: rows, and geometric growth between and past them.</summary>
public sealed class SecondaryWeaponFirePowerUpgradeInfo : UpgradeInfo
{
    public List<SecondaryWeaponFirePowerUpgradeLevelInfo> levelInfos = new();

    /// <summary>The row of a level: the exact row, or grown from the last row below it; none when there is no row below.</summary>
    public SecondaryWeaponFirePowerUpgradeLevelInfo? GetLevelInfo(int level)
    {
        for (int i = 0; i < levelInfos.Count; i++)
            if (levelInfos[i].level == level) return levelInfos[i];
        SecondaryWeaponFirePowerUpgradeLevelInfo? below = null;
        for (int i = 0; i < levelInfos.Count; i++)
            if (levelInfos[i].level < level) below = levelInfos[i];
        if (below == null) return null;
        int d = level - below.level;
        return new SecondaryWeaponFirePowerUpgradeLevelInfo
        {
            level = level,
            firePower = SaturatingMath.FloatToLong((float)below.firePower * MathF.Pow(below.damageMultiplier, d)),
            requiredGold = SaturatingMath.FloatToLong((float)below.requiredGold * MathF.Pow(below.goldMultiplier, d)),
        };
    }

    public override UpgradeLevelInfo? GetUpgradeLevelInfo(int level)
    {
        var row = GetLevelInfo(level);
        return row == null ? null : new UpgradeLevelInfo(level, row.firePower, row.requiredGold);
    }
}

/// <summary>A strength row of the energy-circle mount's special.</summary>
public sealed class Mount01StrengthUpgradeLevelInfo
{
    public int level;
    public long firePower;
    public int numberOfOrb;
    public float orbSizeScale;
    public float existTime = 3f;
    public float orbRechargeTime;
    public float orbRadius;
    public float rotationSpeed;
    public long requiredGold;
    public float goldMultiplier;
}

/// <summary>A strength row of the big-laser mount's special.</summary>
public sealed class Mount02StrengthUpgradeLevelInfo
{
    public int level;
    public long firePower;
    public float delayBetweenShot;
    public float sizeScale;
    public long requiredGold;
    public float goldMultiplier;
}

/// <summary>The energy-circle mount's strength table; its highest level is the maximum.</summary>
public sealed class Mount01StrengthUpgradeInfo : UpgradeInfo
{
    public List<Mount01StrengthUpgradeLevelInfo> levelInfos = new();

    public Mount01StrengthUpgradeLevelInfo? GetLevelInfo(int level)
    {
        for (int i = 0; i < levelInfos.Count; i++)
            if (levelInfos[i].level == level) return levelInfos[i];
        return null;
    }

    public override UpgradeLevelInfo? GetUpgradeLevelInfo(int level)
    {
        var row = GetLevelInfo(level);
        return row == null ? null : new UpgradeLevelInfo(row.level, row.firePower, row.requiredGold);
    }
}

/// <summary>The big-laser mount's strength table; its highest level is the maximum.</summary>
public sealed class Mount02StrengthUpgradeInfo : UpgradeInfo
{
    public List<Mount02StrengthUpgradeLevelInfo> levelInfos = new();

    public Mount02StrengthUpgradeLevelInfo? GetLevelInfo(int level)
    {
        for (int i = 0; i < levelInfos.Count; i++)
            if (levelInfos[i].level == level) return levelInfos[i];
        return null;
    }

    public override UpgradeLevelInfo? GetUpgradeLevelInfo(int level)
    {
        var row = GetLevelInfo(level);
        return row == null ? null : new UpgradeLevelInfo(row.level, row.firePower, row.requiredGold);
    }
}

/// <summary>One mount of the mount list.</summary>
public sealed class MountInfo
{
    public MountType mountType;
    /// <summary>Name of the mount's icon sprite.</summary>
    public string iconName = "";
    public UpgradeInfo? firePowerUpgradeInfo;
    public UpgradeInfo? strengthUpgradeInfo;
    /// <summary>The map level to clear first: the mount is unlocked while the map level is above it.</summary>
    public int unlockLevel;

    /// <summary>The icon sprite (defined by the content at start-up), or none.</summary>
    public Sprite? icon => !string.IsNullOrEmpty(iconName) && Sprite.IsDefined(iconName) ? Sprite.Get(iconName) : null;
}

/// <summary>Encyclopedia texts of one monster kind.</summary>
public sealed class MonsterInfo
{
    public Enemies.EnemyController.TypeEnemy type;
    public string name = "";
    public string description = "";
    public string tip = "";
}

/// <summary>The diamonds paid at one encyclopedia level once enough kills of the kind were counted.</summary>
public sealed class RewardPrizeInfo
{
    public int level;
    public int killRequired;
    public int diamondRewarded;
}

/// <summary>The monster encyclopedia: texts and rewards.</summary>
public sealed class VireriduroInfo
{
    public List<MonsterInfo> monsterInfos = new();
    public List<RewardPrizeInfo> rewardPrizeInfos = new();

    /// <summary>The reward row of a level; a level without one is an error.</summary>
    public RewardPrizeInfo GetRewardData(int level)
    {
        for (int i = 0; i < rewardPrizeInfos.Count; i++)
            if (rewardPrizeInfos[i].level == level) return rewardPrizeInfos[i];
        throw new KeyNotFoundException($"The encyclopedia has no reward for level {level}.");
    }

    /// <summary>The reward row of a level, or none.</summary>
    public RewardPrizeInfo? FindRewardData(int level)
    {
        for (int i = 0; i < rewardPrizeInfos.Count; i++)
            if (rewardPrizeInfos[i].level == level) return rewardPrizeInfos[i];
        return null;
    }
}

/// <summary>One diamond pack of the shop.</summary>
public sealed class DiamondPack
{
    /// <summary>The store product identifier.</summary>
    public string packID = "";
    public int diamondValue;
    public int bonusValue;
}

/// <summary>The shop's diamond packs.</summary>
public sealed class ShopIAPData
{
    public List<DiamondPack> diamondPacks = new();
}
