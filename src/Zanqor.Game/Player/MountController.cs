using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Items;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Player;

/// <summary>
/// The player's craft. It carries one main gun whose settings it works out from the upgrade levels
/// (and the running power-ups), flies in on the home screen, flies and fires during the run, and has
/// one life: any hit from a monster's body or bullet kills it unless it is briefly immortal.
/// The game flow drives it through <see cref="SetUpIntro"/>, <see cref="InstallGun"/>,
/// <see cref="SetUpFly"/>, <see cref="StopMoving"/>, <see cref="StopShooting"/>,
/// <see cref="MoveOverScreen"/> and <see cref="Die"/>.
/// </summary>
public partial class MountController : CharacterController
{
    public new enum State { none = 0, intro = 1, fly = 2, die = 3, waitToRevive = 4 }

    /// <summary>Seconds of the intro flight.</summary>
    public const float introDuration = 1f;
    /// <summary>Seconds of real time the game clock stands still before the mount is gone.</summary>
    public const float dieFlashDuration = 0.7f;
    /// <summary>Seconds of game time between the mount going and the lost run's end screen.</summary>
    public const float delayEndGameAfterDie = 1.5f;

    public MountMovermentController? movermentController;
    public GameObject? slowEffect;
    public Prefab? gunPrefab;
    public Vector3 posOfGun = new(0f, 0.45f, 0f);
    public Prefab? bulletNormalPrefab, bulletNormalPowerUpPrefab, bulletKnockbackPrefab, bulletKnockbackPowerUpPrefab;
    /// <summary>The core sprite that flashes on a fatal hit; hidden otherwise.</summary>
    public SpriteRenderer? spriteRendererCore;
    /// <summary>The core's particles, whose start colour flashes with the core sprite.</summary>
    public ParticleSystem? particleCore;
    /// <summary>Body parts that blink while immortal.</summary>
    public readonly List<SpriteRenderer> myBodyPartRenderers = new();
    /// <summary>End point of the intro flight, relative to the camera centre.</summary>
    public Vector3 introPosition = new(0f, -2.5f, 0f);
    public GunMountNormalController? gunController;
    public bool isCoinBonusActivated;
    /// <summary>Chance per bullet hit of an extra coin while the coin bonus runs; 0 means never.</summary>
    public float changeTohaveExtraCoin;
    public State currentState = State.none;
    public bool isTemporaryImmortal;
    public MountType mountType;
    /// <summary>One running countdown per active power-up (power-ups are added by the drop system).</summary>
    // Sized for every power-up type at once, so a first pick-up of a type in the run allocates nothing.
    public readonly Dictionary<PowerUpType, Routine?> countdownPowerUpRoutineDictionary = new(Enum.GetValues<PowerUpType>().Length);
    public readonly List<float> saveAlphaBodyPartRenderers = new();
    public bool isFireRateActivated, isFirePowerActivated;

    /// <summary>Fire-rate upgrade value; read from the player record unless a source is given.</summary>
    public Func<float>? fireRateValueSource;
    /// <summary>Fire-power upgrade value; read from the player record unless a source is given.</summary>
    public Func<float>? firePowerValueSource;

    /// <summary>Raised when the mount takes a fatal hit (before the death sequence).</summary>
    public Action? onFatalHit;

    private bool _dying;
    private Tween _moveTween;
    private Action? _onIntroStart, _onIntroFinished;
    private Action? _afterDieFlash, _endGameLost, _raiseIntroStart, _raiseIntroFinished;

