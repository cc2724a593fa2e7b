using System.Diagnostics;
using System.Globalization;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;
using Zanqor.Game.Services;

namespace Zanqor.Game.Data;

/// <summary>
/// The player's record: everything that survives from one run of the game to the next, plus a few
/// values that live for one run only. One live record per run, <see cref="Instance"/>; every part
/// of the game reads and changes its fields in memory. It reaches the save file only when asked.
/// </summary>
public sealed partial class DataManager
{
    public const string SaveFileName = "PlayerInfo1.dat";
    public const string TempFileName = "PlayerInfo1.tmp";

    // ---- saved (in this order) ----
    public float musicVolume = 1f;
    public float soundVolume = 1f;
    public bool shakeCamera = true;
    public long gold;
    public int diamond;
    public int mapLevel = 1;
    public int numberOfGamePlayed;
    public bool shouldShowAdsOnDiamondReward;
    public bool isFirstTimeShowHomePanel = true;
    public bool didShowTutorialUpgrade;
    public bool didShowTutorialNewMount;
    // ---- this run only ----
    public int numberOfContinuousWinGame;
    public DateTime lastRewardedAd = GameClock.Now;
    public DateTime lastInterstitial = GameClock.Now;
    // ---- saved ----
    public UpgradeData fireRateUpgradeData = new(UpgradeType.FireRate);
    public UpgradeData firePowerUpgradeData = new(UpgradeType.FirePower);
    public UpgradeData coinValueUpgradeData = new(UpgradeType.CoinValue);
    public UpgradeData idleCoinUpgradeData = new(UpgradeType.IdleCoin);
    public IdleCoinData idleCoinData = new();
    public StaminaInfo staminaInfo = new();
    public MountData mountData = new();
    public List<MonsterKillRecord> killRecords = new();
    /// <summary>Store transactions already granted, so a redelivered or restored one is never granted twice.</summary>
    public List<string> grantedPurchases = new();
    private List<UpgradeData>? _upgradeDatas;

    /// <summary>The four main upgrade records (fire rate, fire power, coin value, idle coin); the same objects as the fields.</summary>
    public List<UpgradeData> upgradeDatas =>
        _upgradeDatas ??= new List<UpgradeData> { fireRateUpgradeData, firePowerUpgradeData, coinValueUpgradeData, idleCoinUpgradeData };

    // ---- the live record and the save file ----

    /// <summary>The largest save file read: far above any real record (a few kilobytes), far below what would hurt.</summary>
    public const int MaxRecordBytes = 1 << 20;

    private static DataManager? _instance;
    private static readonly object saveGate = new();
    private static readonly object taskGate = new();
    private static int savingFlag;
    private static long requestedSnapshots, writtenSnapshot;
    private static Task pendingBackground = Task.CompletedTask;
    private static string? saveBlockedReason;
    // The live record was read from the temporary file: that file is the last good copy, and the
    // next save makes it the save file before it writes anything new.
    private static bool promoteTempOnSave;
    private static volatile string? lastSaveFailure;
    private static string? saveProblem;
    private static int saveProblemTaken;

    /// <summary>The live record. Unset (null) until <see cref="Init"/> or <see cref="Load"/> has run.</summary>
    public static DataManager Instance
    {
        get => _instance!;
        set => _instance = value;
    }

    /// <summary>True once a record is live.</summary>
    public static bool IsLoaded => _instance != null;

    /// <summary>The folder the save files live in; set at start-up from the game options.</summary>
    public static string? DataDirectory { get; set; }

    /// <summary>The file operations used for the save file (a test may cut them off).</summary>
    public static ISaveFileSystem FileSystem { get; set; } = DiskSaveFileSystem.Shared;

    /// <summary>The scrambling key of the save file (a setting; never logged).</summary>
    public static string? encodePassword => SaveSettings.EncodeKey;

    /// <summary>True while a save is being written.</summary>
    public static bool isSaving => Volatile.Read(ref savingFlag) != 0;

