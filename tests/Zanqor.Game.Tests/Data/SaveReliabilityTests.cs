/*
 * Tests that a record survives interrupted saves, folders that refuse writes, odd things at the
 * save names and arbitrary file content. One group swaps in a file system that fails at a chosen
 * step, saves, then relaunches on the real disk and compares the gold. The other group feeds
 * damaged, random and hostile bytes to AssertLoadsToASoundRecord, which loads them from a folder
 * in memory and checks the rules a record must keep. DataManager is static, so each round resets
 * it and sets the folder and file system before Init, and the fuzzing runs on one thread.
 */
using System.Text;
using CsCheck;
using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Data;

/// <summary>Nothing is lost: a save cut off at any point, or any file at all, still gives a whole record.</summary>
public sealed class SaveReliabilityTests : IDisposable
{
    private readonly DataTestContext ctx = new();

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// The disk, cut off after a number of steps: creating the file, each quarter of its bytes,
    /// the flush, each move and each delete count as one. What was done stays on disk; then the "crash".
    /// With <see cref="ReadOnly"/> every change is refused, as in a folder the game may not write to.
    /// </summary>
    internal sealed class CrashingFileSystem : ISaveFileSystem
    {
        /// <summary>
        /// Steps still allowed. It goes on falling below zero after the cut, so a retry by the save
        /// code fails as well, as it would with the power gone.
        /// </summary>
        private int budget;
        public CrashingFileSystem(int steps) { budget = steps; }
        public bool Crashed { get; private set; }
        public bool ReadOnly { get; init; }
        /// <summary>A new record was written whole before the cut.</summary>
        public bool NewRecordWritten { get; private set; }

        private void Step()
        {
            // Checked before the budget, so a refusal neither uses up a step nor sets Crashed.
            // Tests with ReadOnly have to look at DataManager.LastSaveFailure instead.
            if (ReadOnly) throw new UnauthorizedAccessException("read-only folder");
            if (budget-- <= 0) { Crashed = true; throw new IOException("power cut"); }
        }

        public SaveEntryKind Probe(string path) => DiskSaveFileSystem.Shared.Probe(path);
        public byte[] ReadAllBytes(string path, int limit) => DiskSaveFileSystem.Shared.ReadAllBytes(path, limit);
        public DateTime LastWriteTimeUtc(string path) => File.GetLastWriteTimeUtc(path);
        /// <summary>
        /// Costs a step only when the folder has to be made; an existing one changes nothing on
        /// disk.
        /// </summary>
        public void CreateDirectory(string path) { if (!Directory.Exists(path)) Step(); Directory.CreateDirectory(path); }

        /// <summary>
        /// A whole write takes six steps: create, four quarters, flush. With 3 steps left, the file
        /// is created and two quarters are written, then the third throws and half a file remains.
        /// </summary>
        public void WriteNew(string path, byte[] bytes)
        {
            Step();
            using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            for (int q = 1; q <= 4; q++)
            {
                // Whole-number division still covers every byte once: 10 bytes are split as 0-2,
                // 2-5, 5-7 and 7-10, each end being the next start.
                int from = bytes.Length * (q - 1) / 4, to = bytes.Length * q / 4;
                // The flush runs even when the step throws, so the quarters written before the cut
                // are handed to the system first.
                try { Step(); }
                finally { stream.Flush(); }
                stream.Write(bytes, from, to - from);
            }
            // Every byte is with the system now: a killed process leaves the whole file behind.
            NewRecordWritten = true;
            // A cut here leaves a whole file although the save failed, so Crashed and
            // NewRecordWritten can both be true.
            Step();
            stream.Flush(true);
        }

        public void Replace(string source, string destination)
        {
            // The step comes before the move, so a cut means the move did not happen at all: the
            // rename is never half done.
            Step();
            File.Move(source, destination, true);
        }

        public void Move(string source, string destination)
        {
            Step();
            DiskSaveFileSystem.Shared.Move(source, destination);
        }

        public void Delete(string path)
        {
            Step();
            File.Delete(path);
        }
    }

    /// <summary>How the data folder looks when the game starts, each holding the paid-out record (gold 111, level 5) where it can.</summary>
    public enum StartState { NoFile, DatOnly, TmpOnly, DatAndCutOffTmp, BadDatGoodTmp, ReadOnlyFolder }

