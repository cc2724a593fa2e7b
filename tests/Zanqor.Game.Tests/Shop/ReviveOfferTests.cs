/*
 * Checks what follows a fatal hit: the core flashes with the game clock stopped, then a revive
 * offer counts down, or the run ends if no video is ready. A whole rewarded video brings the mount
 * from waitToRevive back to fly, while a countdown that runs out makes it die and leads to
 * endgame. Because Time.TimeScale is 0 meanwhile, these steps run on real time, which the tests
 * advance with RunSeconds. FatalHitWithOffer takes a run to the point where the countdown has
 * begun, and its caller must dispose the scenario it returns.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Player;
using Zanqor.Game.Services;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.UI.Battle;
using static Zanqor.Game.Tests.Shop.AdFixture;

namespace Zanqor.Game.Tests.Shop;

public class ReviveOfferTests
{
    private static PanelAskForReviveController Offer => PanelAskForReviveController.Current!;

    /// <summary>A run under way with the ads started; the fatal hit lands and the offer's show animation has finished.</summary>
    private static (GameScenario s, GamePlayManager gm, MountController mount) FatalHitWithOffer()
    {
        var s = new GameScenario(autoplay: false);
        var gm = StartRun(s);
        Start(s);
        var mount = gm.Mount!;
        mount.SetUpHit(null);
        // The mount flies on, immortal, with the clock stopped while its core flashes; then it waits
        // to be revived and the offer opens.
        Assert.Equal(MountController.State.fly, mount.currentState);
        Assert.True(mount.isTemporaryImmortal);
        Assert.Equal(0f, Time.TimeScale);
        // Stopping 0.1 s short and then going the rest pins the moment: the mount still flies and
        // the offer is hidden before it, and both change on it.
        s.Host.RunSeconds(PanelAskForReviveController.DelayAfterFatalHit - 0.1f);
        Assert.Equal(MountController.State.fly, mount.currentState);
        Assert.False(Offer.GameObject.ActiveSelf);
        s.Host.RunSeconds(0.1f);
        Assert.Equal(MountController.State.waitToRevive, mount.currentState);
        Assert.True(Offer.GameObject.ActiveSelf);
        // The countdown waits for the show animation, and 0.27 s is enough for it. Tests that
        // start from here therefore have nearly the full five seconds left.
        s.Host.RunSeconds(0.27f);
        Assert.True(Offer.canCountTime);
        return (s, gm, mount);
    }

    /// <summary>
    /// The counts follow from a change every 0.2 s: 1.5 / 0.2 = 7.5, so the eighth colour has
    /// begun, and 0.7 / 0.2 = 3.5, so the fourth has.
    /// </summary>
    [Theory]
    // With a video the 1.5 s flash before the offer shows eight colours and ends; without one the
    // mount goes 0.7 s after the hit, at the fourth colour.
    [InlineData(true, 8)]
    [InlineData(false, 4)]
    public void A_fatal_hit_flashes_the_core_and_its_particles_red_and_white_on_real_time(bool videoReady, int colours)
    {
        using var s = new GameScenario(autoplay: false);
        var gm = StartRun(s);
        Start(s, videoReady);
        var mount = gm.Mount!;
        var core = mount.spriteRendererCore!;
        var sparks = mount.particleCore!;
        Assert.False(core.GameObject.ActiveInHierarchy);
        mount.SetUpHit(null);
        Assert.True(core.GameObject.ActiveInHierarchy);
        Assert.True(sparks.UseUnscaledTime && sparks.IsPlaying);

        // The clock stands still, yet the colours change every 0.2 real seconds, red first.
        var seen = new List<Color>();
        // A colour is noted when it differs from the last one, so the many frames of one colour
        // give one entry. The limit of 20 ends the loop if the flash does not stop.
        while (core.GameObject.ActiveInHierarchy && seen.Count < 20)
        {
            Assert.Equal(0f, Time.TimeScale);
            Assert.Equal(core.Color, sparks.StartColor.Min);
            if (seen.Count == 0 || seen[^1] != core.Color) seen.Add(core.Color);
            s.Host.Step();
        }
        var red = new Color(1f, 0f, 0f, 1f);
        // Even positions are red and odd ones white, so four colours mean red, white, red, white.
        Assert.Equal(Enumerable.Range(0, colours).Select(i => i % 2 == 0 ? red : Color.White), seen);
        // The loop ends on ActiveInHierarchy, which turns false either way. These checks tell the
        // cases apart: with a video the core itself was hidden, without one the whole mount was.
        if (videoReady)
        {
            // The flash itself ended: the core is hidden, both white, the particles on game time again.
            Assert.False(core.GameObject.ActiveSelf);
            Assert.Equal(Color.White, sparks.StartColor.Min);
            Assert.False(sparks.UseUnscaledTime);
        }
        else Assert.False(mount.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_video_or_after_a_revive_the_fatal_hit_ends_the_run()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = StartRun(s);
        Start(s, videoReady: false);
        gm.Mount!.SetUpHit(null);
        Assert.NotEqual(MountController.State.waitToRevive, gm.Mount.currentState);
        Assert.True(s.Host.RunUntil(() => gm.currentState == GamePlayManager.State.endgame, 600));
        Assert.False(Offer.GameObject.ActiveSelf);
        Assert.False(gm.isWin);
    }

    [Fact]
    public void The_offer_counts_five_seconds_of_real_time_with_the_clock_stopped_then_the_mount_dies()
    {
        var (s, gm, mount) = FatalHitWithOffer();
        using var _ = s;
        double gameTime = Time.GameTime;
        s.Host.RunSeconds(4.9f);
        Assert.Equal(MountController.State.waitToRevive, mount.currentState);
        // About 0.1 s is left, which the text shows as "0" while the offer is still open.
        Assert.Equal("0", Offer.textTimeLeft!.Value);
        // Game time has not moved during 4.9 s of real time, so the countdown cannot be running on
        // it.
        Assert.Equal(gameTime, Time.GameTime, 6);
        s.Host.RunSeconds(0.15f);
        Assert.False(Offer.offerOpen);
        Assert.True(mount.IsDying);
        Assert.True(s.Host.RunUntil(() => gm.currentState == GamePlayManager.State.endgame, 600));
    }

    [Fact]
    public void Each_close_request_takes_a_second_off_and_one_with_under_a_second_left_ends_the_offer()
    {
        var (s, _, mount) = FatalHitWithOffer();
        using var __ = s;
        s.Host.RunSeconds(1f);
        // Hide asks for a close but shortens the countdown instead: 5 - 1 - 1 - 1 leaves about 2
        // s, and the panel stays up.
        Offer.Hide();
        Offer.Hide();
        Assert.InRange(Offer.timeLeft, 1.9f, 2.1f);
        Assert.True(Offer.GameObject.ActiveSelf);
        // 2 - 1.6 leaves about 0.4 s, less than the second a request takes off, so the next one
        // ends the offer.
        s.Host.RunSeconds(1.6f);
        Assert.InRange(Offer.timeLeft, 0.3f, 0.5f);
        Offer.Hide();
        s.Host.Step();
        Assert.False(Offer.offerOpen);
        Assert.True(mount.IsDying);
    }

    [Fact]
    public void A_close_request_while_the_offer_opens_still_ends_in_a_revive_or_a_death()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = StartRun(s);
        Start(s);
        var mount = gm.Mount!;
        mount.SetUpHit(null);
        s.Host.RunSeconds(PanelAskForReviveController.DelayAfterFatalHit);
        // The request comes before the countdown has begun, yet its second still counts: 5 - 1 =
        // 4, less the little that runs after the animation. Waiting 4.2 s more then outlasts it.
        Offer.Hide();
        s.Host.RunSeconds(0.3f);
        Assert.True(Offer.offerOpen);
        Assert.InRange(Offer.timeLeft, 3.8f, 4.1f);
        s.Host.RunSeconds(4.2f);
        Assert.True(mount.IsDying);
    }

    [Fact]
    public void A_video_closed_before_its_reward_resumes_the_countdown_half_a_second_later_from_where_it_stood()
    {
        var (s, _, mount) = FatalHitWithOffer();
        using var __ = s;
        s.Host.RunSeconds(1f);
        Offer.OnButtonReviveClicked();
        // The click stops the countdown at once, so this value must hold through the video, the
        // notice and the pause after it.
        float left = Offer.timeLeft;
        Assert.False(Offer.canCountTime);
        Watch(s, 3);
        Assert.True(Net.Close());
        // The closed notice comes 0.5 s after the video closes; the count-down goes on 0.5 s after the notice.
        bool noticed = false;
        Action closed = () => noticed = true;
        ROVaruveVazEziduvu.onRewardedVideoAdClosed += closed;
        try { Assert.True(s.Host.RunUntil(() => noticed, 60)); }
        finally { ROVaruveVazEziduvu.onRewardedVideoAdClosed -= closed; }
        Assert.Equal(left, Offer.timeLeft);
        // 0.45 s after the notice the time is still frozen, and at 0.55 s it is running again,
        // which places the restart at half a second.
        s.Host.RunSeconds(0.45f);
        Assert.Equal(left, Offer.timeLeft);
        s.Host.RunSeconds(0.1f);
        Assert.True(Offer.canCountTime);
        Assert.True(Offer.timeLeft < left);
        Assert.Equal(MountController.State.waitToRevive, mount.currentState);
    }

    [Fact]
    public void A_whole_video_revives_the_mount_once_a_run()
    {
        var (s, gm, mount) = FatalHitWithOffer();
        using var __ = s;
        var before = DataManager.Instance.lastRewardedAd;
        // The clock is fixed just for the click and released before the video is watched, so the
        // expected stamp shows that lastRewardedAd is set at the click.
        GameClock.NowProvider = () => new DateTime(2026, 5, 5, 10, 0, 0);
        try { Offer.OnButtonReviveClicked(); }
        finally { GameClock.UseSystemClock(); }
        Assert.Equal(new DateTime(2026, 5, 5, 10, 0, 0), DataManager.Instance.lastRewardedAd);
        WatchWholeVideoAndClose(s);
        Assert.True(Offer.alreadyRevived);
        Assert.False(Offer.offerOpen);
        Assert.Equal(1f, Time.TimeScale);
        // Game time runs again straight after the video, but the mount may take some frames more
        // to get back to fly.
        Assert.True(s.Host.RunUntil(() => mount.currentState == MountController.State.fly, 120));
        Assert.False(mount.IsDying);
        Assert.True(gm.btnPause!.ActiveSelf);
        // Immune for the next seconds; later a fatal hit ends the run, with no second offer.
        mount.SetUpHit(null);
        Assert.False(mount.IsDying);
        s.Host.RunSeconds(MountRevival.ImmortalSeconds + 0.2f);
        // Another video is made ready so that CanOffer being false comes from the revive already
        // used and not from a missing video.
        Net.MakeRewardedVideoReady();
        Pump(s);
        Assert.False(PanelAskForReviveController.CanOffer());
        // The mount may have died by itself in flight once its immunity ended, so it is hit just
        // when it is not already dying.
        if (!mount.IsDying) mount.SetUpHit(null);
        Assert.True(mount.IsDying);
        Assert.True(s.Host.RunUntil(() => gm.currentState == GamePlayManager.State.endgame, 900));
    }

    [Fact]
    public void A_second_revive_by_video_in_a_warm_run_makes_no_garbage()
    {
        var (s, _, mount) = FatalHitWithOffer();
        using var __ = s;
        // The delegate is made once and reused, because a new one for each wait would itself count
        // as garbage in the measured round.
        Func<bool> flying = () => mount.currentState == MountController.State.fly;
        // From the open offer: the video, back in flight, the immortal seconds, the next video ready.
        void ReviveByVideo()
        {
            Offer.OnButtonReviveClicked();
            WatchWholeVideoAndClose(s);
            Assert.True(s.Host.RunUntil(flying, 120));
            s.Host.RunSeconds(MountRevival.ImmortalSeconds + 0.2f);
            Net.MakeRewardedVideoReady();
            Pump(s);
            // Clearing the once-a-run mark lets the next fatal hit in the same run open the offer
            // again.
            Offer.alreadyRevived = false;
        }
        void FatalHitAndReviveByVideo()
        {
            mount.SetUpHit(null);
            // This is the wait of FatalHitWithOffer in one step: the delay, then 0.27 s for the
            // show animation.
            s.Host.RunSeconds(PanelAskForReviveController.DelayAfterFatalHit + 0.27f);
            ReviveByVideo();
        }

        // The run's first revive, from the offer already open, and a second one warm up what they use.
        ReviveByVideo();
        FatalHitAndReviveByVideo();

        // The counter covers this thread alone and is exact, so a single object made during the
        // round fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        FatalHitAndReviveByVideo();
        // The difference is taken before the Assert.Equal calls, so anything they allocate stays
        // out of it.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(MountController.State.fly, mount.currentState);
        Assert.Equal(0, bytes);
    }
}
