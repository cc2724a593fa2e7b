using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Services;

namespace Zanqor.Game.Tests.Data;

/// <summary>
/// A clean player-record world for one test: a temporary data folder, a known save key, the shipped
/// tables, a clock that only moves when told, and the log captured.
/// </summary>
public sealed class DataTestContext : IDisposable
{
    public const string Key = "Tk7$pQ2!mW9#zR";
    public static readonly DateTime Start = new(2026, 3, 14, 9, 26, 53, DateTimeKind.Local);

    private readonly Action removeSink;
    private readonly object logGate = new();
    private readonly List<LogEntry> log = new();

    public DataTestContext(bool loadTables = true)
    {
        DataManager.ResetForTests();
        ApplicationManager.ResetForTests();
        FirebaseInit.ResetForTests();
        AutoLoadSingleTonObjects1.ResetForTests();
        GameServices.Reset();
        Folder = Path.Combine(Path.GetTempPath(), "zanqor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DataManager.DataDirectory = Folder;
        SaveSettings.SetEncodeKey(Key);
        Now = Start;
        GameClock.NowProvider = () => Now;
        Tables = new GameInformation();
        if (loadTables) GameTables.LoadInto(Tables, AssetsFolder);
        GameInformation.SetInstance(Tables);
        removeSink = Log.AddSink(e => { lock (logGate) log.Add(e); });
    }

    public string Folder { get; }
    public DateTime Now { get; set; }
    public GameInformation Tables { get; }
    public string DatPath => Path.Combine(Folder, DataManager.SaveFileName);
    public string TmpPath => Path.Combine(Folder, DataManager.TempFileName);

    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    public LogEntry[] LogLines { get { lock (logGate) return log.ToArray(); } }

    public bool Logged(string fragment, LogLevel? level = null)
    {
        foreach (var e in LogLines)
            if (e.Message.Contains(fragment, StringComparison.Ordinal) && (level == null || e.Level == level)) return true;
        return false;
    }

    /// <summary>Writes a save file from a JSON text, scrambled like the game does.</summary>
    public void WriteSave(string path, string json) => File.WriteAllBytes(path, Scramble(json));

    public static byte[] Scramble(string json) => System.Text.Encoding.UTF8.GetBytes(SaveGameSimpleEncoder.EncryptDecrypt(json, Key));

    /// <summary>The JSON text of a save file on disk.</summary>
    public string ReadSaveJson(string path) => SaveGameSimpleEncoder.EncryptDecrypt(System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(path)), Key);

    /// <summary>Forgets the live record, as a new run of the game would, and loads again.</summary>
    public DataManager Relaunch()
    {
        DataManager.ResetForTests();
        DataManager.DataDirectory = Folder;
        DataManager.Init();
        return DataManager.Instance;
    }

    public void Dispose()
    {
        removeSink();
        DataManager.ResetForTests();
        GameInformation.SetInstance(null);
        GameClock.UseSystemClock();
        DataManager.DataDirectory = null;
        ApplicationManager.ResetForTests();
        FirebaseInit.ResetForTests();
        GameServices.Reset();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