    protected override void Awake()
    {
        base.Awake();
        // Made with the mount, so its death frame makes none.
        _afterDieFlash = AfterDieFlash;
        _endGameLost = EndGameLost;
        _showReviveOffer = ShowReviveOffer;
        coreFlash = new CoreFlashSteps(this);
        coreFlashRoutine = PrepareRoutine();
        _reviveIntroStart = ReviveIntroStart;
        _reviveIntroFinished = ReviveIntroFinished;
        saveAlphaBodyPartRenderers.Clear();
        for (int i = 0; i < myBodyPartRenderers.Count; i++) saveAlphaBodyPartRenderers.Add(myBodyPartRenderers[i].Color.A);
        baseHp = hp;
        if (spriteRendererCore != null) spriteRendererCore.GameObject.SetActive(false);
        movermentController ??= GetComponent<MountMovermentController>();
    }

    protected PlayerManager? playerManager => GamePlayManager.instance?.playerManager;

    /// <summary>Builds the gun; once per mount.</summary>
    public virtual void Install()
    {
        if (isInstalled) return;
        PlayLayers.EnsureConfigured();
        if (gunPrefab != null)
        {
            var go = gunPrefab.Instantiate(Vector3.Zero, Quaternion.Identity, Transform);
            go.Transform.LocalPosition = posOfGun;
            go.Transform.LocalRotation = Quaternion.Identity;
            gunController = go.GetComponent<GunMountNormalController>();
            gunController?.PreparePassiveSkills();
        }
        InstallSupportAndBoxes();
        currentState = State.none;
        isTemporaryImmortal = false;
        hp = 1f;
        baseHp = 1f;
        maxHp = 1f;
        _dying = false;
        PreloadPools();
        RefreshSlowEffect();
        isInstalled = true;
    }

    /// <summary>Makes sure the pools hold what this mount will fire, before the run needs it.</summary>
    protected virtual void PreloadPools() => GamePools.Prewarm(listPrefabNeedToCreateInPool);

    protected float FireRateValue()
    {
        if (fireRateValueSource != null) return fireRateValueSource();
        return DataManager.IsLoaded ? fireRateRead.Of(DataManager.Instance.fireRateUpgradeData) : 0f;
    }

    protected float FirePowerValue()
    {
        if (firePowerValueSource != null) return firePowerValueSource();
        return DataManager.IsLoaded ? firePowerRead.Of(DataManager.Instance.firePowerUpgradeData) : 0f;
    }

    // An upgrade's value as last read, kept while the record and its level stay the same: a level past
    // the end of its table is worked out anew on every read, and a gun power-up re-installs the guns.
    private struct UpgradeRead
    {
        private UpgradeData? record;
        private int level;
        private float value;

        public float Of(UpgradeData? u)
        {
            if (u == null) return 0f;
            if (!ReferenceEquals(u, record) || u.level != level) { record = u; level = u.level; value = u.currentValue; }
            return value;
        }
    }

    private UpgradeRead fireRateRead, firePowerRead;

    protected bool HasPowerUp(PowerUpType type) => countdownPowerUpRoutineDictionary.ContainsKey(type);

