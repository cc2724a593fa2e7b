using Zanqor.Engine;
using Zanqor.Game.Data;

namespace Zanqor.Game.Services;

/// <summary>
/// Attribution: tells the attribution service about ad views and about launches of a player who comes
/// back after a while. One instance, kept across scene loads.
/// </summary>
public sealed class AppsflyerHelper : Behaviour
{
    /// <summary>Time in the background after which coming back counts as a new launch.</summary>
    public static readonly TimeSpan RelaunchAfter = TimeSpan.FromMinutes(5);

    private static AppsflyerHelper? instance;

    /// <summary>The attribution developer key (a setting; never logged).</summary>
    public string key = "";
    public string packageIdentifier = "co.quorvane.zanqor";
    public bool isInitialized;
    public DateTime lastPausedTime = DateTime.MinValue;

    /// <summary>The registered helper; one is made (and started) when there is none.</summary>
    public static AppsflyerHelper Instance
    {
        get
        {
            if (instance != null && instance.IsAlive) return instance;
            instance = null;
            var found = GameObject.FindObjectOfType<AppsflyerHelper>(includeInactive: true);
            if (found == null)
            {
                found = new GameObject("AppsflyerHelper").AddComponent<AppsflyerHelper>();
                if (instance == found) return found;
            }
            instance = found;
            GameObject.DontDestroyOnLoad(found.GameObject);
            found.Init();
            return found;
        }
    }

    public static AppsflyerHelper? Registered => instance != null && instance.IsAlive ? instance : null;

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive && instance != this) { GameObject.Destroy(GameObject); return; }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        Init();
    }

    public void Init()
    {
        if (isInitialized) return;
        if (string.IsNullOrEmpty(key) && GameServices.Ads is LocalAdNetwork local) key = local.Settings.attributionKey;
        // The key itself stays out of the log; only whether one is set.
        Log.Info(key.Length == 22 ? "Attribution started." : "Attribution started without a valid developer key.");
        GameServices.Attribution.TrackEvent("start", new Dictionary<string, object> { ["app_id"] = packageIdentifier, ["receiver"] = GameObject.Name });
        isInitialized = true;
    }

    /// <summary>Reports that an ad was seen: <paramref name="adType"/> is "RewardedVideo" or "Interstitial".</summary>
    public void TrackAdView(string adType)
    {
        // The attribution service reads the map during the call only: one kept map serves every ad
        // view (the video that revives the mount makes no garbage).
        lock (adViewParameters)
        {
            adViewParameters.Clear();
            adViewParameters["af_adrev_ad_type"] = adType;
            try { GameServices.Attribution.TrackEvent("af_ad_view", adViewParameters); }
            finally { adViewParameters.Clear(); }
        }
    }

    private readonly Dictionary<string, object> adViewParameters = new(1);

    protected override void OnApplicationPause(bool paused)
    {
        if (!isInitialized) return;
        var now = GameClock.Now;
        if (paused) { lastPausedTime = now; return; }
        if (lastPausedTime != DateTime.MinValue && now - lastPausedTime >= RelaunchAfter)
            GameServices.Attribution.TrackEvent("app_launch", null);
    }
}
