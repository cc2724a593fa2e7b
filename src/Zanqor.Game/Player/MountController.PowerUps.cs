using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Effects;
using Zanqor.Game.Items;
using Zanqor.Game.UI.Battle;

namespace Zanqor.Game.Player;

// The power-ups on the mount (one countdown each, start and end effects), the support craft, the
// pick-up boxes, the hit and death effects and the revive.
public partial class MountController
{
    /// <summary>The death and hit effect templates.</summary>
    public sealed class EffectOfPcPlayer
    {
        public Prefab? effDiePrefab, effHitPrefab;
    }

    public EffectOfPcPlayer effects = new();
    public Prefab? supportMountPrefab;
    public SupportMountController? supportMountController;
    /// <summary>The mount's body and its item-attracting aura.</summary>
    public MyCollider2D? myVirtualCollider, myMagnetAura;
    /// <summary>Power-up applied by <see cref="AddTestPowerUp"/>.</summary>
    public PowerUpType testPowerUp;
    /// <summary>Seconds of real time of the core flash before the revive offer.</summary>
    public const float reviveFlashDuration = 1.5f;
    /// <summary>Seconds of immortality after the revive flight.</summary>
    public const float immortalAfterRevive = 4f;

    /// <summary>Asked on a fatal hit: may the run be revived (the revive offer's own rules)? None means never.</summary>
    public Func<bool>? canOfferReviveSource;
    /// <summary>Raised when the revive offer should show (the mount waits in <c>waitToRevive</c>).</summary>
    public Action? onWaitToRevive;

    /// <summary>One running countdown, in pick-up order.</summary>
    public struct PowerUpCountdown
    {
        public PowerUpType type;
        public float duration, timeLeft;
        public long startFrame;
    }

    private readonly List<PowerUpCountdown> countdowns = new(12);
    private Action? _reviveIntroStart, _reviveIntroFinished, _showReviveOffer;

    /// <summary>The running countdowns in pick-up order.</summary>
    public IReadOnlyList<PowerUpCountdown> Countdowns => countdowns;

    /// <summary>Seconds left of a power-up, or 0 when it is not running.</summary>
    public float TimeLeft(PowerUpType type)
    {
        for (int i = 0; i < countdowns.Count; i++) if (countdowns[i].type == type) return countdowns[i].timeLeft;
        return 0f;
    }

    // Part of Install: the countdowns' ticker, the support craft, the pick-up boxes.
    private void InstallSupportAndBoxes()
    {
        var ticker = GetComponent<PowerUpCountdownTicker>() ?? GameObject.AddComponent<PowerUpCountdownTicker>();
        ticker.mount = this;
        if (supportMountPrefab != null && supportMountController == null)
        {
            var go = supportMountPrefab.Instantiate(Transform.Position, Quaternion.Identity);
            supportMountController = go.GetComponent<SupportMountController>();
            supportMountController?.Install(this, 1);
            go.SetActive(false);
        }
        var container = ItemContainerController.Instance;
        container?.AddToColliderNeedToCheck(myVirtualCollider);
        container?.AddToColliderNeedToCheck(myMagnetAura);
    }

    // The craft is gone: its support leaves with it.
    private void SendSupportAway()
    {
        if (supportMountController is { isActive: true }) supportMountController.Hide();
    }

    private void InstallSupportGun() => supportMountController?.InstallGun();

    private void StartSupportShooting()
    {
        if (supportMountController is { isActive: true }) supportMountController.gunController?.SetUpShot(0.01f);
    }

    private void StopSupportShooting()
    {
        if (supportMountController is { isActive: true }) supportMountController.gunController?.SetUpStopShot();
    }

    /// <summary>Duration of a power-up from the player manager's tuning; 1 s for a type it does not know.</summary>
    public float DurationOf(PowerUpType type)
    {
        var pm = playerManager;
        return type switch
        {
            PowerUpType.FireRateUp => pm?.fireRateUpDuration ?? 6f,
            PowerUpType.CoinBonus => pm?.coinBonusDuration ?? 6f,
            PowerUpType.CallSupport => pm?.callSupportDuration ?? 9f,
            PowerUpType.FirePowerUp => pm?.firePowerDuration ?? 7f,
            PowerUpType.SlowMonster => pm?.monsterSlowDuration ?? 7f,
            PowerUpType.Knockback => pm?.knockbackDuration ?? 7f,
            PowerUpType.Biggun => pm?.bigGunDuration ?? 7f,
            PowerUpType.MonsterRage => pm?.monsterRageDuration ?? 7f,
            PowerUpType.MonsterExpand => pm?.monsterExpandDuration ?? 7f,
            PowerUpType.PlayerSlow => pm?.playerSlowDuration ?? 7f,
            _ => 1f,
        };
    }

