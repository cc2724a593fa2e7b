using Zanqor.Engine;
using Zanqor.Game.Audio;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Services;

/// <summary>
/// The game's one way to ads: starts the network, says whether a rewarded video or an interstitial is
/// ready, shows them, and turns the network's callbacks (which come on its own thread) into game
/// events on the main thread. While an ad covers the game, saving is held back and the music is silent.
/// </summary>
public sealed class ROVaruveVazEziduvu : Behaviour
{
    /// <summary>A reward reported this soon (real seconds) after its video started is not paid.</summary>
    public const double MinSecondsBeforeReward = 5.0;

    private static ROVaruveVazEziduvu? instance;

    public string appIdAndroid = "";
    public string appIdIos = "";
    public bool isInitialized;
    /// <summary>The reward callback of the video being shown; cleared once used or replaced.</summary>
    public Action? onAdRewarded2;
    /// <summary>Real time (engine seconds) at which the current rewarded video started.</summary>
    private double startVideoTime;
    private int videoShown, videoRewarded = -1;
    private bool videoOpen;
    private IAdNetwork? network;
    private GameEngine? engine;

    public static event Action? onRewardedVideoAdLoaded;
    public static event Action? onRewardedVideoAdRewarded;
    public static event Action? onRewardedVideoAdClosed;
    /// <summary>A video that was asked for could not be shown: nothing covers the game and nothing is paid.</summary>
    public static event Action? onRewardedVideoAdShowFailed;

    /// <summary>Forgets every listener (tests: an engine dropped without unloading leaves its panels listening).</summary>
    internal static void ResetListenersForTests()
    {
        onRewardedVideoAdLoaded = null;
        onRewardedVideoAdRewarded = null;
        onRewardedVideoAdClosed = null;
        onRewardedVideoAdShowFailed = null;
    }

    /// <summary>The registered manager; one is made (kept across scene loads) when there is none.</summary>
    public static ROVaruveVazEziduvu Instance
    {
        get
        {
            if (instance != null && instance.IsAlive) return instance;
            instance = null;
            var go = new GameObject("ROVaruveVazEziduvu");
            var m = go.AddComponent<ROVaruveVazEziduvu>();
            instance ??= m;
            return instance;
        }
    }

