/*
 * Reads gun tables from JSON and checks what becomes of good and bad entries. Read turns the text
 * into templates by name, and Build turns a template into a gun under a holder. A faulty entry
 * that has a name stays in the table as a silent template, so one mistake does not cost the other
 * guns. The shipped table must read without a message, and its shooter gun must be able to destroy
 * the craft.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Player;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Weapons;

public class GunTableTests
{
    /// <summary>
    /// Entries are numbered from 0 and the bad ones count too, so the bare 42 is entry 5 and the
    /// nameless object is entry 6. Shots of -1 is a legal value, while a negative bulletsPerWave is
    /// not.
    /// </summary>
    private const string Table = """
    [
      { "name": "good", "pattern": "fan", "bullet": "enemy", "attackSpeed": 2, "bulletsPerWave": 3 },
      { "name": "zigzag", "pattern": "zigzag", "bullet": "enemy" },
      { "name": "nobullet", "pattern": "normal", "bullet": "laser_of_doom" },
      { "name": "negative", "pattern": "normal", "bullet": "enemy", "bulletsPerWave": -2 },
      { "name": "unlimited", "pattern": "normal", "bullet": "enemy", "shots": -1 },
      42,
      { "pattern": "normal" }
    ]
    """;

    [Fact]
    public void Bad_entries_are_reported_by_file_and_entry_and_leave_only_their_gun_silent()
    {
        var logged = new List<string>();
        var remove = Log.AddSink(e => { lock (logged) logged.Add(e.Message); });
        Dictionary<string, GunTemplate> table;
        try { table = GunTable.Read(Table, "guns.json"); }
        finally { remove(); }
        // Five of the seven entries remain, the silent ones among them; only the two without a
        // name have no key to be kept under.
        Assert.Equal(new[] { "good", "negative", "nobullet", "unlimited", "zigzag" }, table.Keys.OrderBy(k => k));
        Assert.False(table["good"].IsSilent);
        Assert.False(table["unlimited"].IsSilent);
        Assert.Contains(logged, m => m.Contains("guns.json: entry 1 ('zigzag')") && m.Contains("unknown pattern 'zigzag'"));
        Assert.Contains(logged, m => m.Contains("guns.json: entry 2 ('nobullet')") && m.Contains("no bullet template"));
        Assert.Contains(logged, m => m.Contains("guns.json: entry 3 ('negative')") && m.Contains("negative bulletsPerWave"));
        Assert.Contains(logged, m => m.Contains("guns.json: entry 5") && m.Contains("not an object"));
        Assert.Contains(logged, m => m.Contains("guns.json: entry 6") && m.Contains("no name"));
    }

    [Fact]
    public void A_silent_gun_never_fires_in_a_run_while_a_good_one_from_the_same_table_does()
    {
        using var s = new WeaponScene();
        var table = GunTable.Read(Table);
        var holder = new GameObject("Holder");
        holder.Transform.Position = new Vector3(0, 2, 0);
        // ToList matters here: Select is lazy, and without it the second loop would build new guns
        // that had never fired.
        var guns = table.Values.Select(t => (t, gun: t.Build(holder.Transform, ofEnemy: true))).ToList();
        // The guns are installed without a shooter, which must not keep the good ones from firing.
        foreach (var (_, gun) in guns) { gun.Install(null); gun.SetUpShot(); }
        s.Host.RunSeconds(2f);
        foreach (var (t, gun) in guns)
        {
            int fired = ((GunController)gun).ShotsFired;
            if (t.IsSilent) Assert.Equal(0, fired);
            else Assert.True(fired > 0, t.name);
        }
    }

    [Fact]
    public void The_shipped_table_reads_without_problems_and_a_shooters_gun_brings_the_craft_down()
    {
        var logged = new List<string>();
        var remove = Log.AddSink(e => { if (e.Message.Contains("guns.json")) lock (logged) logged.Add(e.Message); });
        using var s = new WeaponScene(quiet: true);
        // The cached table is dropped while the sink is listening, so that Current reads the file
        // again and its messages are caught.
        GunTable.ResetForTests();
        try { Assert.True(GunTable.Current.Count >= 5); }
        finally { remove(); }
        Assert.Empty(logged);
        Assert.All(GunTable.Current.Values, t => Assert.False(t.IsSilent, t.name));

        var mount = s.Gm.Mount!;
        var monster = s.Monster(mount.Transform.Position + new Vector3(0.6f, 5f, 0));
        var gun = GunTable.Get("shooter")!.Build(monster.Transform, ofEnemy: true, PlayerTargetFinder.Shared);
        gun.Install(monster);
        gun.SetUpShot();
        // The monster is placed 5 units above the craft and 0.6 to the side, and its gun gets the
        // player finder to aim with. It has at most 1200 steps to bring the craft down.
        Assert.True(s.Host.RunUntil(() => mount.currentState == MountController.State.die, 60 * 20), "the monster's bullets should hit the craft");
    }
}