    /// <summary>Works out and installs the gun settings from the upgrade levels and the running power-ups.</summary>
    public virtual void InstallGun()
    {
        if (!isInstalled || gunController == null) return;
        var gun = gunController;
        bool fr = HasPowerUp(PowerUpType.FireRateUp), fp = HasPowerUp(PowerUpType.FirePowerUp), kb = HasPowerUp(PowerUpType.Knockback);
        float m = playerManager?.fireRateUpSpeedMultiplier ?? 2f;
        var current = new MountGunSettings
        {
            damage = gun.gunValueDetail.damage,
            numberOfBulletPerWaveMin = gun.numberOfBulletPerWaveMin,
            numberOfBulletPerWaveMax = gun.numberOfBulletPerWaveMax,
            isFireRateActivated = isFireRateActivated,
            isFirePowerActivated = isFirePowerActivated,
        };
        var s = MountGunSettings.Compute(FireRateValue(), FirePowerValue(), fr, fp, m, current);
        changeTohaveExtraCoin = s.changeTohaveExtraCoin;
        isFireRateActivated = s.isFireRateActivated;
        isFirePowerActivated = s.isFirePowerActivated;

        var detail = gun.gunValueDetail;
        detail.bulletPrefab = kb ? (fp ? bulletKnockbackPowerUpPrefab : bulletKnockbackPrefab) : (fp ? bulletNormalPowerUpPrefab : bulletNormalPrefab);
        detail.bulletPrefab ??= bulletNormalPrefab;
        detail.atkSpeed = 10f;
        detail.damage = s.damage;
        if (kb)
        {
            detail.knockBackInfo.knockBackChance = 100f;
            detail.knockBackInfo.timeKnockBack = 0.5f;
            detail.knockBackInfo.knockBackRange = playerManager?.knockbackRange ?? 1f;
        }
        else detail.knockBackInfo.knockBackChance = 0f;

        gun.CurrentElementOfBullet = element;
        PassiveBonusTable.Apply(mountType, gun.gunParameterBonuses);
        gun.Install(this);
        gun.bulletBodySize = BulletBodies.Of(detail.bulletPrefab);
        gun.numberOfBulletPerWaveMin = s.numberOfBulletPerWaveMin;
        gun.numberOfBulletPerWaveMax = s.numberOfBulletPerWaveMax;
        gun.numberOfWaveShotMaxBullet = s.numberOfWaveShotMaxBullet;
        InstallSupportGun();
    }

    public virtual void StartShooting()
    {
        StartSupportShooting();
        gunController?.SetUpShot(0.01f);
    }

    public virtual void StopShooting()
    {
        gunController?.SetUpStopShot();
        StopSupportShooting();
    }

    public virtual void StopMoving() => movermentController?.StopMoving();

    /// <summary>The intro flight to <see cref="introPosition"/> around the camera centre; only from <c>none</c>.</summary>
    public virtual void SetUpIntro(Action? onStart, Action? onFinished)
    {
        if (!isInstalled || currentState != State.none) return;
        currentState = State.intro;
        _onIntroStart = onStart;
        _onIntroFinished = onFinished;
        var centre = CameraCentre();
        var target = introPosition + new Vector3(centre.X, centre.Y, 0f);
        _moveTween.Kill();
        _moveTween = Transform.MoveTo(target, introDuration).SetEase(Ease.OutBack).SetTarget(this)
            .OnStart(_raiseIntroStart ??= RaiseIntroStart).OnComplete(_raiseIntroFinished ??= RaiseIntroFinished);
    }

    private void RaiseIntroStart() { var a = _onIntroStart; _onIntroStart = null; a?.Invoke(); }
    private void RaiseIntroFinished() { var a = _onIntroFinished; _onIntroFinished = null; a?.Invoke(); }

    /// <summary>Camera centre of the play field (the camera controller keeps it up to date).</summary>
    protected static Vector2 CameraCentre()
    {
        var cam = Camera.Main;
        if (Constant.sizeOfCamera != Vector2.Zero) return Constant.positionOfCamera;
        return cam != null ? cam.Transform.Position.XY() : Vector2.Zero;
    }