    /// <summary>The registered manager, without making one.</summary>
    public static ROVaruveVazEziduvu? Registered => instance != null && instance.IsAlive ? instance : null;

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive && instance != this) { GameObject.Destroy(GameObject); return; }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Unhook();
    }

    public IAdNetwork? Network => network;

    /// <summary>Starts the network; ads can be had from now on. Only the first call counts.</summary>
    public void Init()
    {
        if (isInitialized) return;
        network = GameServices.Ads;
        engine = GameEngine.Current;
        if (string.IsNullOrEmpty(appIdAndroid) && network is LocalAdNetwork local) appIdAndroid = local.Settings.appKey;
        Log.Info($"Ads starting ({GameObject.Name}).");
        Hook();
        network.Init(appIdAndroid);
        network.SetPaused(false);
        isInitialized = true;
        Invoke(LoadAdIfNeeded, 2f);
        Invoke(LoadAdIfNeeded, 10f);
        _ = AppsflyerHelper.Instance;
    }

    public bool IsRewardedVideoReady() => isInitialized && network != null && network.IsRewardedVideoAvailable;
    public bool IsInterstitialReady() => isInitialized && network != null && network.IsInterstitialReady;

    public void RequestInterstitial()
    {
        if (isInitialized) network?.LoadInterstitial();
    }

    public void LoadAdIfNeeded()
    {
        if (isInitialized && DataManager.IsLoaded && !IsInterstitialReady()) RequestInterstitial();
    }

    /// <summary>Shows a rewarded video; <paramref name="onAdRewarded"/> runs once if the video earns its reward.</summary>
    public void ShowRewardedVideo(Action? onAdRewarded = null)
    {
        if (!IsRewardedVideoReady())
        {
            PopupManager.Instance?.CreatePopupDialog(Constant.kError, GameTerms.Get("Error/Video is not available"), Constant.kOk, "", null, null, true);
            return;
        }
        startVideoTime = Time.RealTime;
        onAdRewarded2 = onAdRewarded; // a callback left from an earlier video is replaced here
        videoShown++;
        videoOpen = true;
        ApplicationManager.enableSave = false;
        var audio = AudioManager.Registered;
        if (audio != null) audio.musicVolumeScale = 0f;
        network!.ShowRewardedVideo();
    }

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady()) { Log.Info("video is not ready yet"); return; }
        var audio = AudioManager.Registered;
        if (audio != null) audio.musicVolumeScale = 0f;
        ApplicationManager.enableSave = false;
        network!.ShowInterstitial();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (isInitialized) network?.SetPaused(paused);
    }

    // ---------------- the network's callbacks (its own thread) ----------------

    private void Hook()
    {
        if (network == null) return;
        network.RewardedVideoAvailabilityChanged += OnAvailabilityChanged;
        network.RewardedVideoRewarded += OnRewardedFromNetwork;
        network.RewardedVideoClosed += OnRewardedClosedFromNetwork;
        network.RewardedVideoShowFailed += OnRewardedShowFailedFromNetwork;
        network.InterstitialClosed += OnInterstitialClosedFromNetwork;
        network.InterstitialShowFailed += OnInterstitialShowFailedFromNetwork;
        network.ImpressionDataReady += OnImpression;
    }

    private void Unhook()
    {
        if (network == null) return;
        network.RewardedVideoAvailabilityChanged -= OnAvailabilityChanged;
        network.RewardedVideoRewarded -= OnRewardedFromNetwork;
        network.RewardedVideoClosed -= OnRewardedClosedFromNetwork;
        network.RewardedVideoShowFailed -= OnRewardedShowFailedFromNetwork;
        network.InterstitialClosed -= OnInterstitialClosedFromNetwork;
        network.InterstitialShowFailed -= OnInterstitialShowFailedFromNetwork;
        network.ImpressionDataReady -= OnImpression;
    }

    private void OnMain(Action a) => engine?.RunOnMainThread(() => { if (IsAlive) a(); });

    private void OnAvailabilityChanged(bool available)
    {
        if (!available) return;
        OnMain(() =>
        {
            Log.Info("Reward video available");
            onRewardedVideoAdLoaded?.Invoke();
        });
    }

    private void OnRewardedFromNetwork() => OnMain(HandleReward);
    private void OnRewardedClosedFromNetwork() => OnMain(HandleRewardedClosed);
    private void OnRewardedShowFailedFromNetwork() => OnMain(HandleRewardedShowFailed);
    private void OnInterstitialClosedFromNetwork() => OnMain(HandleInterstitialClosed);
    private void OnInterstitialShowFailedFromNetwork() => OnMain(HandleInterstitialShowFailed);

    private void HandleReward()
    {
        int video = videoShown;
        if (!videoOpen || videoRewarded == video) return; // a late or repeated reward of one video pays nothing
        if (Time.RealTime - startVideoTime <= MinSecondsBeforeReward)
        {
            Log.Info("A reward came too soon after its video started; nothing is paid.");
            return;
        }
        videoRewarded = video;
        var callback = onAdRewarded2;
        onAdRewarded2 = null;
        onRewardedVideoAdRewarded?.Invoke();
        callback?.Invoke();
        AppsflyerHelper.Instance.TrackAdView("RewardedVideo");
    }

    private void HandleRewardedClosed()
    {
        videoOpen = false;
        onAdRewarded2 = null;
        Invoke(RestoreSaving, 0.01f);
        InvokeRealtime(afterRewardedClosed ??= AfterRewardedClosed, 0.5f);
    }

    private Action? afterRewardedClosed;

    private void AfterRewardedClosed()
    {
        AudioManager.FadeMusic(0.3f, 1f);
        onRewardedVideoAdClosed?.Invoke();
    }

    private void HandleRewardedShowFailed()
    {
        // Nothing covers the game: saving and the music come back at once, and the screens carry on.
        videoOpen = false;
        onAdRewarded2 = null;
        RestoreSaving();
        var audio = AudioManager.Registered;
        if (audio != null) audio.musicVolumeScale = 1f;
        onRewardedVideoAdShowFailed?.Invoke();
    }

    private void HandleInterstitialClosed()
    {
        Invoke(LoadAdIfNeeded, 10f);
        AudioManager.FadeMusic(0.3f, 1f);
        Invoke(AfterInterstitialClosed, 0.01f);
    }

    private void AfterInterstitialClosed()
    {
        RestoreSaving();
        ApplicationManager.instance.LogEvent("qv_ad_interstitial_show");
        AppsflyerHelper.Instance.TrackAdView("Interstitial");
    }

    private void HandleInterstitialShowFailed()
    {
        RestoreSaving();
        var audio = AudioManager.Registered;
        if (audio != null) audio.musicVolumeScale = 1f;
    }

    private static void RestoreSaving() => ApplicationManager.enableSave = true;

    /// <summary>Revenue of a shown ad, straight to the analytics service (from the network's thread).</summary>
    private void OnImpression(AdImpression? data)
    {
        Log.Info("Ad " + (data?.ToString() ?? "impression without data"));
        if (data == null) return;
        var platform = network?.PlatformName ?? "";
        GameServices.Analytics.LogEvent("ad_impression", new[]
        {
            new AnalyticsParameter("ad_platform", platform),
            new AnalyticsParameter("ad_source", data.AdNetwork),
            new AnalyticsParameter("ad_unit_name", data.AdUnit),
            new AnalyticsParameter("ad_format", data.InstanceName),
            new AnalyticsParameter("currency", "USD"),
            new AnalyticsParameter("value", data.Revenue.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
        });
    }
}
