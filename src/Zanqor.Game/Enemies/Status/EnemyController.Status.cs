using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Enemies;

// What a hit does to a monster besides taking hit points: the push back, the short paralysis, the
// slow-down after every hit, and the four lasting effects (slow, freeze, poison, burn) with their
// stacking, expiry and flash colours. Every timer counts game time and is stepped by the monster's
// own update, so no effect allocates while it runs.
public partial class EnemyController
{
    private enum TimedKind : byte { Slow, Poison, Burn }

    private struct TimedEffect
    {
        public TimedKind kind;
        public float value;
        public float remaining;
    }

    public static readonly Color FlashBlue = new(0f, 0f, 1f, 1f);
    public static readonly Color FlashGreen = new(0f, 1f, 0f, 1f);
    public static readonly Color FlashRed = new(1f, 0f, 0f, 1f);

    public ResistanceDetail resistanceDetail = new();
    /// <summary>Elemental match-ups count double on this monster.</summary>
    public bool canBoostElemental;
    /// <summary>The body's animation; its speed follows slow and freeze.</summary>
    public Animator? myAnimator;
    public EnemyBodyColorController? bodyColorController;
    /// <summary>Set while something holds the monster in a gravity well; nothing in this game does yet.</summary>
    public object? actionGravitated;

    /// <summary>The last hit's knock-back roll succeeded (the next hit then skips its slow-down).</summary>
    protected bool _isKnockBackByBullet;
    public bool isParalyzed;
    public float timeParalyzed;
    /// <summary>The paralysis timer is running.</summary>
    public bool waitForParalyzedEffect;
    public float timeFreeze;
    protected float _totalPercentSlowSpeed;
    public readonly List<float> stackPercentSlowSpeed = new(8);
    protected float _totalDamagedByPoison;
    protected float _totalPercentDamageBonusByBurned;

    private bool knockBackRunning, knockBackChecking;
    private Vector3 knockBackOffset;
    private float knockBackDuration, knockBackElapsed;
    private bool recoveringFromHit;
    private bool freezeRunning;
    private bool poisonTicking;
    private float poisonClock;
    private IBulletInfo? poisonBullet;
    private readonly List<TimedEffect> timedEffects = new(16);

    /// <summary>The animation speed the effects ask for now (also without an animator).</summary>
    public float currentAnimatorSpeed { get; private set; } = 1f;