    private static string PaidOutJson() => SaveFileJson.Write(new DataManager { gold = 111, mapLevel = 5 });

    private void Arrange(StartState state)
    {
        DataManager.ResetForTests();
        // Each round starts from an empty folder. Files kept aside or left half written by the
        // round before would otherwise take part in the next load.
        foreach (var f in Directory.GetFiles(ctx.Folder)) File.Delete(f);
        switch (state)
        {
            case StartState.DatOnly:
            // Laid out like DatOnly. The refusal to write comes from the CrashingFileSystem that
            // the test puts in place, not from the folder's own permissions.
            case StartState.ReadOnlyFolder:
                ctx.WriteSave(ctx.DatPath, PaidOutJson());
                break;
            case StartState.TmpOnly:
                ctx.WriteSave(ctx.TmpPath, PaidOutJson());
                break;
            case StartState.DatAndCutOffTmp:
                ctx.WriteSave(ctx.DatPath, PaidOutJson());
                // A different and higher gold than the paid-out record, so a loader that took
                // anything from this half file would show up at once.
                var later = DataTestContext.Scramble(SaveFileJson.Write(new DataManager { gold = 999, mapLevel = 9 }));
                File.WriteAllBytes(ctx.TmpPath, later[..(later.Length / 2)]);
                break;
            case StartState.BadDatGoodTmp:
                File.WriteAllBytes(ctx.DatPath, new byte[] { 7, 7, 7, 250 });
                ctx.WriteSave(ctx.TmpPath, PaidOutJson());
                break;
        }
    }

    [Theory]
    [InlineData(StartState.NoFile)]
    [InlineData(StartState.DatOnly)]
    [InlineData(StartState.TmpOnly)]
    [InlineData(StartState.DatAndCutOffTmp)]
    [InlineData(StartState.BadDatGoodTmp)]
    [InlineData(StartState.ReadOnlyFolder)]
    public void SaveCutOffAtEveryStepNeverLosesThePaidOutRecord(StartState state)
    {
        bool hadRecord = state != StartState.NoFile;
        int completedAt = -1;
        // Gives the save one more step each round, so the cut falls at each step in turn, and ends
        // with the first round in which the save completes.
        for (int steps = 0; steps < 30 && completedAt < 0; steps++)
        {
            Arrange(state);
            var loaded = ctx.Relaunch();
            Assert.Equal(hadRecord ? 111 : 0, loaded.gold);

            loaded.gold = 222;
            // Put in place only after the load, so the steps counted are those of the save alone.
            var crashing = new CrashingFileSystem(steps) { ReadOnly = state == StartState.ReadOnlyFolder };
            DataManager.FileSystem = crashing;
            DataManager.Save(false);
            DataManager.FileSystem = DiskSaveFileSystem.Shared;
            // Both tests are needed: a refused step does not set Crashed, and a save can fail for
            // a reason other than the cut.
            bool completed = !crashing.Crashed && DataManager.LastSaveFailure == null;
            if (completed) completedAt = steps;

            var reloaded = ctx.Relaunch();
            // The new record once it was whole on the disk, else the one that was there: never less.
            long expected = crashing.NewRecordWritten ? 222 : hadRecord ? 111 : 0;
            // A cut between writing the new file and moving it into place leaves the old save with
            // 111 beside a whole temporary file with 222. The loader then has to choose the newer
            // one.
            Assert.Equal(expected, reloaded.gold);
            // With no earlier record and no whole new one there is no saved level to compare. A
            // new record made from the defaults has level 1.
            if (hadRecord || crashing.NewRecordWritten) Assert.Equal(hadRecord ? 5 : 1, reloaded.mapLevel);
            Assert.Equal(5, reloaded.mountData.mounts.Count);

            // And the game goes on saving from there.
            reloaded.gold = 333;
            DataManager.Save(false);
            // What the cut left behind, such as a half-written temporary file, must not get in the
            // way of the next save.
            Assert.Null(DataManager.LastSaveFailure);
            Assert.Equal(333, ctx.Relaunch().gold);

            if (state == StartState.ReadOnlyFolder) break; // every step is refused: one pass is the whole story
        }
        // A value of -1 means that 30 steps were not enough, and 0 would mean that the save
        // finished without a single counted step.
        if (state != StartState.ReadOnlyFolder) Assert.True(completedAt > 0, "the save never completed");
    }

