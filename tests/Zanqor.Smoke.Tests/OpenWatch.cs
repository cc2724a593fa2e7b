/*
 * Reports which files in a folder get opened, by calling the inotify functions of libc directly.
 * On checks the platform, makes the descriptor and adds the folder before it returns, so only
 * later opens are seen. Events drains what has queued up since the last call, and Dispose closes
 * the descriptor.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Zanqor.Smoke.Tests;

/// <summary>Every open of a file in one folder (Linux inotify), read without waiting.</summary>
internal sealed class OpenWatch : IDisposable
{
    private const int InNonBlock = 0x800;
    private const uint InOpen = 0x20;
    private readonly int fd;

    private OpenWatch(int fd) => this.fd = fd;

    public static OpenWatch On(string folder)
    {
        Assert.True(OperatingSystem.IsLinux(), "the open watch needs Linux");
        int fd = inotify_init1(InNonBlock);
        Assert.True(fd >= 0, "inotify is not available");
        Assert.True(inotify_add_watch(fd, folder, InOpen) >= 0, "cannot watch the folder");
        return new OpenWatch(fd);
    }

    public string[] Events()
    {
        var names = new List<string>();
        var buffer = new byte[4096];
        while (true)
        {
            nint n = read(fd, buffer, buffer.Length);
            // The descriptor is non-blocking, so an empty queue makes read return -1 at once,
            // which ends the loop.
            if (n <= 0) break;
            int at = 0;
            while (at + 16 <= n)
            {
                // An event is a 16-byte header, whose last four bytes hold the name's length, then
                // the name padded with zeros: "coin.svg" is padded to 16, so the next event starts
                // 32 bytes on.
                int len = BitConverter.ToInt32(buffer, at + 12);
                var file = Encoding.UTF8.GetString(buffer, at + 16, len).TrimEnd('\0');
                names.Add(file.Length == 0 ? "(the folder)" : file);
                at += 16 + len;
            }
        }
        return names.ToArray();
    }

    public void Dispose() => close(fd);

    [DllImport("libc", SetLastError = true)] private static extern int inotify_init1(int flags);
    [DllImport("libc", SetLastError = true)] private static extern int inotify_add_watch(int fd, string path, uint mask);
    [DllImport("libc", SetLastError = true)] private static extern nint read(int fd, byte[] buffer, nint count);
    [DllImport("libc")] private static extern int close(int fd);
}
