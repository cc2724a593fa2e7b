/*
 * Checks the save file from end to end: the text and scrambling on disk, the round trip, the
 * repair of damaged or odd values, the fallback to the temporary file, and background saving. Most
 * tests write a file through DataTestContext, call Relaunch to load it as a new game start would,
 * and inspect the record, the folder and the log. DataManager holds its record and file system in
 * static members, so a test that swaps the file system does so at a chosen moment between loading
 * and saving. Two nested file systems pass most calls to the disk and alter the few steps under
 * test.
 */
using System.Text.Json;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Tests.Data;

public sealed class SaveFileTests : IDisposable
{
    private readonly DataTestContext ctx = new();

    public void Dispose() => ctx.Dispose();

    [Fact]
    public void FirstLaunchWritesTheDefaultRecordAtOnceAndRepairsIt()
    {
        DataManager.Init();
        var d = DataManager.Instance;

        Assert.True(File.Exists(ctx.DatPath));
        Assert.Equal(1, d.mapLevel);
        Assert.True(d.isFirstTimeShowHomePanel);
        // One mount entry per mount of the table, in table order; only the first mount seen.
        Assert.Equal(new[] { MountType.Mount00Normal, MountType.Mount01EnergyCircle, MountType.Mount02BigLaze, MountType.Mount03_Fake, MountType.Mount04_Fake },
            d.mountData.mounts.Select(m => m.mountType));
        Assert.Equal(new[] { true, false, false, false, false }, d.mountData.mounts.Select(m => m.hasSeenByUser));
        // The kill records cover the enemy types with values 1 to 9, in that order, each starting
        // at level 1 with no kills.
        Assert.Equal(Enumerable.Range(1, 9).Select(i => (EnemyController.TypeEnemy)i), d.killRecords.Select(k => k.type));
        Assert.All(d.killRecords, k => { Assert.Equal(1, k.level); Assert.Equal(0, k.kills); });
        // A brand new record starts with no stamina and no next time. A staminaInfo that is null
        // in a loaded file is treated differently: it is refilled to 50.
        Assert.Equal(0, d.staminaInfo.stamina);
        Assert.Equal(DateTime.MinValue, d.staminaInfo.NextStaminaTime);
        Assert.True(ctx.Logged("Load time = ", LogLevel.Error));
        Assert.True(ctx.Logged("Save time = ", LogLevel.Error));
    }

