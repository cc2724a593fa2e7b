/*
 * Checks the end-of-run screen: the level strip after a win, collecting the run's gold with and
 * without a rewarded video, and the rule that decides when an interstitial is due. The lost-run
 * tests start from LostRunOnEndScreen, which hands back a live scenario that the test itself must
 * dispose. They then call the panel's button handlers directly and compare DataManager's gold and
 * kill totals from before and after. The interstitial test needs no scenario, since it passes a
 * hand-made record and time to a static method.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Services;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.UI.Battle;
using Zanqor.Game.UI.Frontend;
using static Zanqor.Game.Tests.Shop.AdFixture;

namespace Zanqor.Game.Tests.Shop;

public class EndScreenTests
{
    /// <summary>Kills every monster that can be hit each frame until the run is won.</summary>
    private static void WinRun(GameScenario s)
    {
        // The hits are dealt inside the polled condition, so waiting for the win is also what
        // brings it about.
        Assert.True(s.Host.RunUntil(() =>
        {
            var gm = s.Gm!;
            // ToArray loops over a copy, so a kill that changes listEnemies cannot break the
            // enumeration. Monsters that cannot be hit yet are left for a later pass.
            foreach (var m in gm.enemyContainer!.listEnemies.ToArray())
                if (m.CanTakeHit) m.ApplyHit(m.hp);
            return gm.currentState == GamePlayManager.State.endgame;
        }, 20_000));
    }

    /// <summary>A lost run that earned <paramref name="coins"/> coins and two popcorn kills, on its end screen with the result showing.</summary>
    private static (GameScenario s, GamePlayManager gm, PanelGameOverController panel) LostRunOnEndScreen(int coins, bool videoReady)
    {
        var s = new GameScenario(autoplay: false);
        var gm = StartRun(s);
        gm.collectionInfo.AddCoin(coins);
        gm.collectionInfo.AddKill(EnemyController.TypeEnemy.Monster00Normal);
        gm.collectionInfo.AddKill(EnemyController.TypeEnemy.Monster00Normal);
        // With no video ready, the fatal hit below leads to the end screen. A ready video would
        // open the revive offer instead and hold the run there.
        Start(s, videoReady: false);
        Net.Settings.fillRate = 0; // no video loads by itself
        gm.Mount!.SetUpHit(null);
        Assert.True(s.Host.RunUntil(() => gm.panelGameOver!.contentShown, 600));
        // The video is made ready once the result shows, too late to turn the hit into a revive
        // offer. Pump then lets the panel learn of it.
        if (videoReady) { Net.MakeRewardedVideoReady(); Pump(s); }
        return (s, gm, gm.panelGameOver!);
    }

    /// <summary>
    /// The sum over no matching record is 0, so before-and-after comparisons also work for a type
    /// that has not been killed yet.
    /// </summary>
    private static int Kills(EnemyController.TypeEnemy t) => DataManager.Instance.killRecords.Where(r => r.type == t).Sum(r => r.kills);

    [Fact]
    public void A_win_at_level_five_shows_five_scrolls_to_six_after_a_second_and_a_half_and_the_result_after_two_and_a_half()
    {
        using var s = new GameScenario(autoplay: false, level: 5);
        var gm = StartRun(s);
        WinRun(s);
        var panel = gm.panelGameOver!;
        Assert.True(s.Host.RunUntil(() => panel.shown, 600));
        // The win has already moved the saved level on to 6, while the strip still starts with 5
        // in the middle and 6 on the right.
        Assert.Equal(6, RunData.MapLevel);
        var strip = panel.levelScrollerController!;
        var middle = strip.orbs.Single(o => o.type == LevelScrollerOrbController.TypeOrb.Middle);
        var right = strip.orbs.Single(o => o.type == LevelScrollerOrbController.TypeOrb.Right);
        Assert.Equal(5, middle.Number);
        Assert.Equal(6, right.Number);
        Assert.True(strip.GameObject.ActiveInHierarchy);
        float restX = RectTransform.Of(right.GameObject).AnchoredPosition.X;
        // The waits add up from the moment the panel shows. At 1.45 s the strip has not moved, at
        // 1.85 s the right orb has arrived at the middle (x = 0), and at 2.55 s the result is up.
        s.Host.RunSeconds(1.45f);
        Assert.Equal(restX, RectTransform.Of(right.GameObject).AnchoredPosition.X, 2);
        Assert.False(panel.contentShown);
        s.Host.RunSeconds(0.4f);
        Assert.Equal(0f, RectTransform.Of(right.GameObject).AnchoredPosition.X, 1);
        Assert.False(panel.contentShown);
        s.Host.RunSeconds(0.7f);
        Assert.True(panel.contentShown);
    }

    [Fact]
    public void A_whole_video_pays_three_times_the_gold_once_and_reloads_once()
    {
        var (s, gm, panel) = LostRunOnEndScreen(40, videoReady: true);
        // The scenario came out of a tuple, so this second variable is what gets it disposed when
        // the test ends.
        using var _ = s;
        long run = gm.collectionInfo.gold;
        Assert.True(run > 0);
        long gold0 = DataManager.Instance.gold;
        int kills0 = Kills(EnemyController.TypeEnemy.Monster00Normal);
        Assert.True(panel.buttonCollectX3!.Interactable);
        int loads = GameEngine.Current.Scenes.LoadCount;
        panel.OnCollectRewardX3Clicked();
        // The handler called next goes round the disabled button, so paid staying false shows that
        // the handler itself refuses while a video is up.
        Assert.False(panel.buttonCollect!.Interactable);
        panel.OnCollectRewardClicked(); // a press behind the video pays nothing
        Assert.False(panel.paid);
        WatchWholeVideoAndClose(s);
        Assert.Equal(gold0 + 3 * run, DataManager.Instance.gold);
        Assert.Equal(kills0 + 2, Kills(EnemyController.TypeEnemy.Monster00Normal));
        // The payment is already in. The extra time and the flush give a second payment or reload
        // the chance to appear, so a total of gold0 + 3 * run and one load here mean that neither
        // was repeated.
        s.Host.RunSeconds(1.2f);
        Net.Flush();
        s.Host.RunSeconds(0.3f);
        Assert.Equal(gold0 + 3 * run, DataManager.Instance.gold);
        Assert.Equal(loads + 1, GameEngine.Current.Scenes.LoadCount);
    }

    [Fact]
    public void A_video_closed_before_its_reward_pays_the_gold_once()
    {
        var (s, gm, panel) = LostRunOnEndScreen(40, videoReady: true);
        using var _ = s;
        long run = gm.collectionInfo.gold;
        long gold0 = DataManager.Instance.gold;
        int loads = GameEngine.Current.Scenes.LoadCount;
        panel.OnCollectRewardX3Clicked();
        // Watching stops short of the reward, so closing falls back to the plain payment: the
        // total grows by run, not by 3 * run, and the scene still reloads once.
        Watch(s, 3);
        Assert.True(Net.Close());
        Pump(s);
        s.Host.RunSeconds(1.5f);
        Assert.Equal(gold0 + run, DataManager.Instance.gold);
        Assert.Equal(loads + 1, GameEngine.Current.Scenes.LoadCount);
    }

    [Fact]
    public void A_video_that_cannot_be_shown_leaves_the_screen_up_to_collect_once()
    {
        var (s, gm, panel) = LostRunOnEndScreen(40, videoReady: true);
        using var _ = s;
        // A rate of 1 makes the show fail although a video is loaded, which is a different case
        // from having no video at all.
        Net.Settings.showFailRate = 1;
        panel.OnCollectRewardX3Clicked();
        Pump(s);
        Assert.False(panel.waitingForVideo);
        Assert.False(panel.paid);
        Assert.True(panel.buttonCollect!.Interactable);
        long gold0 = DataManager.Instance.gold;
        panel.OnCollectRewardClicked();
        Assert.Equal(gold0 + gm.collectionInfo.gold, DataManager.Instance.gold);
    }

    [Fact]
    public void A_lost_run_without_gold_hides_the_triple_button_and_still_counts_its_kills()
    {
        var (s, _, panel) = LostRunOnEndScreen(0, videoReady: true);
        using var __ = s;
        // With no gold to triple, the button is inactive even though a video is ready. A missing
        // video instead leaves it active but not interactable.
        Assert.False(panel.buttonCollectX3!.GameObject.ActiveSelf);
        long gold0 = DataManager.Instance.gold;
        int kills0 = Kills(EnemyController.TypeEnemy.Monster00Normal);
        // Collecting must still run with zero gold, because it is also what adds the run's two
        // kills to the records.
        panel.OnCollectRewardClicked();
        Assert.Equal(gold0, DataManager.Instance.gold);
        Assert.Equal(kills0 + 2, Kills(EnemyController.TypeEnemy.Monster00Normal));
    }

    [Fact]
    public void Without_a_video_the_triple_button_cannot_be_pressed_and_asking_shows_nothing()
    {
        var (s, _, panel) = LostRunOnEndScreen(40, videoReady: false);
        using var __ = s;
        Assert.True(panel.buttonCollectX3!.GameObject.ActiveSelf);
        Assert.False(panel.buttonCollectX3.Interactable);
        // A press on the greyed button has its own handler, which must neither start waiting for a
        // video nor put anything on the ad network.
        panel.OnCollectRewardX3ClickedWhenDisabled();
        Assert.False(panel.waitingForVideo);
        Assert.Equal(LocalAdNetwork.Showing.None, Net.Current);
        // A video that loads while the result shows lights the button up.
        Net.MakeRewardedVideoReady();
        Pump(s, 2);
        Assert.True(panel.buttonCollectX3.Interactable);
    }

    /// <summary>
    /// The first row sits exactly on the limits: 15 s since a rewarded ad, 30 s since an
    /// interstitial, and 5 games against a minimum of 4. The other rows each spoil one condition.
    /// The two times count when reached exactly, but the games played must exceed the minimum, as 4
    /// of 4 is not enough.
    /// </summary>
    [Theory]
    [InlineData(15, 30, 4, 5, true, true)]
    [InlineData(14, 30, 4, 5, true, false)]
    [InlineData(15, 29, 4, 5, true, false)]
    [InlineData(15, 30, 4, 4, true, false)]
    [InlineData(15, 30, 4, 5, false, false)]
    public void An_interstitial_is_due_only_when_every_condition_holds(int sinceRewarded, int sinceInterstitial, int minPlays, int played, bool ready, bool due)
    {
        var now = new DateTime(2026, 1, 2, 3, 4, 5);
        // The times are counted back from a fixed now, so 14 and 15 seconds are exact and do not
        // depend on the system clock.
        var d = new DataManager { lastRewardedAd = now.AddSeconds(-sinceRewarded), lastInterstitial = now.AddSeconds(-sinceInterstitial), numberOfGamePlayed = played };
        Assert.Equal(due, PanelGameOverController.InterstitialDue(d, now, minPlays, ready));
    }
}
