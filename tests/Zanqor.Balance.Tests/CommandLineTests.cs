/*
 * Checks the command line of the balance simulation at two levels. Refusals and help go through
 * Simulation.Run in process, with string writers catching the output and error text beside the
 * exit code. Accepted values, default job counts, player skills and seeds are read straight from
 * BalanceOptions, so those checks start no simulation.
 */
using Zanqor.Game.Autoplay;

namespace Zanqor.Balance.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder,
    /// which Dispose removes with whatever the case left in it.
    /// </summary>
    private readonly string temp = Path.Combine(Path.GetTempPath(), "zanqor-balance-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(temp);

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Theory]
    [InlineData("--levels 5-2", "--levels")]
    [InlineData("--levels 0-3", "--levels")]
    [InlineData("--levels 3", "--levels")]
    [InlineData("--policy greedy", "unknown --policy")]
    [InlineData("--players 0", "--players")]
    [InlineData("--reaction -1", "--reaction")]
    [InlineData("--frobnicate 1", "unknown option")]
    [InlineData("--seed", "needs a value")]
    public void Bad_arguments_print_the_usage_and_exit_2(string args, string expected)
    {
        // A usable --out is added to each case, so a missing folder cannot be the reason for the
        // refusal.
        var argv = args.Split(' ').Concat(new[] { "--out", Path.Combine(temp, "out") }).ToArray();
        // "--seed" with nothing after it must be last to lack its value.
        if (args == "--seed") argv = new[] { "--out", Path.Combine(temp, "out"), "--seed" };
        var (code, _, error) = Run(argv);
        Assert.Equal(2, code);
        Assert.Contains(expected, error);
        Assert.Contains("Usage: Zanqor.Balance", error);
    }

    [Fact]
    public void An_unwritable_or_missing_folder_is_refused_with_exit_2()
    {
        var file = Path.Combine(temp, "a-file");
        File.WriteAllText(file, "");
        // The parent of this path is a regular file, so no directory can be created there.
        var (code, _, error) = Run("--levels", "1-2", "--out", Path.Combine(file, "under-a-file"));
        Assert.Equal(2, code);
        Assert.Contains("cannot be written", error);

        (code, _, error) = Run("--levels", "1-2");
        Assert.Equal(2, code);
        Assert.Contains("--out DIR is required", error);

        (code, _, error) = Run("--levels", "1-2", "--out", Path.Combine(temp, "o"), "--tables", Path.Combine(temp, "no-such-tables"));
        Assert.Equal(2, code);
        Assert.Contains("--tables", error);
    }

    [Fact]
    public void Good_arguments_are_read_and_help_exits_0()
    {
        var o = BalanceOptions.Parse(new[] { "--levels", "3-40", "--players", "4", "--seed", "-7", "--policy", "fire-power-first", "--out", temp, "--jobs", "2", "--gap-hours", "1.5" }, out var problem);
        Assert.Null(problem);
        Assert.NotNull(o);
        // Both ends of the range count: 40 - 3 + 1 = 38 levels.
        Assert.Equal((3, 40, 38), (o!.FromLevel, o.ToLevel, o.LevelCount));
        Assert.Equal((4, -7, ShopPolicy.FirePowerFirst, 2, 1.5), (o.Players, o.Seed, o.Policy, o.Jobs, o.GapHours));
        // Each policy's printed name must parse back to the same policy, so a new enum value needs
        // both directions.
        foreach (var p in Enum.GetValues<ShopPolicy>())
        {
            Assert.True(BalanceOptions.TryParsePolicy(BalanceOptions.PolicyName(p), out var back));
            Assert.Equal(p, back);
        }
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--policy", output);
    }

    /// <summary>
    /// With 15 cores, 18 players still get 18 jobs, but 19 drop to one job per core, 15.
    /// </summary>
    [Theory]
    [InlineData(16, 15, 16)]
    [InlineData(18, 15, 18)]
    [InlineData(19, 15, 15)]
    [InlineData(2, 15, 2)]
    [InlineData(100, 8, 8)]
    public void By_default_a_few_players_more_than_cores_all_run_at_once(int players, int cores, int jobs) =>
        Assert.Equal(jobs, BalanceOptions.DefaultJobs(players, cores));

    [Fact]
    public void Players_spread_around_the_middle_skill_and_have_their_own_seeds()
    {
        var o = new BalanceOptions { Players = 3, ReactionSeconds = 0.2f, AimNoise = 0.4f, Seed = 5 };
        // Across three players the factors run 0.5, 1 and 1.5: reaction 0.2 becomes 0.1 for the
        // first and 0.3 for the last, while the middle one keeps the noise of 0.4.
        Assert.Equal(0.1f, o.SkillOf(0).ReactionSeconds, 5);
        Assert.Equal(0.4f, o.SkillOf(1).AimNoise, 5);
        Assert.Equal(0.3f, o.SkillOf(2).ReactionSeconds, 5);
        Assert.Equal(3, new[] { o.PlayerSeed(0), o.PlayerSeed(1), o.PlayerSeed(2) }.Distinct().Count());
        // A player's seed must not depend on how many players take part.
        Assert.Equal(o.PlayerSeed(1), (o with { Players = 16 }).PlayerSeed(1));
    }

    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Simulation.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
