namespace Zanqor.Game.Services;

/// <summary>One parameter of an analytics event, as the analytics service receives it (text values).</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);

/// <summary>The analytics service: named events with text parameters.</summary>
public interface IAnalyticsService
{
    /// <summary>True once the service has started (events may then be sent).</summary>
    bool IsReady { get; }
    void LogEvent(string eventName);
    /// <summary>Sends an event; <paramref name="parameters"/> is the caller's and is valid during the call only.</summary>
    void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> parameters);
}

/// <summary>The engine's own analytics: custom events with their parameter values as given.</summary>
public interface IEngineAnalytics
{
    void CustomEvent(string eventName);
    void CustomEvent(string eventName, IDictionary<string, object> eventParams);
}

/// <summary>Receives handled exceptions and crash reports.</summary>
public interface ICrashReporter
{
    void RecordException(Exception exception, string context);
}

/// <summary>The attribution service: receives ad-revenue and other attribution events.</summary>
public interface IAttributionService
{
    /// <summary>Sends an event; <paramref name="eventParams"/> is the caller's and is valid during the call only.</summary>
    void TrackEvent(string eventName, IDictionary<string, object>? eventParams);
}

/// <summary>The social service: initialised once, then told that the application was activated.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }
    void Init(Action onInitComplete);
    void ActivateApp();
}

/// <summary>Remote configuration: text values by key, with defaults until fetched values are activated.</summary>
public interface IRemoteConfigService
{
    /// <summary>True once the service has been started.</summary>
    bool IsStarted { get; }
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);
    /// <summary>Starts the service (local overrides are read now; a configured fetch runs in the background).</summary>
    void Start();
    /// <summary>The value's text, or none when the key is neither set nor defaulted.</summary>
    string? GetValue(string key);
}
