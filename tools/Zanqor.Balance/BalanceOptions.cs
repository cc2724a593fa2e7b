using System.Globalization;
using Zanqor.Game.Autoplay;
using Zanqor.Game.Core;

namespace Zanqor.Balance;

/// <summary>What one simulator run was asked for on its command line.</summary>
public sealed record BalanceOptions
{
    public int FromLevel { get; init; } = 1;
    public int ToLevel { get; init; } = 50;
    public int Players { get; init; } = 16;
    public int Seed { get; init; } = 1;
    public ShopPolicy Policy { get; init; } = ShopPolicy.Cheapest;
    public string OutDirectory { get; init; } = "";
    /// <summary>A folder of design tables laid over the shipped ones (none: the shipped tables).</summary>
    public string? TablesDirectory { get; init; }
    /// <summary>Worker processes at once; 0 picks <see cref="DefaultJobs"/>.</summary>
    public int Jobs { get; init; }

    /// <summary>Workers run at once: the asked number, else every player when there are at most a quarter more than cores
    /// (a few workers too many cost less than one player left to run alone at the end), else one a core.</summary>
    public int EffectiveJobs => Math.Min(Players, Jobs > 0 ? Jobs : DefaultJobs(Players, Environment.ProcessorCount));

    public static int DefaultJobs(int players, int cores) => players <= cores + cores / 4 ? players : cores;
    /// <summary>The middle player's reaction delay, in seconds (players spread from half to one and a half times it).</summary>
    public float ReactionSeconds { get; init; } = 0.2f;
    /// <summary>The middle player's aim error, in world units (spread like the reaction delay).</summary>
    public float AimNoise { get; init; } = 0.25f;
    /// <summary>Hours the player stays away once the energy runs out.</summary>
    public double GapHours { get; init; } = 4;
    /// <summary>Runs at one level after which a player gives up (the wall).</summary>
    public int MaxTries { get; init; } = 60;
    public bool Quiet { get; init; }

    public int LevelCount => ToLevel - FromLevel + 1;

    /// <summary>The skill of player <paramref name="index"/> of <paramref name="players"/>: from half to one and a half times the middle one.</summary>
    public PilotSkill SkillOf(int index)
    {
        float f = Players <= 1 ? 1f : 0.5f + index / (float)(Players - 1);
        return new PilotSkill(ReactionSeconds * f, AimNoise * f, PlayerSeed(index));
    }

    /// <summary>The seed of one player's game: the run's seed and the player's number.</summary>
    public int PlayerSeed(int index) => unchecked(Seed * 1_000_003 + index * 7_919 + 17);

    public static string PolicyName(ShopPolicy p) => p switch
    {
        ShopPolicy.FirePowerFirst => "fire-power-first",
        ShopPolicy.RoundRobin => "round-robin",
        _ => "cheapest",
    };

    public static bool TryParsePolicy(string text, out ShopPolicy policy)
    {
        foreach (var p in Enum.GetValues<ShopPolicy>())
            if (PolicyName(p) == text) { policy = p; return true; }
        policy = ShopPolicy.Cheapest;
        return false;
    }

    public static readonly string Usage =
@"Usage: Zanqor.Balance --out DIR [options]

Plays simulated players through the real game headless and writes the economy as CSV files and charts.

Options:
  --levels A-B          Map levels to play, from A to B (default 1-50; 1 to " + GameLimits.MaxMapLevel + @")
  --players N           Simulated players (default 16, at most 1024)
  --seed N              Seed of the whole run (default 1); the same seed gives the same files
  --policy NAME         How players buy upgrades: cheapest, fire-power-first, round-robin (default cheapest)
  --out DIR             Folder for levels.csv, summary.csv and the charts (made if missing)
  --tables DIR          Design tables (*.json) laid over the shipped ones, no rebuild needed
  --jobs N              Worker processes at once (default: one a core, or every player when they are
                        at most a quarter more than the cores)
  --reaction SECONDS    Reaction delay of the middle player (default 0.2; players spread 0.5x to 1.5x)
  --aim-noise UNITS     Aim error of the middle player in world units (default 0.25; spread the same way)
  --gap-hours H         Hours a player stays away once the energy runs out (default 4)
  --max-tries N         Runs at one level before a player gives up (default 60)
  --quiet               No progress bar
";