    [Fact]
    public void FileIsCompactJsonInMemberOrderScrambledWithTheRepeatingKey()
    {
        DataManager.Init();
        var d = DataManager.Instance;
        // This is beyond the range of a 32-bit integer, so it also shows that gold is written as a
        // plain long number.
        d.gold = 9_000_000_000_123;
        d.musicVolume = 0.8f;
        d.soundVolume = 0f;
        d.numberOfContinuousWinGame = 7;
        d.idleCoinData.lastIncreaseCoinTime = new DateTime(2026, 1, 2, 3, 4, 5);
        DataManager.Save(false);

        var bytes = File.ReadAllBytes(ctx.DatPath);
        var json = DataManager.GenerateDataJsonString();
        var jsonBytes = System.Text.Encoding.ASCII.GetBytes(json);
        Assert.Equal(jsonBytes.Length, bytes.Length);
        // Each byte is the text byte XORed with the key character at the same place, the key
        // starting over after 14: byte 13 uses Key[13], byte 14 uses Key[0] again. The text here
        // is ASCII, so one character is one byte and the lengths match.
        for (int i = 0; i < bytes.Length; i++) Assert.Equal((byte)(jsonBytes[i] ^ DataTestContext.Key[i % 14]), bytes[i]);

        Assert.DoesNotContain('\n', json);
        // Dates hold the only permitted spaces, so the quoted dates are cut out before looking for
        // others.
        Assert.DoesNotContain(' ', System.Text.RegularExpressions.Regex.Replace(json, "\"\\d\\d/\\d\\d/\\d{4} \\d\\d:\\d\\d:\\d\\d\"", ""));
        using var doc = JsonDocument.Parse(json);
        // The whole list is compared in order, so adding, renaming or moving a saved member fails
        // here until the list is changed with it.
        Assert.Equal(new[] { "musicVolume", "soundVolume", "shakeCamera", "gold", "diamond", "mapLevel", "numberOfGamePlayed",
            "shouldShowAdsOnDiamondReward", "isFirstTimeShowHomePanel", "didShowTutorialUpgrade", "didShowTutorialNewMount",
            "fireRateUpgradeData", "firePowerUpgradeData", "coinValueUpgradeData", "idleCoinUpgradeData", "idleCoinData",
            "staminaInfo", "mountData", "killRecords" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Contains("\"soundVolume\":0.0,", json);
        // The float is written with the digits of its double value: 0.8f is not exactly 0.8 and
        // comes out as 0.800000011920929. A whole number such as 0 still gets its ".0".
        Assert.Contains("\"musicVolume\":0.800000011920929,", json);
        Assert.Contains("\"gold\":9000000000123,", json);
        Assert.Contains("\"idleCoinData\":{\"lastIncreaseCoinTime\":\"01/02/2026 03:04:05\",\"coin\":0}", json);
        Assert.Contains("\"fireRateUpgradeData\":{\"upgradeType\":0,\"level\":1}", json);
        Assert.Contains("\"mounts\":[{\"mountType\":0,\"firePowerUpgradeData\":{\"upgradeType\":10,\"level\":1},\"strengthUpgradeData\":{\"upgradeType\":11,\"level\":1},\"hasSeenByUser\":true}", json);
        Assert.DoesNotContain("numberOfContinuousWinGame", json);
        Assert.DoesNotContain("lastRewardedAd", json);
        Assert.DoesNotContain("_upgradeDatas", json);
    }

    [Fact]
    public void RoundTripKeepsEverySavedFieldAndResetsTheRunOnlyOnes()
    {
        DataManager.Init();
        var d = DataManager.Instance;
        d.musicVolume = 0.3f; d.soundVolume = 0.65f; d.shakeCamera = false;
        d.gold = 987_654_321_987_654_321; d.diamond = 123456; d.mapLevel = 42; d.numberOfGamePlayed = 77;
        d.shouldShowAdsOnDiamondReward = true; d.isFirstTimeShowHomePanel = false;
        d.didShowTutorialUpgrade = true; d.didShowTutorialNewMount = true;
        d.fireRateUpgradeData.level = 12; d.firePowerUpgradeData.level = 3; d.coinValueUpgradeData.level = 99; d.idleCoinUpgradeData.level = 5;
        // The 750 milliseconds are there to be lost: the date format stops at whole seconds, so
        // the reloaded time ends in :58 exactly.
        d.idleCoinData.coin = 5_000_000_000; d.idleCoinData.lastIncreaseCoinTime = new DateTime(2025, 12, 31, 23, 59, 58, 750);
        d.staminaInfo.stamina = 17; d.staminaInfo.NextStaminaTimeRaw = new DateTime(2026, 2, 3, 4, 5, 6);
        d.mountData.selectedMountType = MountType.Mount02BigLaze;
        d.mountData.mounts[2].hasSeenByUser = true; d.mountData.mounts[2].strengthUpgradeData.level = 4; d.mountData.mounts[1].firePowerUpgradeData.level = 8;
        d.killRecords[3].level = 6; d.killRecords[3].kills = 31;
        d.numberOfContinuousWinGame = 9;
        // Taken before the save and compared with the text after the relaunch. The text already
        // leaves out the milliseconds and the run-only fields, so the two can be equal although
        // the objects differ.
        var expected = DataManager.GenerateDataJsonString();
        DataManager.Save(false);

        // The clock moves on five hours so that the ad times checked below can only come from the
        // new launch, not from the earlier one.
        ctx.Now = DataTestContext.Start.AddHours(5);
        var r = ctx.Relaunch();

        // Fractions of a second are dropped by the file; everything else comes back.
        Assert.Equal(expected, DataManager.GenerateDataJsonString());
        Assert.Equal(987_654_321_987_654_321, r.gold);
        Assert.Equal(0.65f, r.soundVolume);
        Assert.Equal(new DateTime(2025, 12, 31, 23, 59, 58), r.idleCoinData.lastIncreaseCoinTime);
        // The win streak was set to 9 but is not in the file, so a new launch starts it from 0.
        Assert.Equal(0, r.numberOfContinuousWinGame);
        Assert.Equal(ctx.Now, r.lastRewardedAd);
        Assert.Equal(ctx.Now, r.lastInterstitial);
    }

    [Fact]
    public void TemporaryFileIsLoadedWhenTheSaveFileIsMissing()
    {
        ctx.WriteSave(ctx.TmpPath, "{\"gold\":321,\"mapLevel\":7}");
        var d = ctx.Relaunch();
        Assert.Equal(321, d.gold);
        Assert.Equal(7, d.mapLevel);
        Assert.True(File.Exists(ctx.TmpPath)); // left until the next save moves over it
    }

    [Fact]
    public void EmptySaveFileGivesTheDefaultRecordSaved()
    {
        File.WriteAllBytes(ctx.DatPath, Array.Empty<byte>());
        var d = ctx.Relaunch();
        Assert.Equal(1, d.mapLevel);
        // The loaded defaults are written back during the launch, so the empty file does not stay
        // there for the next start.
        Assert.NotEmpty(File.ReadAllBytes(ctx.DatPath));
    }

    [Fact]
    public void UnreadableSaveIsKeptAsideThenTheTemporaryFileIsTried()
    {
        // These bytes do not read as a record. They must turn up unchanged in the copy kept aside,
        // while the gold of 55 proves that the temporary file was used.
        File.WriteAllBytes(ctx.DatPath, new byte[] { 1, 2, 3, 200, 7 });
        ctx.WriteSave(ctx.TmpPath, "{\"gold\":55}");
        var d = ctx.Relaunch();

        Assert.Equal(55, d.gold);
        var aside = Directory.GetFiles(ctx.Folder, DataManager.SaveFileName + ".bad-*");
        Assert.Single(aside);
        Assert.Equal(new byte[] { 1, 2, 3, 200, 7 }, File.ReadAllBytes(aside[0]));
        Assert.True(ctx.Logged("Error loading file:", LogLevel.Error));
    }

    [Fact]
    public void UnreadableSaveWithoutTemporaryFileGivesDefaultsAndKeepsTheOldBytes()
    {
        // The text breaks off after a complete gold value, yet that value is not picked out: gold
        // is 0 and the cut-off file is kept aside.
        ctx.WriteSave(ctx.DatPath, "{\"gold\":12,");
        var d = ctx.Relaunch();
        Assert.Equal(0, d.gold);
        Assert.Single(Directory.GetFiles(ctx.Folder, DataManager.SaveFileName + ".bad-*"));
        Assert.True(File.Exists(ctx.DatPath)); // the fresh record
    }

    [Fact]
    public void RecordIsNotWrittenWhenTheOldFileCouldNeitherBeReadNorKeptAside()
    {
        ctx.WriteSave(ctx.DatPath, "{\"gold\":12}");
        DataManager.ResetForTests();
        DataManager.DataDirectory = ctx.Folder;
        // With this file system the save is seen to exist, but reading it and moving it both fail.
        // The game still gets a record to play with, and saving is blocked so that the old file is
        // not overwritten.
        DataManager.FileSystem = new BrokenReadFileSystem();
        DataManager.Init();

        Assert.NotNull(DataManager.Instance);
        Assert.NotNull(DataManager.SaveBlockedReason);
        // This value must not reach the disk: the file has to hold gold 12 after the save call.
        DataManager.Instance.gold = 999;
        DataManager.Save(false);
        DataManager.FileSystem = DiskSaveFileSystem.Shared;
        Assert.Contains("\"gold\":12", ctx.ReadSaveJson(ctx.DatPath));
    }

    /// <summary>
    /// Writing and replacing still go to the disk. A save that was not blocked would therefore
    /// really overwrite the old record, and the test would see it.
    /// </summary>
    private sealed class BrokenReadFileSystem : ISaveFileSystem
    {
        public SaveEntryKind Probe(string path) => DiskSaveFileSystem.Shared.Probe(path);
        public byte[] ReadAllBytes(string path, int limit) => throw new IOException("disk error");
        public DateTime LastWriteTimeUtc(string path) => File.GetLastWriteTimeUtc(path);
        public void WriteNew(string path, byte[] bytes) => DiskSaveFileSystem.Shared.WriteNew(path, bytes);
        public void Replace(string source, string destination) => DiskSaveFileSystem.Shared.Replace(source, destination);
        public void Move(string source, string destination) => throw new UnauthorizedAccessException("read-only folder");
        public void Delete(string path) => DiskSaveFileSystem.Shared.Delete(path);
        public void CreateDirectory(string path) { }
    }

    [Fact]
    public void RepairRemovesUnreleasedMountsAndKeepsTheirStandIns()
    {
        // Types 3 and 4 are the unreleased mounts and are dropped. Type 5 is Mount03_Fake and
        // stays with its seen flag, followed by type 1. The mounts still lacking are then added in
        // table order, which gives the order 03_Fake, 01, 00, 02, 04_Fake.
        ctx.WriteSave(ctx.DatPath, "{\"mountData\":{\"selectedMountType\":1,\"mounts\":[{\"mountType\":3},{\"mountType\":5,\"hasSeenByUser\":true},{\"mountType\":4},{\"mountType\":1,\"hasSeenByUser\":true}]}}");
        var d = ctx.Relaunch();
        var types = d.mountData.mounts.Select(m => m.mountType).ToArray();
        Assert.DoesNotContain(MountType.Mount03, types);
        Assert.DoesNotContain(MountType.Mount04, types);
        Assert.Equal(new[] { MountType.Mount03_Fake, MountType.Mount01EnergyCircle, MountType.Mount00Normal, MountType.Mount02BigLaze, MountType.Mount04_Fake }, types);
        Assert.True(d.mountData.mounts[0].hasSeenByUser);
        Assert.Equal(MountType.Mount01EnergyCircle, d.mountData.GetSelectedMount()!.mountType);
    }

    [Fact]
    public void SelectedMountWhoseTableEntryWasSkippedFallsBackToTheFirstMount()
    {
        ctx.WriteSave(ctx.DatPath, "{\"mountData\":{\"selectedMountType\":2,\"mounts\":[{\"mountType\":2,\"hasSeenByUser\":true,\"strengthUpgradeData\":{\"upgradeType\":11,\"level\":6}}]}}");
        // The table is changed after the save is written and before the relaunch, as the loader
        // checks the selected mount against the table.
        ctx.Tables.mountInfos.RemoveAll(m => m.mountType == MountType.Mount02BigLaze); // its entry did not read
        var d = ctx.Relaunch();
        // Only the selection moves to the first mount of the table; the record of the absent mount
        // stays in the list.
        Assert.Equal(ctx.Tables.mountInfos[0].mountType, d.mountData.selectedMountType);
        Assert.NotNull(d.mountData.GetSelectedMount());
        // The skipped mount's upgrades are kept for when its entry reads again.
        Assert.Equal(6, d.mountData.mounts.Single(m => m.mountType == MountType.Mount02BigLaze).strengthUpgradeData.level);
    }

    [Fact]
    public void OldFilesLoadWithDefaultsAndUnknownMembersAreSkipped()
    {
        // The unknown member sits between two known ones, so diamond is read only if its nested
        // value is skipped whole. Members absent from the file keep their defaults: volume 1, and
        // the launch time for the idle coins.
        ctx.WriteSave(ctx.DatPath, "{\"gold\":10,\"someFutureThing\":{\"a\":[1,2]},\"diamond\":3}");
        var d = ctx.Relaunch();
        Assert.Equal(10, d.gold);
        Assert.Equal(3, d.diamond);
        Assert.Equal(1f, d.musicVolume);
        Assert.Equal(DataTestContext.Start, d.idleCoinData.lastIncreaseCoinTime);
    }

    /// <summary>
    /// The refill gives 50 points and sets the next one 30 seconds after the launch time.
    /// </summary>
    [Fact]
    public void NullEnergyRecordIsRefilledWithTheNextPointOnePeriodAhead()
    {
        ctx.WriteSave(ctx.DatPath, "{\"staminaInfo\":null}");
        var d = ctx.Relaunch();
        Assert.Equal(50, d.staminaInfo.stamina);
        Assert.Equal(DataTestContext.Start.AddSeconds(30), d.staminaInfo.NextStaminaTime);
    }

    /// <summary>
    /// Each row is a file text and a test of the repaired record. Numbers out of range go to the
    /// nearest bound: volume 1e300 becomes 1, gold -5 becomes 0, level -3 becomes 1. Values of the
    /// wrong kind, such as text for gold or 2.5 for mapLevel, leave the default. A wrong
    /// upgradeType is set right while its level of 4 is kept. Unknown or null list entries are
    /// dropped and the lists filled up to 5 mounts and 9 kill records. Negative kills are valid and
    /// stay at -4.
    /// </summary>
    public static TheoryData<string, Func<DataManager, bool>> BadValues => new()
    {
        { "{\"gold\":-5}", d => d.gold == 0 },
        { "{\"diamond\":-1}", d => d.diamond == 0 },
        { "{\"mapLevel\":0}", d => d.mapLevel == 1 },
        { "{\"fireRateUpgradeData\":{\"upgradeType\":0,\"level\":-3}}", d => d.fireRateUpgradeData.level == 1 },
        { "{\"fireRateUpgradeData\":null,\"idleCoinData\":null}", d => d.fireRateUpgradeData is { level: 1, upgradeType: UpgradeType.FireRate } && d.idleCoinData != null },
        { "{\"firePowerUpgradeData\":{\"upgradeType\":3,\"level\":4}}", d => d.firePowerUpgradeData is { upgradeType: UpgradeType.FirePower, level: 4 } },
        { "{\"musicVolume\":1e300}", d => d.musicVolume == 1f },
        { "{\"soundVolume\":-0.5}", d => d.soundVolume == 0f },
        { "{\"mountData\":{\"selectedMountType\":42,\"mounts\":[null,{\"mountType\":77}]}}", d => d.mountData.selectedMountType == MountType.Mount00Normal && d.mountData.mounts.All(m => Enum.IsDefined(m.mountType)) && d.mountData.mounts.Count == 5 },
        { "{\"killRecords\":[null,{\"type\":55},{\"type\":2,\"level\":0,\"kills\":-4}]}", d => d.killRecords.Count == 9 && d.killRecords[0] is { type: EnemyController.TypeEnemy.Monster01Healer, level: 1, kills: -4 } },
        { "{\"mountData\":null,\"killRecords\":null}", d => d.mountData.mounts.Count == 5 && d.killRecords.Count == 9 },
        { "{\"gold\":\"lots\",\"mapLevel\":2.5,\"shakeCamera\":1}", d => d.gold == 0 && d.mapLevel == 1 && d.shakeCamera },
        { "{\"idleCoinData\":{\"lastIncreaseCoinTime\":\"yesterday\",\"coin\":-8}}", d => d.idleCoinData.coin == 0 && d.idleCoinData.lastIncreaseCoinTime == DataTestContext.Start },
    };

    /// <summary>
    /// The predicate gives no detail when it fails, so the assertion message carries the whole
    /// repaired record as text.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void LoadedValuesAreRepairedToSoundOnes(string json, Func<DataManager, bool> isSound)
    {
        ctx.WriteSave(ctx.DatPath, json);
        var d = ctx.Relaunch();
        Assert.True(isSound(d), DataManager.GenerateDataJsonString());
        Assert.Contains(ctx.LogLines, e => e.Level >= LogLevel.Warning && e.Message.StartsWith("Player record:") || e.Message.StartsWith("Save file:"));
    }

    /// <summary>
    /// Pushes the record to its extremes through the game's own methods, then demands that it loads
    /// without a single repair. If a limit in the loader is made tighter than what play can
    /// produce, this test fails.
    /// </summary>
    [Fact]
    public void EveryValueTheGameWritesLoadsUnchanged()
    {
        DataManager.Init();
        var d = DataManager.Instance;
        // Kills of other kinds take the normal count below zero, and gold stops at the top of its range.
        var run = new Zanqor.Game.Core.CollectionInfo { coinValue = long.MaxValue };
        // Three coins worth long.MaxValue each would overflow, so the total has to stop at
        // long.MaxValue; the reloaded gold is checked against that below.
        run.AddCoin(3);
        for (int i = 0; i < 4; i++) run.AddKill(EnemyController.TypeEnemy.Monster01Healer);
        Zanqor.Game.Core.RunData.PayRun(run, 3);
        d.staminaInfo.AddStamina(int.MaxValue, refreshTime: false, overflow: true);
        // Winning at the last level the game makes plays it again.
        d.mapLevel = Zanqor.Game.Core.GameLimits.MaxMapLevel - 1;
        // The level starts one below the maximum: the first raise reaches it and the second has to
        // leave it there.
        Zanqor.Game.Core.RunData.RaiseMapLevelAndStreak();
        Zanqor.Game.Core.RunData.RaiseMapLevelAndStreak();
        d.diamond = int.MaxValue;
        d.fireRateUpgradeData.level = Zanqor.Game.Core.GameLimits.MaxUpgradeLevel;
        var written = DataManager.GenerateDataJsonString();
        DataManager.Save(false);

        var r = ctx.Relaunch();
        Assert.Equal(written, DataManager.GenerateDataJsonString());
        // The four healer kills above became -4 here, and the loader must not take a negative
        // count for damage.
        Assert.Equal(-4, r.killRecords.First(k => k.type == EnemyController.TypeEnemy.Monster00Normal).kills);
        Assert.Equal(long.MaxValue, r.gold);
        Assert.Equal(Zanqor.Game.Core.GameLimits.MaxMapLevel, r.mapLevel);
        Assert.DoesNotContain(ctx.LogLines, e => e.Message.StartsWith("Player record:"));
    }

    /// <summary>
    /// Each case sets one member to null. The rebuilt record must contain no null, and a warning
    /// must name that member, so one general log line for all of them would not pass.
    /// </summary>
    [Theory]
    [InlineData("fireRateUpgradeData")]
    [InlineData("idleCoinUpgradeData")]
    [InlineData("idleCoinData")]
    [InlineData("staminaInfo")]
    [InlineData("mountData")]
    [InlineData("killRecords")]
    public void EachMissingSubRecordIsRebuiltWithItsOwnLogLine(string member)
    {
        ctx.WriteSave(ctx.DatPath, "{\"" + member + "\":null}");
        ctx.Relaunch();
        Assert.DoesNotContain(":null", DataManager.GenerateDataJsonString());
        Assert.Contains(ctx.LogLines, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Player record:") && e.Message.Contains(member));
    }

    [Fact]
    public void BackgroundSaveWritesTheRecordAsItWasWhenAskedFor()
    {
        DataManager.Init();
        var d = DataManager.Instance;
        d.gold = 100;
        var gate = new GatedFileSystem();
        // Put in place after Init, which writes the default record at once; with the gate already
        // there, that write would wait at it.
        DataManager.FileSystem = gate;
        // The record's text must be fixed before this call returns. If the worker read the live
        // record later, it would write 200 instead of 100.
        DataManager.Save(true);
        d.gold = 200; // the game goes on while the worker writes
        gate.Release.Set();
        DataManager.WaitForBackgroundSaves();
        Assert.Contains("\"gold\":100,", ctx.ReadSaveJson(ctx.DatPath));
    }

    [Fact]
    public void SaveAskedForWhileAnotherRunsIsMadeAfterIt()
    {
        DataManager.Init();
        var d = DataManager.Instance;
        var gate = new GatedFileSystem();
        DataManager.FileSystem = gate;
        d.gold = 1;
        DataManager.Save(true);
        // Waits until the worker is inside WriteNew. Without this the second save could get in
        // first, and the test would prove nothing about waiting.
        Assert.True(gate.Entered.Wait(5000));
        Assert.True(DataManager.isSaving);
        d.gold = 2;
        // Runs on its own thread because the call blocks until the gate opens, and this test is
        // what opens it.
        var second = new Thread(() => DataManager.Save(false));
        second.Start();
        Assert.False(second.Join(100)); // waits for the first write instead of being dropped
        gate.Release.Set();
        Assert.True(second.Join(5000));
        DataManager.WaitForBackgroundSaves();
        Assert.Contains("\"gold\":2,", ctx.ReadSaveJson(ctx.DatPath));
        // Two writes, with gold 2 in the file at the end: the second save was neither dropped nor
        // merged into the first, and it came last.
        Assert.Equal(2, gate.Writes);
    }

    /// <summary>
    /// Holds a write at its start until the test lets it go. Both events stay set once set, so
    /// after Release later writes pass straight through. The wait ends after 10 seconds by itself,
    /// so a failed test does not leave a writer stuck for good.
    /// </summary>
    private sealed class GatedFileSystem : ISaveFileSystem
    {
        public readonly ManualResetEventSlim Release = new(false);
        public readonly ManualResetEventSlim Entered = new(false);
        public int Writes;
        public SaveEntryKind Probe(string path) => DiskSaveFileSystem.Shared.Probe(path);
        public byte[] ReadAllBytes(string path, int limit) => DiskSaveFileSystem.Shared.ReadAllBytes(path, limit);
        public DateTime LastWriteTimeUtc(string path) => File.GetLastWriteTimeUtc(path);
        public void WriteNew(string path, byte[] bytes)
        {
            Entered.Set();
            Release.Wait(10000);
            // The writes may come from the background worker and from a test thread, so the count
            // is raised atomically.
            Interlocked.Increment(ref Writes);
            DiskSaveFileSystem.Shared.WriteNew(path, bytes);
        }
        public void Replace(string source, string destination) => DiskSaveFileSystem.Shared.Replace(source, destination);
        public void Move(string source, string destination) => DiskSaveFileSystem.Shared.Move(source, destination);
        public void Delete(string path) => DiskSaveFileSystem.Shared.Delete(path);
        public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    }

    [Fact]
    public void ScramblingTwiceGivesTheTextBack()
    {
        // XOR with the same key undoes itself. The two characters outside ASCII check that this
        // holds for them as well, and the empty text must come back empty.
        const string text = "{\"gold\":1}\u00e9\u4e2d";
        Assert.Equal(text, SaveGameSimpleEncoder.EncryptDecrypt(SaveGameSimpleEncoder.EncryptDecrypt(text, DataTestContext.Key), DataTestContext.Key));
        Assert.Equal("", SaveGameSimpleEncoder.EncryptDecrypt("", DataTestContext.Key));
    }

    [Fact]
    public void SaveKeyNeverReachesTheLog()
    {
        // A damaged file is loaded and a save follows, so lines from both are in the log when it
        // is searched. Exception texts are searched too, as they could quote the file's content.
        File.WriteAllBytes(ctx.DatPath, new byte[] { 9, 9, 9 });
        ctx.Relaunch();
        DataManager.Save(false);
        Assert.DoesNotContain(ctx.LogLines, e => e.Message.Contains(DataTestContext.Key) || (e.Exception?.ToString().Contains(DataTestContext.Key) ?? false));
    }

    [Fact]
    public void ResetToDefaultReplacesAndSavesTheRecord()
    {
        DataManager.Init();
        DataManager.Instance.gold = 77;
        // Gold 77 is put on disk first, so the 0 found there afterwards can only come from
        // ResetToDefault saving by itself.
        DataManager.Save(false);
        DataManager.ResetToDefault();
        Assert.Equal(0, DataManager.Instance.gold);
        Assert.Contains("\"gold\":0,", ctx.ReadSaveJson(ctx.DatPath));
    }
}
