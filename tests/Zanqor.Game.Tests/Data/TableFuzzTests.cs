/*
 * Feeds damaged JSON tables to the table readers and checks that what comes out still keeps the
 * rules the game relies on. One test alters shipped tables, the other strings random tokens
 * together; both hand a file index and a text to AssertSoundTablesAndRecord. That method writes a
 * whole table folder with the one file replaced, reads it, and starts DataManager on the result.
 * Starting swaps the static game tables and save file system, so samples run on a single thread
 * and the method sets both again at its end.
 */
using CsCheck;
using Zanqor.Game.Content;
using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Data;

/// <summary>Spoilt design tables never stop the game: every file reads to sound tables, and a sound record is in use on them.</summary>
public sealed class TableFuzzTests : IDisposable
{
    private readonly DataTestContext ctx = new();
    private readonly MemorySaveFileSystem memory = new();

    public void Dispose() => ctx.Dispose();

    private static readonly string[] Files = { "game-information.json", "upgrades.json", "mounts.json", "vireriduro.json", "shop.json", "monsters.json" };
    private const string Spoilers = "{}[],:\"-.0123456789eE truefalsnx\\";

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below Files; above it, Files
    /// would still be null here.
    /// </summary>
    private static readonly Dictionary<string, string> shipped = Files.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(DataTestContext.AssetsFolder, "tables", f)));

    private static string Shipped(string file) => shipped[file];

    /// <summary>A shipped table with a few characters replaced, or cut short.</summary>
    private static Gen<(int file, string text)> Spoilt =>
        Gen.Int[0, Files.Length - 1].SelectMany(f =>
        {
            var text = Shipped(Files[f]);
            // Up to six positions are drawn but always six replacements, so with[i] exists for
            // each at[i].
            return Gen.Select(Gen.Int[0, text.Length - 1].Array[1, 6], Gen.Int[0, Spoilers.Length - 1].Array[6], Gen.Bool)
                .Select(t =>
                {
                    var (at, with, cut) = t;
                    var chars = text.ToCharArray();
                    for (int i = 0; i < at.Length; i++) chars[at[i]] = Spoilers[with[i]];
                    var s = new string(chars);
                    // A cut keeps the text up to and including the first drawn position: at[0] =
                    // 11 leaves 12 characters, the last of them a replaced one.
                    return (f, cut ? s[..(at[0] + 1)] : s);
                });
        });

    private void AssertSoundTablesAndRecord(int file, string text)
    {
        var assets = Path.Combine(ctx.Folder, "assets");
        var dir = Path.Combine(assets, "tables");
        Directory.CreateDirectory(dir);
        // The shipped tables with one of them spoilt.
        foreach (var f in Files) File.WriteAllText(Path.Combine(dir, f), f == Files[file] ? text : Shipped(f));

        // Monster tables are parsed straight from the text and checked alone, without starting the
        // game on them.
        if (Files[file] == "monsters.json")
        {
            var m = MonsterTables.Parse(text);
            Assert.InRange(m.numberOfWaves, 1, 20);
            Assert.True(m.childrenMax >= m.childrenMin);
            Assert.True(m.baseTankerHPLevelRange.x >= 1 && m.baseTankerHPLevelRange.y >= m.baseTankerHPLevelRange.x);
            Assert.True(m.basePopcornHPLevelRange.x >= 1 && m.basePopcornHPLevelRange.y >= m.basePopcornHPLevelRange.x);
            Assert.NotEmpty(m.bodyColors);
            Assert.All(m.kinds.Keys, k => Assert.True(Enum.IsDefined(k)));
            return;
        }

        var gi = new GameInformation();
        GameTables.LoadInto(gi, assets);
        Assert.Equal(gi.mountInfos.Count, gi.mountInfos.Select(m => m.mountType).Distinct().Count());
        Assert.All(gi.mountInfos, m => Assert.True(Enum.IsDefined(m.mountType)));
        // A missing upgrade table may be null, but one that is present needs at least one level.
        Assert.All(gi.upgradeInfos, t => Assert.True(t == null || ((MainMountUpgradeInfo)t).levelInfos.Count > 0));
        Assert.True(gi.staminaLimit >= 1 && gi.staminaRegenerationTime >= 1 && gi.idleCoinInterval >= 1);

        // The game starts on these tables with a sound record.
        GameInformation.SetInstance(gi);
        memory.Clear();
        // Reset, folder and file system must all come before Init; the cleared memory keeps one
        // sample's record out of the next.
        DataManager.ResetForTests();
        DataManager.DataDirectory = ctx.Folder;
        DataManager.FileSystem = memory;
        DataManager.Init();
        var d = DataManager.Instance;
        // SingleOrDefault gives null for no record and throws for two, so this demands exactly one
        // per mount.
        Assert.All(gi.mountInfos, m => Assert.NotNull(d.mountData.mounts.SingleOrDefault(x => x.mountType == m.mountType)));
        if (gi.mountInfos.Count > 0) Assert.NotNull(gi.GetMountInfo(d.mountData.selectedMountType));
        Assert.NotNull(d.mountData.GetSelectedMount());
        Assert.Equal(9, d.killRecords.Count);
        _ = d.fireRateUpgradeData.currentValue + d.idleCoinUpgradeData.currentValue; // the lookups answer
        DataManager.FileSystem = DiskSaveFileSystem.Shared;
        GameInformation.SetInstance(ctx.Tables);
    }

    [Fact]
    public void SpoiltShippedTablesReadSoundly() =>
        Spoilt.Sample(t => AssertSoundTablesAndRecord(t.file, t.text), iter: 800, threads: 1, seed: "0N0XIzNsQ0O2");

    [Fact]
    public void TokenSoupTablesReadSoundly()
    {
        var tokens = new[] { "{", "}", "[", "]", ",", ":", "\"mountType\"", "\"levelInfos\"", "\"level\"", "\"kind\"", "\"Mount01\"", "\"fireRate\"",
            "\"monsterInfos\"", "\"diamondPacks\"", "\"packID\"", "\"waves\"", "\"baseTankerHPLevelRange\"", "\"kinds\"", "\"bodyColors\"", "null", "true", "-1", "1e99", "0.5", "2", "\"x\"" };
        Gen.Select(Gen.Int[0, Files.Length - 1], Gen.Int[0, tokens.Length - 1].Array[0, 50], Gen.Bool).Sample(t =>
        {
            var (file, ix, array) = t;
            // The opening bracket is fixed and nothing closes it on purpose: indexes 6, 5, 10 give
            // {"mountType":"Mount01", and no indexes give a lone bracket.
            var text = (array ? "[" : "{") + string.Concat(ix.Select(i => tokens[i]));
            AssertSoundTablesAndRecord(file, text);
        }, iter: 800, threads: 1, seed: "0N0XIzNsQ0O2");
    }
}