    [Fact]
    public void ReadOnlyFolderKeepsTheRecordAndSaysWhySavingFails()
    {
        Arrange(StartState.ReadOnlyFolder);
        var d = ctx.Relaunch();
        string? told = null;
        DataManager.SaveKeepsFailing += r => told = r;
        // The budget of 100 plays no part: ReadOnly refuses each step before the budget is looked
        // at.
        DataManager.FileSystem = new CrashingFileSystem(100) { ReadOnly = true };
        d.gold = 500;
        DataManager.Save(false);
        DataManager.Save(false);
        DataManager.FileSystem = DiskSaveFileSystem.Shared;

        Assert.Equal("the data folder cannot be written to", DataManager.LastSaveFailure);
        Assert.Equal("the data folder cannot be written to", told);
        // The reason is handed over once and is gone after that, while LastSaveFailure and the
        // event carry the same text.
        Assert.True(DataManager.TryTakeSaveProblem(out var reason));
        Assert.Equal(told, reason);
        Assert.False(DataManager.TryTakeSaveProblem(out _)); // the player is told once
        Assert.Equal(111, ctx.Relaunch().gold);
    }

    /// <summary>
    /// Makes a named pipe in the file system through the C library; it returns 0 on success.
    /// Opening such a pipe for reading normally waits for a writer, which is how a careless load
    /// would hang.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    public enum OddEntry { FifoAsDat, FolderAsDat, FolderAsTmp, DevZeroAsDat, HugeDat }

    [Theory]
    [InlineData(OddEntry.FifoAsDat)]
    [InlineData(OddEntry.FolderAsDat)]
    [InlineData(OddEntry.FolderAsTmp)]
    [InlineData(OddEntry.DevZeroAsDat)]
    [InlineData(OddEntry.HugeDat)]
    public void OddThingsAtTheSaveNamesAreMovedAsideAndSavingWorks(OddEntry odd)
    {
        // Named pipes made by mkfifo and /dev/zero do not exist on Windows, so those two cases end
        // early there.
        if (OperatingSystem.IsWindows() && odd is OddEntry.FifoAsDat or OddEntry.DevZeroAsDat) return;
        DataManager.ResetForTests();
        // Only this case leaves the main save name free, so a good record goes there and must load
        // despite the folder at the temporary name.
        bool goodDat = odd == OddEntry.FolderAsTmp;
        if (goodDat) ctx.WriteSave(ctx.DatPath, PaidOutJson());
        switch (odd)
        {
            // C# has no octal literals, so the mode is parsed from text: 600 in base 8 is 384,
            // read and write for the owner.
            case OddEntry.FifoAsDat: Assert.Equal(0, mkfifo(ctx.DatPath, Convert.ToInt32("600", 8))); break;
            case OddEntry.FolderAsDat: Directory.CreateDirectory(Path.Combine(ctx.DatPath, "inside")); break;
            case OddEntry.FolderAsTmp: Directory.CreateDirectory(ctx.TmpPath); break;
            case OddEntry.DevZeroAsDat: File.CreateSymbolicLink(ctx.DatPath, "/dev/zero"); break;
            // Ten bytes past the largest record the loader accepts, so it is refused for its size.
            case OddEntry.HugeDat: File.WriteAllBytes(ctx.DatPath, new byte[DataManager.MaxRecordBytes + 10]); break;
        }
        var d = ctx.Relaunch(); // a pipe must not hang this, nor a device fill the memory
        Assert.Equal(goodDat ? 111 : 0, d.gold);

        d.gold = 4321;
        DataManager.Save(false);
        Assert.Null(DataManager.LastSaveFailure);
        Assert.Null(DataManager.SaveProblem);
        // The odd entry must have given way to a regular file, not merely have been written
        // through, as a link to a device would allow.
        Assert.Equal(SaveEntryKind.File, DiskSaveFileSystem.Shared.Probe(ctx.DatPath));
        Assert.False(Directory.Exists(ctx.TmpPath));
        Assert.Equal(4321, ctx.Relaunch().gold);
        // Lists entries of every kind, as what was moved aside may be a folder, a pipe or a link.
        Assert.NotEmpty(Directory.GetFileSystemEntries(ctx.Folder, "*.bad-*")); // kept, not deleted
    }

