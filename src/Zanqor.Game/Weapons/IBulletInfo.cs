using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Weapons;

/// <summary>The values a bullet took from its gun when it left.</summary>
[Serializable]
public sealed class BulletValueDetail
{
    public CharacterController.Element element;
    public float damageBasic = 100f;
    public float armorPierceDamage = 1f;
    /// <summary>Percent; every whole 100 adds one base damage, the rest is a chance of one more.</summary>
    public float criticalChance;
    public FreezeStatusEffectInfo freezeInfo = new();
    public PoisonStatusEffectInfo poisonInfo = new();
    public BurnStatusEffectInfo burnInfo = new();
    public bool canParalyzed;
    public KnockBackInfo knockBackInfo = new();

    public void CopyFrom(BulletValueDetail o)
    {
        element = o.element;
        damageBasic = o.damageBasic;
        armorPierceDamage = o.armorPierceDamage;
        criticalChance = o.criticalChance;
        freezeInfo.CopyFrom(o.freezeInfo);
        poisonInfo.CopyFrom(o.poisonInfo);
        burnInfo.CopyFrom(o.burnInfo);
        canParalyzed = o.canParalyzed;
        knockBackInfo.CopyFrom(o.knockBackInfo);
    }
}

/// <summary>
/// The hit record a bullet (or an explosion) hands to the character it touches: a snapshot of the
/// firing gun's values, the critical roll, and the events that report back to the gun.
/// The character that is hit calls, in order: <see cref="GetTotalDamage"/>, <see cref="KillEnemy"/>
/// when the hit took its last hit points, then <see cref="HitEnemy"/>.
/// </summary>
public class IBulletInfo
{
    public enum BulletStyle
    {
        normal = 0, lightning = 1, slash = 2, bubble = 3, electrified = 4, skill = 5,
        explosion = 6, pet = 7, bulletSunder = 8, pingpong = 9, Laser = 10, Unknown = 11,
    }

    public BulletStyle style;
    public bool isInstalled;
    /// <summary>The node whose rotation is the bullet's heading (knock-back direction).</summary>
    public Transform? myCompass;
    public BulletValueDetail valueDetail = new();
    /// <summary>The bullet's hit area.</summary>
    public Collider2D? mainCollider;
    public float damageCritical;
    public CharacterController? shooter;
    public IGunController? gun;
    public bool canPierced;
    public int maxNumberOfPiercedEnemy = 9999;
    public float basicDamageSaved, basicCriticalSaved;
    /// <summary>Removes the bullet object; set by the bullet object.</summary>
    public Action? onDestroy;
    /// <summary>Hit presentation (hit position, target position); set by the bullet object.</summary>
    public Action<Vector3, Vector3>? onHitEnemy;

    /// <summary>The critical roll, 0 to 99, made once per bullet life.</summary>
    public int _tmpTyLeCritical { get; set; }
    public CharactorParameterBonus? parameterBonusFromHost { get; set; }
    public bool hasSetCritical { get; set; }
    public int countEnemyHit { get; set; }

    public bool canFreezeEnemy => valueDetail.freezeInfo.freezeDuration > 0f;
    public bool canSlowEnemy => valueDetail.freezeInfo.slowDuration > 0f;
    public bool canPoisonedEnemy => valueDetail.poisonInfo.poisonDuration > 0f;
    public bool canBurnEnemy => valueDetail.burnInfo.burnDuration > 0f;
    public bool canKnockBack => valueDetail.knockBackInfo.timeKnockBack > 0f;

    public IBulletInfo() => ResetData();

    /// <summary>Forgets the gun and the roll; the value record is kept and rewritten at the next init.</summary>
    public virtual void ResetData()
    {
        valueDetail ??= new BulletValueDetail();
        isInstalled = false;
        shooter = null;
        gun = null;
        parameterBonusFromHost = null;
        _tmpTyLeCritical = 0;
        hasSetCritical = false;
        countEnemyHit = 0;
    }

    /// <summary>Takes the snapshot of a fired bullet from its gun. Ignored without a gun.</summary>
    public virtual void Init(IGunController? gun)
    {
        if (gun == null) return;
        this.gun = gun;
        isInstalled = true;
        shooter = gun.shooter;
        var v = valueDetail;
        v.element = gun.gunValueDetail.element;
        v.damageBasic = gun.DamageOfBullet;
        v.armorPierceDamage = gun.ArmorPierceDamage;
        v.criticalChance = gun.CriticalChance;
        v.freezeInfo.Set(gun.FreezingChance, gun.FreezeDuration, gun.SlowChance, gun.SlowDuration, gun.PercentSpeedSlow);
        v.poisonInfo.Set(gun.PoisonChance, gun.PoisonDuration, gun.DamagePoison);
        v.burnInfo.Set(gun.BurnChance, gun.BurnDuration, gun.PercentDamageBonusWhenBurn);
        v.knockBackInfo.CopyFrom(gun.gunValueDetail.knockBackInfo);
        v.canParalyzed = gun.gunValueDetail.canParalyzed;
        hasSetCritical = false;
        _tmpTyLeCritical = 0;
        parameterBonusFromHost = gun.gunParameterBonuses;
        canPierced = gun.gunValueDetail.canPierce;
        maxNumberOfPiercedEnemy = gun.gunValueDetail.maxNumberOfPiercedEnemy;
        basicDamageSaved = v.damageBasic;
        basicCriticalSaved = v.criticalChance;
    }

