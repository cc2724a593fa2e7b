using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Weapons;

/// <summary>
/// The base of every gun: its stat record, its passive bonuses, the shooting state and the events
/// through which its bullets report back. The values a bullet takes when it leaves are derived here;
/// the firing itself is in the subclasses.
/// </summary>
public abstract partial class IGunController : Behaviour
{
    public enum State { None = 0, Shot = 1 }

    public State state;
    /// <summary>A monster's gun: bullets go to the enemy pool and are flagged as enemy bullets.</summary>
    public bool isGunOfEnemy;
    public GunValueDetail gunValueDetail = new();
    public CharactorParameterBonus gunParameterBonuses = new();
    public CharacterController? shooter;

    public Action? onStartShotAWave;
    public Action? onShotMiss;
    public Action<CharacterController?, IBulletInfo>? onBulletHitEnemy;
    public Action<CharacterController?>? onKillEnemy;
    public Action? onShotMissEffect, onShotHitEffect;

    public bool isInstalled;
    public bool canShot = true;
    /// <summary>Name of the sound played at every wave; cleared by a reset.</summary>
    public string? sfxShot;
    public float temporarySpeedOfBulletMultiplier = 1f;
    public float temporaryAttackSpeedMultiplier = 1f;

    protected float basicDamage = -1f, basicAttackSpeed = -1f, basicCriticalChance = -1f, basicFreezeDuration = -1f,
        basicSlowDuration = -1f, basicArmorPierceDamage = -1f, basicFreezingChance = -1f, basicSlowChance = -1f,
        basicPercentSpeedSlow = -1f, basicPoisonChance = -1f, basicPoisonDuration = -1f, basicDamagePoison = -1f,
        basicBurnChance = -1f, basicBurnDuration = -1f, basicPercentDamageBonusWhenBurn = -1f;

    protected bool didInitPassiveSkill;
    // A start waiting for its delay: when it is due, and the cached call that makes it (no routine per start).
    private bool _startPending;
    private double _startDue;
    private Action? _delayedStart;

    // ---- derived values (read once per reset from the stat record) ----

    private static bool NotLoaded(float v) => IBulletInfo.Approximately(v, -1f);

    public float DamageOfBullet
    {
        get
        {
            if (NotLoaded(basicDamage)) basicDamage = gunValueDetail.damage;
            var b = gunParameterBonuses;
            return basicDamage + b.damageBonus + b.totalPercentDamageBonus * basicDamage / 100f;
        }
    }

    public float ArmorPierceDamage
    {
        get { if (NotLoaded(basicArmorPierceDamage)) basicArmorPierceDamage = gunValueDetail.armorPierceDamage; return basicArmorPierceDamage; }
    }

    public float CriticalChance
    {
        get
        {
            if (NotLoaded(basicCriticalChance)) basicCriticalChance = gunValueDetail.criticalChance;
            return basicCriticalChance + gunParameterBonuses.totalCriticalChanceBonus;
        }
    }

    /// <summary>Waves per second.</summary>
    public virtual float AttackSpeed
    {
        get
        {
            if (NotLoaded(basicAttackSpeed)) basicAttackSpeed = gunValueDetail.atkSpeed;
            return basicAttackSpeed + gunParameterBonuses.totalPercentAttackSpeedBonus * basicAttackSpeed / 100f;
        }
    }

    /// <summary>Seconds between waves; 0 when the attack speed is 0.</summary>
    public float TimeDelayToShot
    {
        get
        {
            float s = AttackSpeed;
            return IBulletInfo.Approximately(s, 0f) || !float.IsFinite(s) ? 0f : 1f / s;
        }
    }

    private float ChanceWithBonus(float b) =>
        b > 0f ? b + gunParameterBonuses.percentStatusEffectAppearBonus + gunParameterBonuses._tmpTotalPercentStatusEffectAppearBonusWhenMissBefore : b;

    private float DurationWithBonus(float b) => b > 0f ? b + b * gunParameterBonuses.percentStatusEffectTimeBonus / 100f : b;

    public float FreezingChance
    {
        get { if (NotLoaded(basicFreezingChance)) basicFreezingChance = gunValueDetail.freezeStatusEffect.freezeChance; return basicFreezingChance; }
    }

    public float FreezeDuration
    {
        get { if (NotLoaded(basicFreezeDuration)) basicFreezeDuration = gunValueDetail.freezeStatusEffect.freezeDuration; return DurationWithBonus(basicFreezeDuration); }
    }

    public float SlowChance
    {
        get { if (NotLoaded(basicSlowChance)) basicSlowChance = gunValueDetail.freezeStatusEffect.slowChance; return ChanceWithBonus(basicSlowChance); }
    }

    public float SlowDuration
    {
        get { if (NotLoaded(basicSlowDuration)) basicSlowDuration = gunValueDetail.freezeStatusEffect.slowDuration; return DurationWithBonus(basicSlowDuration); }
    }

    public float PercentSpeedSlow
    {
        get { if (NotLoaded(basicPercentSpeedSlow)) basicPercentSpeedSlow = gunValueDetail.freezeStatusEffect.percentSpeedSlowed; return basicPercentSpeedSlow; }
    }

    public float PoisonChance
    {
        get { if (NotLoaded(basicPoisonChance)) basicPoisonChance = gunValueDetail.poisonStatusEffect.poisonChance; return ChanceWithBonus(basicPoisonChance); }
    }

