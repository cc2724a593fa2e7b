/*
 * Checks the drop tables, both the shipped one as the item manager holds it and what
 * DropTable.Read makes of faulty text. Read skips a bad entry with a warning that names its place,
 * and puts a default in place of a bad rate. Text that cannot be read as a table at all gives the
 * built-in drops instead.
 */
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Items;
using Zanqor.Game.Tests.Run;

namespace Zanqor.Game.Tests.Items;

public class DropTableTests
{
    [Fact]
    public void The_shipped_table_gives_every_power_up_and_power_down_with_ten_intensity_weights()
    {
        using var s = new GameScenario(autoplay: false);
        var im = s.Gm!.itemManager!;
        // The numbers 0 to 6 are cast to types, so the order of the list must match the enum too.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (PowerUpType)i), im.powerUpDropWeights.Select(w => w.type));
        Assert.Equal(new[] { PowerUpType.MonsterRage, PowerUpType.MonsterExpand, PowerUpType.PlayerSlow }, im.powerDownDropWeights.Select(w => w.type));
        Assert.All(im.powerUpDropWeights.Concat(im.powerDownDropWeights), w =>
        {
            Assert.Equal(10, w.intensityWeight.Count);
            // An item is made from the prefab because its own type decides what the player gets,
            // and it must agree with the entry that was weighed.
            Assert.Equal(w.type, w.prefab!.Instantiate().GetComponent<ItemController>()!.type);
        });
    }

    [Fact]
    public void Bad_entries_are_reported_by_file_and_entry_and_skipped_while_the_rest_stay()
    {
        var lines = new List<string>();
        // The sink is registered with the static log, so the finally block removes it even if Read
        // throws.
        var remove = Log.AddSink(e => { if (e.Level >= LogLevel.Warning) lines.Add(e.Message); });
        DropTable t;
        try
        {
            t = DropTable.Read("""
                {
                  "powerUpDropRate": 7,
                  "powerUps": [
                    { "type": "FireRateUp", "weight": 5 },
                    { "type": "TimeWarp", "weight": 5 },
                    { "type": "3", "weight": 5 },
                    { "type": "MonsterRage", "weight": 5 },
                    { "type": "CoinBonus", "weight": -1 },
                    { "type": "Knockback", "weight": 2, "intensityWeight": [1, 2, 3] },
                    "junk",
                    { "type": "Biggun", "weight": 2, "intensityWeight": [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11] }
                  ],
                  "powerDowns": { "type": "PlayerSlow" }
                }
                """);
        }
        finally { remove(); }
        Assert.Equal(new[] { PowerUpType.FireRateUp, PowerUpType.Biggun }, t.powerUps.Select(p => p.type));
        // Without intensity weights an entry weighs the same at every intensity.
        Assert.All(t.powerUps[0].intensityWeight, w => Assert.Equal(5f, w));
        // Eleven weights are accepted, while the three given for Knockback are too few and cost it
        // its place.
        Assert.Equal(10f, t.powerUps[1].intensityWeight[9]);
        // A list of the wrong kind ends up empty and does not fall back to the three built-in
        // power-downs.
        Assert.Empty(t.powerDowns);
        Assert.Equal(0.06f, t.powerUpDropRate);
        // Entries 1 to 3 get a line each. The bad entries 4 to 6 only show in the count checked
        // last.
        Assert.Contains(lines, l => l.Contains("drops.json: powerUps[1]") && l.Contains("unknown power-up type \"TimeWarp\""));
        Assert.Contains(lines, l => l.Contains("drops.json: powerUps[2]") && l.Contains("unknown"));
        Assert.Contains(lines, l => l.Contains("powerUps[3]") && l.Contains("wrong list"));
        Assert.Contains(lines, l => l.Contains("\"powerUpDropRate\""));
        Assert.Contains(lines, l => l.Contains("\"powerDowns\" is not a list"));
        // Three lines of a kind are shown, then one line with the count.
        Assert.Contains(lines, l => l.Contains("powerUps") && l.Contains("more"));
    }

    [Fact]
    public void A_table_that_is_not_a_table_gives_the_built_in_drops()
    {
        var t = DropTable.Read("[1, 2");
        Assert.Equal(7, t.powerUps.Count);
        Assert.Equal(3, t.powerDowns.Count);
    }
}
