using System.Globalization;
using System.Text;

namespace Zanqor.Game.Data;

/// <summary>
/// The claim of one running copy of the game on its data folder: a lock file held open exclusively
/// for as long as the game runs, so a second copy on the same folder cannot overwrite the first
/// one's record. The operating system lets go of it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "zanqor.lock";

    private FileStream? stream;

    private DataFolderLock(FileStream stream) { this.stream = stream; }

    /// <summary>What trying to take the folder gave.</summary>
    public enum Outcome
    {
        /// <summary>This copy holds the folder.</summary>
        Taken,
        /// <summary>Another running copy holds it.</summary>
        HeldElsewhere,
        /// <summary>No lock file can be made there (a read-only folder, say); the game runs unguarded.</summary>
        Unavailable,
    }

    /// <summary>Takes the data folder for this process; <paramref name="held"/> is the lock to keep while the game runs.</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held, out string? problem)
    {
        held = null;
        problem = null;
        var path = Path.Combine(folder, FileName);
        FileStream? fs = null;
        try
        {
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // Which process holds it, for whoever looks; the lock itself is the open file.
            var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            fs.SetLength(0);
            fs.Write(pid, 0, pid.Length);
            fs.Flush();
            held = new DataFolderLock(fs);
            return Outcome.Taken;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            fs?.Dispose();
            problem = "another copy of the game is already using this data folder";
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fs?.Dispose();
            problem = "the data folder cannot hold a lock file (" + Services.GameLog.Clip(e.Message) + ")";
            return Outcome.Unavailable;
        }
    }

    private static bool IsSharingViolation(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        return code == 32 || code == 33 || e.HResult == 11 /* EWOULDBLOCK */;
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
