/*
 * Answers GetValue from three layers of text values: fetched ones first, then the local file, then
 * the defaults. Start fills the upper two once, from the file and the cache of the last fetch, and
 * begins a background fetch only when an address is set and the cache is not fresh. File, cache
 * and response all pass through Parse, which applies Validator, so Validator, FetchUrl and Http
 * need to be set before Start. The fetch can finish on another thread, so the dictionaries are
 * used only under gate.
 */
using System.Globalization;
using System.Text.Json;
using Zanqor.Engine;

namespace Zanqor.Game.Services;

/// <summary>
/// Remote settings kept locally: the built-in defaults, overridden by "remote-settings.json" in the
/// data folder (an object of key to value), and, when a URL is configured, by the same kind of object
/// fetched from it in the background. A value the validator refuses is dropped with a log line.
/// </summary>
public sealed class LocalRemoteConfigService : IRemoteConfigService
{
    public const string FileName = "remote-settings.json";
    public const string UrlVariable = "ZANQOR_REMOTE_SETTINGS_URL";
    /// <summary>The last fetched values, kept so they hold while offline.</summary>
    public const string CacheFileName = "remote-settings-cache.json";
    /// <summary>A fetch younger than this is not repeated.</summary>
    public static readonly TimeSpan CacheExpiration = TimeSpan.FromHours(3);

    /// <summary>
    /// Guards the three dictionaries. Disk, network and parsing work stays outside it, so GetValue
    /// never waits for them.
    /// </summary>
    private readonly object gate = new();
    private readonly string? dataDirectory;
    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> fileValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> fetchedValues = new(StringComparer.Ordinal);
    /// <summary>
    /// Volatile because it is read without the lock, possibly on another thread than the one that
    /// called Start.
    /// </summary>
    private volatile bool started;

    public LocalRemoteConfigService(string? dataDirectory, HttpClient? http = null)
    {
        this.dataDirectory = dataDirectory;
        Http = http;
        var url = Environment.GetEnvironmentVariable(UrlVariable);
        // A blank variable counts as none. It is read only here, so a FetchUrl assigned later
        // replaces it.
        if (!string.IsNullOrWhiteSpace(url)) FetchUrl = url;
    }

    /// <summary>Where fetched settings come from (http or https), or none.</summary>
    public string? FetchUrl { get; set; }

    /// <summary>The client used for the fetch; one is made when none is given.</summary>
    public HttpClient? Http { get; set; }

    /// <summary>Refuses values that make no sense for their key: (key, text) → accepted.</summary>
    public Func<string, string, bool>? Validator { get; set; }

    /// <summary>The background fetch of this start, if one was asked for.</summary>
    public Task FetchTask { get; private set; } = Task.CompletedTask;