    /// <summary>Why saving is refused for this run (a record on disk that could not be read nor kept aside), or none.</summary>
    public static string? SaveBlockedReason => saveBlockedReason;

    /// <summary>Why the latest save did not reach the disk, in words for the player; none after a save that did.</summary>
    public static string? LastSaveFailure => lastSaveFailure;

    /// <summary>Why saving keeps failing, set at the first save that failed twice in a row (or was refused); none before.</summary>
    public static string? SaveProblem => Volatile.Read(ref saveProblem);

    /// <summary>Raised once per run, on the saving thread, when saving keeps failing.</summary>
    public static event Action<string>? SaveKeepsFailing;

    /// <summary>
    /// The save problem for the on-screen notice: true (with the reason) the first time it is asked for
    /// after saving started failing, false ever after, so the player is told once.
    /// </summary>
    public static bool TryTakeSaveProblem(out string reason)
    {
        reason = SaveProblem ?? "";
        if (reason.Length == 0) return false;
        return Interlocked.Exchange(ref saveProblemTaken, 1) == 0;
    }

    /// <summary>Loads and repairs the record once; does nothing when it is already live.</summary>
    public static void Init()
    {
        if (_instance != null) return;
        try
        {
            Load();
        }
        catch (Exception e)
        {
            // Load handles every file problem itself; this is the last guard so the game always has a record.
            Log.Error("Error loading file:" + e);
            if (_instance == null)
            {
                _instance = new DataManager();
                Block("the record could not be loaded");
            }
        }
        _instance!.ValidateData();
    }