    [Fact]
    public void SavesThatKeepFailingAreToldOnceWithTheReason()
    {
        DataManager.Init();
        var seen = new List<string>();
        DataManager.SaveKeepsFailing += seen.Add;
        // A folder in the way that cannot be moved: every save fails, twice each.
        DataManager.FileSystem = new StuckFolderFileSystem(ctx.DatPath);
        DataManager.Save(false);
        DataManager.Save(false);
        DataManager.FileSystem = DiskSaveFileSystem.Shared;
        // Two saves fail, yet the event is raised once; the same reason also stays readable in
        // SaveProblem.
        Assert.Single(seen);
        Assert.Contains("not a file", seen[0]);
        Assert.Equal(seen[0], DataManager.SaveProblem);
        Assert.True(ctx.Logged("Progress cannot be saved"));
    }

    /// <summary>
    /// Reports the given path as something other than a file and refuses to move or replace
    /// anything. Writing a new file still works, so the failure comes from the blocked name and not
    /// from the write.
    /// </summary>
    private sealed class StuckFolderFileSystem : ISaveFileSystem
    {
        private readonly string stuck;
        public StuckFolderFileSystem(string stuck) { this.stuck = stuck; }
        public SaveEntryKind Probe(string path) => path == stuck ? SaveEntryKind.Other : DiskSaveFileSystem.Shared.Probe(path);
        public byte[] ReadAllBytes(string path, int limit) => DiskSaveFileSystem.Shared.ReadAllBytes(path, limit);
        public DateTime LastWriteTimeUtc(string path) => File.GetLastWriteTimeUtc(path);
        public void WriteNew(string path, byte[] bytes) => DiskSaveFileSystem.Shared.WriteNew(path, bytes);
        public void Replace(string source, string destination) => throw new IOException("Is a directory");
        public void Move(string source, string destination) => throw new UnauthorizedAccessException("no");
        public void Delete(string path) => File.Delete(path);
        public void CreateDirectory(string path) { }
    }

    [Fact]
    public void FirstSaveCutOffLeavesNothingOrTheNewRecord()
    {
        // Cuts the very first save after 0 to 7 steps. Init must get through the failure, and the
        // relaunch must give a full default record whether nothing, a part or the whole file was
        // left.
        for (int steps = 0; steps < 8; steps++)
        {
            DataManager.ResetForTests();
            foreach (var f in Directory.GetFiles(ctx.Folder)) File.Delete(f);
            DataManager.DataDirectory = ctx.Folder;
            var crashing = new CrashingFileSystem(steps);
            DataManager.FileSystem = crashing;
            DataManager.Init(); // first launch: the default record is written at once
            DataManager.FileSystem = DiskSaveFileSystem.Shared;

            var reloaded = ctx.Relaunch();
            Assert.Equal(1, reloaded.mapLevel);
            Assert.Equal(9, reloaded.killRecords.Count);
        }
    }

    /// <summary>
    /// Holds one mount and one kill record only, so each load of it also has to fill the lists up
    /// to 5 and 9.
    /// </summary>
    private static string ValidJson()
    {
        var d = new DataManager { gold = 4242, diamond = 17, mapLevel = 9 };
        d.mountData.mounts.Add(new MountDetail(MountType.Mount00Normal) { hasSeenByUser = true });
        d.killRecords.Add(new MonsterKillRecord(Zanqor.Game.Enemies.EnemyController.TypeEnemy.Monster01Healer) { kills = 5 });
        return SaveFileJson.Write(d);
    }

    private readonly MemorySaveFileSystem memory = new();

    /// <summary>Memory the loader may take for one file of the fuzzed sizes (far above what a sound loader needs).</summary>
    private const long AllocationBound = 64L << 20;