    /// <summary>
    /// A collected power-up: only while flying (not in the intro, nor from a fatal hit on). A second
    /// pick-up of a running type restarts its full duration and changes nothing else.
    /// </summary>
    public void AddPowerUp(PowerUpType powerUpType)
    {
        if (!isInstalled || currentState != State.fly || IsDying) return;
        bool running = countdownPowerUpRoutineDictionary.ContainsKey(powerUpType);
        StartCountdown(powerUpType);
        if (!running) ApplyStart(powerUpType);
    }

    /// <summary>The test hook: adds <see cref="testPowerUp"/>.</summary>
    public void AddTestPowerUp() => AddPowerUp(testPowerUp);

    private void StartCountdown(PowerUpType type)
    {
        float d = DurationOf(type);
        if (!float.IsFinite(d) || d < 0f) d = 0f;
        var c = new PowerUpCountdown { type = type, duration = d, timeLeft = d, startFrame = Time.FrameCount };
        int at = IndexOf(type);
        if (at >= 0) countdowns[at] = c;
        else countdowns.Add(c);
        countdownPowerUpRoutineDictionary[type] = null;
        Report(type, d > 0f ? 1f : 0f);
    }

    private int IndexOf(PowerUpType type)
    {
        for (int i = 0; i < countdowns.Count; i++) if (countdowns[i].type == type) return i;
        return -1;
    }

    private static void Report(PowerUpType type, float amountLeft) => PowerUpStatusInfoController.Instance?.RefreshStatusOfPowerUp(type, amountLeft);

    /// <summary>One frame of every countdown (run by the mount's <see cref="PowerUpCountdownTicker"/>, so mount kinds keep their own updates).</summary>
    public void StepPowerUps()
    {
        if (countdowns.Count == 0) return;
        float dt = Time.DeltaTime;
        long frame = Time.FrameCount;
        for (int i = 0; i < countdowns.Count; i++)
        {
            var c = countdowns[i];
            // A countdown stopped from outside (the won run's exit) ends without its end effect.
            if (!countdownPowerUpRoutineDictionary.ContainsKey(c.type))
            {
                countdowns.RemoveAt(i--);
                continue;
            }
            if (c.startFrame != frame) c.timeLeft -= dt;
            if (c.timeLeft > 0f)
            {
                countdowns[i] = c;
                Report(c.type, c.duration > 0f ? c.timeLeft / c.duration : 0f);
                continue;
            }
            countdowns.RemoveAt(i--);
            PowerUpStatusInfoController.Instance?.HideStatusOfPowerUp(c.type);
            countdownPowerUpRoutineDictionary.Remove(c.type);
            ApplyEnd(c.type);
        }
    }

    private void ApplyStart(PowerUpType type)
    {
        var pm = playerManager;
        switch (type)
        {
            case PowerUpType.FireRateUp:
            case PowerUpType.FirePowerUp:
            case PowerUpType.Knockback:
            case PowerUpType.Biggun:
                ReinstallGuns();
                break;
            case PowerUpType.CoinBonus: isCoinBonusActivated = true; break;
            case PowerUpType.CallSupport: supportMountController?.Show(); break;
            case PowerUpType.SlowMonster: GamePlayManager.MonsterSpeedMultiplier *= pm?.monsterSlowSpeedMultiplier ?? 0.5f; break;
            case PowerUpType.MonsterRage: GamePlayManager.MonsterSpeedMultiplier *= pm?.monsterRageSpeedMultiplier ?? 1.4f; break;
            case PowerUpType.MonsterExpand: GamePlayManager.MonsterSizeMultiplier *= pm?.monsterExpandMultiplier ?? 1.4f; break;
            case PowerUpType.PlayerSlow:
                if (movermentController != null) movermentController.isSlowedByPowerUp = true;
                RefreshSlowEffect();
                break;
        }
    }