    public float PoisonDuration
    {
        get { if (NotLoaded(basicPoisonDuration)) basicPoisonDuration = gunValueDetail.poisonStatusEffect.poisonDuration; return DurationWithBonus(basicPoisonDuration); }
    }

    public float DamagePoison
    {
        get { if (NotLoaded(basicDamagePoison)) basicDamagePoison = gunValueDetail.poisonStatusEffect.poisonDamage; return basicDamagePoison; }
    }

    public float BurnChance
    {
        get { if (NotLoaded(basicBurnChance)) basicBurnChance = gunValueDetail.burnStatusEffect.burnChance; return ChanceWithBonus(basicBurnChance); }
    }

    public float BurnDuration
    {
        get { if (NotLoaded(basicBurnDuration)) basicBurnDuration = gunValueDetail.burnStatusEffect.burnDuration; return DurationWithBonus(basicBurnDuration); }
    }

    public float PercentDamageBonusWhenBurn
    {
        get
        {
            if (NotLoaded(basicPercentDamageBonusWhenBurn)) basicPercentDamageBonusWhenBurn = gunValueDetail.burnStatusEffect.percentDamageBonusWhenBurned;
            return basicPercentDamageBonusWhenBurn;
        }
    }

    /// <summary>Element given to bullets; setting it refreshes the shared bullet record of guns that keep one.</summary>
    public CharacterController.Element CurrentElementOfBullet
    {
        get => gunValueDetail.element;
        set { gunValueDetail.element = value; UpdateBulletInfo(); }
    }

    // ---- operations ----

    public virtual void Install(CharacterController? shooter)
    {
        this.shooter = shooter;
        isInstalled = true;
    }

    public virtual void UpdateBulletInfo() { }
    public virtual void SetUpShot() { }
    public virtual void SetUpStopShot() { }
    public virtual void PauseShot() { }
    public virtual void ResumeShot() { }
    public virtual void ApplyTemporaryAttackSpeedMultiplier() { }
    public virtual void ApplyTemporarySpeedOfBulletMultiplier() { }

    /// <summary>Starts shooting after the given seconds of game time.</summary>
    public void SetUpShot(float timeWaitToStartShot)
    {
        CancelPendingShot();
        if (!(timeWaitToStartShot > 0f)) { SetUpShot(); return; }
        if (!GameObject.ActiveInHierarchy) return;
        _startPending = true;
        _startDue = Time.GameTime + timeWaitToStartShot;
        Invoke(_delayedStart ??= DelayedStart, timeWaitToStartShot);
    }

    // The delayed start: a call left over from a start that was cancelled or asked again finds
    // nothing to do (it is not the pending one, or not yet due).
    private void DelayedStart()
    {
        if (!_startPending || Time.GameTime < _startDue - 1e-6) return;
        _startPending = false;
        SetUpShot();
    }

    /// <summary>Forgets a start asked for with a delay that has not come yet (a stop wins over it).</summary>
    protected void CancelPendingShot() => _startPending = false;

    public void SetTemporaryAttackSpeedMultiplier(float ratio)
    {
        if (!(ratio > 0f) || !isInstalled) return;
        temporaryAttackSpeedMultiplier = ratio;
        ApplyTemporaryAttackSpeedMultiplier();
    }

    public void SetTemporarySpeedOfBulletMultiplier(float ratio)
    {
        if (!isInstalled) return;
        temporarySpeedOfBulletMultiplier = ratio;
        ApplyTemporarySpeedOfBulletMultiplier();
    }

    /// <summary>Switches every temporary bonus off.</summary>
    public void ResetAllParameterBonus()
    {
        gunParameterBonuses.ResetAllTemporaryBonuses();
        ResetThreeWaveCounter();
        UpdateBulletInfo();
        ApplyTemporaryAttackSpeedMultiplier();
    }

    /// <summary>True while the gun may fire: in a run that has not ended, shooting and not paused.</summary>
    protected bool CanAttack()
    {
        var gm = GamePlayManager.instance;
        return gm != null && gm.IsAlive && state == State.Shot && canShot && gm.currentState != GamePlayManager.State.endgame;
    }

    /// <summary>Back to not installed, not shooting, with empty bonuses and unarmed skills.</summary>
    public virtual void ResetData()
    {
        basicDamage = basicAttackSpeed = basicCriticalChance = basicFreezeDuration = basicSlowDuration = -1f;
        basicArmorPierceDamage = basicFreezingChance = basicSlowChance = basicPercentSpeedSlow = -1f;
        basicPoisonChance = basicPoisonDuration = basicDamagePoison = -1f;
        basicBurnChance = basicBurnDuration = basicPercentDamageBonusWhenBurn = -1f;
        CancelPendingShot();
        shooter = null;
        didInitPassiveSkill = false;
        temporaryAttackSpeedMultiplier = 1f;
        temporarySpeedOfBulletMultiplier = 1f;
        RemoveAllPassiveSkills();
        // Cleared in place: a re-install (every gun power-up) keeps the record rather than making one.
        (gunParameterBonuses ??= new CharactorParameterBonus()).Clear();
        sfxShot = null;
        state = State.None;
        isInstalled = false;
        canShot = true;
    }

    protected override void OnDestroy() => RemoveAllPassiveSkills();
}