    /// <summary>Starts the game on a data folder (in memory) holding this save file: a sound record must be in use, and saved whole.</summary>
    private void AssertLoadsToASoundRecord(byte[] file)
    {
        // Removes what the previous round left. An old file kept aside would fail the check on
        // names below.
        memory.Clear();
        memory.Put(ctx.DatPath, file);
        // The counter covers this thread only and never falls when memory is collected, so the
        // difference is all that the launch allocated on this thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        DataManager.ResetForTests();
        DataManager.DataDirectory = ctx.Folder;
        DataManager.FileSystem = memory;
        DataManager.Init();
        var d = DataManager.Instance;
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, AllocationBound);
        Assert.NotNull(d);
        // A file that holds a JSON object is read member by member, never thrown away whole.
        if (HoldsJsonObject(file)) Assert.DoesNotContain(memory.Names, n => n.Contains(".bad-"));
        Assert.True(d.gold >= 0 && d.diamond >= 0 && d.mapLevel >= 1);
        Assert.True(float.IsFinite(d.musicVolume) && d.musicVolume is >= 0 and <= 1);
        Assert.NotNull(d.idleCoinData);
        Assert.NotNull(d.staminaInfo);
        Assert.All(d.upgradeDatas, u => Assert.True(u.level >= 1));
        Assert.Equal(5, d.mountData.mounts.Count);
        // With the count of 5 above, this shows that no mount appears twice and so none of the
        // five is lacking.
        Assert.Equal(5, d.mountData.mounts.Select(m => m.mountType).Distinct().Count());
        Assert.All(d.mountData.mounts, m => { Assert.NotNull(m.firePowerUpgradeData); Assert.NotNull(m.strengthUpgradeData); });
        Assert.NotNull(d.mountData.GetSelectedMount());
        Assert.Equal(9, d.killRecords.Select(k => k.type).Distinct().Count());
        Assert.Equal(9, d.killRecords.Count);
        // Nothing went wrong beyond the file itself (a fault in the loader would switch saving off),
        // and the record is written whole.
        Assert.Null(DataManager.SaveBlockedReason);
        DataManager.Save(false);
        Assert.Null(DataManager.LastSaveFailure);
        // Reads back the bytes in memory and unscrambles them, so the comparison is with what was
        // really stored.
        Assert.Equal(DataManager.GenerateDataJsonString(),
            SaveGameSimpleEncoder.EncryptDecrypt(Encoding.UTF8.GetString(memory.Get(ctx.DatPath)), DataTestContext.Key));
        // The file system is a static setting and would otherwise carry over into the next load or
        // test.
        DataManager.FileSystem = DiskSaveFileSystem.Shared;
    }

    /// <summary>
    /// Tells whether the unscrambled bytes parse as a JSON object. Text that is broken, or nested
    /// deeper than 32 levels, counts as no, and the loader may then keep the file aside.
    /// </summary>
    private static bool HoldsJsonObject(byte[] file)
    {
        try
        {
            var text = SaveGameSimpleEncoder.EncryptDecrypt(Encoding.UTF8.GetString(file), DataTestContext.Key);
            using var doc = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions { MaxDepth = 32 });
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    [Fact]
    public void TensOfThousandsOfJunkEntriesWriteAFewLinesEach()
    {
        var json = new StringBuilder("{\"mountData\":{\"mounts\":[");
        // Alternates a bare number with a mount of unknown type, so both ways of rejecting an
        // entry run 20,000 times each.
        for (int i = 0; i < 40_000; i++) json.Append(i == 0 ? "" : ",").Append(i % 2 == 0 ? "1" : "{\"mountType\":99}");
        json.Append("]},\"killRecords\":[");
        for (int i = 0; i < 40_000; i++) json.Append(i == 0 ? "" : ",").Append("\"x\"");
        json.Append("]}");
        // The log also holds earlier lines, so only those added by this load are counted.
        int before = ctx.LogLines.Length;
        AssertLoadsToASoundRecord(DataTestContext.Scramble(json.ToString()));
        var lines = ctx.LogLines.Skip(before).Where(e => e.Level >= Zanqor.Engine.LogLevel.Warning).ToArray();
        // The 80,000 bad entries may give 30 lines at most, but at least 4, so the damage is not
        // passed over in silence. One of them must give a total.
        Assert.InRange(lines.Length, 4, 30);
        Assert.Contains(lines, e => e.Message.Contains("in all)"));
    }

    [Fact]
    public void TruncatedFilesAtEveryLengthLoad()
    {
        var full = DataTestContext.Scramble(ValidJson());
        // Cuts at 0, 3, 6 and so on, beginning with an empty file. The text is cut after
        // scrambling, as a broken write would leave it.
        for (int n = 0; n <= full.Length; n += 3) AssertLoadsToASoundRecord(full[..n]);
    }

    [Fact]
    public void GarbledAndRandomFilesLoad()
    {
        var full = DataTestContext.Scramble(ValidJson());
        // One thread is required because DataManager and the memory folder are shared by all
        // samples. The fixed seed repeats the same samples on each run.
        Gen.Select(Gen.Int[0, full.Length - 1], Gen.Byte, Gen.Int[1, 4])
            .Sample(t =>
            {
                var (at, value, count) = t;
                var garbled = (byte[])full.Clone();
                // Sets up to four bytes, seven apart and wrapping at the end, to one value: at 10
                // with a count of 3 it changes bytes 10, 17 and 24.
                for (int i = 0; i < count; i++) garbled[(at + i * 7) % garbled.Length] = value;
                AssertLoadsToASoundRecord(garbled);
            }, iter: 1000, threads: 1, seed: "0N0XIzNsQ0O2");
        // These bytes are not scrambled first, so after unscrambling the loader mostly sees text
        // that is nothing like JSON.
        Gen.Byte.Array[0, 400].Sample(AssertLoadsToASoundRecord, iter: 300, threads: 1, seed: "0N0XIzNsQ0O2");
        // Sizes round the limit: the largest readable file and one byte past it.
        Gen.Int[DataManager.MaxRecordBytes - 2, DataManager.MaxRecordBytes + 2].Sample(n => AssertLoadsToASoundRecord(new byte[n]), iter: 5, threads: 1, seed: "0N0XIzNsQ0O2");
    }

    /// <summary>
    /// Texts that get past one layer of reading to fail in the next: a root that is no object,
    /// brackets nested 10,000 deep, numbers out of range, members of the wrong kind, and repeated
    /// members or list entries. The nested mountData row opens 1 + 500 objects, hence its 501
    /// closing braces.
    /// </summary>
    public static TheoryData<string> HostileTexts => new()
    {
        "null", "[]", "42", "\"text\"", "{}", "{\"gold\":",
        new string('[', 10000) + new string(']', 10000),
        "{\"mountData\":" + string.Concat(Enumerable.Repeat("{\"mountData\":", 500)) + "1" + new string('}', 501),
        "{\"gold\":1e400,\"diamond\":99999999999999,\"mapLevel\":-2147483648}",
        "{\"musicVolume\":\"NaN\",\"soundVolume\":null,\"shakeCamera\":\"yes\"}",
        "{\"mountData\":{\"mounts\":{\"a\":1},\"selectedMountType\":-1}}",
        "{\"mountData\":{\"mounts\":[1,\"x\",[2],true,{\"mountType\":1,\"firePowerUpgradeData\":5}]}}",
        "{\"killRecords\":[1,2,[3],{\"type\":\"x\"}],\"staminaInfo\":{\"stamina\":-99,\"nextStaminaTime\":\"13/45/2026 99:99:99\"}}",
        "{\"gold\":1,\"gold\":-1}",
        "{\"mountData\":{\"mounts\":[{\"mountType\":1},{\"mountType\":1,\"hasSeenByUser\":true}]},\"killRecords\":[{\"type\":3},{\"type\":3,\"kills\":9}]}",
        "{\"fireRateUpgradeData\":[],\"idleCoinData\":7,\"staminaInfo\":\"full\"}",
        "\u0000\u0001\u0002",
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void HostileFilesLoad(string json) => AssertLoadsToASoundRecord(DataTestContext.Scramble(json));

    [Fact]
    public void FuzzedJsonTextsLoad()
    {
        // Pieces are joined in random order with no regard for grammar. Indexes 6, 5, 13, 1 give
        // {"gold":-1}, while many others give broken text, so both parsing and repair are
        // exercised.
        var tokens = new[] { "{", "}", "[", "]", ",", ":", "\"gold\"", "\"mountData\"", "\"mounts\"", "\"killRecords\"", "\"level\"", "null", "true", "-1", "1e99", "0.5", "\"x\"", "\"staminaInfo\"", "\"mountType\"" };
        // Draws up to 60 indexes; an empty draw leaves just the opening brace.
        Gen.Int[0, tokens.Length - 1].Array[0, 60].Sample(ix =>
        {
            var sb = new StringBuilder("{");
            foreach (var i in ix) sb.Append(tokens[i]);
            AssertLoadsToASoundRecord(DataTestContext.Scramble(sb.ToString()));
        }, iter: 1000, threads: 1, seed: "0N0XIzNsQ0O2");
    }
}
