using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Services;
using Zanqor.Game.Tests.Home;
using Zanqor.Game.UI.Frontend;
using static Zanqor.Game.Tests.Shop.AdFixture;

namespace Zanqor.Game.Tests.Shop;

public class VireriduroTests
{
    private const EnemyController.TypeEnemy Popcorn = EnemyController.TypeEnemy.Monster00Normal;
    private const EnemyController.TypeEnemy Healer = EnemyController.TypeEnemy.Monster01Healer;

    private static PanelVireriduroController Panel => PanelVireriduroController.Current!;

    private static void Open(HomeScene h)
    {
        PanelHiddenConfigurationMenu.Current!.OnButtonVireriduroClicked();
        h.Host.RunSeconds(0.4f);
        Assert.True(Panel.GameObject.ActiveSelf);
    }

    private static PanelVireriduroCellController Cell(EnemyController.TypeEnemy t) => Panel.vireriduroCellControllers.First(c => c.type == t);

    private static PanelVireriduroInfoController OpenInfo(HomeScene h, EnemyController.TypeEnemy t)
    {
        Open(h);
        Cell(t).OnClicked();
        h.Host.RunSeconds(0.4f);
        var info = Panel.panelVireriduroInfoController!;
        Assert.True(info.cellOccupied);
        return info;
    }

    private static void SetKills(EnemyController.TypeEnemy t, int level, int kills)
    {
        var r = PanelVireriduroController.RecordOf(t);
        r.level = level;
        r.kills = kills;
    }

    [Fact]
    public void A_kind_is_locked_until_met_and_one_past_its_first_reward_stays_unlocked()
    {
        using var h = new HomeScene();
        SetKills(Popcorn, 1, 0);
        SetKills(Healer, 2, 0);
        Open(h);
        Assert.False(Cell(Popcorn).isUnlocked);
        Assert.True(Cell(Healer).isUnlocked);
        Assert.False(Panel.vireriduroCellControllers[^1].isUnlocked); // a cell for kinds still to come
        h.Reload(d => SetKills(Popcorn, 1, 1));
        Open(h);
        Assert.True(Cell(Popcorn).isUnlocked);
        Assert.Equal(PanelVireriduroController.InfoOf(Popcorn)!.name, Cell(Popcorn).textName!.Value);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void The_reward_can_be_collected_from_the_required_kills_on(int kills, bool enabled)
    {
        using var h = new HomeScene();
        h.Record.shouldShowAdsOnDiamondReward = false;
        SetKills(Popcorn, 1, kills);
        var info = OpenInfo(h, Popcorn);
        Assert.Equal(10, h.Tables.vireriduroInfo.GetRewardData(1).killRequired);
        Assert.Equal(enabled, info.buttonCollect!.Interactable);
        Assert.Equal($"{kills}/10", info.textProgress!.Value);
        Assert.Equal(enabled, Cell(Popcorn).imageDiamond!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Collecting_pays_the_row_keeps_the_surplus_and_every_second_collection_needs_a_video()
    {
        using var h = new HomeScene(diamond: 0);
        var ads = Start(h.Scenario, videoReady: false);
        Net.Settings.fillRate = 0;
        h.Record.shouldShowAdsOnDiamondReward = false;
        var row1 = h.Tables.vireriduroInfo.GetRewardData(1);
        var row2 = h.Tables.vireriduroInfo.GetRewardData(2);
        var row3 = h.Tables.vireriduroInfo.GetRewardData(3);
        SetKills(Popcorn, 1, 13);
        var info = OpenInfo(h, Popcorn);
        var record = info.Record!;
        // First: free.
        info.OnCollectButtonClicked();
        Assert.Equal(row1.diamondRewarded, h.Record.diamond);
        Assert.Equal((2, 3), (record.level, record.kills));
        Assert.True(h.Record.shouldShowAdsOnDiamondReward);
        // Second: enough kills, but without a video the button stays off and a press does nothing.
        record.kills = row2.killRequired;
        info.OnCollectButtonClicked();
        h.Host.Run(2);
        Assert.False(info.buttonCollect!.Interactable);
        Assert.Equal(2, record.level);
        Net.MakeRewardedVideoReady();
        Pump(h.Scenario, 2);
        Assert.True(info.buttonCollect.Interactable);
        info.OnCollectButtonClickedWhenDisabled();
        WatchWholeVideoAndClose(h.Scenario);
        Assert.Equal(3, record.level);
        Assert.Equal(row1.diamondRewarded + row2.diamondRewarded, h.Record.diamond);
        Assert.False(h.Record.shouldShowAdsOnDiamondReward);
        // Third: free again.
        record.kills = row3.killRequired;
        h.Host.Run(2);
        info.OnCollectButtonClicked();
        Assert.Equal(4, record.level);
        Assert.Equal(0, record.kills);
        // The grid follows.
        h.Host.Run(2);
        Assert.False(Cell(Popcorn).imageDiamond!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_kind_past_the_last_reward_row_shows_complete_and_cannot_be_collected()
    {
        using var h = new HomeScene();
        h.Record.shouldShowAdsOnDiamondReward = false;
        int last = h.Tables.vireriduroInfo.rewardPrizeInfos.Max(r => r.level);
        SetKills(Popcorn, last + 1, 500_000);
        var info = OpenInfo(h, Popcorn);
        int d0 = h.Record.diamond;
        Assert.Equal("Complete", info.textProgress!.Value);
        Assert.False(info.buttonCollect!.Interactable);
        info.OnCollectButtonClicked();
        info.OnCollectButtonClickedWhenDisabled();
        info.CollectReward();
        Assert.Equal(d0, h.Record.diamond);
        Assert.Equal(last + 1, info.Record!.level);
        Assert.Equal(1f, Cell(Popcorn).progressBar!.FillAmount);
    }

    [Fact]
    public void The_back_key_closes_the_detail_page_first_then_the_encyclopedia()
    {
        using var h = new HomeScene();
        SetKills(Popcorn, 1, 3);
        var info = OpenInfo(h, Popcorn);
        Input.PushBackKey();
        h.Host.RunSeconds(0.4f);
        Assert.False(info.cellOccupied);
        Assert.False(info.GameObject.ActiveSelf);
        Assert.True(Panel.GameObject.ActiveSelf);
        Input.PushBackKey();
        h.Host.RunSeconds(0.4f);
        Assert.False(Panel.GameObject.ActiveSelf);
    }
}
