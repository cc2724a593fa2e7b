using System.Globalization;
using Zanqor.Engine;
using Zanqor.Game.Services;

namespace Zanqor.Game.Data;

/// <summary>The keys of the three remote settings.</summary>
public static class FirebaseRemoteConfigKey
{
    /// <summary>Floating damage numbers are shown when the value is "1".</summary>
    public const string ShowDamageText = "ShowDamageText";
    /// <summary>The camera shakes on monster deaths when the value is "1".</summary>
    public const string ShakeCameraWhenEnemyDie = "ShakeCameraWhenEnemyDie";
    /// <summary>An interstitial may be shown only when more runs than this have ended.</summary>
    public const string MinGamePlayToShowInterstitialAd = "MinGamePlayToShowInterstitialAd";
}

/// <summary>Result of checking that the analytics service can run.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>
/// Starts the analytics and remote-settings services and answers remote settings by key, with the
/// built-in defaults until the service has started. Lives for the whole application run.
/// </summary>
public sealed class FirebaseInit : Behaviour
{
    private static volatile bool initialized;
    private static FirebaseInit? _instance;

    /// <summary>True once the services have been started; held-back analytics events wait for it.</summary>
    public static bool isFirebaseInitialized
    {
        get => initialized;
        set => initialized = value;
    }

    public static DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    /// <summary>Built-in answers, also given to the service as its defaults.</summary>
    public static readonly IReadOnlyDictionary<string, object> defaultValues = new Dictionary<string, object>
    {
        [FirebaseRemoteConfigKey.ShowDamageText] = 1,
        [FirebaseRemoteConfigKey.ShakeCameraWhenEnemyDie] = 1,
        [FirebaseRemoteConfigKey.MinGamePlayToShowInterstitialAd] = 4,
    };

    /// <summary>The highest sensible "MinGamePlayToShowInterstitialAd".</summary>
    public const int MaxMinGamePlay = 100000;

    public static FirebaseInit? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    protected override void Awake()
    {
        if (_instance != null && _instance != this && _instance.IsAlive)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (_instance == this) StartServices();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Starts the services once: dependency check, collection on, defaults, fetch, then ready.</summary>
    public static void StartServices()
    {
        if (initialized) return;
        try
        {
            var remote = GameServices.RemoteConfig;
            dependencyStatus = remote != null ? DependencyStatus.Available : DependencyStatus.UnavailableMissing;
            if (dependencyStatus != DependencyStatus.Available)
            {
                Log.Error($"Could not resolve all analytics dependencies: {dependencyStatus}");
                return;
            }
            if (GameServices.Analytics is LocalAnalyticsService local) local.Start();
            if (remote is LocalRemoteConfigService localRemote) localRemote.Validator ??= IsValidValue;
            remote!.SetDefaults(defaultValues);
            remote.Start();
            initialized = true;
        }
        catch (Exception e)
        {
            Log.Error("Starting the analytics service failed: " + e.Message);
        }
    }

    /// <summary>The setting's text: the service's value once started, the built-in default before.</summary>
    public static string GetValueRemoteConfig(string key)
    {
        if (initialized)
        {
            var v = GameServices.RemoteConfig?.GetValue(key);
            if (v != null) return v;
        }
        if (!defaultValues.TryGetValue(key, out var d)) throw new KeyNotFoundException($"'{key}' is not a remote setting.");
        return Convert.ToString(d, CultureInfo.InvariantCulture)!;
    }

    /// <summary>Whether a value is sound for its key: 0 or 1 for the switches, 0 to <see cref="MaxMinGamePlay"/> for the run count.</summary>
    public static bool IsValidValue(string key, string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return !defaultValues.ContainsKey(key);
        return key switch
        {
            FirebaseRemoteConfigKey.ShowDamageText or FirebaseRemoteConfigKey.ShakeCameraWhenEnemyDie => n is 0 or 1,
            FirebaseRemoteConfigKey.MinGamePlayToShowInterstitialAd => n >= 0 && n <= MaxMinGamePlay,
            _ => true,
        };
    }

    /// <summary>A remote setting as a checked integer; its default (with a log line) when the text is not a sound number.</summary>
    public static int GetIntRemoteConfig(string key)
    {
        var text = GetValueRemoteConfig(key);
        if (IsValidValue(key, text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        var fallback = Convert.ToInt32(defaultValues[key], CultureInfo.InvariantCulture);
        Log.Warning($"Remote setting \"{GameLog.Clip(key)}\" = \"{GameLog.Clip(text)}\" is not a sound number; using {fallback}.");
        return fallback;
    }

    /// <summary>Floating damage numbers on.</summary>
    public static bool ShowDamageText => GetIntRemoteConfig(FirebaseRemoteConfigKey.ShowDamageText) == 1;

    /// <summary>Camera shake on monster deaths on.</summary>
    public static bool ShakeCameraWhenEnemyDie => GetIntRemoteConfig(FirebaseRemoteConfigKey.ShakeCameraWhenEnemyDie) == 1;

    /// <summary>Runs that must have ended before an interstitial may show.</summary>
    public static int MinGamePlayToShowInterstitialAd => GetIntRemoteConfig(FirebaseRemoteConfigKey.MinGamePlayToShowInterstitialAd);

    /// <summary>New services were installed: they have not been started yet.</summary>
    internal static void OnServicesInstalled()
    {
        initialized = false;
        dependencyStatus = DependencyStatus.UnavailableOther;
        if (_instance != null && !_instance.IsAlive) _instance = null;
    }

    /// <summary>Back to "not started" (tests).</summary>
    internal static void ResetForTests()
    {
        initialized = false;
        dependencyStatus = DependencyStatus.UnavailableOther;
        _instance = null;
    }
}