    /// <summary>Copies another bullet's record (particle bullets, explosions). Ignored without one.</summary>
    public virtual void Init(IBulletInfo? other)
    {
        if (other == null) return;
        isInstalled = true;
        shooter = other.shooter;
        gun = other.gun;
        canPierced = other.canPierced;
        maxNumberOfPiercedEnemy = other.maxNumberOfPiercedEnemy;
        valueDetail.CopyFrom(other.valueDetail);
        hasSetCritical = other.hasSetCritical;
        _tmpTyLeCritical = other._tmpTyLeCritical;
        parameterBonusFromHost = other.parameterBonusFromHost;
    }

    /// <summary>A bullet without a gun (beams, special weapons).</summary>
    public virtual void Init(float damage, bool canPierced)
    {
        valueDetail.damageBasic = damage;
        valueDetail.armorPierceDamage = 1f;
        this.canPierced = canPierced;
        isInstalled = true;
    }

    /// <summary>Damage of one hit on <paramref name="target"/>, with the critical rule; at least 1.</summary>
    public virtual float GetTotalDamage(CharacterController? target, Vector3 posOfHit, bool getArmorPierceDamage)
    {
        float c = valueDetail.criticalChance;
        if (!float.IsFinite(c)) c = 0f;
        float raw = getArmorPierceDamage ? valueDetail.armorPierceDamage : valueDetail.damageBasic;
        float baseDamage = MathF.Max(1f, float.IsNaN(raw) ? 1f : raw);
        damageCritical = baseDamage * (int)(c / 100f);
        SetCritical();
        if (c % 100f > _tmpTyLeCritical) damageCritical += baseDamage;
        float total = baseDamage + damageCritical;
        if (getArmorPierceDamage) total = MathF.Ceiling(total);
        return MathF.Max(total, 1f);
    }

    /// <summary>What <see cref="GetDamageBonusFromElementAndParameterBonus"/> reports: a damage factor, a bonus damage, a critical-chance bonus and whether the hit kills.</summary>
    public delegate void DamageBonusResult(float damageFactor, float bonusDamage, float criticalChanceBonus, bool kill);

    /// <summary>
    /// The elemental match-up of this bullet on <paramref name="target"/> (1.3 strong, 0.7 weak; 1.6 and
    /// 0.4 on a target that boosts elements, which then shows its hook), with no bonus damage, no
    /// critical-chance bonus and no kill: the bonus record's values for these (weak, close, elemental
    /// targets, the kill threshold) are read by nothing. A hit's damage (<see cref="GetTotalDamage"/>)
    /// does not ask for this, so elements do not change damage in play.
    /// </summary>
    public virtual void GetDamageBonusFromElementAndParameterBonus(CharacterController? target, float damageDefault, DamageBonusResult? result)
    {
        float factor = target is EnemyController e ? ElementalMatchup.DamageFactor(valueDetail.element, e) : 1f;
        result?.Invoke(factor, 0f, 0f, false);
    }

    /// <summary>Makes the critical roll once for this bullet's life.</summary>
    public virtual void SetCritical()
    {
        if (hasSetCritical) return;
        _tmpTyLeCritical = Rng.Range(0, 100);
        hasSetCritical = true;
    }

    /// <summary>The bullet has hit <paramref name="target"/>: tells the gun, shows the hit, and removes a bullet that does not pierce.</summary>
    public void HitEnemy(CharacterController? target, Vector3 hitPosition, Vector3 targetPosition)
    {
        countEnemyHit++;
        // A gun's listener that fails must not keep a bullet that does not pierce flying on through monsters.
        try { gun?.onBulletHitEnemy?.Invoke(target, this); }
        catch (Exception e) { Log.Exception(e, "A bullet's hit handler failed"); }
        try
        {
            var b = parameterBonusFromHost;
            if (b != null)
            {
                if (!Approximately(b.percentDamageBonusToNextTarget, 0f))
                    valueDetail.damageBasic += basicDamageSaved * b.percentDamageBonusToNextTarget / 100f;
                if (!Approximately(b.criticalChanceBonusToNextTarget, 0f))
                {
                    valueDetail.criticalChance += b.criticalChanceBonusToNextTarget;
                    hasSetCritical = false;
                }
            }
            onHitEnemy?.Invoke(hitPosition, targetPosition);
        }
        catch (Exception e)
        {
            Log.Exception(e, "A bullet's hit presentation failed");
        }
        if (canPierced) return;
        try { onDestroy?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Removing a bullet after its hit failed"); }
    }

    public void KillEnemy(CharacterController? target)
    {
        try { gun?.onKillEnemy?.Invoke(target); }
        catch (Exception e) { Log.Exception(e, "A kill handler failed"); }
    }

    public void ShotMiss()
    {
        try { gun?.onShotMiss?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "A miss handler failed"); }
    }

    public void ShotMissEffect()
    {
        try { gun?.onShotMissEffect?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "A miss effect handler failed"); }
    }

    public void ShotHitEffect()
    {
        try { gun?.onShotHitEffect?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "A hit effect handler failed"); }
    }

    /// <summary>Removes the bullet object.</summary>
    public void Destroy() => onDestroy?.Invoke();

    internal static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