    /// <summary>Enters flight and starts shooting; not while flying or dead.</summary>
    public virtual void SetUpFly()
    {
        if (!isInstalled || currentState == State.fly || currentState == State.die) return;
        currentState = State.fly;
        StartShooting();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.CompareTag(Constant.tagEnemy))
        {
            SetUpHit(null);
            return;
        }
        var bullet = other.GameObject.GetComponentInParent<IBulletController>();
        if (bullet == null || !bullet.bulletInfo.isInstalled) return;
        // The mount's own bullets leave from inside it; only the monsters' bullets hurt.
        if (bullet.bulletInfo.shooter == this || bullet.bulletInfo.gun is { isGunOfEnemy: false }) return;
        SetUpHit(bullet.bulletInfo);
    }

    /// <summary>True from a fatal hit on: while the revive offer waits, during the death flash and after.</summary>
    public bool IsDying => _dying || currentState == State.die || (isInstalled && hp <= 0f);

    /// <summary>A hit by a monster's body (no bullet) or a bullet.</summary>
    public void SetUpHit(IBulletInfo? bulletInfo)
    {
        if (isTemporaryImmortal || currentState != State.fly || _dying) return;
        var gm = GamePlayManager.instance;
        // Only a run under way can be lost: once it is won (or over) the mount cannot be hurt.
        if (gm != null && (!CheckLogicGamePlay.CheckCanHurtMount(gm) || gm.isWin)) return;
        if (bulletInfo != null && !bulletInfo.canPierced) bulletInfo.Destroy();
        hp = MathF.Max(hp - 1f, 0f);
        ShowHitEffect();
        Audio.AudioManager.PlaySound(Audio.DataAudioList.Instance.listAudioInGamePlay.playerHit);
        if (hp <= 0f)
        {
            HidePauseButton(gm);
            TimeScaleManager.Freeze();
            isTemporaryImmortal = true;
            StopAllBehavior();
            onFatalHit?.Invoke();
            if (CanOfferRevive())
            {
                OfferRevive();
                return;
            }
            TimeScaleManager.SetNow(1f);
            Die();
        }
        else
        {
            ShakeCamera();
            isTemporaryImmortal = true;
            StartImmortalBlink(1.6f);
            gm?.callbackManager.callbackMountIsBleeding?.Invoke();
        }
    }

    /// <summary>
    /// Whether a fatal hit may be undone by a revive: asked of <see cref="canOfferReviveSource"/> when one
    /// is set, else of the revive offer (a video is ready and the run has not used its revive).
    /// </summary>
    protected virtual bool CanOfferRevive() => canOfferReviveSource != null ? ReviveAvailable() : UI.Battle.PanelAskForReviveController.CanOffer();

    /// <summary>Shows the revive offer after a fatal hit (only when <see cref="CanOfferRevive"/> allows).</summary>
    protected virtual void OfferRevive()
    {
        if (canOfferReviveSource == null)
        {
            // The revive panel takes the offer; it opens when the flash ends.
            if (!UI.Battle.PanelAskForReviveController.Offer(this)) { Die(); return; }
            offerOnPanel = true;
        }
        StartReviveOffer();
    }

    private bool offerOnPanel;

    // The mount's hits and death shake the camera whatever the remote shake setting says.
    private void ShakeCamera()
    {
        var shake = GamePlayManager.instance?.shakeController;
        if (shakeCameraInfo.canShake && shake != null)
            shake.SetUpShakeWorldPoint(shakeCameraInfo.timeShake, shakeCameraInfo.shakeIntensity, true);
    }

    /// <summary>The death sequence; only once, however often it is asked for.</summary>
    public void Die()
    {
        if (currentState == State.die || _dying) return;
        _dying = true;
        isTemporaryImmortal = true;
        TimeScaleManager.Freeze();
        StartCoreFlash(dieFlashDuration);
        _afterDieFlash ??= AfterDieFlash;
        InvokeRealtime(_afterDieFlash, dieFlashDuration);
    }

    private void AfterDieFlash()
    {
        TimeScaleManager.SetNow(1f);
        ShowDieEffect();
        Audio.AudioManager.PlaySound(Audio.DataAudioList.Instance.listAudioInGamePlay.playerDie);
        ShakeCamera();
        currentState = State.die;
        gunController?.ResetData();
        SendSupportAway();
        var gm = GamePlayManager.instance;
        if (gm != null)
        {
            _endGameLost ??= EndGameLost;
            gm.Invoke(_endGameLost, delayEndGameAfterDie);
        }
        GameObject.SetActive(false);
    }

    private void EndGameLost() => GamePlayManager.instance?.SetUpEndGame(false);

    /// <summary>Stops steering and shooting; the mount is immortal from now on.</summary>
    public void StopAllBehavior()
    {
        if (!isInstalled) return;
        isTemporaryImmortal = true;
        StopMoving();
        StopShooting();
        gunController?.ResetAllParameterBonus();
    }

    /// <summary>The won run's exit: the mount flies up and off the screen.</summary>
    public void MoveOverScreen()
    {
        if (!isInstalled || currentState != State.fly) return;
        StopAllRoutines();
        CancelBlink();
        countdownPowerUpRoutineDictionary.Clear();
        isTemporaryImmortal = true;
        StopMoving();
        var centre = CameraCentre();
        _moveTween.Kill();
        _moveTween = Transform.MoveYTo(centre.Y + 10f, 1f).SetEase(Ease.InSine).SetTarget(this);
    }

    /// <summary>Red and white flashes of the core, on real time: 0.2 s each.</summary>
    /// <summary>
    /// Flashes the core red and white every 0.2 real seconds for <paramref name="duration"/>, then hides
    /// it. A flash started while one runs takes its place; its steps and routine object are kept, so a
    /// fatal hit makes no garbage.
    /// </summary>
    protected void StartCoreFlash(float duration)
    {
        coreFlash ??= new CoreFlashSteps(this);
        coreFlash.Begin(duration);
        coreFlashRoutine = RestartRoutine(coreFlashRoutine, coreFlash);
    }

    private CoreFlashSteps? coreFlash;
    private Routine? coreFlashRoutine;

    private sealed class CoreFlashSteps : IEnumerator
    {
        private readonly MountController mount;
        private SpriteRenderer? core;
        private float duration, passed;
        private int index;
        private bool started, done;

        public CoreFlashSteps(MountController mount) { this.mount = mount; }

        public void Begin(float duration)
        {
            this.duration = duration;
            started = false;
            done = false;
        }

        public object? Current { get; private set; }

        public void Reset() => Begin(duration);

        public bool MoveNext()
        {
            if (done) return false;
            if (!started)
            {
                started = true;
                core = mount.spriteRendererCore;
                if (core == null) { done = true; return false; }
                core.GameObject.SetActive(true);
                // The flash runs on real time (the clock stands still): so do the core's particles.
                if (mount.particleCore != null) mount.particleCore.UseUnscaledTime = true;
                passed = 0f;
                index = 0;
            }
            else
            {
                passed += 0.2f;
                index++;
            }
            if (passed < duration)
            {
                float g = (index & 1) == 1 ? 1f : 0f;
                core!.Color = new Color(1f, g, g, 1f);
                if (mount.particleCore != null) mount.particleCore.StartColor = new Color(1f, g, g, 1f);
                Current = Wait.RealSeconds(0.2f);
                return true;
            }
            core!.Color = Color.White;
            if (mount.particleCore != null)
            {
                mount.particleCore.StartColor = Color.White;
                mount.particleCore.UseUnscaledTime = false;
            }
            core.GameObject.SetActive(false);
            done = true;
            Current = null;
            return false;
        }
    }

    // The blink after a hit or a revive, stepped once a frame by the countdown ticker (a hit makes no routine).
    private bool blinking;
    private float blinkTime, blinkDuration;
    private long blinkSteppedFrame = -1;

    /// <summary>True while the body parts blink after a hit or a revive.</summary>
    public bool IsBlinking => blinking;

    /// <summary>
    /// The body parts blink on real time for <paramref name="duration"/> seconds; then the mount can be
    /// hit again. The first step is taken at once; a blink under way starts over.
    /// </summary>
    protected void StartImmortalBlink(float duration)
    {
        blinking = true;
        blinkTime = 0f;
        blinkDuration = duration;
        blinkSteppedFrame = -1;
        StepBlink();
    }

    /// <summary>Stops a blink where it stands (the mount stays as it is, immortal included).</summary>
    public void CancelBlink() => blinking = false;

    /// <summary>One frame of the blink (at most one step a frame).</summary>
    public void StepBlink()
    {
        if (!blinking || blinkSteppedFrame == Time.FrameCount) return;
        blinkSteppedFrame = Time.FrameCount;
        if (blinkTime < blinkDuration)
        {
            blinkTime += Time.UnscaledDeltaTime;
            // A triangle wave between the saved alpha and 0.4 with 0.2 s per half.
            float phase = blinkTime / 0.2f;
            float k = phase % 2f;
            float f = k < 1f ? k : 2f - k;
            for (int i = 0; i < myBodyPartRenderers.Count; i++)
            {
                float a0 = i < saveAlphaBodyPartRenderers.Count ? saveAlphaBodyPartRenderers[i] : 1f;
                myBodyPartRenderers[i].Color = myBodyPartRenderers[i].Color.WithAlpha(a0 + (0.4f - a0) * f);
            }
            return;
        }
        blinking = false;
        for (int i = 0; i < myBodyPartRenderers.Count; i++)
        {
            float a0 = i < saveAlphaBodyPartRenderers.Count ? saveAlphaBodyPartRenderers[i] : 1f;
            myBodyPartRenderers[i].Color = myBodyPartRenderers[i].Color.WithAlpha(a0);
        }
        isTemporaryImmortal = false;
    }

    /// <summary>One monster that slows the mount while it is active.</summary>
    public sealed class SlowEffect
    {
        public GameObject? slowSource;
        public float percentSlowed;
    }

    /// <summary>Slow records made with the mount: more decelerators than this holding it at once make more.</summary>
    public const int SlowRecordsAhead = 128;

    public readonly List<SlowEffect> slowEffects = new(SlowRecordsAhead);
    private readonly Stack<SlowEffect> spareSlowEffects = SpareSlowRecords();

    private static Stack<SlowEffect> SpareSlowRecords()
    {
        var spare = new Stack<SlowEffect>(SlowRecordsAhead);
        for (int i = 0; i < SlowRecordsAhead; i++) spare.Push(new SlowEffect());
        return spare;
    }

    /// <summary>A monster starts slowing the mount (once per monster).</summary>
    public void AddSlowEffect(GameObject? source)
    {
        if (source == null) return;
        bool known = false;
        for (int i = 0; i < slowEffects.Count; i++)
            if (slowEffects[i].slowSource == source) { known = true; break; }
        if (!known)
        {
            // Records are reused: decelerators link and let go many times a run.
            var effect = spareSlowEffects.Count > 0 ? spareSlowEffects.Pop() : new SlowEffect();
            effect.slowSource = source;
            slowEffects.Add(effect);
        }
        RefreshSlowState();
    }

    /// <summary>A monster stops slowing the mount.</summary>
    public void RemoveSlowEffect(GameObject? source)
    {
        for (int i = slowEffects.Count - 1; i >= 0; i--)
            if (slowEffects[i].slowSource == source) { slowEffects[i].slowSource = null; spareSlowEffects.Push(slowEffects[i]); slowEffects.RemoveAt(i); }
        RefreshSlowState();
    }

    private void RefreshSlowState()
    {
        if (movermentController != null)
        {
            bool slowed = false;
            for (int i = 0; i < slowEffects.Count; i++)
            {
                var src = slowEffects[i].slowSource;
                if (src != null && src.IsAlive && src.ActiveInHierarchy) { slowed = true; break; }
            }
            movermentController.isSlowedByEnemy = slowed;
        }
        RefreshSlowEffect();
    }

    /// <summary>Shows the slow visual while a monster or a power-down slows the mount.</summary>
    protected void RefreshSlowEffect()
    {
        if (slowEffect == null || movermentController == null) return;
        slowEffect.SetActive(movermentController.isSlowedByEnemy || movermentController.isSlowedByPowerUp);
    }

    protected override void OnDestroy() => _moveTween.Kill();
}
