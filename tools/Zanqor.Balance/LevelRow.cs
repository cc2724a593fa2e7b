using System.Globalization;
using System.Text;

namespace Zanqor.Balance;

/// <summary>One player's time at one map level: from the first home screen at it until it was won (or given up).</summary>
public sealed class LevelRow
{
    public int Player;
    public int Level;
    public int Tries, Wins, Losses;
    /// <summary>Game seconds spent at the level (home screen, runs and end screens; not the time away).</summary>
    public double PlaySeconds;
    /// <summary>Play hours since the player started, when the level was left.</summary>
    public double HoursPlayed;
    /// <summary>Hours on the calendar (play and time away) since the player started, when the level was left.</summary>
    public double CalendarHours;
    /// <summary>Gold the runs paid out (the end screen).</summary>
    public long GoldEarned;
    /// <summary>Idle gold collected on the home screen.</summary>
    public long GoldIdle;
    public long GoldSpent;
    /// <summary>Gold held when the level was left.</summary>
    public long GoldHeld;
    /// <summary>The cheapest next upgrade level's price when the level was left (-1: nothing left to buy).</summary>
    public long NextUpgradePrice;
    public int FireRate, FirePower, CoinValue, IdleCoin, SideFirePower, SideStrength;
    public float HpMultiplier;
    /// <summary>Hit points of every monster the wave generator made for the last run at the level.</summary>
    public long MonsterHpSum;
    /// <summary>Damage the mount's gun fired per second of play, over the level's runs.</summary>
    public double MountDps;
    /// <summary>1 when the player won the level, 0 when it gave up there.</summary>
    public int Cleared;

    public static readonly string[] Columns =
    {
        "player", "level", "tries", "wins", "losses", "cleared", "play_seconds", "hours_played", "calendar_hours",
        "gold_earned", "gold_idle", "gold_spent", "gold_held", "next_upgrade_price",
        "fire_rate", "fire_power", "coin_value", "idle_coin", "side_fire_power", "side_strength",
        "hp_multiplier", "monster_hp_sum", "mount_dps",
    };

    public static string Header => string.Join(',', Columns);

    public string ToCsv()
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder(160);
        b.Append(Player).Append(',').Append(Level).Append(',').Append(Tries).Append(',').Append(Wins).Append(',').Append(Losses).Append(',').Append(Cleared).Append(',')
         .Append(PlaySeconds.ToString("0.###", c)).Append(',').Append(HoursPlayed.ToString("0.####", c)).Append(',').Append(CalendarHours.ToString("0.####", c)).Append(',')
         .Append(GoldEarned).Append(',').Append(GoldIdle).Append(',').Append(GoldSpent).Append(',').Append(GoldHeld).Append(',').Append(NextUpgradePrice).Append(',')
         .Append(FireRate).Append(',').Append(FirePower).Append(',').Append(CoinValue).Append(',').Append(IdleCoin).Append(',').Append(SideFirePower).Append(',').Append(SideStrength).Append(',')
         .Append(HpMultiplier.ToString("0.###", c)).Append(',').Append(MonsterHpSum).Append(',').Append(MountDps.ToString("0.###", c));
        return b.ToString();
    }

    public static LevelRow Parse(string line)
    {
        var f = line.Split(',');
        if (f.Length != Columns.Length) throw new FormatException($"a level row has {f.Length} fields, not {Columns.Length}");
        var c = CultureInfo.InvariantCulture;
        int i = 0;
        int I() => int.Parse(f[i++], c);
        long L() => long.Parse(f[i++], c);
        double D() => double.Parse(f[i++], c);
        return new LevelRow
        {
            Player = I(), Level = I(), Tries = I(), Wins = I(), Losses = I(), Cleared = I(),
            PlaySeconds = D(), HoursPlayed = D(), CalendarHours = D(),
            GoldEarned = L(), GoldIdle = L(), GoldSpent = L(), GoldHeld = L(), NextUpgradePrice = L(),
            FireRate = I(), FirePower = I(), CoinValue = I(), IdleCoin = I(), SideFirePower = I(), SideStrength = I(),
            HpMultiplier = (float)D(), MonsterHpSum = L(), MountDps = D(),
        };
    }
}
