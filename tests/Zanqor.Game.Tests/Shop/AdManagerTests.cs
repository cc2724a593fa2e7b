/*
 * Drives the ad manager against the local ad network inside a whole-game scenario, checking when
 * ads are ready, when a reward is paid, and that saving and music are held back only while an ad
 * is up. The network raises its callbacks on its own thread, so tests use Pump or Watch to wait
 * for them and then run frames in which the main thread takes them. Handlers added to the
 * manager's static events are removed in finally blocks, because they would otherwise outlive the
 * scenario and fire in later tests. Logged events are checked by reading the .jsonl files in the
 * scenario's data folder.
 */
using Zanqor.Engine;
using Zanqor.Game.Audio;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Services;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.UI.Frontend;
using static Zanqor.Game.Tests.Shop.AdFixture;

namespace Zanqor.Game.Tests.Shop;

public class AdManagerTests
{
    [Fact]
    public void No_video_is_ready_before_the_manager_starts_even_when_the_network_has_one()
    {
        using var s = new GameScenario(autoplay: false);
        // The network is started directly, bypassing the manager, so it can hold a video while the
        // manager has not been started.
        Net.Init("k");
        Net.MakeRewardedVideoReady();
        Pump(s);
        var ads = ROVaruveVazEziduvu.Instance;
        Assert.True(Net.IsRewardedVideoAvailable);
        Assert.False(ads.IsRewardedVideoReady());
        Assert.False(ads.IsInterstitialReady());
        ads.Init();
        Assert.True(ads.IsRewardedVideoReady());
    }

    [Fact]
    public void A_whole_video_pays_once_on_the_main_thread_and_saving_and_music_come_back_after_it_closes()
    {
        using var s = new GameScenario(autoplay: false);
        var ads = Start(s);
        var order = new List<string>();
        // The test thread also runs the frames, so it is the main thread the callback is compared
        // with.
        int mainThread = Environment.CurrentManagedThreadId;
        Action rewarded = () => order.Add("event"), closed = () => order.Add("closed");
        ROVaruveVazEziduvu.onRewardedVideoAdRewarded += rewarded;
        ROVaruveVazEziduvu.onRewardedVideoAdClosed += closed;
        try
        {
            ads.ShowRewardedVideo(() => { order.Add("callback"); Assert.Equal(mainThread, Environment.CurrentManagedThreadId); });
            Pump(s);
            // Saving and music are off from the show until the close, so no progress is written
            // while the video is up.
            Assert.False(ApplicationManager.enableSave);
            Assert.Equal(0f, AudioManager.Registered!.musicVolumeScale);
            Assert.Equal(LocalAdNetwork.Showing.RewardedVideo, Net.Current);
            // The video lasts 6.5 s by default, so 6.6 s passes its end and the reward arrives
            // while the ad is still open. The static event must come before the caller's callback.
            Watch(s, 6.6);
            Assert.Equal(new[] { "event", "callback" }, order);
            Assert.True(Net.Close());
            Pump(s, 2);
            Assert.True(ApplicationManager.enableSave);
            // Saving is back two frames after the close, but the closed event waits out a 0.5 s
            // delay, which the next step lets pass.
            Assert.DoesNotContain("closed", order);
            s.Host.RunSeconds(0.5f);
            Net.Flush();
            Assert.Equal(new[] { "event", "callback", "closed" }, order);
            s.Host.RunSeconds(0.4f);
            // Checked about 0.9 s after the close and to two decimals, as the volume need not be
            // back the moment the video closes.
            Assert.Equal(1f, AudioManager.Registered!.musicVolumeScale, 2);
            // A redelivered reward for the same video pays nothing.
            Net.RepeatReward();
            Pump(s);
            Assert.Equal(3, order.Count);
            // The pending callback is dropped once paid, so a repeated reward finds nothing to
            // call.
            Assert.Null(ads.onAdRewarded2);
        }
        finally
        {
            ROVaruveVazEziduvu.onRewardedVideoAdRewarded -= rewarded;
            ROVaruveVazEziduvu.onRewardedVideoAdClosed -= closed;
        }
        var attribution = Lines(s, "attribution.jsonl");
        Assert.Single(attribution, l => l.Contains("\"af_ad_view\"") && l.Contains("RewardedVideo"));
        var impression = Assert.Single(s.AnalyticsLines(), l => l.Contains("\"ad_impression\""));
        Assert.Contains("\"ad_platform\":\"local-ads\"", impression);
        Assert.Contains("\"currency\":\"USD\"", impression);
        Assert.Contains("\"value\":\"0.012\"", impression);
    }

