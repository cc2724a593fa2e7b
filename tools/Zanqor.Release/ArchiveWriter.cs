using System.Formats.Tar;
using System.IO.Compression;

namespace Zanqor.Release;

public enum ArchiveKind { TarGz, Zip }

/// <summary>
/// Writes a folder's contents as an archive that comes out byte-identical from the same files:
/// entries in ordinal order of their paths, every time stamp the same given moment, owner 0:0,
/// modes reduced to 0755 (folders and files the owner may run) or 0644. The archive is written
/// beside its final name and moved into place only when complete, so a failure never leaves a
/// half-written archive under that name.
/// </summary>
public static class ArchiveWriter
{
    /// <summary>Zip time stamps run from 1980 to 2107; tar would allow more, but one rule keeps both formats alike.</summary>
    public const long EarliestTime = 315532800, LatestTime = 4354819199;

    public const UnixFileMode FolderMode = (UnixFileMode)0b111_101_101, ProgramMode = FolderMode, FileMode = (UnixFileMode)0b110_100_100;

    /// <summary>One path of the archive: '/'-separated, relative to the folder, folders ending in '/'.</summary>
    public sealed record Item(string Name, string FullPath, bool IsFolder, UnixFileMode Mode);

    public static void Write(ArchiveKind kind, string folder, string archivePath, DateTimeOffset time)
    {
        if (time.ToUnixTimeSeconds() is < EarliestTime or > LatestTime)
            throw new ArgumentException($"the time stamp {time:u} is outside 1980-2107");
        var items = Collect(folder);
        var finalPath = Path.GetFullPath(archivePath);
        if (IsInside(finalPath, Path.GetFullPath(folder)))
            throw new ArgumentException($"the archive '{archivePath}' would land inside the folder it packs");
        Directory.CreateDirectory(Path.GetDirectoryName(finalPath)!);
        var partial = finalPath + ".partial";
        try
        {
            using (var output = new FileStream(partial, System.IO.FileMode.Create, FileAccess.Write, FileShare.None))
            {
                if (kind == ArchiveKind.TarGz) WriteTarGz(items, output, time);
                else WriteZip(items, output, time);
                output.Flush(flushToDisk: true);
            }
            File.Move(partial, finalPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
        }
    }

    /// <summary>Every folder and file under <paramref name="folder"/>, sorted; links are refused (a player's unpacker may not keep them).</summary>
    public static List<Item> Collect(string folder)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"the folder to pack '{folder}' does not exist");
        var items = new List<Item>();
        void Walk(string dir)
        {
            foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
            {
                if (entry.LinkTarget != null)
                    throw new InvalidDataException($"'{entry.FullName}' is a link; release archives hold only plain files and folders");
                var name = Path.GetRelativePath(root, entry.FullName).Replace(Path.DirectorySeparatorChar, '/');
                if (entry is DirectoryInfo)
                {
                    items.Add(new Item(name + "/", entry.FullName, true, FolderMode));
                    Walk(entry.FullName);
                }
                else
                {
                    items.Add(new Item(name, entry.FullName, false, IsProgram(entry.FullName) ? ProgramMode : FileMode));
                }
            }
        }
        Walk(root);
        if (items.Count == 0) throw new InvalidDataException($"the folder to pack '{folder}' is empty");
        items.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return items;
    }

    private static bool IsProgram(string path) =>
        !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;

    private static bool IsInside(string path, string folder) =>
        path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static void WriteTarGz(List<Item> items, Stream output, DateTimeOffset time)
    {
        // The gzip header written here carries no time or name, so only the contents decide the bytes.
        using var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true);
        using var tar = new TarWriter(gzip, TarEntryFormat.Ustar, leaveOpen: true);
        foreach (var item in items)
        {
            var entry = new UstarTarEntry(item.IsFolder ? TarEntryType.Directory : TarEntryType.RegularFile, item.Name)
            {
                ModificationTime = time,
                Mode = item.Mode,
                Uid = 0,
                Gid = 0,
                UserName = "root",
                GroupName = "root",
            };
            if (item.IsFolder)
            {
                tar.WriteEntry(entry);
                continue;
            }
            using var data = File.OpenRead(item.FullPath);
            entry.DataStream = data;
            tar.WriteEntry(entry);
        }
    }

    private static void WriteZip(List<Item> items, Stream output, DateTimeOffset time)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var item in items)
        {
            var entry = zip.CreateEntry(item.Name, item.IsFolder ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize);
            entry.LastWriteTime = time;
            // Unix type and permission bits in the high half: unpackers on macOS and Linux restore the program's run bit from them.
            int type = item.IsFolder ? 0x4000 : 0x8000;
            entry.ExternalAttributes = (type | (int)item.Mode) << 16 | (item.IsFolder ? 0x10 : 0);
            if (item.IsFolder) continue;
            using var target = entry.Open();
            using var data = File.OpenRead(item.FullPath);
            data.CopyTo(target);
        }
    }
}
