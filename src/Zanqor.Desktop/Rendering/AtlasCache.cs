using System.Security.Cryptography;
using System.Text;
using Zanqor.Engine;
using Zanqor.Game.Content;

namespace Zanqor.Desktop.Rendering;

/// <summary>
/// The drawn atlas kept in the data folder, so a start-up with unchanged art at the same pixel scale
/// skips drawing. The file is keyed by the contents of every sprite file and the scale; it ends with a
/// checksum of everything before it. A stale, truncated or damaged file is simply drawn again and
/// replaced: reading the cache never throws.
/// </summary>
public static class AtlasCache
{
    /// <summary>Kept atlases: one per pixel scale (the usual window and full screen), the most recent few.</summary>
    public const int KeptScales = 3;

    /// <summary>The cache file for one pixel scale, e.g. "sprite-atlas-1333.cache" for 133.3 pixels a unit.</summary>
    public static string FileName(float pixelsPerUnit) =>
        FormattableString.Invariant($"sprite-atlas-{(long)MathF.Round(pixelsPerUnit * 10f)}.cache");
    // The drawing rules' version: a page drawn by older rules (before the bodies' silhouettes, before the
    // narrow packing) is drawn again.
    private static readonly byte[] Magic = "ZQATLAS4"u8.ToArray();
    private const int HashSize = 32;
    private const int MaxRegions = 4096;
    private const long MaxFileBytes = (long)SpriteAtlas.MaxSide * SpriteAtlas.MaxSide * 4 + (1 << 20);

    /// <summary>
    /// The atlas page for these files at this scale: from the cache in <paramref name="dataFolder"/>
    /// when it holds this very art, else drawn now and stored for the next start (in the background,
    /// see <see cref="AtlasLoad.Saved"/>). Logs nothing and touches no engine state, so a host may run
    /// it on another thread; <see cref="AtlasLoad.Report"/> logs the outcome.
    /// </summary>
    public static AtlasLoad GetOrCompose(IReadOnlyList<SvgSpriteFile> files, float pixelsPerUnit, string? dataFolder) =>
        GetOrCompose(files, pixelsPerUnit, dataFolder, null);

