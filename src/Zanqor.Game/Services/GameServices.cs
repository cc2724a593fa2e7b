using Zanqor.Engine;

namespace Zanqor.Game.Services;

/// <summary>
/// The outside services the game talks to. Until <see cref="InstallLocal"/> runs they drop what they
/// are given (tests install their own).
/// </summary>
public static partial class GameServices
{
    public static IAnalyticsService Analytics { get; set; } = NotInstalledServices.Shared;
    public static IEngineAnalytics EngineAnalytics { get; set; } = NotInstalledServices.Shared;
    public static ICrashReporter CrashReporter { get; set; } = NotInstalledServices.Shared;
    public static IAttributionService Attribution { get; set; } = NotInstalledServices.Shared;
    public static ISocialService Social { get; set; } = NotInstalledServices.Shared;
    public static IRemoteConfigService RemoteConfig { get; set; } = new LocalRemoteConfigService(null);
    public static IAdNetwork Ads { get; set; } = NoAdNetwork.Shared;
    public static IStoreService Store { get; set; } = NoStore.Shared;

    /// <summary>
    /// Installs the local stand-ins, writing into <paramref name="dataDirectory"/>, and routes the
    /// log's exception reports to the crash reporter.
    /// </summary>
    public static void InstallLocal(string dataDirectory)
    {
        CloseLocalFiles();
        Directory.CreateDirectory(dataDirectory);
        Analytics = new LocalAnalyticsService(dataDirectory);
        EngineAnalytics = new LocalEngineAnalytics(dataDirectory);
        var crash = new LocalCrashReporter(dataDirectory);
        CrashReporter = crash;
        Attribution = new LocalAttributionService(dataDirectory);
        Social = new LocalSocialService(dataDirectory);
        RemoteConfig = new LocalRemoteConfigService(dataDirectory);
        Ads = new LocalAdNetwork(AdNetworkSettings.Load(ResourceRegistry.FindAssetsFolder(), dataDirectory));
        Store = new LocalStore(StoreSettings.Load(ResourceRegistry.FindAssetsFolder(), dataDirectory), dataDirectory);
        Log.SetCrashReportSink((e, context) => CrashReporter.RecordException(e, context));
    }

    /// <summary>Puts every service back to "not installed" (tests).</summary>
    public static void Reset()
    {
        CloseLocalFiles();
        Analytics = NotInstalledServices.Shared;
        EngineAnalytics = NotInstalledServices.Shared;
        CrashReporter = NotInstalledServices.Shared;
        Attribution = NotInstalledServices.Shared;
        Social = NotInstalledServices.Shared;
        RemoteConfig = new LocalRemoteConfigService(null);
        Ads = NoAdNetwork.Shared;
        Store = NoStore.Shared;
    }

    // The local stand-ins keep their files open between events; services replaced let theirs go.
    private static void CloseLocalFiles()
    {
        (Analytics as LocalAnalyticsService)?.File.Close();
        (EngineAnalytics as LocalEngineAnalytics)?.File.Close();
        (CrashReporter as LocalCrashReporter)?.File.Close();
        (Attribution as LocalAttributionService)?.File.Close();
        (Social as LocalSocialService)?.File.Close();
    }
}
