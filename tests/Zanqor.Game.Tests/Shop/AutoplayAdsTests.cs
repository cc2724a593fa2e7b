using Zanqor.Engine;
using Zanqor.Game.Autoplay;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Player;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.UI.Battle;
using static Zanqor.Game.Tests.Shop.AdFixture;

namespace Zanqor.Game.Tests.Shop;

public class AutoplayAdsTests
{
    [Fact]
    public void The_pilot_buys_a_pack_revives_once_by_video_takes_the_triple_payout_and_collects_an_encyclopedia_reward()
    {
        using var s = new GameScenario(autoplay: true);
        Net.Settings.fillRate = 1;
        Net.Settings.loadDelaySeconds = 0.5;
        // The first run ends (ads start after it); in the second, a fatal hit lands mid-run.
        int bought0 = AutoplayAds.packsBought;
        Assert.True(s.Host.RunUntil(() => RunData.NumberOfGamePlayed >= 1, 60 * 600));
        // Back on the home screen it buys a pack in the local store, then flies again.
        int diamonds0 = DataManager.Instance.diamond;
        Assert.True(s.Host.RunUntil(() => AutoplayAds.packsBought > bought0, 60 * 60));
        Assert.Equal(diamonds0 + 30, DataManager.Instance.diamond);
        bool ok = s.Host.RunUntil(() => s.Gm!.currentState == GamePlayManager.State.play && s.Gm.Mount!.currentState == MountController.State.fly, 60 * 120);
        Assert.True(ok, $"{s.Gm!.currentState} {AutoplayAds.packsBought} shop={UI.Frontend.PanelShopController.Current?.GameObject.ActiveSelf} popups={UI.Frontend.PopupManager.Instance?.popupsActive.Count} sheet={((Zanqor.Game.Services.LocalStore)Zanqor.Game.Services.GameServices.Store).SheetProduct} iap={Zanqor.Game.Services.IAPManager.Registered?.IsInitialized()} energy={RunData.Energy}");
        s.Host.RunSeconds(1f);
        int revives0 = AutoplayAds.revivesAsked, direct0 = AutoplayPilot.directCollects;
        long gold0 = DataManager.Instance.gold;
        s.Gm!.Mount!.SetUpHit(null);
        Assert.True(s.Host.RunUntil(() => PanelAskForReviveController.Current!.alreadyRevived, 60 * 20));
        Assert.Equal(revives0 + 1, AutoplayAds.revivesAsked);
        var gm = s.Gm!;
        Assert.True(s.Host.RunUntil(() => gm.currentState == GamePlayManager.State.endgame, 60 * 600));
        var panel = gm.panelGameOver!;
        Assert.True(s.Host.RunUntil(() => panel.paid, 60 * 30));
        long run = gm.collectionInfo.gold;
        Assert.True(panel.waitingForVideo || run == 0);
        Assert.Equal(gold0 + 3 * run, DataManager.Instance.gold);
        Assert.Equal(direct0, AutoplayPilot.directCollects);
        // And it collects an encyclopedia reward that is due.
        int rewards0 = AutoplayAds.rewardsCollected;
        // (the runs so far may not have killed enough of one kind: the fixture makes one reward due)
        var popcorn = UI.Frontend.PanelVireriduroController.RecordOf(Zanqor.Game.Enemies.EnemyController.TypeEnemy.Monster00Normal);
        if (popcorn.level == 1 && popcorn.kills < 10) popcorn.kills = 10;
        Assert.True(s.Host.RunUntil(() => AutoplayAds.rewardsCollected > rewards0, 60 * 300));
        s.Host.RunSeconds(2f);
        var lines = s.AnalyticsLines();
        int impression = Array.FindLastIndex(lines, l => l.Contains("\"ad_impression\""));
        int purchase = Array.FindIndex(lines, l => l.Contains("\"iap_transaction_begin\""));
        Assert.InRange(impression, 0, int.MaxValue);
        Assert.InRange(purchase, 0, int.MaxValue);
        // The purchase came after the first run; the revive's and the payout's videos came after it.
        Assert.True(impression > purchase);
        Assert.True(lines.Count(l => l.Contains("\"ad_impression\"")) >= 2);
    }

    [Theory]
    // The sessions that once opened the shop, and the encyclopedia, on the frame the pilot's finger
    // went down to start the run.
    [InlineData(7, 30, false)]
    [InlineData(1, 0, true)]
    public void The_pilot_never_flies_a_run_with_the_shop_or_the_encyclopedia_open_over_it(int seed, int level, bool untilTheBook)
    {
        using var s = new GameScenario(autoplay: true, seed: seed, level: level);
        Net.Settings.fillRate = 1;
        Net.Settings.loadDelaySeconds = 0.5;
        int bought0 = AutoplayAds.packsBought, rewards0 = AutoplayAds.rewardsCollected, playFrames = 0;
        bool Done() => AutoplayAds.packsBought > bought0 && playFrames >= 600 && (!untilTheBook || AutoplayAds.rewardsCollected > rewards0);
        for (int f = 0; f < 60 * 400 && !Done(); f++)
        {
            s.Host.Step();
            if (s.Gm?.currentState != GamePlayManager.State.play) continue;
            playFrames++;
            Assert.False(UI.Frontend.PanelShopController.Current is { IsOpen: true }, $"the shop is open over the run (frame {f})");
            Assert.False(UI.Frontend.PanelVireriduroController.Current is { GameObject.ActiveSelf: true }, $"the encyclopedia is open over the run (frame {f})");
        }
        Assert.True(AutoplayAds.packsBought > bought0, "the pilot never bought its pack");
        if (untilTheBook) Assert.True(AutoplayAds.rewardsCollected > rewards0, "the pilot never collected its encyclopedia reward");
        Assert.True(playFrames >= 600);
    }
}
