using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zanqor.Game.Data;

/// <summary>What a name in the data folder holds.</summary>
public enum SaveEntryKind
{
    /// <summary>Nothing by that name.</summary>
    None,
    /// <summary>An ordinary file.</summary>
    File,
    /// <summary>Something else: a folder, a pipe, a device.</summary>
    Other,
}

/// <summary>A name in the data folder that is not an ordinary file, or a file far larger than any record.</summary>
public sealed class SaveFileRefusedException : IOException
{
    public SaveFileRefusedException(string message) : base(message) { }
}

/// <summary>
/// The file operations the save file needs, so a test can cut a save off after any step.
/// </summary>
public interface ISaveFileSystem
{
    /// <summary>What the name holds, without opening a pipe or a device for good.</summary>
    SaveEntryKind Probe(string path);
    /// <summary>
    /// The bytes of an ordinary file of at most <paramref name="limit"/> bytes; throws
    /// <see cref="SaveFileRefusedException"/> for anything else and never blocks on a pipe.
    /// </summary>
    byte[] ReadAllBytes(string path, int limit);
    /// <summary>When the file was last written (UTC).</summary>
    DateTime LastWriteTimeUtc(string path);
    /// <summary>Creates a file that must not exist yet, writes the bytes and flushes them to the disk.</summary>
    void WriteNew(string path, byte[] bytes);
    /// <summary>Moves <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    void Replace(string source, string destination);
    /// <summary>Renames a file or folder to a name that does not exist yet.</summary>
    void Move(string source, string destination);
    /// <summary>Deletes an ordinary file.</summary>
    void Delete(string path);
    void CreateDirectory(string path);
}

/// <summary>The real disk.</summary>
public sealed class DiskSaveFileSystem : ISaveFileSystem
{
    public static readonly DiskSaveFileSystem Shared = new();

    public SaveEntryKind Probe(string path)
    {
        if (Directory.Exists(path)) return SaveEntryKind.Other;
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            // A link that leads nowhere still takes the name.
            return info.LinkTarget != null ? SaveEntryKind.Other : SaveEntryKind.None;
        }
        try
        {
            using var stream = OpenForReading(path);
            return stream.CanSeek ? SaveEntryKind.File : SaveEntryKind.Other;
        }
        catch (SaveFileRefusedException) { return SaveEntryKind.Other; }
        catch (FileNotFoundException) { return SaveEntryKind.None; }
        catch (DirectoryNotFoundException) { return SaveEntryKind.None; }
    }

    public byte[] ReadAllBytes(string path, int limit)
    {
        using var stream = OpenForReading(path);
        if (!stream.CanSeek) throw new SaveFileRefusedException($"'{Path.GetFileName(path)}' is not an ordinary file (a pipe or a device)");
        long length = stream.Length;
        if (length > limit) throw new SaveFileRefusedException($"'{Path.GetFileName(path)}' is {length} bytes, far more than a record");
        // Read one byte past the limit: a device that says it is empty but never ends is caught here.
        var buffer = new byte[(int)Math.Min((long)limit + 1, Math.Max(length, 0) + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit) throw new SaveFileRefusedException($"'{Path.GetFileName(path)}' is larger than a record can be, or not an ordinary file");
                Array.Resize(ref buffer, (int)Math.Min((long)limit + 1, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n <= 0) break;
            total += n;
        }
        return buffer.AsSpan(0, total).ToArray();
    }

    public DateTime LastWriteTimeUtc(string path) => File.GetLastWriteTimeUtc(path);

    public void WriteNew(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(flushToDisk: true);
    }

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void Move(string source, string destination)
    {
        if (Directory.Exists(source)) Directory.Move(source, destination);
        else File.Move(source, destination, overwrite: false);
    }

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>
    /// Opens a name for reading. On Unix the open does not wait for a writer, so a pipe in the save's
    /// place cannot hang the start; a folder or anything unreadable is refused.
    /// </summary>
    private static FileStream OpenForReading(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000; // O_NONBLOCK | O_CLOEXEC
            int fd = Native.open(path, flags);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == 2) throw new FileNotFoundException($"'{Path.GetFileName(path)}' does not exist", path);
                if (errno == 13 || errno == 1) throw new UnauthorizedAccessException($"'{Path.GetFileName(path)}' may not be read");
                throw new IOException($"'{Path.GetFileName(path)}' could not be opened (error {errno})");
            }
            var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
            try
            {
                return new FileStream(handle, FileAccess.Read, 1);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                handle.Dispose();
                throw new SaveFileRefusedException($"'{Path.GetFileName(path)}' is not an ordinary file ({e.Message})");
            }
        }
        if (Directory.Exists(path)) throw new SaveFileRefusedException($"'{Path.GetFileName(path)}' is a folder");
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }
}