    /// <summary>Reads the arguments; on any problem the message says what is wrong (the caller prints the usage and exits 2).</summary>
    public static BalanceOptions? Parse(string[] args, out string? problem)
    {
        var o = new BalanceOptions();
        problem = null;
        bool outGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--quiet") { o = o with { Quiet = true }; continue; }
            if (a is "--help" or "-h") { problem = ""; return null; }
            if (i + 1 >= args.Length) { problem = $"{a} needs a value"; return null; }
            string v = args[++i];
            switch (a)
            {
                case "--levels":
                    if (!TryParseRange(v, out int from, out int to)) { problem = "--levels must be A-B with 1 <= A <= B <= " + GameLimits.MaxMapLevel; return null; }
                    o = o with { FromLevel = from, ToLevel = to };
                    break;
                case "--players":
                    if (!TryInt(v, 1, 1024, out int players)) { problem = "--players must be 1 to 1024"; return null; }
                    o = o with { Players = players };
                    break;
                case "--seed":
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) { problem = "--seed must be a whole number"; return null; }
                    o = o with { Seed = seed };
                    break;
                case "--policy":
                    if (!TryParsePolicy(v, out var policy)) { problem = $"unknown --policy '{Clip(v)}' (cheapest, fire-power-first, round-robin)"; return null; }
                    o = o with { Policy = policy };
                    break;
                case "--out":
                    if (string.IsNullOrWhiteSpace(v)) { problem = "--out must name a folder"; return null; }
                    o = o with { OutDirectory = Path.GetFullPath(v) };
                    outGiven = true;
                    break;
                case "--tables":
                    if (string.IsNullOrWhiteSpace(v) || !Directory.Exists(v)) { problem = $"--tables must name a folder of tables ('{Clip(v)}' is none)"; return null; }
                    o = o with { TablesDirectory = Path.GetFullPath(v) };
                    break;
                case "--jobs":
                    if (!TryInt(v, 1, 1024, out int jobs)) { problem = "--jobs must be 1 to 1024"; return null; }
                    o = o with { Jobs = jobs };
                    break;
                case "--reaction":
                    if (!TryFloat(v, 0, 10, out float reaction)) { problem = "--reaction must be 0 to 10 seconds"; return null; }
                    o = o with { ReactionSeconds = reaction };
                    break;
                case "--aim-noise":
                    if (!TryFloat(v, 0, 10, out float noise)) { problem = "--aim-noise must be 0 to 10 world units"; return null; }
                    o = o with { AimNoise = noise };
                    break;
                case "--gap-hours":
                    if (!TryFloat(v, 0, 24 * 365, out float gap)) { problem = "--gap-hours must be 0 to 8760"; return null; }
                    o = o with { GapHours = gap };
                    break;
                case "--max-tries":
                    if (!TryInt(v, 1, 100_000, out int tries)) { problem = "--max-tries must be 1 to 100000"; return null; }
                    o = o with { MaxTries = tries };
                    break;
                default:
                    problem = $"unknown option '{Clip(a)}'";
                    return null;
            }
        }
        if (!outGiven) { problem = "--out DIR is required"; return null; }
        return o;
    }

    public static bool TryParseRange(string text, out int from, out int to)
    {
        from = to = 0;
        int dash = text.IndexOf('-');
        if (dash <= 0 || dash == text.Length - 1) return false;
        return TryInt(text[..dash], 1, GameLimits.MaxMapLevel, out from)
            && TryInt(text[(dash + 1)..], 1, GameLimits.MaxMapLevel, out to)
            && from <= to;
    }

    private static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool TryFloat(string s, float min, float max, out float value) =>
        float.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= min && value <= max;

    // Outside text is cut short before it is echoed.
    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