    /// <summary>
    /// The reward comes when the video ends, so its length decides the case: 4 s is under the
    /// five-second limit and 6 s is over it. Saving must come back either way.
    /// </summary>
    [Theory]
    [InlineData(4.0, false)]
    [InlineData(6.0, true)]
    public void A_reward_within_five_seconds_of_the_start_pays_nothing(double videoSeconds, bool paid)
    {
        using var s = new GameScenario(autoplay: false);
        var ads = Start(s, videoSeconds: videoSeconds);
        int events = 0, callbacks = 0;
        Action counted = () => events++;
        ROVaruveVazEziduvu.onRewardedVideoAdRewarded += counted;
        try
        {
            ads.ShowRewardedVideo(() => callbacks++);
            WatchWholeVideoAndClose(s);
            s.Host.RunSeconds(0.6f);
        }
        finally { ROVaruveVazEziduvu.onRewardedVideoAdRewarded -= counted; }
        Assert.Equal(paid ? 1 : 0, events);
        Assert.Equal(paid ? 1 : 0, callbacks);
        Assert.True(ApplicationManager.enableSave);
    }

    [Fact]
    public void The_form_without_a_callback_still_raises_the_events()
    {
        using var s = new GameScenario(autoplay: false);
        var ads = Start(s);
        int rewarded = 0, closed = 0;
        Action r = () => rewarded++, c = () => closed++;
        ROVaruveVazEziduvu.onRewardedVideoAdRewarded += r;
        ROVaruveVazEziduvu.onRewardedVideoAdClosed += c;
        try
        {
            ads.ShowRewardedVideo();
            WatchWholeVideoAndClose(s);
            s.Host.RunSeconds(0.6f);
        }
        finally
        {
            ROVaruveVazEziduvu.onRewardedVideoAdRewarded -= r;
            ROVaruveVazEziduvu.onRewardedVideoAdClosed -= c;
        }
        Assert.Equal((1, 1), (rewarded, closed));
    }

    [Fact]
    public void Without_a_video_the_player_is_told_and_nothing_is_held_back()
    {
        using var s = new GameScenario(autoplay: false);
        var ads = Start(s, videoReady: false);
        // The callback fails the test if it runs, since a reward without a video would be a free
        // payout.
        ads.ShowRewardedVideo(() => Assert.Fail("no video, no reward"));
        s.Host.Run(2);
        var dialog = Assert.Single(PopupManager.Instance!.popupsActive.OfType<PopupDialogController>());
        Assert.Equal("Error", dialog.textTitle!.Value);
        Assert.Equal(GameTerms.Get("Error/Video is not available"), dialog.textMessage!.Value);
        // Nothing was shown, so no close would follow to turn saving back on; it must not have
        // been turned off.
        Assert.True(ApplicationManager.enableSave);
    }

    [Fact]
    public void A_video_that_fails_to_show_gives_saving_and_the_music_back_and_a_held_save_is_made()
    {
        using var s = new GameScenario(autoplay: false);
        var ads = Start(s);
        // A rate of 1 makes the show fail every time. The failure arrives as a callback, so saving
        // is off between the call and the next Pump.
        Net.Settings.showFailRate = 1;
        int failed = 0;
        Action f = () => failed++;
        ROVaruveVazEziduvu.onRewardedVideoAdShowFailed += f;
        try
        {
            ads.ShowRewardedVideo();
            Assert.False(ApplicationManager.enableSave);
            // A save asked for while saving is off is only remembered. When the failed show turns
            // saving on again, the held save is made and HasSkippedSave clears.
            ApplicationManager.SaveProgress("a test payout");
            Assert.True(ApplicationManager.HasSkippedSave);
            Pump(s);
        }
        finally { ROVaruveVazEziduvu.onRewardedVideoAdShowFailed -= f; }
        Assert.Equal(1, failed);
        Assert.True(ApplicationManager.enableSave);
        Assert.False(ApplicationManager.HasSkippedSave);
        Assert.Equal(1f, AudioManager.Registered!.musicVolumeScale);
        Assert.Equal(LocalAdNetwork.Showing.None, Net.Current);
    }

