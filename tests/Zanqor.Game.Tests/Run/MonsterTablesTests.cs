/*
 * Checks how the monster table travels from JSON text to the wave manager and the monsters.
 * MonsterTables.Parse collects what it rejects in problems and keeps the defaults for those
 * entries, and ApplyTo then hands the values to a WaveManager or an EnemyController. The first
 * class tries this on short texts and on the shipped table. The second breaks the table in a copy
 * of the assets folder and starts the whole game on it, reading the outcome from the log and from
 * GamePlayScene.Tables.
 */
using Zanqor.Game.Content;
using Zanqor.Game.Enemies;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Tests.Run;

public class MonsterTablesTests
{
    [Fact]
    public void The_shipped_table_reads_without_problems()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "tables", "monsters.json");
        var t = MonsterTables.Parse(File.ReadAllText(path));
        // Parse reports through this list and not by throwing, so the list has to be checked
        // before the values mean anything.
        Assert.Empty(t.problems);
        Assert.Equal(3, t.numberOfWaves);
        Assert.Equal(5, t.kinds.Count);
    }

    [Theory]
    [InlineData("{", "")]                                                              // not JSON at all
    [InlineData("[1,2]", "")]
    [InlineData("{\"monster\": {\"moveSpeed\": \"fast\"}}", "monster.moveSpeed")]
    [InlineData("{\"monster\": {\"score\": -4}}", "monster.score")]
    [InlineData("{\"monster\": {\"childrenMin\": 3, \"childrenMax\": 1}}", "monster.childrenMax")]
    [InlineData("{\"waves\": {\"numberOfWaves\": 0}}", "waves.numberOfWaves")]
    [InlineData("{\"waves\": {\"baseTankerHPLevelRange\": [9, 2]}}", "waves.baseTankerHPLevelRange")]
    [InlineData("{\"waves\": {\"haveTanker\": 1}}", "waves.haveTanker")]
    [InlineData("{\"waves\": {\"basePopcornHPLevelRange\": [\"one\", 2]}}", "waves.basePopcornHPLevelRange")] // not a number: no throw
    [InlineData("{\"waves\": {\"baseTankerHPLevelRange\": [[3], {}]}}", "waves.baseTankerHPLevelRange")]
    [InlineData("{\"kinds\": {\"7\": {}}}", "kinds.7")]
    [InlineData("{\"kinds\": {\"Monster99\": {}}}", "kinds.Monster99")]
    [InlineData("{\"bodyColors\": [{\"color\": \"Mauve\"}]}", "bodyColors[0]")]
    public void A_bad_entry_is_reported_by_file_and_entry_and_the_default_stands(string json, string entry)
    {
        // A new table supplies the expected defaults, so the test keeps holding when those numbers
        // are changed.
        var defaults = new MonsterTables();
        var t = MonsterTables.Parse(json);
        Assert.NotEmpty(t.problems);
        Assert.All(t.problems, p => Assert.StartsWith(MonsterTables.MonstersFile, p));
        // An empty entry stands for text that is unusable as a whole, where there is no entry name
        // to look for. Otherwise the name must appear in quotes, after the file name that opens
        // the message.
        if (entry.Length > 0) Assert.Contains(t.problems, p => p.Contains($"'{entry}'"));
        Assert.Equal(defaults.moveSpeed, t.moveSpeed);
        Assert.Equal(defaults.score, t.score);
        Assert.Equal(defaults.numberOfWaves, t.numberOfWaves);
        Assert.Equal(defaults.baseTankerHPLevelRange, t.baseTankerHPLevelRange);
        Assert.Equal(defaults.bodyColors.Count, t.bodyColors.Count);
        // With childrenMin 3 and childrenMax 1 each number is acceptable alone and only the pair
        // is wrong, so what matters is that the range comes out in order.
        Assert.True(t.childrenMax >= t.childrenMin);
    }

    [Fact]
    public void Values_reach_the_wave_manager_and_the_monsters()
    {
        var t = MonsterTables.Parse("{\"monster\": {\"moveSpeed\": 2, \"score\": 7, \"childrenMin\": 1, \"childrenMax\": 3, \"bodySize\": 1, \"sizeOnCamera\": 1},"
            + "\"kinds\": {\"Monster01Healer\": {\"moveSpeed\": 0.5, \"score\": 40}},"
            + "\"waves\": {\"numberOfWaves\": 4, \"haveTanker\": false, \"baseTankerHPLevelRange\": [2, 9], \"basePopcornHPLevelRange\": [1, 3]},"
            + "\"bodyColors\": [{\"color\": \"Green\", \"minRatioOfLevelMaxHp\": 0.5}]}");
        Assert.Empty(t.problems);
        var wm = new WaveManager();
        t.ApplyTo(wm);
        Assert.Equal(4, wm.numberOfWaves);
        Assert.False(wm.haveTanker);
        Assert.Equal((2, 9), wm.baseTankerHPLevelRange);
        Assert.Equal(BodyColorType.Green, Assert.Single(wm.monsterColorSettings).bodyColorType);
        var healer = new EnemyController { type = EnemyController.TypeEnemy.Monster01Healer };
        // The type is set before this call because it selects the entry under kinds. The healer
        // gets 0.5 and 40 from its own entry in place of the general 2 and 7, while the child
        // range of 1 to 3, which its entry leaves out, comes from the general one.
        t.ApplyTo(healer);
        Assert.Equal(0.5f, healer.moveSpeed);
        Assert.Equal(40, healer.score);
        Assert.Equal((1, 3), healer.numberOfChildSpawnedWhenDie);
    }
}

public class BadTableStartTests
{
    [Fact]
    public void A_broken_monster_table_is_reported_at_start_up_and_the_game_plays_on_defaults()
    {
        // The table is broken in a uniquely named copy, so the assets that other tests read stay
        // as they are.
        var assets = Path.Combine(Path.GetTempPath(), "zanqor-assets-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(assets, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(assets, "tables", "monsters.json"),
            "{ \"monster\": { \"moveSpeed\": \"fast\", \"score\": 10 }, \"waves\": { \"numberOfWaves\": -1 } }");
        var warnings = new List<string>();
        // The sink has to be in place before the scenario is built, because the table is read and
        // reported during its construction. The lock lets messages from different threads be added
        // to the list.
        var remove = Zanqor.Engine.Log.AddSink(e => { if (e.Level >= Zanqor.Engine.LogLevel.Warning) lock (warnings) warnings.Add(e.Message); });
        try
        {
            using var s = new GameScenario(autoplay: true, assets: assets);
            Assert.Contains(warnings, w => w.Contains("tables/monsters.json") && w.Contains("'monster.moveSpeed'"));
            Assert.Contains(warnings, w => w.Contains("tables/monsters.json") && w.Contains("'waves.numberOfWaves'"));
            // Autoplay starts the run without input, and reaching three waves shows that the
            // rejected -1 was not used.
            Assert.True(s.Host.RunUntil(() => s.Gm!.waveManager!.waveInfos.Count == 3, 2000));
            Assert.Equal(new MonsterTables().moveSpeed, GamePlayScene.Tables!.moveSpeed);
        }
        finally
        {
            // The scenario is disposed on leaving the try block, so the game has already quit when
            // its assets are deleted.
            remove();
            try { Directory.Delete(assets, true); } catch { }
        }
    }
}
