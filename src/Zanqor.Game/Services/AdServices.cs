using System.Text.Json;
using Zanqor.Engine;

namespace Zanqor.Game.Services;

/// <summary>What an ad network reports about one shown ad: who served it and what it earned.</summary>
public sealed record AdImpression(string AdNetwork, string AdUnit, string InstanceName, double Revenue)
{
    public override string ToString() => $"impression {AdNetwork}/{AdUnit}/{InstanceName} revenue {Revenue:0.######}";
}

/// <summary>
/// The ad network the ad manager talks to: rewarded videos and interstitials. Its callbacks arrive on
/// the network's own thread; whoever listens moves them to the main thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>The mediation platform's name, as ad revenue reports carry it.</summary>
    string PlatformName { get; }
    bool IsStarted { get; }
    void Init(string appKey);
    bool IsRewardedVideoAvailable { get; }
    bool IsInterstitialReady { get; }
    void LoadInterstitial();
    void ShowRewardedVideo();
    void ShowInterstitial();
    void SetPaused(bool paused);

    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoRewarded;
    event Action? RewardedVideoClosed;
    /// <summary>A rewarded video that was asked for could not be shown (nothing covers the game).</summary>
    event Action? RewardedVideoShowFailed;
    event Action? InterstitialClosed;
    event Action? InterstitialShowFailed;
    event Action? InterstitialLoadFailed;
    event Action<AdImpression?>? ImpressionDataReady;
}

/// <summary>Settings of the local ad network (assets/tables/ads.json, overridden by ads.json in the data folder).</summary>
public sealed class AdNetworkSettings
{
    public const string FileName = "ads.json";

    /// <summary>Chance (0..1) that a load finds an ad.</summary>
    public double fillRate = 0.9;
    /// <summary>Real seconds a load takes before it answers.</summary>
    public double loadDelaySeconds = 2;
    /// <summary>Real seconds a rewarded video plays before its reward.</summary>
    public double videoSeconds = 6.5;
    /// <summary>Real seconds an interstitial shows before it may be closed.</summary>
    public double interstitialSeconds = 3;
    /// <summary>Real seconds into a rewarded video from which it may be closed early (without a reward).</summary>
    public double closableAfterSeconds = 2;
    /// <summary>Chance (0..1) that showing a ready ad fails.</summary>
    public double showFailRate = 0;
    /// <summary>Revenue of one impression, in dollars.</summary>
    public double revenuePerImpression = 0.012;
    /// <summary>The application key the game starts the network with; never logged.</summary>
    public string appKey = "";
    /// <summary>The attribution service's developer key (22 characters); never logged.</summary>
    public string attributionKey = "";
    /// <summary>The mediation platform's name sent with revenue reports.</summary>
    public string platformName = "local-ads";
    public string packageIdentifier = "co.quorvane.zanqor";

    /// <summary>Reads the shipped settings, then the data folder's override; a bad or missing file keeps the defaults (logged).</summary>
    public static AdNetworkSettings Load(string? assetsDirectory, string? dataDirectory)
    {
        var s = new AdNetworkSettings();
        if (assetsDirectory != null) s.ReadFrom(Path.Combine(assetsDirectory, "tables", FileName));
        if (dataDirectory != null) s.ReadFrom(Path.Combine(dataDirectory, FileName));
        return s;
    }

    public void ReadFrom(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > 64 * 1024) { Log.Warning($"{Path.GetFileName(path)} is too large; the ad settings keep their values."); return; }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "fillRate": fillRate = Clamp01(Num(p.Value, fillRate)); break;
                    case "loadDelaySeconds": loadDelaySeconds = Math.Clamp(Num(p.Value, loadDelaySeconds), 0, 600); break;
                    case "videoSeconds": videoSeconds = Math.Clamp(Num(p.Value, videoSeconds), 0.1, 600); break;
                    case "interstitialSeconds": interstitialSeconds = Math.Clamp(Num(p.Value, interstitialSeconds), 0.1, 600); break;
                    case "closableAfterSeconds": closableAfterSeconds = Math.Clamp(Num(p.Value, closableAfterSeconds), 0, 600); break;
                    case "showFailRate": showFailRate = Clamp01(Num(p.Value, showFailRate)); break;
                    case "revenuePerImpression": revenuePerImpression = Math.Clamp(Num(p.Value, revenuePerImpression), 0, 1000); break;
                    case "appKey": appKey = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : appKey; break;
                    case "attributionKey": attributionKey = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : attributionKey; break;
                    case "platformName": platformName = p.Value.ValueKind == JsonValueKind.String ? GameLog.Clip(p.Value.GetString() ?? "", 40) : platformName; break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Path.GetFileName(path)} could not be read ({e.GetType().Name}); the ad settings keep their values.");
        }
    }

    private static double Num(JsonElement v, double fallback) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : fallback;

    private static double Clamp01(double v) => Math.Clamp(v, 0, 1);
}