    /// <summary>Combined slow in percent, read within 0 and 90; a value under 0.1 is stored as none.</summary>
    public float totalPercentSlowSpeed
    {
        get => Math.Clamp(_totalPercentSlowSpeed, 0f, 90f);
        set => _totalPercentSlowSpeed = value < 0.1f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Poison damage dealt every 0.1 s; a value under 0.1 is stored as none.</summary>
    public float totalDamagedByPoison
    {
        get => MathF.Max(0f, _totalDamagedByPoison);
        set => _totalDamagedByPoison = value < 0.1f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Burn level in percent, read within 0 and 20; a value under 0.1 is stored as none.</summary>
    public float totalPercentDamageBonusByBurned
    {
        get => Math.Clamp(_totalPercentDamageBonusByBurned, 0f, 20f);
        set => _totalPercentDamageBonusByBurned = value < 0.1f || float.IsNaN(value) ? 0f : value;
    }

    public bool isKnockBack => knockBackRunning;
    public bool isGravitated => actionGravitated != null;
    public bool isSlow => totalPercentSlowSpeed > 0f;
    public bool isFreeze => timeFreeze > 0f;
    public bool isPoisoned => totalDamagedByPoison > 0f;
    public bool isBurned => totalPercentDamageBonusByBurned > 0f;
    /// <summary>Below 30 percent of its hit points (or without any).</summary>
    public bool isWeak => maxHp <= 0f || hp <= 0f || hp / maxHp < 0.3f;

    private bool IsAliveInPlay => isInstalled && state != State.die;

    // An authored time or amount that is zero, negative or not a number starts nothing.
    private static bool Usable(float v) => v > 0f && float.IsFinite(v);

    /// <summary>The hit's status step: the knock-back roll, the paralysis, then the lasting effects the bullet carries.</summary>
    public virtual void SetStatusEffect(IBulletInfo? bulletInfo, Vector3 posOfHit)
    {
        _isKnockBackByBullet = SetStatusEffectKnockback(bulletInfo, posOfHit) == 1;
        if (bulletInfo == null) return;
        if (bulletInfo.valueDetail.canParalyzed) SetUpParalyzed(0.15f);
        SetStatusEffectFreeze(bulletInfo);
        SetStatusEffectPoison(bulletInfo);
        SetStatusEffectBurned(bulletInfo);
    }

    /// <summary>Rolls the bullet's knock-back chance (an integer 0 to 99 must be below it): 1 when the push started.</summary>
    public virtual int SetStatusEffectKnockback(IBulletInfo? bulletInfo, Vector3 posOfHit)
    {
        if (bulletInfo == null || !bulletInfo.canKnockBack) return 0;
        var k = bulletInfo.valueDetail.knockBackInfo;
        int r = Rng.Range(0, 100);
        if (!(k.knockBackChance > r)) return 0;
        SetUpKnockBack(k.timeKnockBack, k.knockBackRange, bulletInfo, posOfHit);
        return 1;
    }

    /// <summary>A push by a bullet: an explosion pushes away from its centre, any other bullet along its heading.</summary>
    public void SetUpKnockBack(float time, float knockBackDistance, IBulletInfo? bulletOfOtherInfo, Vector3 posOfHit)
    {
        if (bulletOfOtherInfo == null || !IsAliveInPlay || isGravitated) return;
        bool explosion = bulletOfOtherInfo.style == IBulletInfo.BulletStyle.explosion;
        if (!explosion && bulletOfOtherInfo.myCompass == null) return;
        Vector3 offset;
        if (explosion)
        {
            var away = Transform.Position - posOfHit;
            float len = MathF.Sqrt(away.X * away.X + away.Y * away.Y);
            // A blast right on the centre pushes straight up, as the turned up vector does.
            offset = len <= 1e-6f ? new Vector3(0f, knockBackDistance, 0f) : new Vector3(away.X / len * knockBackDistance, away.Y / len * knockBackDistance, 0f);
        }
        else offset = Vector3.Transform(new Vector3(0f, knockBackDistance, 0f), bulletOfOtherInfo.myCompass!.Rotation);
        StartKnockBack(time, offset);
    }

    /// <summary>A push by a fixed offset (the shooter's recoil).</summary>
    public void SetUpKnockBack(float time, Vector2 knockBackRange)
    {
        if (!IsAliveInPlay || isGravitated) return;
        StartKnockBack(time, new Vector3(knockBackRange.X, knockBackRange.Y, 0f));
    }

    private void StartKnockBack(float time, Vector3 offset)
    {
        if (!Usable(time) || !float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) return;
        PauseMoving();
        bool wasRunning = knockBackRunning;
        knockBackRunning = true;
        knockBackOffset = offset;
        knockBackDuration = time;
        knockBackElapsed = 0f;
        if (!wasRunning) knockBackChecking = true;
    }

    private void StepKnockBack(float dt)
    {
        float before = OutQuart(knockBackElapsed / knockBackDuration);
        knockBackElapsed += dt;
        float t = MathF.Min(1f, knockBackElapsed / knockBackDuration);
        Transform.Position += knockBackOffset * (OutQuart(t) - before);
        if (t >= 1f) EndKnockBack(resume: true);
        else CheckKnockBackHeight();
    }

    private static float OutQuart(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        return 1f - u * u * u * u;
    }

    private void EndKnockBack(bool resume)
    {
        if (!knockBackRunning) return;
        knockBackRunning = false;
        knockBackChecking = false;
        if (resume && !isParalyzed) ResumeMoving();
    }

    // A push that carries the monster high up the screen is cut short so it walks on from there.
    // Checked after each step of the push (every frame, finer than the physics steps).
    private void CheckKnockBackHeight()
    {
        if (!knockBackChecking) return;
        if (!knockBackRunning) { knockBackChecking = false; return; }
        if (Transform.Position.Y > Constant.SizeOfCamera().Y * 0.5f - 1f) EndKnockBack(resume: true);
    }

    /// <summary>Holds the monster still for 0.15 s; a new paralysis while one runs starts the 0.15 s again.</summary>
    public void SetUpParalyzed(float time)
    {
        if (!IsAliveInPlay || isGravitated || isKnockBack) return;
        isParalyzed = true;
        PauseMoving();
        timeParalyzed = 0.15f;
        waitForParalyzedEffect = true;
    }

    private void StepParalysis(float dt)
    {
        timeParalyzed -= dt;
        if (timeParalyzed > 0f) return;
        isParalyzed = false;
        waitForParalyzedEffect = false;
        if (!isGravitated && !isKnockBack) ResumeMoving();
    }

    /// <summary>Every hit halves the monster's speed; it walks back up to full speed over about a second.</summary>
    protected void SetUpSlowAfterHit()
    {
        speedMultiplierByHit = 0.5f;
        recoveringFromHit = true;
    }

    private void StepHitRecovery(float dt)
    {
        speedMultiplierByHit += 0.5f * speedMultiplierByEffect * dt;
        if (speedMultiplierByHit >= 1f) recoveringFromHit = false;
    }

    public virtual void SetUpStun() { }
    public virtual void FinishStun() { }

    /// <summary>Ends every effect at once: freeze, slow, burn, poison and a push; the look back to normal.</summary>
    public void ClearAllStatusEffect()
    {
        timeFreeze = 0f;
        freezeRunning = false;
        _totalPercentSlowSpeed = 0f;
        stackPercentSlowSpeed.Clear();
        _totalPercentDamageBonusByBurned = 0f;
        _totalDamagedByPoison = 0f;
        poisonTicking = false;
        poisonBullet = null;
        timedEffects.Clear();
        EndKnockBack(resume: false);
        SetAnimatorSpeed(dataConfig.animatorSpeed);
        speedMultiplierByEffect = 1f;
        Flash(Color.White, 0f);
    }

    // Everything a life's effects set, undone for the pool.
    private void ResetStatus()
    {
        ClearAllStatusEffect();
        knockBackChecking = false;
        _isKnockBackByBullet = false;
        isParalyzed = false;
        waitForParalyzedEffect = false;
        timeParalyzed = 0f;
        recoveringFromHit = false;
        actionGravitated = null;
    }

    private void StepStatus(float dt)
    {
        if (waitForParalyzedEffect) StepParalysis(dt);
        if (recoveringFromHit) StepHitRecovery(dt);
        if (freezeRunning) StepFreeze(dt);
        // The tick due now still counts the stack that ends now.
        if (poisonTicking) StepPoison(dt);
        if (!IsAliveInPlay) return;
        for (int i = 0; i < timedEffects.Count; i++)
        {
            var e = timedEffects[i];
            e.remaining -= dt;
            if (e.remaining > 1e-5f) { timedEffects[i] = e; continue; }
            timedEffects.RemoveAt(i--);
            switch (e.kind)
            {
                case TimedKind.Slow: FinishSlow(e.value); break;
                case TimedKind.Poison: FinishPoison(e.value); break;
                case TimedKind.Burn: FinishBurned(e.value); break;
            }
            if (!IsAliveInPlay) return;
        }
        if (knockBackRunning) StepKnockBack(dt);
    }

    public float GetActuallyFreezingChance(float c) => c * (100f - resistanceDetail.currentColdResistance) / 100f;
    public float GetActuallyPercentSpeedSlow(float p) => p * (100f - resistanceDetail.currentColdResistance) / 100f;
    public float GetActuallyDamagedByPoison(float d) => d * (100f - resistanceDetail.currentPoisonResistance) / 100f;
    public float GetActuallyPercentDamageBonusWhenBeBurned(float p) => p * (100f - resistanceDetail.currentBurnedResistance) / 100f;

    private void SetAnimatorSpeed(float speed)
    {
        currentAnimatorSpeed = speed;
        if (myAnimator != null) myAnimator.Speed = speed;
    }

    /// <summary>For a kind that changes its own pace (the shifter's dash).</summary>
    protected void SetKindAnimatorSpeed(float speed) => SetAnimatorSpeed(speed);

    private void Flash(Color color, float amount) => bodyColorController?.ChangeFlashColor(color, amount);

    /// <summary>The aura a boosting monster shows for a match-up: a strong hit lowers its element, a weak one raises it.</summary>
    internal void ShowElementalHook(Element bulletElement, ElementalMatchup.Outcome outcome)
    {
        bool strong = outcome == ElementalMatchup.Outcome.Strong;
        switch (element)
        {
            case Element.fire: if (strong) CreateEffectDecreaseElementalFire(); else CreateEffectIncreaseElementalFire(); break;
            case Element.wood: if (strong) CreateEffectDecreaseElementalWood(); else CreateEffectIncreaseElementalWood(); break;
            case Element.water: if (strong) CreateEffectDecreaseElementalWater(); else CreateEffectIncreaseElementalWater(); break;
        }
    }

    // Aura hooks: no monster of this game shows these auras yet.
    public virtual void CreateEffectArmored() { }
    public virtual void CreateEffectAntiPoison() { }
    public virtual void CreateEffectAntiCold() { }
    public virtual void CreateEffectIncreaseElementalWater() { }
    public virtual void CreateEffectDecreaseElementalWater() { }
    public virtual void CreateEffectIncreaseElementalWood() { }
    public virtual void CreateEffectDecreaseElementalWood() { }
    public virtual void CreateEffectIncreaseElementalFire() { }
    public virtual void CreateEffectDecreaseElementalFire() { }
}
