using System.Buffers;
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

    // One line is built in this kept buffer by this kept writer, then appended to the file, which stays
    // open between events: an event costs no garbage and no file opening in the frame that sends it.
    private readonly ArrayBufferWriter<byte> line = new(256);
    private Utf8JsonWriter? writer;
    private FileStream? stream;

    /// <summary>Appends one JSON object built by <paramref name="write"/>.</summary>
    public void Append(Action<Utf8JsonWriter> write) => Append(write, static (w, build) => build(w));

    /// <summary>
    /// Appends one JSON object built by <paramref name="write"/> from <paramref name="state"/>; with a
    /// static lambda nothing is allocated for the call.
    /// </summary>
    public void Append<TState>(TState state, Action<Utf8JsonWriter, TState> write)
    {
        lock (gate)
        {
            if (failed) return;
            line.ResetWrittenCount();
            if (writer == null) writer = new Utf8JsonWriter(line, new JsonWriterOptions { Indented = false, Encoder = lineEncoder });
            else writer.Reset(line);
            writer.WriteStartObject();
            write(writer, state);
            writer.WriteEndObject();
            writer.Flush();
            line.GetSpan(1)[0] = (byte)'\n';
            line.Advance(1);
            try
            {
                stream ??= Open();
                // Another writer of the same file may have added lines since: always write at its end.
                stream.Seek(0, SeekOrigin.End);
                stream.Write(line.WrittenSpan);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = true;
                stream?.Dispose();
                stream = null;
                Log.Error($"Could not write '{System.IO.Path.GetFileName(Path)}': {e.Message}; its events are dropped from now on.");
            }
        }
    }

    /// <summary>Closes the file; the next event opens it again.</summary>
    public void Close()
    {
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
        }
    }

    private FileStream Open()
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Unbuffered: each line reaches the file as it is written, so nothing waits in memory for a crash to lose.
        return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    /// <summary>Writes the current time as the line's "time" field, in the round-trip format, without a string.</summary>
    public static void WriteTime(Utf8JsonWriter w)
    {
        Span<char> text = stackalloc char[40];
        if (Data.GameClock.Now.TryFormat(text, out int n, "o", System.Globalization.CultureInfo.InvariantCulture))
            w.WriteString("time", text[..n]);
        else
            w.WriteString("time", Data.GameClock.Now.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>One event line: the time, the event's name and, when given, its parameters.</summary>
    public void AppendEvent(string eventName, IDictionary<string, object>? eventParams) => Append((eventName, eventParams), static (w, e) =>
    {
        WriteTime(w);
        w.WriteString("event", e.eventName);
        if (e.eventParams == null) return;
        w.WriteStartObject("params");
        if (e.eventParams is Dictionary<string, object> dictionary)
        {
            // The concrete dictionary's own enumerator is a struct: no garbage for the common case.
            foreach (var kv in dictionary)
            {
                w.WritePropertyName(kv.Key);
                WriteValue(w, kv.Value);
            }
        }
        else
        {
            foreach (var kv in e.eventParams)
            {
                w.WritePropertyName(kv.Key);
                WriteValue(w, kv.Value);
            }
        }
        w.WriteEndObject();
    });

    /// <summary>The lines written so far (tests and tools).</summary>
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
