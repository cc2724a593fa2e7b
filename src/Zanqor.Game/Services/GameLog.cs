using System.Globalization;
using System.Text;
using Zanqor.Engine;

namespace Zanqor.Game.Services;

/// <summary>
/// The game's logging helper for text that comes from outside (files, remote settings): values are
/// cut to a short prefix before they reach a log line, and a batch folds repeated warnings of one
/// kind into a few lines and a count.
/// </summary>
public static class GameLog
{
    /// <summary>How much of an outside value a log line shows.</summary>
    public const int ValueLimit = 80;

    /// <summary>
    /// The text as a log line may show it: at most <paramref name="max"/> characters, line breaks and
    /// other control characters as spaces, and the full length said when it was cut.
    /// </summary>
    public static string Clip(string? text, int max = ValueLimit)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (max < 1) max = 1;
        int take = Math.Min(text.Length, max);
        // Never end on the first half of a character pair.
        if (take < text.Length && take > 0 && char.IsHighSurrogate(text[take - 1])) take--;
        var sb = new StringBuilder(take + 32);
        for (int i = 0; i < take; i++)
        {
            char c = text[i];
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        if (take < text.Length)
            sb.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>A batch of lines about one source (a file, a service); dispose it to write the counts.</summary>
    public static LogBatch Batch(string source) => new(source);
}

/// <summary>
/// Lines about one source. The first <see cref="ShownPerKind"/> lines of each kind are written as
/// they come; the rest are counted, and disposing the batch writes one line per kind with the count.
/// </summary>
public sealed class LogBatch : IDisposable
{
    public const int ShownPerKind = 3;

    private readonly string source;
    private readonly Dictionary<string, (int count, LogLevel level)> kinds = new(StringComparer.Ordinal);
    private bool flushed;

    public LogBatch(string source) { this.source = source; }

    /// <summary>Lines written or counted so far.</summary>
    public int Total { get; private set; }

    public void Warning(string kind, string message) => Add(LogLevel.Warning, kind, message);

    public void Error(string kind, string message) => Add(LogLevel.Error, kind, message);

    public void Add(LogLevel level, string kind, string message)
    {
        Total++;
        kinds.TryGetValue(kind, out var k);
        k.count++;
        if (level > k.level) k.level = level;
        kinds[kind] = k;
        if (k.count <= ShownPerKind) Log.Write(level, message, null);
    }

    /// <summary>Writes one line for each kind that had more lines than were shown.</summary>
    public void Dispose()
    {
        if (flushed) return;
        flushed = true;
        foreach (var (kind, (count, level)) in kinds)
        {
            if (count <= ShownPerKind) continue;
            Log.Write(level, $"{source}: {(count - ShownPerKind).ToString("N0", CultureInfo.InvariantCulture)} more like \"{kind}\" not shown ({count.ToString("N0", CultureInfo.InvariantCulture)} in all).", null);
        }
    }
}
