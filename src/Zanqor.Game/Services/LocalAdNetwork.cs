using Zanqor.Engine;

namespace Zanqor.Game.Services;

/// <summary>
/// The local ad network: it "loads" house ads with the configured delay and fill rate, shows them as a
/// full-window overlay (drawn by <c>AdOverlayController</c>, which also drives its clock in real time)
/// with a count-down and a close button, pays a rewarded video once it has played to its end, and
/// reports every outcome on its own callback thread.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    public enum Showing { None, RewardedVideo, Interstitial }

    private readonly ServiceCallbackThread callbacks = new("ad-network callbacks");
    private readonly Random random;
    private double rewardedLoadLeft = -1, interstitialLoadLeft = -1;
    private bool rewardedAvailable, interstitialReady, interstitialWanted, rewardSent;
    private int impressions;

    public LocalAdNetwork(AdNetworkSettings settings, int seed = 1)
    {
        Settings = settings;
        random = new Random(seed);
    }

    public AdNetworkSettings Settings { get; }
    public string PlatformName => Settings.platformName;
    public bool IsStarted { get; private set; }
    public bool Paused { get; private set; }
    /// <summary>Closes each ad by itself once it has played to its end (the autoplay pilot watches them whole).</summary>
    public bool AutoClose { get; set; }
    public Showing Current { get; private set; }
    /// <summary>Real seconds the current ad has been showing.</summary>
    public double Elapsed { get; private set; }
    public ServiceCallbackThread CallbackThread => callbacks;

    public bool IsRewardedVideoAvailable => IsStarted && rewardedAvailable && Current == Showing.None;
    public bool IsInterstitialReady => IsStarted && interstitialReady && Current == Showing.None;

    /// <summary>Real seconds the current ad lasts.</summary>
    public double Length => Current == Showing.Interstitial ? Settings.interstitialSeconds : Settings.videoSeconds;
    /// <summary>Whether the close button shows now.</summary>
    public bool CanClose => Current switch
    {
        Showing.RewardedVideo => Elapsed >= Math.Min(Settings.closableAfterSeconds, Settings.videoSeconds),
        Showing.Interstitial => Elapsed >= Settings.interstitialSeconds,
        _ => false,
    };
    /// <summary>Whole seconds left on the count-down (rounded up).</summary>
    public int SecondsLeft => Current == Showing.None ? 0 : (int)Math.Ceiling(Math.Max(0, Length - Elapsed) - 1e-9);

    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoRewarded;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoShowFailed;
    public event Action? InterstitialClosed;
    public event Action? InterstitialShowFailed;
    public event Action? InterstitialLoadFailed;
    public event Action<AdImpression?>? ImpressionDataReady;

    public void Init(string appKey)
    {
        if (IsStarted) return;
        IsStarted = true;
        // The key is only checked for presence: it never reaches a log.
        Log.Info(appKey.Length > 0 ? "Local ad network started." : "Local ad network started without an application key.");
        rewardedLoadLeft = Settings.loadDelaySeconds;
    }

    public void SetPaused(bool paused) => Paused = paused;

    public void LoadInterstitial()
    {
        if (!IsStarted || interstitialReady || interstitialLoadLeft >= 0) return;
        interstitialWanted = true;
        interstitialLoadLeft = Settings.loadDelaySeconds;
    }

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable || random.NextDouble() < Settings.showFailRate)
        {
            Post(rewardedShowFailed ??= () => RewardedVideoShowFailed?.Invoke());
            return;
        }
        rewardedAvailable = false;
        Post(rewardedGone ??= () => RewardedVideoAvailabilityChanged?.Invoke(false));
        Begin(Showing.RewardedVideo);
    }

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady || random.NextDouble() < Settings.showFailRate)
        {
            Post(interstitialShowFailed ??= () => InterstitialShowFailed?.Invoke());
            return;
        }
        interstitialReady = false;
        Begin(Showing.Interstitial);
    }

    private void Begin(Showing kind)
    {
        Current = kind;
        Elapsed = 0;
        rewardSent = false;
        impressions++;
        if (kind == Showing.RewardedVideo)
        {
            if (rewardedImpression?.Revenue != Settings.revenuePerImpression)
                rewardedImpression = new AdImpression("house", "rewarded", "house-video", Settings.revenuePerImpression);
            Post(rewardedImpressionReady ??= () => ImpressionDataReady?.Invoke(rewardedImpression));
        }
        else
        {
            if (interstitialImpression?.Revenue != Settings.revenuePerImpression)
                interstitialImpression = new AdImpression("house", "interstitial", "house-banner", Settings.revenuePerImpression);
            Post(interstitialImpressionReady ??= () => ImpressionDataReady?.Invoke(interstitialImpression));
        }
    }

    /// <summary>The overlay's close button: closes the ad when its close button shows.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        var kind = Current;
        Current = Showing.None;
        Elapsed = 0;
        if (kind == Showing.RewardedVideo)
        {
            Post(rewardedClosed ??= () => RewardedVideoClosed?.Invoke());
            rewardedLoadLeft = Settings.loadDelaySeconds;
        }
        else Post(interstitialClosed ??= () => InterstitialClosed?.Invoke());
        return true;
    }

    /// <summary>Moves the network's clock on by real seconds (called each frame on the main thread).</summary>
    public void Advance(double realSeconds)
    {
        if (!IsStarted || realSeconds <= 0) return;
        if (Current != Showing.None)
        {
            Elapsed += realSeconds;
            if (Current == Showing.RewardedVideo && !rewardSent && Elapsed >= Settings.videoSeconds)
            {
                rewardSent = true;
                Post(rewarded ??= () => RewardedVideoRewarded?.Invoke());
            }
            if (AutoClose && Elapsed >= Length) Close();
            return;
        }
        if (Paused) return;
        if (rewardedLoadLeft >= 0)
        {
            rewardedLoadLeft -= realSeconds;
            if (rewardedLoadLeft < 0)
            {
                if (random.NextDouble() < Settings.fillRate)
                {
                    rewardedAvailable = true;
                    rewardedLoadLeft = -1;
                    Post(rewardedReady ??= () => RewardedVideoAvailabilityChanged?.Invoke(true));
                }
                else rewardedLoadLeft = Settings.loadDelaySeconds; // no fill: the network tries again by itself
            }
        }
        if (interstitialLoadLeft >= 0)
        {
            interstitialLoadLeft -= realSeconds;
            if (interstitialLoadLeft < 0)
            {
                interstitialLoadLeft = -1;
                interstitialWanted = false;
                if (random.NextDouble() < Settings.fillRate) interstitialReady = true;
                else Post(interstitialLoadFailed ??= () => InterstitialLoadFailed?.Invoke());
            }
        }
    }

    /// <summary>Makes a rewarded video ready at once, as a finished load would (tests and developer tools).</summary>
    public void MakeRewardedVideoReady()
    {
        if (!IsStarted || rewardedAvailable) return;
        rewardedAvailable = true;
        rewardedLoadLeft = -1;
        Post(rewardedReady ??= () => RewardedVideoAvailabilityChanged?.Invoke(true));
    }

    /// <summary>Delivers the last reward again, as a network that redelivers late would (tests).</summary>
    internal void RepeatReward() => Post(rewarded ??= () => RewardedVideoRewarded?.Invoke());

    public int Impressions => impressions;
    public bool InterstitialLoading => interstitialWanted;

    /// <summary>Waits until every callback so far has been delivered on the network's thread.</summary>
    public bool Flush() => callbacks.Flush();

    // Each callback is delivered on the network's thread before the game goes on, so the frame on which
    // the game hears it never depends on thread timing (recorded sessions replay exactly).
    // Each callback is one kept delegate, and an impression one kept record per kind (it is immutable):
    // an ad shown in a run makes no garbage on the network's side. A record is replaced only when the
    // revenue setting changes, and Post waits for its callback, so the callback reads its own record.
    private Action? rewardedShowFailed, rewardedGone, rewardedReady, rewardedClosed, rewarded,
        interstitialShowFailed, interstitialClosed, interstitialLoadFailed, rewardedImpressionReady, interstitialImpressionReady;
    private AdImpression? rewardedImpression, interstitialImpression;

    private void Post(Action a)
    {
        callbacks.Post(a);
        callbacks.Flush();
    }
}

/// <summary>No ad network: nothing is ever ready (used until the local services are installed).</summary>
internal sealed class NoAdNetwork : IAdNetwork
{
    public static readonly NoAdNetwork Shared = new();
    public string PlatformName => "none";
    public bool IsStarted => false;
    public bool IsRewardedVideoAvailable => false;
    public bool IsInterstitialReady => false;
    public void Init(string appKey) { }
    public void LoadInterstitial() { }
    public void ShowRewardedVideo() => RewardedVideoShowFailed?.Invoke();
    public void ShowInterstitial() => InterstitialShowFailed?.Invoke();
    public void SetPaused(bool paused) { }
#pragma warning disable CS0067 // nothing is ever shown, so most events never fire
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoRewarded;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoShowFailed;
    public event Action? InterstitialClosed;
    public event Action? InterstitialShowFailed;
    public event Action? InterstitialLoadFailed;
    public event Action<AdImpression?>? ImpressionDataReady;
#pragma warning restore CS0067
}