    private void ApplyEnd(PowerUpType type)
    {
        var pm = playerManager;
        switch (type)
        {
            case PowerUpType.FireRateUp:
            case PowerUpType.FirePowerUp:
            case PowerUpType.Knockback:
            case PowerUpType.Biggun:
                ReinstallGuns();
                break;
            case PowerUpType.CoinBonus: isCoinBonusActivated = false; break;
            case PowerUpType.CallSupport: supportMountController?.Hide(); break;
            case PowerUpType.SlowMonster: GamePlayManager.MonsterSpeedMultiplier /= Factor(pm?.monsterSlowSpeedMultiplier ?? 0.5f); break;
            case PowerUpType.MonsterRage: GamePlayManager.MonsterSpeedMultiplier /= Factor(pm?.monsterRageSpeedMultiplier ?? 1.4f); break;
            case PowerUpType.MonsterExpand: GamePlayManager.MonsterSizeMultiplier /= Factor(pm?.monsterExpandMultiplier ?? 1.4f); break;
            case PowerUpType.PlayerSlow:
                if (movermentController != null) movermentController.isSlowedByPowerUp = false;
                RefreshSlowEffect();
                break;
        }
    }

    // A factor of 0 would leave the monsters frozen for good (and divide by zero): it is undone as 1.
    private static float Factor(float f) => f != 0f && float.IsFinite(f) ? f : 1f;

    /// <summary>Stops, resets and re-installs both guns with the running power-ups, then fires again.</summary>
    protected void ReinstallGuns()
    {
        StopShooting();
        gunController?.ResetData();
        supportMountController?.gunController?.ResetData();
        InstallGun();
        StartShooting();
    }

    // Part of a hit: the hit spark.
    private void ShowHitEffect() => EffectManager.Instance?.CreateEffect(effects.effHitPrefab, Transform.Position.XY(), false, 1f);

    // Part of the death: the blast.
    private void ShowDieEffect() => EffectManager.Instance?.CreateEffect(effects.effDiePrefab, Transform.Position.XY(), false, 1f);

    /// <summary>A revive may be offered: not yet revived this run and a rewarded video ready (asked of the revive offer).</summary>
    private bool ReviveAvailable() => canOfferReviveSource?.Invoke() ?? false;

    // The fatal hit with a revive on offer: the core flashes 1.5 s, then the mount waits for the answer.
    private void StartReviveOffer()
    {
        StartCoreFlash(reviveFlashDuration);
        _showReviveOffer ??= ShowReviveOffer;
        InvokeRealtime(_showReviveOffer, reviveFlashDuration);
    }

    private void ShowReviveOffer()
    {
        currentState = State.waitToRevive;
        onWaitToRevive?.Invoke();
        if (offerOnPanel)
        {
            offerOnPanel = false;
            UI.Battle.PanelAskForReviveController.Current?.Show();
        }
    }

    /// <summary>
    /// The revive (the rewarded video was watched): back at the start point with one life, the clock
    /// running, flying in again; the power-ups carry on where they stood and the mount is immortal
    /// for 4 seconds after the flight.
    /// </summary>
    public virtual void Revive()
    {
        if (!isInstalled) return;
        currentState = State.none;
        _dying = false;
        var centre = CameraCentre();
        var start = playerManager?.startPos ?? new Vector3(0f, -7f, 0f);
        Transform.Position = start + new Vector3(centre.X, centre.Y, 0f);
        hp = 1f;
        TimeScaleManager.SetNow(1f);
        _reviveIntroStart ??= ReviveIntroStart;
        _reviveIntroFinished ??= ReviveIntroFinished;
        SetUpIntro(_reviveIntroStart, _reviveIntroFinished);
    }

    // The fatal hit: the pause button slides away.
    private static void HidePauseButton(GamePlayManager? gm)
    {
        if (gm?.btnPause == null) return;
        var slide = gm.btnPause.GetComponent<ButtonPauseController>();
        if (slide != null) slide.Hide();
        else gm.btnPause.SetActive(false);
    }

    private void ReviveIntroStart()
    {
        var gm = GamePlayManager.instance;
        if (gm?.btnPause != null)
        {
            var slide = gm.btnPause.GetComponent<ButtonPauseController>();
            if (slide != null) slide.Show();
            else gm.btnPause.SetActive(true);
        }
        gm?.callbackManager.callbackWhenMountRevives?.Invoke();
    }

    private void ReviveIntroFinished()
    {
        isTemporaryImmortal = true;
        StartImmortalBlink(immortalAfterRevive);
        SetUpFly();
    }

}

/// <summary>Steps the mount's power-up countdowns and its blink once a frame.</summary>
public sealed class PowerUpCountdownTicker : Behaviour
{
    public MountController? mount;

    protected override void Update()
    {
        if (mount == null) return;
        mount.StepPowerUps();
        mount.StepBlink();
    }

    // A mount put away stops blinking where it stands, as a routine of its would.
    protected override void OnDisable() => mount?.CancelBlink();
}