    [Fact]
    public void Interstitials_are_loaded_after_the_start_and_a_closed_one_is_logged_once_with_its_attribution()
    {
        using var s = new GameScenario(autoplay: false);
        var ads = Start(s, videoReady: false);
        Assert.False(ads.IsInterstitialReady());
        // The first load is asked for 2 s after the start and takes the network's load delay.
        Watch(s, 2.1 + Net.Settings.loadDelaySeconds);
        Assert.True(ads.IsInterstitialReady());
        ads.ShowInterstitial();
        Assert.False(ApplicationManager.enableSave);
        // The extra 0.05 s takes the ad past its end, so that Close succeeds.
        Watch(s, Net.Settings.interstitialSeconds + 0.05);
        Assert.True(Net.Close());
        Pump(s, 3);
        Assert.True(ApplicationManager.enableSave);
        Assert.Single(s.AnalyticsLines(), l => l.Contains("\"qv_ad_interstitial_show\""));
        Assert.Single(Lines(s, "attribution.jsonl"), l => l.Contains("\"af_ad_view\"") && l.Contains("Interstitial"));
        // The next one is asked for 10 s after the close.
        Assert.False(Net.InterstitialLoading);
        s.Host.RunSeconds(10.1f);
        // After 10.1 s the request has been made, but the load may or may not have finished, so
        // either state passes.
        Assert.True(Net.InterstitialLoading || ads.IsInterstitialReady());
    }

    /// <summary>
    /// The limit is inclusive: exactly five minutes away counts as a launch, four does not. The
    /// zero expected for four also shows that creating the helper logs no launch by itself.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void A_player_back_after_five_minutes_counts_as_a_launch(int minutes, bool launch)
    {
        using var s = new GameScenario(autoplay: false);
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        // The lambda reads the variable on each call, so assigning now later moves the game's
        // clock without installing a new provider.
        GameClock.NowProvider = () => now;
        try
        {
            // Reading Instance before the pause makes sure the helper exists when the pause and
            // resume are sent.
            var helper = AppsflyerHelper.Instance;
            GameEngine.Current.SendApplicationPause(true);
            now = now.AddMinutes(minutes);
            GameEngine.Current.SendApplicationPause(false);
            Assert.Equal(launch ? 1 : 0, Lines(s, "attribution.jsonl").Count(l => l.Contains("\"app_launch\"")));
        }
        finally { GameClock.UseSystemClock(); }
    }

    [Fact]
    public void The_ad_and_attribution_keys_reach_no_event_file()
    {
        using var s = new GameScenario(autoplay: false);
        var ads = Start(s);
        ads.ShowRewardedVideo();
        WatchWholeVideoAndClose(s);
        s.Host.RunSeconds(0.6f);
        _ = AppsflyerHelper.Instance;
        // Empty keys would make the search below meaningless, so both are first checked to hold
        // text.
        Assert.NotEmpty(Net.Settings.appKey);
        Assert.NotEmpty(Net.Settings.attributionKey);
        foreach (var f in Directory.GetFiles(s.DataDir, "*.jsonl"))
        {
            var text = File.ReadAllText(f);
            Assert.DoesNotContain(Net.Settings.appKey, text);
            Assert.DoesNotContain(Net.Settings.attributionKey, text);
        }
    }

    [Fact]
    public void The_network_delivers_its_callbacks_on_its_own_thread()
    {
        using var s = new GameScenario(autoplay: false);
        Start(s, videoReady: false);
        int seen = -1;
        // The start value -1 matches no managed thread id, so a callback that never came would
        // fail the first comparison.
        Net.RewardedVideoAvailabilityChanged += _ => seen = Environment.CurrentManagedThreadId;
        Net.MakeRewardedVideoReady();
        // Flush alone is used, without running a frame, so the handler can only have been called
        // by the network's own delivery.
        Assert.True(Net.Flush());
        Assert.Equal(Net.CallbackThread.ThreadId, seen);
        Assert.NotEqual(Environment.CurrentManagedThreadId, seen);
    }
}