    /// <summary>
    /// Reads the save file into <see cref="Instance"/>. Anything at the save's names that is not an
    /// ordinary file (a folder, a pipe, a device) and any file that cannot be read is kept aside; the
    /// temporary file is tried next, and is taken over the save file when it holds a whole record
    /// written later (a save cut off just before its last step). When neither gives a record, a
    /// default record is made and saved.
    /// </summary>
    public static void Load()
    {
        var basePath = GetApplicationPersistentPath();
        var dat = Path.Combine(basePath, SaveFileName);
        var tmp = Path.Combine(basePath, TempFileName);
        if (_instance != null)
        {
            Log.Info("Already loaded");
            return;
        }
        var watch = Stopwatch.StartNew();
        var key = encodePassword;
        if (key == null)
        {
            _instance = new DataManager();
            Block("no save key is configured");
            Log.Error("No save key is configured: playing with a fresh record that will not be saved.");
        }
        else
        {
            var datKind = ProbeForLoad(dat, isMain: true);
            var tmpKind = ProbeForLoad(tmp, isMain: false);
            DataManager? fromDat = datKind == SaveEntryKind.File ? TryLoadFile(dat, key, keepAsideWhenBad: true, isMain: true) : null;
            DataManager? fromTmp = null;
            if (tmpKind == SaveEntryKind.File)
            {
                if (fromDat == null) fromTmp = TryLoadFile(tmp, key, keepAsideWhenBad: true, isMain: false);
                else if (IsWrittenLater(tmp, dat)) fromTmp = TryLoadFile(tmp, key, keepAsideWhenBad: false, isMain: false);
            }
            if (fromTmp != null)
            {
                _instance = fromTmp;
                promoteTempOnSave = true;
                Log.Warning(fromDat == null
                    ? "The save file was missing or unreadable; the record was taken from the temporary file."
                    : "A save was cut off before its last step; the record was taken from its whole temporary file.");
            }
            else if (fromDat != null) _instance = fromDat;
            else ResetToDefault();
        }
        watch.Stop();
        Log.Error("Load time = " + watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>What is at a save name; anything but an ordinary file is moved out of the way.</summary>
    private static SaveEntryKind ProbeForLoad(string path, bool isMain)
    {
        SaveEntryKind kind;
        try { kind = FileSystem.Probe(path); }
        catch (Exception e)
        {
            Log.Error("Error loading file:" + GameLog.Clip(e.Message));
            if (isMain) Block("the save file could not be checked");
            return SaveEntryKind.None;
        }
        if (kind != SaveEntryKind.Other) return kind;
        Log.Warning($"'{Path.GetFileName(path)}' is not an ordinary file (a folder, pipe or device); moving it out of the way.");
        KeepAside(path, isMain);
        return SaveEntryKind.None;
    }

    private static bool IsWrittenLater(string tmp, string dat)
    {
        try { return FileSystem.LastWriteTimeUtc(tmp) >= FileSystem.LastWriteTimeUtc(dat); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static DataManager? TryLoadFile(string path, string key, bool keepAsideWhenBad, bool isMain)
    {
        byte[] bytes;
        try
        {
            bytes = FileSystem.ReadAllBytes(path, MaxRecordBytes);
        }
        catch (Exception e)
        {
            if (!keepAsideWhenBad) { Log.Info($"An unfinished save '{Path.GetFileName(path)}' was left behind; it is ignored."); return null; }
            Log.Error("Error loading file:" + GameLog.Clip(e.Message, 200));
            KeepAside(path, isMain);
            return null;
        }
        if (bytes.Length == 0)
        {
            if (keepAsideWhenBad) Log.Warning($"The save file '{Path.GetFileName(path)}' is empty.");
            return null;
        }
        try
        {
            var json = SaveGameSimpleEncoder.DecodeFromBytes(bytes, key);
            if (string.IsNullOrWhiteSpace(json)) return null;
            var record = SaveFileJson.Read(json);
            if (record.HasLevelsPastLimits()) KeepCopyAside(path, bytes);
            return record;
        }
        catch (Exception e)
        {
            if (!keepAsideWhenBad) { Log.Info($"An unfinished save '{Path.GetFileName(path)}' was left behind; it is ignored."); return null; }
            Log.Error("Error loading file:" + GameLog.Clip(e.ToString(), 400));
            KeepAside(path, isMain);
            return null;
        }
    }

    /// <summary>Renames an unreadable file (or whatever holds a save name) with a time stamp so nothing written later can replace it.</summary>
    private static bool KeepAside(string path, bool isMain)
    {
        var stamp = GameClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 100; attempt++)
        {
            var aside = path + ".bad-" + stamp + (attempt == 0 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            try
            {
                if (FileSystem.Probe(aside) != SaveEntryKind.None) continue;
                FileSystem.Move(path, aside);
                Log.Warning($"Kept the unreadable file aside as '{Path.GetFileName(aside)}'.");
                return true;
            }
            catch (Exception e)
            {
                Log.Error($"Could not keep '{Path.GetFileName(path)}' aside: {GameLog.Clip(e.Message)}");
                break;
            }
        }
        // The old record stays where it is; never write over it in this run.
        if (isMain) Block("an unreadable save file could not be kept aside");
        return false;
    }

    private static void Block(string reason)
    {
        saveBlockedReason ??= reason;
        Log.Error($"Saving is off for this run: {reason}.");
    }

    /// <summary>
    /// Saves the live record. The record's text is made at once on the calling thread; with
    /// <paramref name="saveInBackground"/> the file is written on a worker thread. A save asked for
    /// while another is writing waits for it and then writes (an older record never replaces a newer one).
    /// </summary>
    public static void Save(bool saveInBackground)
    {
        var record = _instance;
        if (record == null)
        {
            Log.Warning("No player record is loaded; nothing was saved.");
            return;
        }
        if (saveBlockedReason != null)
        {
            Log.Error($"The player record was not saved: {saveBlockedReason}.");
            SaveFinished(saveBlockedReason, keepsFailing: true);
            return;
        }
        var key = encodePassword;
        if (key == null)
        {
            Log.Error("The player record was not saved: no save key is configured.");
            SaveFinished("no save key is configured", keepsFailing: true);
            return;
        }
        var basePath = GetApplicationPersistentPath();
        byte[] bytes;
        try
        {
            bytes = SaveGameSimpleEncoder.EncodeToBytes(SaveFileJson.Write(record), key);
        }
        catch (Exception e)
        {
            Log.Error("The player record could not be turned into its save text: " + GameLog.Clip(e.Message));
            SaveFinished("the record could not be written out", keepsFailing: true);
            return;
        }
        long seq = Interlocked.Increment(ref requestedSnapshots);
        if (!saveInBackground)
        {
            WriteSnapshot(basePath, bytes, seq);
            return;
        }
        lock (taskGate)
        {
            pendingBackground = pendingBackground.ContinueWith(_ => WriteSnapshot(basePath, bytes, seq), TaskScheduler.Default);
        }
    }

    /// <summary>Writes the live record to the save file in <paramref name="persistantDataPath"/> now.</summary>
    public static void Save2(string persistantDataPath)
    {
        var record = _instance;
        var key = encodePassword;
        if (record == null || key == null || saveBlockedReason != null) return;
        var bytes = SaveGameSimpleEncoder.EncodeToBytes(SaveFileJson.Write(record), key);
        WriteSnapshot(persistantDataPath, bytes, Interlocked.Increment(ref requestedSnapshots));
    }

    private static void WriteSnapshot(string basePath, byte[] bytes, long seq)
    {
        lock (saveGate)
        {
            if (seq <= Interlocked.Read(ref writtenSnapshot)) return; // a newer record is already on disk
            Volatile.Write(ref savingFlag, 1);
            var watch = Stopwatch.StartNew();
            string? failure = null;
            try
            {
                // A second try at once: a passing hiccup is not a failing save.
                for (int attempt = 0; attempt < 2; attempt++)
                {
                    try
                    {
                        WriteFiles(basePath, bytes);
                        Interlocked.Exchange(ref writtenSnapshot, seq);
                        failure = null;
                        break;
                    }
                    catch (Exception e)
                    {
                        failure = DescribeFailure(e);
                        Log.Error($"Saving the player record failed: {e.GetType().Name}: {GameLog.Clip(e.Message, 200)}");
                    }
                }
            }
            finally
            {
                Volatile.Write(ref savingFlag, 0);
                watch.Stop();
                Log.Error("Save time = " + watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture));
            }
            SaveFinished(failure, keepsFailing: failure != null);
        }
    }

    /// <summary>
    /// One save on disk: the last good copy is never truncated nor written over in place. A record read
    /// from the temporary file first becomes the save file; what is left at the temporary name after
    /// that is an unfinished earlier save and goes; the new record is written to a new file, flushed,
    /// then moved over the save file in one step.
    /// </summary>
    private static void WriteFiles(string basePath, byte[] bytes)
    {
        var fs = FileSystem;
        var dat = Path.Combine(basePath, SaveFileName);
        var tmp = Path.Combine(basePath, TempFileName);
        fs.CreateDirectory(basePath);
        if (promoteTempOnSave)
        {
            if (fs.Probe(tmp) == SaveEntryKind.File)
            {
                ClearForSave(dat);
                fs.Replace(tmp, dat);
            }
            promoteTempOnSave = false;
        }
        switch (fs.Probe(tmp))
        {
            case SaveEntryKind.File: fs.Delete(tmp); break;
            case SaveEntryKind.Other: ClearForSave(tmp); break;
        }
        fs.WriteNew(tmp, bytes);
        ClearForSave(dat);
        fs.Replace(tmp, dat);
    }

    /// <summary>A folder, pipe or device at a save name is moved aside, or the save fails saying so.</summary>
    private static void ClearForSave(string path)
    {
        if (FileSystem.Probe(path) != SaveEntryKind.Other) return;
        if (!KeepAside(path, isMain: false))
            throw new SaveFileRefusedException($"something that is not a file is in the way of '{Path.GetFileName(path)}' and cannot be moved");
    }

    private static string DescribeFailure(Exception e) => e switch
    {
        UnauthorizedAccessException => "the data folder cannot be written to",
        SaveFileRefusedException r => r.Message,
        IOException io => GameLog.Clip(io.Message, 120),
        _ => "the save file could not be written (" + e.GetType().Name + ")",
    };

    private static void SaveFinished(string? failure, bool keepsFailing)
    {
        lastSaveFailure = failure;
        if (failure == null || !keepsFailing) return;
        if (Interlocked.CompareExchange(ref saveProblem, failure, null) != null) return;
        Log.Error($"Progress cannot be saved: {failure}.");
        try { SaveKeepsFailing?.Invoke(failure); }
        catch (Exception e) { Log.Error("A save-problem listener failed: " + GameLog.Clip(e.Message)); }
    }

    /// <summary>Waits until every background save asked for so far has been written (tests, shutdown).</summary>
    public static void WaitForBackgroundSaves(int timeoutMs = 10000)
    {
        Task t;
        lock (taskGate) t = pendingBackground;
        t.Wait(timeoutMs);
    }

    /// <summary>Replaces the live record with a fresh one and saves it at once.</summary>
    public static void ResetToDefault()
    {
        _instance = new DataManager();
        Save(false);
    }

    /// <summary>The JSON text of the live record.</summary>
    public static string GenerateDataJsonString() => _instance == null ? "null" : SaveFileJson.Write(_instance);

    /// <summary>The folder of the save files, without a trailing separator.</summary>
    public static string GetApplicationPersistentPath()
    {
        var dir = DataDirectory;
        if (string.IsNullOrWhiteSpace(dir))
        {
            Log.Info("Using fallback path");
            dir = GameOptions.DefaultDataDirectory();
        }
        return dir.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
    }

    /// <summary>The JSON rules are built into <see cref="SaveFileJson"/>; kept for callers that ask for them.</summary>
    public static void RegisterJsonImporter() { }

    /// <summary>Forgets the live record and every save state (tests only).</summary>
    internal static void ResetForTests()
    {
        WaitForBackgroundSaves();
        _instance = null;
        saveBlockedReason = null;
        promoteTempOnSave = false;
        lastSaveFailure = null;
        saveProblem = null;
        saveProblemTaken = 0;
        SaveKeepsFailing = null;
        Interlocked.Exchange(ref writtenSnapshot, 0);
        Interlocked.Exchange(ref requestedSnapshots, 0);
        FileSystem = DiskSaveFileSystem.Shared;
    }

    // ---- repair ----

    // Only values the game itself can never write are repaired: every count, level and amount it
    // can reach (gold held at the top of its range, energy over the limit, a normal kill count below
    // zero) loads as it was saved.
    /// <summary>
    /// Repairs a loaded record: one mount entry per mount of the table (only the first mount seen),
    /// a full energy store when it was missing, one kill record per monster kind, the two unreleased
    /// mounts removed; values the game could not have written (negative gold, level 0, a volume past 1)
    /// are put back in range, each with a log line.
    /// </summary>
    public void ValidateData()
    {
        using var batch = GameLog.Batch("Player record");
        var outer = repairLog;
        repairLog = batch;
        try { Repair(); }
        finally { repairLog = outer; }
    }

    // Repairs of one record, with repeated lines of one kind folded into a count.
    [ThreadStatic] private static LogBatch? repairLog;

    private static void Repaired(string kind, string message)
    {
        if (repairLog != null) repairLog.Warning(kind, message);
        else Log.Warning(message);
    }

    private void Repair()
    {
        musicVolume = RepairVolume(musicVolume, nameof(musicVolume));
        soundVolume = RepairVolume(soundVolume, nameof(soundVolume));
        gold = RepairRange(gold, 0, long.MaxValue, nameof(gold));
        diamond = (int)RepairRange(diamond, 0, int.MaxValue, nameof(diamond));
        mapLevel = (int)RepairRange(mapLevel, 1, GameLimits.MaxMapLevel, nameof(mapLevel));
        numberOfGamePlayed = (int)RepairRange(numberOfGamePlayed, 0, int.MaxValue, nameof(numberOfGamePlayed));
        fireRateUpgradeData = RepairUpgrade(fireRateUpgradeData, UpgradeType.FireRate, nameof(fireRateUpgradeData));
        firePowerUpgradeData = RepairUpgrade(firePowerUpgradeData, UpgradeType.FirePower, nameof(firePowerUpgradeData));
        coinValueUpgradeData = RepairUpgrade(coinValueUpgradeData, UpgradeType.CoinValue, nameof(coinValueUpgradeData));
        idleCoinUpgradeData = RepairUpgrade(idleCoinUpgradeData, UpgradeType.IdleCoin, nameof(idleCoinUpgradeData));
        _upgradeDatas = null;
        if (idleCoinData == null)
        {
            Log.Warning("Player record: the idle income (idleCoinData) was missing; starting it from now.");
            idleCoinData = new IdleCoinData();
        }
        idleCoinData.coin = RepairRange(idleCoinData.coin, 0, long.MaxValue, "idleCoinData.coin");

        if (mountData == null)
        {
            Log.Warning("Player record: the mount record (mountData) was missing; made a new one.");
            mountData = new MountData();
        }
        if (mountData.mounts == null)
        {
            Log.Warning("Player record: the mount list was missing; made a new one.");
            mountData.mounts = new List<MountDetail>();
        }
        // One entry per mount kind, the first one in the file; unknown kinds go.
        var seenMounts = new HashSet<MountType>();
        var keptMounts = new List<MountDetail>(Math.Min(mountData.mounts.Count, 16));
        foreach (var m in mountData.mounts)
        {
            if (m == null || !Enum.IsDefined(m.mountType))
            {
                Repaired("removed mount entry", $"Player record: removed a mount entry of unknown kind {(m == null ? "(empty)" : ((int)m.mountType).ToString(CultureInfo.InvariantCulture))}.");
                continue;
            }
            if (!seenMounts.Add(m.mountType))
            {
                Repaired("second mount entry", $"Player record: removed a second entry for the mount {m.mountType}.");
                continue;
            }
            m.firePowerUpgradeData = RepairUpgrade(m.firePowerUpgradeData, UpgradeType.SecondaryWeaponFirePower, $"{m.mountType}.firePowerUpgradeData");
            m.strengthUpgradeData = RepairUpgrade(m.strengthUpgradeData, UpgradeType.SecondaryWeaponStrength, $"{m.mountType}.strengthUpgradeData");
            keptMounts.Add(m);
        }
        mountData.mounts = keptMounts;
        var table = GameInformation.Current.mountInfos;
        for (int i = 0; i < table.Count; i++)
        {
            var info = table[i];
            if (info == null) continue;
            if (FindMount(info.mountType) != null) continue;
            mountData.mounts.Add(new MountDetail(info.mountType) { hasSeenByUser = info.mountType == MountType.Mount00Normal });
        }

        if (staminaInfo == null)
        {
            Log.Warning("Player record: the energy record (staminaInfo) was missing; filled to the limit.");
            staminaInfo = new StaminaInfo();
            staminaInfo.AddStamina(GameInformation.Current.staminaLimit, refreshTime: true, overflow: false);
        }
        staminaInfo.stamina = (int)RepairRange(staminaInfo.stamina, 0, int.MaxValue, "staminaInfo.stamina");

        if (killRecords == null)
        {
            Log.Warning("Player record: the kill records (killRecords) were missing; made new ones.");
            killRecords = new List<MonsterKillRecord>();
        }
        // One record per monster kind, the first one in the file; unknown kinds go.
        var seenKinds = new HashSet<EnemyController.TypeEnemy>();
        var keptRecords = new List<MonsterKillRecord>(Math.Min(killRecords.Count, 16));
        foreach (var k in killRecords)
        {
            if (k == null || !Enum.IsDefined(k.type) || k.type == EnemyController.TypeEnemy.Unknown)
            {
                Repaired("removed kill record", "Player record: removed a kill record of unknown kind.");
                continue;
            }
            if (!seenKinds.Add(k.type))
            {
                Repaired("second kill record", $"Player record: removed a second kill record for {k.type}.");
                continue;
            }
            k.level = (int)RepairRange(k.level, 1, int.MaxValue, $"killRecords.{k.type}.level");
            // Any kill count is the game's own: a kill of another kind takes one off the normal count.
            keptRecords.Add(k);
        }
        killRecords = keptRecords;
        foreach (var kind in Enum.GetValues<EnemyController.TypeEnemy>())
        {
            if (kind == EnemyController.TypeEnemy.Unknown) continue;
            bool found = false;
            for (int i = 0; i < killRecords.Count; i++)
                if (killRecords[i].type == kind) { found = true; break; }
            if (!found) killRecords.Add(new MonsterKillRecord(kind));
        }

        mountData.mounts.RemoveAll(static m => m.mountType == MountType.Mount03 || m.mountType == MountType.Mount04);

        // The selected mount must be one the game can fly: owned, and in the mount table (an entry
        // of the table may have been skipped as unreadable). Otherwise the first mount is selected.
        var firstMount = FirstTableMount(table) ?? MountType.Mount00Normal;
        // With no mount table at all (its file unreadable) the first mount is still there to fly.
        if (FindMount(firstMount) == null)
            mountData.mounts.Add(new MountDetail(firstMount) { hasSeenByUser = true });
        var selected = mountData.selectedMountType;
        bool inTable = table.Count == 0 || GameInformation.Current.GetMountInfo(selected) != null;
        if (!Enum.IsDefined(selected) || FindMount(selected) == null || !inTable)
        {
            if (selected != firstMount)
            {
                Log.Warning($"Player record: the selected mount {(int)selected} is not owned or not in the mount table; selecting the first mount.");
                mountData.selectedMountType = firstMount;
            }
        }
    }

    private static MountType? FirstTableMount(List<MountInfo> table)
    {
        for (int i = 0; i < table.Count; i++)
            if (table[i] != null) return table[i].mountType;
        return null;
    }

    private MountDetail? FindMount(MountType type)
    {
        for (int i = 0; i < mountData.mounts.Count; i++)
            if (mountData.mounts[i].mountType == type) return mountData.mounts[i];
        return null;
    }

    private static float RepairVolume(float v, string name)
    {
        if (float.IsFinite(v) && v >= 0f && v <= 1f) return v;
        var fixedValue = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        Repaired(name, $"Player record: {name} was {v.ToString(CultureInfo.InvariantCulture)}; set to {fixedValue.ToString(CultureInfo.InvariantCulture)}.");
        return fixedValue;
    }

    private static long RepairRange(long v, long min, long max, string name)
    {
        if (v >= min && v <= max) return v;
        var fixedValue = Math.Clamp(v, min, max);
        Repaired(name, $"Player record: {name} was {v.ToString(CultureInfo.InvariantCulture)}; set to {fixedValue.ToString(CultureInfo.InvariantCulture)}.");
        return fixedValue;
    }

    private static UpgradeData RepairUpgrade(UpgradeData? u, UpgradeType type, string name)
    {
        if (u == null)
        {
            Repaired(name, $"Player record: {name} was missing; back to level 1.");
            return new UpgradeData(type);
        }
        if (u.upgradeType != type)
        {
            Repaired(name, $"Player record: {name} was of type {(int)u.upgradeType}; set to {type}.");
            u.upgradeType = type;
        }
        u.level = (int)RepairRange(u.level, 1, GameLimits.MaxUpgradeLevel, name + ".level");
        return u;
    }
}
