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
    /// the flush, and the move each count as one. What was done stays on disk; then the "crash".
    /// </summary>
    private sealed class CrashingFileSystem : ISaveFileSystem
    {
        private int budget;
        public CrashingFileSystem(int steps) { budget = steps; }
        public bool Crashed { get; private set; }

        private void Step()
        {
            if (budget-- <= 0) { Crashed = true; throw new IOException("power cut"); }
        }

        public bool Exists(string path) => File.Exists(path);
        public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
        public void CreateDirectory(string path) => Directory.CreateDirectory(path);

        public void WriteDurable(string path, byte[] bytes)
        {
            Step();
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
            for (int q = 1; q <= 4; q++)
            {
                int from = bytes.Length * (q - 1) / 4, to = bytes.Length * q / 4;
                try { Step(); }
                finally { stream.Flush(); }
                stream.Write(bytes, from, to - from);
            }
            Step();
            stream.Flush(true);
        }

        public void Replace(string source, string destination)
        {
            Step();
            File.Move(source, destination, true);
        }

        public void Move(string source, string destination)
        {
            Step();
            File.Move(source, destination, false);
        }
    }

    [Fact]
    public void SaveCutOffAtEveryStepLeavesTheOldOrTheNewRecord()
    {
        int completedAt = -1;
        for (int steps = 0; steps < 20 && completedAt < 0; steps++)
        {
            // The old record on disk, possibly with a half-written temporary file from an earlier crash.
            DataManager.ResetForTests();
            DataManager.DataDirectory = ctx.Folder;
            foreach (var f in Directory.GetFiles(ctx.Folder)) File.Delete(f);
            DataManager.Init();
            DataManager.Instance.gold = 111;
            DataManager.Save(false);

            DataManager.Instance.gold = 222;
            var crashing = new CrashingFileSystem(steps);
            DataManager.FileSystem = crashing;
            DataManager.Save(false);
            if (!crashing.Crashed) completedAt = steps;

            DataManager.FileSystem = DiskSaveFileSystem.Shared;
            var reloaded = ctx.Relaunch();
            if (crashing.Crashed) Assert.Equal(111, reloaded.gold);
            else Assert.Equal(222, reloaded.gold);
            Assert.Equal(5, reloaded.mountData.mounts.Count);
            Assert.Empty(Directory.GetFiles(ctx.Folder, "*.bad-*"));
        }
        Assert.True(completedAt > 0, "the save never completed");
    }

    [Fact]
    public void FirstSaveCutOffLeavesNothingOrTheNewRecord()
    {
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

    private static string ValidJson()
    {
        var d = new DataManager { gold = 4242, diamond = 17, mapLevel = 9 };
        d.mountData.mounts.Add(new MountDetail(MountType.Mount00Normal) { hasSeenByUser = true });
        d.killRecords.Add(new MonsterKillRecord(Zanqor.Game.Enemies.EnemyController.TypeEnemy.Monster01Healer) { kills = 5 });
        return SaveFileJson.Write(d);
    }

    private void AssertLoadsToASoundRecord(byte[] file)
    {
        foreach (var f in Directory.GetFiles(ctx.Folder)) File.Delete(f);
        File.WriteAllBytes(ctx.DatPath, file);
        var d = ctx.Relaunch();
        Assert.NotNull(d);
        // A file that holds a JSON object is read member by member, never thrown away whole.
        if (HoldsJsonObject(file)) Assert.Empty(Directory.GetFiles(ctx.Folder, "*.bad-*"));
        Assert.True(d.gold >= 0 && d.diamond >= 0 && d.mapLevel >= 1);
        Assert.True(float.IsFinite(d.musicVolume) && d.musicVolume is >= 0 and <= 1);
        Assert.NotNull(d.idleCoinData);
        Assert.NotNull(d.staminaInfo);
        Assert.All(d.upgradeDatas, u => Assert.True(u.level >= 1));
        Assert.Equal(5, d.mountData.mounts.Count);
        Assert.All(d.mountData.mounts, m => { Assert.NotNull(m.firePowerUpgradeData); Assert.NotNull(m.strengthUpgradeData); });
        Assert.NotNull(d.mountData.GetSelectedMount());
        Assert.Equal(9, d.killRecords.Count);
        // Nothing went wrong beyond the file itself (a fault in the loader would switch saving off),
        // and the record is written whole.
        Assert.Null(DataManager.SaveBlockedReason);
        DataManager.Save(false);
        Assert.Equal(DataManager.GenerateDataJsonString(), ctx.ReadSaveJson(ctx.DatPath));
    }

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
    public void TruncatedFilesAtEveryLengthLoad()
    {
        var full = DataTestContext.Scramble(ValidJson());
        for (int n = 0; n <= full.Length; n += 3) AssertLoadsToASoundRecord(full[..n]);
    }

    [Fact]
    public void GarbledAndRandomFilesLoad()
    {
        var full = DataTestContext.Scramble(ValidJson());
        Gen.Select(Gen.Int[0, full.Length - 1], Gen.Byte, Gen.Int[1, 4])
            .Sample(t =>
            {
                var (at, value, count) = t;
                var garbled = (byte[])full.Clone();
                for (int i = 0; i < count; i++) garbled[(at + i * 7) % garbled.Length] = value;
                AssertLoadsToASoundRecord(garbled);
            }, iter: 150, threads: 1, seed: "0N0XIzNsQ0O2");
        Gen.Byte.Array[0, 400].Sample(AssertLoadsToASoundRecord, iter: 100, threads: 1, seed: "0N0XIzNsQ0O2");
    }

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
        "{\"fireRateUpgradeData\":[],\"idleCoinData\":7,\"staminaInfo\":\"full\"}",
        "\u0000\u0001\u0002",
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void HostileFilesLoad(string json) => AssertLoadsToASoundRecord(DataTestContext.Scramble(json));

    [Fact]
    public void FuzzedJsonTextsLoad()
    {
        var tokens = new[] { "{", "}", "[", "]", ",", ":", "\"gold\"", "\"mountData\"", "\"mounts\"", "\"killRecords\"", "\"level\"", "null", "true", "-1", "1e99", "0.5", "\"x\"", "\"staminaInfo\"", "\"mountType\"" };
        Gen.Int[0, tokens.Length - 1].Array[0, 60].Sample(ix =>
        {
            var sb = new StringBuilder("{");
            foreach (var i in ix) sb.Append(tokens[i]);
            AssertLoadsToASoundRecord(DataTestContext.Scramble(sb.ToString()));
        }, iter: 150, threads: 1, seed: "0N0XIzNsQ0O2");
    }
}