    public bool IsStarted => started;

    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        lock (gate)
        {
            // The new set replaces the old one whole; a key missing from it no longer has a
            // default.
            defaults.Clear();
            // The invariant culture keeps 0.5 as "0.5" on systems that write a decimal comma.
            foreach (var kv in values) defaults[kv.Key] = Convert.ToString(kv.Value, CultureInfo.InvariantCulture) ?? "";
        }
    }

    public void Start()
    {
        if (started) return;
        // Without a data folder there is no file and no cache, but a fetch still works and its
        // values live in memory.
        if (dataDirectory != null)
        {
            var path = Path.Combine(dataDirectory, FileName);
            if (File.Exists(path))
            {
                try
                {
                    // Parse handles malformed JSON itself, so only failures to read the file reach
                    // the catch below.
                    var parsed = Parse(File.ReadAllText(path), FileName);
                    lock (gate) foreach (var kv in parsed) fileValues[kv.Key] = kv.Value;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Could not read {FileName}: {e.Message}");
                }
            }
        }
        var url = FetchUrl;
        // ReadCache also loads the cached values, even when it returns false because they are old.
        // They then hold until a fetch replaces them, or for the whole session if it fails.
        bool fresh = !string.IsNullOrWhiteSpace(url) && ReadCache(url!);
        // Set after the file and cache are loaded, so readers do not see those layers half filled,
        // and before the fetch, whose values count as soon as they are stored.
        started = true;
        // Not awaited, so Start returns without waiting for the answer; FetchTask is there for
        // callers that want to.
        if (!string.IsNullOrWhiteSpace(url) && !fresh) FetchTask = FetchAsync(url!);
    }

    /// <summary>Activates the values of the last fetch from the same address; true when that fetch is recent enough to skip a new one.</summary>
    private bool ReadCache(string url)
    {
        if (dataDirectory == null) return false;
        var path = Path.Combine(dataDirectory, CacheFileName);
        if (!File.Exists(path)) return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            // The source must match, so values fetched from one address are not applied after the
            // address changes.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("source", out var u) || u.GetString() != SourceId(url)
                || !root.TryGetProperty("fetchedAt", out var at) || !at.TryGetDateTime(out var fetchedAt)
                || !root.TryGetProperty("values", out var values))
                return false;
            // Cached values go through Parse again, so they are checked by the present Validator,
            // not just the one in force when they were fetched.
            var parsed = Parse(values.GetRawText(), CacheFileName);
            lock (gate) foreach (var kv in parsed) fetchedValues[kv.Key] = kv.Value;
            var age = DateTime.UtcNow - fetchedAt.ToUniversalTime();
            // An age of two hours skips the fetch; exactly three hours does not. A negative age,
            // after the clock was set back, also counts as stale, or the cache could stay fresh
            // far too long.
            return age >= TimeSpan.Zero && age < CacheExpiration;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // InvalidOperationException is caught as well because GetString throws it when
            // "source" is, for example, a number.
            Log.Warning($"The remote settings cache could not be read: {GameLog.Clip(e.Message)}");
            return false;
        }
    }

    // The address may carry a token, so the cache names it only by its hash.
    private static string SourceId(string url) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)));

    private void WriteCache(string url, Dictionary<string, string> values)
    {
        if (dataDirectory == null) return;
        try
        {
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteString("source", SourceId(url));
                w.WriteString("fetchedAt", DateTime.UtcNow);
                w.WriteStartObject("values");
                foreach (var kv in values) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            var path = Path.Combine(dataDirectory, CacheFileName);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, stream.ToArray());
            // The complete temporary file replaces the cache in one move, so a program that ends
            // during the write leaves the previous cache intact.
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only logged, since the fetched values are already active; the next start simply
            // lacks this cache.
            Log.Warning($"The remote settings cache could not be written: {e.Message}");
        }
    }

    private async Task FetchAsync(string url)
    {
        // Relative addresses and other schemes, such as file, are refused before any request is
        // made.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("The remote settings URL is not an http or https address; nothing fetched.");
            return;
        }
        try
        {
            // The client is kept in Http for reuse. The ten-second limit applies only to one made
            // here; a supplied client keeps its own.
            var http = Http ??= new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var response = await http.GetAsync(uri).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning($"Fetching remote settings failed: HTTP {(int)response.StatusCode}.");
                // Leaves the values loaded from the cache active and the cache file unchanged.
                return;
            }
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            var parsed = Parse(body, "fetched remote settings");
            lock (gate)
            {
                // Cleared so that a key no longer sent falls back to the file or the default
                // instead of keeping its old fetched value.
                fetchedValues.Clear();
                foreach (var kv in parsed) fetchedValues[kv.Key] = kv.Value;
            }
            WriteCache(url, parsed);
            Log.Info($"Remote settings fetched: {parsed.Count} value(s) active.");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // TaskCanceledException is how HttpClient reports its time-out.
            Log.Warning($"Fetching remote settings failed: {e.Message}");
        }
    }

    /// <summary>Reads an object of key to value; numbers keep their text, true and false become "1" and "0".</summary>
    private Dictionary<string, string> Parse(string json, string source)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        using var log = GameLog.Batch(source);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{source} is not an object of settings; ignored.");
                return result;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // For example, {"a": 1.50, "b": true, "c": [1]} gives a = "1.50" and b = "1",
                // while c is dropped with a warning.
                string? text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "1",
                    JsonValueKind.False => "0",
                    _ => null,
                };
                if (text == null)
                {
                    log.Warning("not a value", $"{source}: \"{GameLog.Clip(p.Name)}\" is not a text, number or true/false; ignored.");
                    continue;
                }
                // The validator sees the converted text, so true reaches it as "1". A refused key
                // is left out, and a lower layer can still supply it.
                if (Validator != null && !Validator(p.Name, text))
                {
                    log.Warning("out of range", $"{source}: \"{GameLog.Clip(p.Name)}\" = \"{GameLog.Clip(text)}\" is out of range; ignored.");
                    continue;
                }
                // When a key appears twice, the last accepted value wins.
                result[p.Name] = text;
            }
        }
        catch (JsonException e)
        {
            // The whole text is parsed before any property is read, so a syntax error yields an
            // empty result, not a partial one.
            Log.Error($"{source} is not valid JSON ({GameLog.Clip(e.Message)}); ignored.");
        }
        return result;
    }

    public string? GetValue(string key)
    {
        lock (gate)
        {
            // Before Start only the defaults answer. Afterwards, a key with default "5", file
            // value "7" and fetched value "9" gives "9", or "7" when the fetch lacks it; a key
            // unknown to all layers gives null.
            if (started)
            {
                if (fetchedValues.TryGetValue(key, out var f)) return f;
                if (fileValues.TryGetValue(key, out var v)) return v;
            }
            return defaults.TryGetValue(key, out var d) ? d : null;
        }
    }
}
