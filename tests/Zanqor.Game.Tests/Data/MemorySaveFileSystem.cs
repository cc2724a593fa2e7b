/*
 * Keeps save files as byte arrays in a dictionary keyed by exact path, so loads and saves can run
 * without touching the disk. Each Put stamps its entry from a counter that only grows, and Replace
 * and Move carry bytes and stamp together to the new name.
 */
using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Data;

/// <summary>A data folder in memory: the save steps without the disk's flushes, so thousands of fuzzed files run quickly.</summary>
internal sealed class MemorySaveFileSystem : ISaveFileSystem
{
    private readonly Dictionary<string, (byte[] bytes, long written)> files = new(StringComparer.Ordinal);
    private long clock;

    public IEnumerable<string> Names => files.Keys;

    /// <summary>
    /// Keeps the caller's array itself. WriteNew clones first, so later changes by its caller do
    /// not reach the stored file.
    /// </summary>
    public void Put(string path, byte[] bytes) => files[path] = (bytes, ++clock);

    public byte[] Get(string path) => files[path].bytes;

    public void Clear() => files.Clear();

    public SaveEntryKind Probe(string path) => files.ContainsKey(path) ? SaveEntryKind.File : SaveEntryKind.None;

    public byte[] ReadAllBytes(string path, int limit)
    {
        if (!files.TryGetValue(path, out var f)) throw new FileNotFoundException(path);
        if (f.bytes.Length > limit) throw new SaveFileRefusedException("too large");
        return (byte[])f.bytes.Clone();
    }

    /// <summary>
    /// One tick per Put makes a later write compare as newer: the third Put gives the base time
    /// plus 3 ticks.
    /// </summary>
    public DateTime LastWriteTimeUtc(string path) => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks(files[path].written);

    public void WriteNew(string path, byte[] bytes)
    {
        if (files.ContainsKey(path)) throw new IOException("exists");
        Put(path, (byte[])bytes.Clone());
    }

    public void Replace(string source, string destination)
    {
        var f = files[source];
        files.Remove(source);
        files[destination] = f;
    }

    public void Move(string source, string destination)
    {
        if (files.ContainsKey(destination)) throw new IOException("exists");
        Replace(source, destination);
    }

    public void Delete(string path) => files.Remove(path);

    public void CreateDirectory(string path) { }
}
