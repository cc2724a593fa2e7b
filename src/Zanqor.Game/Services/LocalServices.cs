/*
 * Records the game's analytics, engine analytics, crash, attribution and social calls in the data
 * folder instead of sending them anywhere. Each Local class joins the data folder with its own
 * file name, holds one JsonLinesFile for it, and turns a call into one append there. The classes
 * share no state with each other. Start and Init only raise the flags that callers can read; the
 * writing methods don't consult them, so no call order is needed before logging.
 * NotInstalledServices implements the same five interfaces with empty methods and flags that stay
 * false.
 */
using System.Globalization;
using System.Text.Json;
using Zanqor.Engine;
using Zanqor.Game.Data;

namespace Zanqor.Game.Services;

/// <summary>Writes analytics events to "analytics.jsonl" in the data folder, one line each.</summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    /// <summary>
    /// Only Start sets this and nothing clears it. It is volatile so that a thread other than the
    /// one that called Start sees the change; ad impressions, for one, are logged from the ad
    /// network's thread.
    /// </summary>
    private volatile bool ready;

    public LocalAnalyticsService(string dataDirectory) { File = new JsonLinesFile(Path.Combine(dataDirectory, FileName)); }

    /// <summary>
    /// Within this class the name File means this property, so System.IO.File would have to be
    /// written out in full.
    /// </summary>
    public JsonLinesFile File { get; }
    public bool IsReady => ready;

    /// <summary>Starts collecting (the service is local, so it is ready at once).</summary>
    public void Start() => ready = true;

    /// <summary>
    /// Passes an empty list rather than null, because the other overload reads Count; the line then
    /// carries an empty "params" object.
    /// </summary>
    public void LogEvent(string eventName) => LogEvent(eventName, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> parameters)
    {
        // The event travels as a tuple argument and the lambda is static, so it captures nothing
        // and no closure is allocated for each event.
        File.Append((eventName, parameters), static (w, e) =>
        {
            JsonLinesFile.WriteTime(w);
            w.WriteString("event", e.eventName);
            // Parameters sit in their own object, so one named "event" or "time" can't clash with
            // the outer fields. An event "a" with parameter b = "1" gives
            // "event":"a","params":{"b":"1"}.
            w.WriteStartObject("params");
            // Values go out as JSON strings, so callers format numbers themselves, in a
            // culture-independent way.
            for (int i = 0; i < e.parameters.Count; i++) w.WriteString(e.parameters[i].Name, e.parameters[i].Value);
            w.WriteEndObject();
        });
    }
}

/// <summary>The engine's analytics: custom events to "engine-analytics.jsonl", values kept as numbers where they are.</summary>
public sealed class LocalEngineAnalytics : IEngineAnalytics
{
    public const string FileName = "engine-analytics.jsonl";

    public LocalEngineAnalytics(string dataDirectory) { File = new JsonLinesFile(Path.Combine(dataDirectory, FileName)); }

    public JsonLinesFile File { get; }

    /// <summary>
    /// Null stands for an event without parameters; Write and AppendEvent both take it.
    /// </summary>
    public void CustomEvent(string eventName) => Write(eventName, null);
    public void CustomEvent(string eventName, IDictionary<string, object> eventParams) => Write(eventName, eventParams);

    private void Write(string eventName, IDictionary<string, object>? eventParams)
    {
        File.AppendEvent(eventName, eventParams);
    }
}

/// <summary>Crash reports to "crashes.jsonl": the context, the exception's type, message and stack.</summary>
public sealed class LocalCrashReporter : ICrashReporter
{
    public const string FileName = "crashes.jsonl";

    public LocalCrashReporter(string dataDirectory) { File = new JsonLinesFile(Path.Combine(dataDirectory, FileName)); }

    public JsonLinesFile File { get; }

    public void RecordException(Exception exception, string context)
    {
        File.Append(w =>
        {
            // The round-trip format "o" with the invariant culture keeps the time text the same
            // whatever the player's locale.
            w.WriteString("time", GameClock.Now.ToString("o", CultureInfo.InvariantCulture));
            w.WriteString("context", context);
            w.WriteString("type", exception.GetType().FullName);
            w.WriteString("message", exception.Message);
            // StackTrace is null for an exception that was created but never thrown; the field is
            // then written as an empty string.
            w.WriteString("stack", exception.StackTrace ?? "");
        });
    }
}

/// <summary>Attribution events to "attribution.jsonl".</summary>
public sealed class LocalAttributionService : IAttributionService
{
    public const string FileName = "attribution.jsonl";

    public LocalAttributionService(string dataDirectory) { File = new JsonLinesFile(Path.Combine(dataDirectory, FileName)); }

    public JsonLinesFile File { get; }

    public void TrackEvent(string eventName, IDictionary<string, object>? eventParams)
    {
        File.AppendEvent(eventName, eventParams);
    }
}

/// <summary>The social service: initialises at once and records each activation in "social.jsonl".</summary>
public sealed class LocalSocialService : ISocialService
{
    public const string FileName = "social.jsonl";
    private bool initialized;

    public LocalSocialService(string dataDirectory) { File = new JsonLinesFile(Path.Combine(dataDirectory, FileName)); }

    public JsonLinesFile File { get; }
    public bool IsInitialized => initialized;

    public void Init(Action onInitComplete)
    {
        // Set before the callback runs, so code inside onInitComplete already sees IsInitialized
        // as true.
        initialized = true;
        File.Append(w =>
        {
            w.WriteString("time", GameClock.Now.ToString("o", CultureInfo.InvariantCulture));
            w.WriteString("event", "init");
        });
        // Runs on the caller's thread before Init returns, and again on each further Init call; a
        // null callback is accepted.
        onInitComplete?.Invoke();
    }

    public void ActivateApp()
    {
        File.Append(w =>
        {
            w.WriteString("time", GameClock.Now.ToString("o", CultureInfo.InvariantCulture));
            w.WriteString("event", "activate_app");
        });
    }
}

/// <summary>Drops what it is given; used until the real local services are installed.</summary>
internal sealed class NotInstalledServices : IAnalyticsService, IEngineAnalytics, ICrashReporter, IAttributionService, ISocialService
{
    /// <summary>
    /// One instance can serve all five interfaces because it holds no state.
    /// </summary>
    public static readonly NotInstalledServices Shared = new();
    public bool IsReady => false;
    public bool IsInitialized => false;
    public void LogEvent(string eventName) { }
    public void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> parameters) { }
    public void CustomEvent(string eventName) { }
    public void CustomEvent(string eventName, IDictionary<string, object> eventParams) { }
    public void RecordException(Exception exception, string context) { }
    public void TrackEvent(string eventName, IDictionary<string, object>? eventParams) { }
    /// <summary>
    /// The callback is not invoked, so whatever waits for onInitComplete does not go ahead, in
    /// keeping with IsInitialized staying false.
    /// </summary>
    public void Init(Action onInitComplete) { }
    public void ActivateApp() { }
}
