using System.Text;
using System.Text.Json;
using Zanqor.Engine;

namespace Zanqor.Game.Services;

/// <summary>
/// An append-only file of JSON lines (one event a line), written and flushed as each event happens,
/// safe to call from any thread. A file that cannot be written is reported once and then skipped.
/// </summary>
public sealed class JsonLinesFile
{
    // The files are read by people and tools, never embedded in a web page: "+" and accents stay as they are.
    private static readonly System.Text.Encodings.Web.JavaScriptEncoder lineEncoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    private readonly object gate = new();
    private bool failed;

    public JsonLinesFile(string path) { Path = path; }

    public string Path { get; }

    /// <summary>Appends one JSON object built by <paramref name="write"/>.</summary>
    public void Append(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, Encoder = lineEncoder }))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (gate)
        {
            if (failed) return;
            try
            {
                var dir = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                buffer.Position = 0;
                buffer.CopyTo(stream);
                stream.Flush(flushToDisk: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = true;
                Log.Error($"Could not write '{System.IO.Path.GetFileName(Path)}': {e.Message}; its events are dropped from now on.");
            }
        }
    }

    /// <summary>The lines written so far (tests and tools).</summary>
    /// <summary>One event line: the time, the event's name and, when given, its parameters.</summary>
    public void AppendEvent(string eventName, IDictionary<string, object>? eventParams) => Append(w =>
    {
        w.WriteString("time", Data.GameClock.Now.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        w.WriteString("event", eventName);
        if (eventParams == null) return;
        w.WriteStartObject("params");
        foreach (var kv in eventParams)
        {
            w.WritePropertyName(kv.Key);
            WriteValue(w, kv.Value);
        }
        w.WriteEndObject();
    });

    public string[] ReadLines()
    {
        lock (gate)
        {
            if (!File.Exists(Path)) return Array.Empty<string>();
            using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            var list = new List<string>();
            string? line;
            while ((line = reader.ReadLine()) != null) if (line.Length > 0) list.Add(line);
            return list.ToArray();
        }
    }

    /// <summary>Writes an event value as JSON: numbers and booleans as themselves, everything else as its text.</summary>
    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            default: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
