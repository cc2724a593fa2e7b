/*
 * Checks that map and upgrade levels stay within GameLimits, both when a save file is loaded and
 * when the live record changes during play. The tests write a save file or alter the record, then
 * look at the relaunched record, the log and the copies kept aside. xUnit builds a new instance
 * for each case, so each has its own DataTestContext.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Data;

public sealed class LevelLimitTests : IDisposable
{
    private readonly DataTestContext ctx = new();

    public void Dispose() => ctx.Dispose();

    private string[] Aside() => Directory.GetFiles(ctx.Folder, DataManager.SaveFileName + ".bad-*");

    /// <summary>
    /// Gold 77 is the control value: it must survive, which shows that only the level is cut back
    /// and the rest of the record is kept.
    /// </summary>
    [Theory]
    [InlineData("{\"mapLevel\":999999999,\"gold\":77}")]
    [InlineData("{\"mapLevel\":100001,\"gold\":77}")]
    [InlineData("{\"fireRateUpgradeData\":{\"upgradeType\":0,\"level\":50000},\"gold\":77}")]
    [InlineData("{\"mountData\":{\"selectedMountType\":0,\"mounts\":[{\"mountType\":0,\"strengthUpgradeData\":{\"upgradeType\":11,\"level\":2000000000}}]},\"gold\":77}")]
    public void Levels_past_the_limits_are_cut_back_reported_and_the_file_kept_aside(string json)
    {
        ctx.WriteSave(ctx.DatPath, json);
        // Taken before the relaunch, as the copy kept aside must match this file byte for byte.
        var original = File.ReadAllBytes(ctx.DatPath);
        var d = ctx.Relaunch();

        Assert.Equal(77, d.gold);
        Assert.InRange(d.mapLevel, 1, GameLimits.MaxMapLevel);
        Assert.All(d.upgradeDatas, u => Assert.InRange(u.level, 1, GameLimits.MaxUpgradeLevel));
        Assert.All(d.mountData.mounts, m => Assert.InRange(m.strengthUpgradeData.level, 1, GameLimits.MaxUpgradeLevel));
        Assert.True(ctx.Logged("past what the game can play", LogLevel.Warning));
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Aside())));
    }

    [Fact]
    public void Levels_at_the_limits_load_as_they_are_and_a_won_run_at_the_last_level_replays_it()
    {
        ctx.WriteSave(ctx.DatPath, $"{{\"mapLevel\":{GameLimits.MaxMapLevel},\"fireRateUpgradeData\":{{\"upgradeType\":0,\"level\":{GameLimits.MaxUpgradeLevel}}}}}");
        var d = ctx.Relaunch();
        Assert.Equal(GameLimits.MaxMapLevel, d.mapLevel);
        Assert.Equal(GameLimits.MaxUpgradeLevel, d.fireRateUpgradeData.level);
        Assert.Empty(Aside());

        RunData.RaiseMapLevelAndStreak();
        Assert.Equal(GameLimits.MaxMapLevel, d.mapLevel);
        DataManager.Save(false);
        Assert.Equal(GameLimits.MaxMapLevel, ctx.Relaunch().mapLevel);
        Assert.False(ctx.Logged("Player record: mapLevel"));
    }

    [Fact]
    public void A_level_written_into_the_live_record_is_bounded_where_the_run_reads_it()
    {
        // This goes round the loader, so the bound has to come from RunData: reading MapLevel caps
        // it, and raising it stores the capped value.
        ctx.Relaunch().mapLevel = int.MaxValue;
        Assert.Equal(GameLimits.MaxMapLevel, RunData.MapLevel);
        RunData.RaiseMapLevelAndStreak();
        Assert.Equal(GameLimits.MaxMapLevel, DataManager.Instance.mapLevel);
    }
}