    /// <summary>
    /// As <see cref="GetOrCompose(IReadOnlyList{SvgSpriteFile}, float, string?)"/>, taking the cache file
    /// already read and checked by <see cref="ReadChecked"/> when it is this scale's file.
    /// </summary>
    public static AtlasLoad GetOrCompose(IReadOnlyList<SvgSpriteFile> files, float pixelsPerUnit, string? dataFolder, CheckedFile? readAhead)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var key = Key(files, pixelsPerUnit);
        string? path = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, FileName(pixelsPerUnit));
        string reason = "no data folder";
        if (path != null)
        {
            var file = readAhead != null && readAhead.Path == path ? readAhead : ReadChecked(path);
            var cached = TryLoad(file, key, out reason);
            if (cached != null)
                return new AtlasLoad(files, pixelsPerUnit, cached, true, FormattableString.Invariant(
                    $"Sprite atlas: {files.Count} sprites at {cached.PixelsPerUnit:0.#} pixels a unit, from the cache in {clock.ElapsedMilliseconds} ms."), Task.CompletedTask);
        }
        var page = AtlasPage.Compose(files, pixelsPerUnit);
        var summary = FormattableString.Invariant($"Sprite atlas: {files.Count} sprites at {page.PixelsPerUnit:0.#} pixels a unit, drawn in {clock.ElapsedMilliseconds} ms ({reason}).");
        var saved = path == null ? Task.CompletedTask : Task.Run(() => Save(path, key, page));
        return new AtlasLoad(files, pixelsPerUnit, page, false, summary, saved);
    }

    /// <summary>The key of an atlas: the drawing rules' version, the scale and every file's name and bytes.</summary>
    public static byte[] Key(IReadOnlyList<SvgSpriteFile> files, float pixelsPerUnit)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> number = stackalloc byte[8];
        hash.AppendData(Magic);
        BitConverter.TryWriteBytes(number, pixelsPerUnit);
        hash.AppendData(number[..4]);
        BitConverter.TryWriteBytes(number, files.Count);
        hash.AppendData(number[..4]);
        foreach (var f in files)
        {
            var name = Encoding.UTF8.GetBytes(f.Name);
            BitConverter.TryWriteBytes(number, name.Length);
            hash.AppendData(number[..4]);
            hash.AppendData(name);
            BitConverter.TryWriteBytes(number, (long)f.Bytes.Length);
            hash.AppendData(number);
            hash.AppendData(f.Bytes);
        }
        return hash.GetHashAndReset();
    }

    /// <summary>A cache file read and checked (its size, checksum and drawing rules' version), before its art is compared.</summary>
    public sealed record CheckedFile(string Path, byte[]? Bytes, string Reason);

    /// <summary>
    /// Reads a cache file and checks what can be checked without the sprite files: the size, the checksum
    /// and the drawing rules' version. Never throws; touches nothing but the file, so any thread may ask.
    /// </summary>
    public static CheckedFile ReadChecked(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new CheckedFile(path, null, "no cache yet");
            if (info.Length > MaxFileBytes || info.Length < Magic.Length + HashSize * 2) return new CheckedFile(path, null, "the cache has an impossible size");
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < Magic.Length + HashSize * 2) return new CheckedFile(path, null, "the cache has an impossible size");
            var body = bytes.AsSpan(0, bytes.Length - HashSize);
            if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashSize))) return new CheckedFile(path, null, "the cache is damaged");
            if (!body[..Magic.Length].SequenceEqual(Magic)) return new CheckedFile(path, null, "the cache is from another version");
            return new CheckedFile(path, bytes, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new CheckedFile(path, null, e.Message);
        }
    }

    /// <summary>The cached page for this key, or null (with the reason) when there is none that can be used.</summary>
    public static AtlasPage? TryLoad(string path, byte[] key, out string reason) => TryLoad(ReadChecked(path), key, out reason);

    private static AtlasPage? TryLoad(CheckedFile file, byte[] key, out string reason)
    {
        var bytes = file.Bytes;
        if (bytes == null) { reason = file.Reason; return null; }
        try
        {
            int bodyLength = bytes.Length - HashSize;
            if (!bytes.AsSpan(Magic.Length, HashSize).SequenceEqual(key)) { reason = "the art or the scale changed"; return null; }
            var page = Parse(bytes, Magic.Length + HashSize, bodyLength);
            reason = page == null ? "the cache is malformed" : "";
            return page;
        }
        catch (Exception e) when (e is IOException or ArgumentException or EndOfStreamException or FormatException)
        {
            reason = e.Message;
            return null;
        }
    }

    private static AtlasPage? Parse(byte[] bytes, int start, int end)
    {
        using var stream = new MemoryStream(bytes, start, end - start, writable: false);
        using var reader = new BinaryReader(stream, Encoding.UTF8);
        int side = reader.ReadInt32();
        float scale = reader.ReadSingle();
        int count = reader.ReadInt32();
        if (side < 1 || side > SpriteAtlas.MaxSide || !(scale > 0) || !float.IsFinite(scale) || count < 2 || count > MaxRegions) return null;
        var regions = new Dictionary<string, AtlasRegion>(count, StringComparer.Ordinal);
        var problems = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var name = reader.ReadString();
            var r = new AtlasRegion(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
            var problem = reader.ReadString();
            if (r.X < 0 || r.Y < 0 || r.W < 1 || r.H < 1 || r.X + r.W > side || r.Y + r.H > side || !regions.TryAdd(name, r)) return null;
            if (problem.Length > 0) problems[name] = problem;
        }
        if (!regions.ContainsKey(AtlasPage.MissingName) || !regions.ContainsKey(AtlasPage.WhiteName)) return null;
        var (width, height) = AtlasPage.UsedSize(side, regions.Values);
        var pixels = new byte[width * height * 4];
        foreach (var r in regions.Values)
        {
            for (int row = 0; row < r.H; row++)
            {
                int offset = ((r.Y + row) * width + r.X) * 4;
                if (stream.Read(pixels, offset, r.W * 4) != r.W * 4) return null;
            }
        }
        if (stream.Position != stream.Length) return null;
        return new AtlasPage(side, scale, pixels, regions, problems);
    }

    /// <summary>Removes the atlases of pixel scales not used lately, keeping the newest few.</summary>
    private static void ForgetOldScales(string kept)
    {
        var folder = Path.GetDirectoryName(kept);
        if (string.IsNullOrEmpty(folder)) return;
        var old = new DirectoryInfo(folder).GetFiles("sprite-atlas-*.cache").OrderByDescending(f => f.LastWriteTimeUtc).Skip(KeptScales);
        foreach (var f in old)
        {
            try { f.Delete(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* next time */ }
        }
    }

    /// <summary>Stores the page under its key (through a temporary file). A failure is logged, never thrown.</summary>
    public static void Save(string path, byte[] key, AtlasPage page)
    {
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                using (var body = new MemoryStream())
                {
                    using (var writer = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
                    {
                        writer.Write(Magic);
                        writer.Write(key);
                        writer.Write(page.Side);
                        writer.Write(page.PixelsPerUnit);
                        writer.Write(page.Regions.Count);
                        foreach (var (name, r) in page.Regions)
                        {
                            writer.Write(name);
                            writer.Write(r.X); writer.Write(r.Y); writer.Write(r.W); writer.Write(r.H);
                            writer.Write(page.Problems.TryGetValue(name, out var problem) ? problem : "");
                        }
                        foreach (var r in page.Regions.Values)
                            for (int row = 0; row < r.H; row++)
                                writer.Write(page.Pixels, ((r.Y + row) * page.Width + r.X) * 4, r.W * 4);
                    }
                    var data = body.GetBuffer().AsSpan(0, (int)body.Length);
                    hash.AppendData(data);
                    stream.Write(data);
                }
                stream.Write(hash.GetHashAndReset());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            ForgetOldScales(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"The sprite atlas could not be kept for the next start ({e.Message}).");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* leave it */ }
        }
    }
}

/// <summary>An atlas page and how it was obtained.</summary>
public sealed record AtlasLoad(IReadOnlyList<SvgSpriteFile> Files, float RequestedPixelsPerUnit, AtlasPage Page, bool FromCache, string Summary, Task Saved)
{

    /// <summary>Logs where the atlas came from and any sprite that could not be drawn (on the game's thread).</summary>
    public void Report()
    {
        Log.Info(Summary);
        Page.ReportProblems(Files);
    }
}
