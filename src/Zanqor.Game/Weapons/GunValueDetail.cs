using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Weapons;

/// <summary>Chance, time and range of a knock-back given by a hit.</summary>
[Serializable]
public sealed class KnockBackInfo
{
    /// <summary>Percent chance (0 to 100) that a hit pushes the target back.</summary>
    public float knockBackChance;
    /// <summary>Seconds the push lasts.</summary>
    public float timeKnockBack;
    /// <summary>World units the target is pushed.</summary>
    public float knockBackRange;

    public KnockBackInfo() { }

    public KnockBackInfo(float knockBackChance, float timeKnockBack, float knockBackRange)
    {
        this.knockBackChance = knockBackChance;
        this.timeKnockBack = timeKnockBack;
        this.knockBackRange = knockBackRange;
    }

    public void CopyFrom(KnockBackInfo other)
    {
        knockBackChance = other.knockBackChance;
        timeKnockBack = other.timeKnockBack;
        knockBackRange = other.knockBackRange;
    }
}

/// <summary>Freeze and slow a hit may give.</summary>
[Serializable]
public sealed class FreezeStatusEffectInfo
{
    public float freezeChance, freezeDuration, slowChance, slowDuration, percentSpeedSlowed;

    public void Set(float freezeChance, float freezeDuration, float slowChance, float slowDuration, float percentSpeedSlowed)
    {
        this.freezeChance = freezeChance;
        this.freezeDuration = freezeDuration;
        this.slowChance = slowChance;
        this.slowDuration = slowDuration;
        this.percentSpeedSlowed = percentSpeedSlowed;
    }

    public void CopyFrom(FreezeStatusEffectInfo o) => Set(o.freezeChance, o.freezeDuration, o.slowChance, o.slowDuration, o.percentSpeedSlowed);
}

/// <summary>Poison a hit may give.</summary>
[Serializable]
public sealed class PoisonStatusEffectInfo
{
    public float poisonChance, poisonDuration, poisonDamage;

    public void Set(float poisonChance, float poisonDuration, float poisonDamage)
    {
        this.poisonChance = poisonChance;
        this.poisonDuration = poisonDuration;
        this.poisonDamage = poisonDamage;
    }

    public void CopyFrom(PoisonStatusEffectInfo o) => Set(o.poisonChance, o.poisonDuration, o.poisonDamage);
}

/// <summary>Burn a hit may give.</summary>
[Serializable]
public sealed class BurnStatusEffectInfo
{
    public float burnChance, burnDuration, percentDamageBonusWhenBurned;

    public void Set(float burnChance, float burnDuration, float percentDamageBonusWhenBurned)
    {
        this.burnChance = burnChance;
        this.burnDuration = burnDuration;
        this.percentDamageBonusWhenBurned = percentDamageBonusWhenBurned;
    }

    public void CopyFrom(BurnStatusEffectInfo o) => Set(o.burnChance, o.burnDuration, o.percentDamageBonusWhenBurned);
}

/// <summary>The stat record of a gun: what its bullets carry when they leave.</summary>
[Serializable]
public sealed class GunValueDetail
{
    public CharacterController.Element element;
    /// <summary>The bullet template this gun spawns.</summary>
    public Prefab? bulletPrefab;
    public float damage;
    public float armorPierceDamage = 1f;
    /// <summary>Waves per second.</summary>
    public float atkSpeed;
    /// <summary>Percent; above 100 adds whole extra hits of damage.</summary>
    public float criticalChance;
    public FreezeStatusEffectInfo freezeStatusEffect = new();
    public PoisonStatusEffectInfo poisonStatusEffect = new();
    public BurnStatusEffectInfo burnStatusEffect = new();
    public KnockBackInfo knockBackInfo = new();
    public bool canParalyzed;
    public bool canPierce;
    public int maxNumberOfPiercedEnemy = 9999;
}
