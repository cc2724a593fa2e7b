using System.Globalization;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Player;
using Zanqor.Game.Services;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.UI.Battle;

/// <summary>
/// The revive offer after the mount's fatal hit: five seconds of real time (the game clock stands
/// still) in which a rewarded video brings the mount back, once a run. The offer always ends in a
/// revive or in the mount's death.
/// </summary>
public sealed class PanelAskForReviveController : PopupPanelBaseController
{
    public const float OfferSeconds = 5f;
    /// <summary>Real seconds between the fatal hit and the offer.</summary>
    public const float DelayAfterFatalHit = MountController.reviveFlashDuration;

    private static PanelAskForReviveController? current;

    public Text? textTimeLeft;
    public Button? buttonRevive;
    public float timeLeft;
    public bool canCountTime;
    public bool alreadyRevived;
    /// <summary>True from <see cref="Show()"/> until the offer ends in a revive or a death.</summary>
    public bool offerOpen;
    /// <summary>True while a video asked for from the offer is showing.</summary>
    public bool waitingForVideo;
    private bool showFinished;
    private int closesDuringShow;
    private int shownSeconds = -1;
    private MountController? mount;
    private Action? resumeCountdown;

    /// <summary>The offer of the loaded scene, if it has one.</summary>
    public static PanelAskForReviveController? Current => current != null && current.IsAlive ? current : null;

    /// <summary>Makes <paramref name="panel"/> the scene's offer (it is built inactive, so it cannot wait for its own wake-up).</summary>
    public static void Register(PanelAskForReviveController panel) => current = panel;

    protected override void OnEnable()
    {
        base.OnEnable();
        ROVaruveVazEziduvu.onRewardedVideoAdRewarded += onRewarded;
        ROVaruveVazEziduvu.onRewardedVideoAdClosed += onClosedAd;
        ROVaruveVazEziduvu.onRewardedVideoAdShowFailed += onShowFailed;
    }

    protected override void OnDisable()
    {
        ROVaruveVazEziduvu.onRewardedVideoAdRewarded -= onRewarded;
        ROVaruveVazEziduvu.onRewardedVideoAdClosed -= onClosedAd;
        ROVaruveVazEziduvu.onRewardedVideoAdShowFailed -= onShowFailed;
        base.OnDisable();
    }

    public bool HasAlreadyRevived() => alreadyRevived;

    private static bool VideoReady() => ROVaruveVazEziduvu.Registered is { } ads && ads.IsRewardedVideoReady();

    /// <summary>Whether a fatal hit on the mount may be answered with the offer.</summary>
    public static bool CanOffer()
    {
        var p = Current;
        return p != null && !p.alreadyRevived && !p.offerOpen && VideoReady();
    }

    /// <summary>
    /// Takes the offer for the mount's fatal hit (false when there is no panel); the mount flashes its
    /// core for <see cref="DelayAfterFatalHit"/> real seconds, then waits to be revived and opens it.
    /// </summary>
    public static bool Offer(MountController m)
    {
        var p = Current;
        if (p == null) return false;
        p.mount = m;
        p.offerOpen = true;
        return true;
    }

    /// <summary>Opens the offer with five seconds on the count-down.</summary>
    public void Show()
    {
        offerOpen = true;
        mount ??= GamePlayManager.instance?.Mount;
        timeLeft = OfferSeconds;
        canCountTime = false;
        waitingForVideo = false;
        showFinished = false;
        closesDuringShow = 0;
        if (buttonRevive != null) buttonRevive.Interactable = VideoReady();
        WriteLabel();
        Show(onShowFinished);
    }

    private readonly Action onShowFinished, onRewarded, onClosedAd, onShowFailed;

    // Made with the panel, so the offer's opening and closing in a run make none.
    public PanelAskForReviveController()
    {
        onShowFinished = OnShowFinished;
        onRewarded = OnRewardedAdCompleted;
        onClosedAd = OnRewardedAdClosed;
        onShowFailed = OnRewardedAdShowFailed;
    }

    private void OnShowFinished()
    {
        showFinished = true;
        canCountTime = true;
        // Close requests made while the offer was opening count now, one second each.
        for (; closesDuringShow > 0; closesDuringShow--) Hide();
    }

    protected override void Update()
    {
        if (!offerOpen) return;
        if (buttonRevive != null && !waitingForVideo) buttonRevive.Interactable = VideoReady();
        if (!canCountTime) return;
        timeLeft -= Time.UnscaledDeltaTime;
        WriteLabel();
        if (timeLeft <= 0f) Expire();
    }

    private void WriteLabel()
    {
        int s = (int)timeLeft;
        if (s < 0) s = 0;
        if (s == shownSeconds || textTimeLeft == null) return;
        shownSeconds = s;
        textTimeLeft.Value = s.ToString(CultureInfo.InvariantCulture);
    }

    private void Expire()
    {
        canCountTime = false;
        var m = mount;
        End();
        m?.Die();
    }

    /// <summary>The close control: each press shortens the count-down by one second.</summary>
    public void Hide()
    {
        if (!offerOpen) return;
        if (!showFinished) { closesDuringShow++; return; }
        if (waitingForVideo) return; // the video decides: revive, or the count-down goes on
        if (canCountTime && timeLeft > 0f)
        {
            timeLeft = MathF.Abs(timeLeft) < 1e-5f ? 0f : timeLeft - 1f;
            shownSeconds = -1;
            WriteLabel();
        }
    }

    public void OnButtonReviveClicked()
    {
        if (!offerOpen || waitingForVideo || !showFinished || !VideoReady()) return;
        canCountTime = false;
        waitingForVideo = true;
        if (DataManager.IsLoaded) DataManager.Instance.lastRewardedAd = GameClock.Now;
        ROVaruveVazEziduvu.Registered!.ShowRewardedVideo();
    }

    public void OnRewardedAdCompleted()
    {
        if (!offerOpen || !waitingForVideo) return;
        var m = mount;
        alreadyRevived = true;
        End();
        if (m != null) MountRevival.Revive(m);
    }

    public void OnRewardedAdClosed()
    {
        if (!offerOpen || !waitingForVideo) return;
        resumeCountdown ??= ResumeCountdown;
        InvokeRealtime(resumeCountdown, 0.5f);
    }

    public void OnRewardedAdShowFailed()
    {
        if (!offerOpen || !waitingForVideo) return;
        ResumeCountdown();
    }

    private void ResumeCountdown()
    {
        if (!offerOpen || !waitingForVideo) return;
        waitingForVideo = false;
        canCountTime = true;
    }

    private void End()
    {
        offerOpen = false;
        canCountTime = false;
        waitingForVideo = false;
        mount = null;
        Hide(null);
    }
}

/// <summary>
/// Brings a mount back after the revive video: start position, one life, the game clock running
/// again, the intro flight, the gun firing again, the pause button back, then four seconds in which
/// nothing can hurt it. Power-up countdowns resume with the clock.
/// </summary>
public static class MountRevival
{
    public const float ImmortalSeconds = 4f;

    /// <summary>The watched video's revive: the mount's own revive (back at the start, power-ups kept, immortal after the flight in).</summary>
    public static void Revive(MountController m)
    {
        if (!m.IsAlive || m.currentState != MountController.State.waitToRevive) return;
        m.Revive();
    }
}
