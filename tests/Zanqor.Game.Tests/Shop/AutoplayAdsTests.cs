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
    public void The_pilot_revives_once_by_video_and_takes_the_triple_payout()
    {
        using var s = new GameScenario(autoplay: true);
        Net.Settings.fillRate = 1;
        Net.Settings.loadDelaySeconds = 0.5;
        // The first run ends (ads start after it); in the second, a fatal hit lands mid-run.
        Assert.True(s.Host.RunUntil(() => RunData.NumberOfGamePlayed >= 1, 60 * 600));
        Assert.True(s.Host.RunUntil(() => s.Gm!.currentState == GamePlayManager.State.play && s.Gm.Mount!.currentState == MountController.State.fly, 60 * 120));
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
        s.Host.RunSeconds(2f);
        var lines = s.AnalyticsLines();
        Assert.True(lines.Count(l => l.Contains("\"ad_impression\"")) >= 2);
    }
}
