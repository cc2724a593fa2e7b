/*
 * Exercises the battle display: the progress bar, the gold and score counters and the wave warning
 * banner. The bar and counter tests change a value on a PlayFieldFixture and then step its host,
 * because animation and label text advance with frames. The banner test runs in the whole game
 * through GameScenario, while the strip test calls the static StepStrip on plain lists.
 * Comparisons allow a tolerance where frame time matters and are exact where a value is clamped or
 * at rest.
 */
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.UI.Battle;

namespace Zanqor.Game.Tests.Run;

public class BattleHudTests
{
    [Fact]
    public void The_progress_bar_animates_from_where_it_is_and_stays_within_the_bar()
    {
        var f = new PlayFieldFixture();
        var bar = f.Gm.fightBossProgressBar!;
        bar.SetProgress(0.5f, false);
        f.Host.RunSeconds(0.5f);
        float reached = bar.fill;
        // Half a second towards 0.5 gives about 0.25, so a move to a new target takes about one
        // second whatever its distance.
        Assert.InRange(reached, 0.2f, 0.3f);
        bar.SetProgress(1f, false);
        // A new target starts from the fill on screen, not from the old target of 0.5, so the bar
        // does not jump.
        Assert.Equal(reached, bar.lastPercent, 3);
        f.Host.Step();
        Assert.InRange(bar.fill, reached, reached + 0.05f);
        f.Host.RunSeconds(1.1f);
        Assert.Equal(1f, bar.fill, 4);
        // Passing true sets the fill at once, with no frame needed, and targets outside 0 to 1 are
        // clamped: 7 becomes 1 and -2 becomes 0.
        bar.SetProgress(7f, true);
        Assert.Equal(1f, bar.fill);
        bar.SetProgress(-2f, true);
        Assert.Equal(0f, bar.fill);
        // An inactive bar ignores updates and starts empty when shown.
        bar.GameObject.SetActive(false);
        bar.SetProgress(0.6f, true);
        bar.GameObject.SetActive(true);
        Assert.Equal(0f, bar.fill);
    }

    [Fact]
    public void The_gold_label_is_rewritten_only_when_the_gold_changes()
    {
        var f = new PlayFieldFixture();
        var counter = new GameObject("Counter").AddComponent<CollectInfoController>();
        var info = new CollectionInfo { coinValue = 999 };
        counter.Install(info);
        f.Host.Run(3);
        // Taken after the first frames have written the opening 0, so only later rewrites are
        // measured: none over three idle frames, then one for each of the two gold changes.
        int writes = counter.goldWrites;
        Assert.Equal("0", counter.goldText);
        f.Host.Run(3);
        Assert.Equal(writes, counter.goldWrites);
        // A coin pays coinValue, so one at 999 gives 999, and one more at 1 below brings the total
        // to 1000.
        info.AddCoin(1);
        f.Host.Step();
        Assert.Equal("999", counter.goldText);
        info.coinValue = 1;
        info.AddCoin(1);
        f.Host.Step();
        Assert.Equal(Zanqor.Game.Data.Constant.FormatNumber(1000L), counter.goldText);
        Assert.Equal(writes + 2, counter.goldWrites);
    }

    [Fact]
    public void The_counters_show_gold_compactly_and_score_in_full_and_counting_makes_no_garbage()
    {
        var f = new PlayFieldFixture();
        HudBuilder.Build(f.Gm, BattleCanvasBuilder.Build());
        var counter = f.Gm.collectInfo!;
        var info = new CollectionInfo { coinValue = 1 };
        counter.Install(info);
        counter.GameObject.SetActive(true);
        f.Host.Run(3);
        Assert.Equal("0", counter.txtGold!.Value);
        info.AddCoin(1500);
        info.score = 1_234_567;
        f.Host.Step();
        Assert.Equal("1.5K", counter.txtGold.Value);
        Assert.Equal("1234567", counter.txtScore!.Value);
        // The interface hands the host the label's own characters.
        var list = f.Host.Engine.UI.BuildDrawList();
        // Without this flag the loop would also pass when the score label is not in the draw list
        // at all.
        bool found = false;
        for (int i = 0; i < list.ItemCount; i++)
        {
            ref readonly var it = ref list.GetItem(i);
            if (it.Graphic != counter.txtScore) continue;
            found = true;
            Assert.Equal(UIDrawKind.Text, it.Kind);
            Assert.Null(it.TextRuns);
            Assert.Equal("1234567", new string(it.Chars.Span));
        }
        Assert.True(found);

        // Warmed up, gold and score rising every frame (and the draw list built) allocate nothing.
        for (int i = 0; i < 60; i++) { info.AddCoin(7); info.score += 13; f.Host.Step(); f.Host.Engine.UI.BuildDrawList(); }
        // The counter covers the current thread only, which is the one that steps the host and
        // builds the draw list here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) { info.AddCoin(7); info.score += 13; f.Host.Step(); f.Host.Engine.UI.BuildDrawList(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 60 warm-up and 300 measured frames at 13 points each add 4,680, so the label must read
        // 1239247.
        Assert.Equal((1_234_567 + 360 * 13).ToString(System.Globalization.CultureInfo.InvariantCulture), counter.txtScore.Value);
    }

    [Fact]
    public void The_banner_fades_pulses_and_scrolls_its_strips_by_its_numbers_in_the_gameplay_scene()
    {
        using var s = new GameScenario(autoplay: false);
        s.Host.Run(2);
        var banner = s.Gm!.finalWaveWarning!;
        banner.Show("Final Wave", false);
        Assert.Equal(0f, banner.backgroundAlpha);
        s.Host.RunSeconds(0.25f);
        Assert.Equal(0.1f, banner.backgroundAlpha, 2);   // half way up the first half second
        s.Host.RunSeconds(0.25f);
        Assert.Equal(0.2f, banner.backgroundAlpha, 2);
        s.Host.RunSeconds(0.5f);
        Assert.Equal(0f, banner.backgroundAlpha, 2);     // and back down over the next
        Assert.Equal(1f, banner.alpha, 2);
        // The false given to Show keeps the strips hidden; the second Show passes true and they
        // appear.
        Assert.False(banner.textWarningOnLeft[0].GameObject.ActiveSelf);
        banner.Hide();
        Assert.False(banner.IsPulsing);
        // Hide stops the pulse where it stands, so the background value holds while the banner's
        // overall alpha fades to 0 in about half a second. The object itself stays active.
        float frozen = banner.backgroundAlpha;
        s.Host.RunSeconds(0.55f);
        Assert.Equal(frozen, banner.backgroundAlpha);
        Assert.Equal(0f, banner.alpha, 3);
        Assert.True(banner.GameObject.ActiveSelf);

        banner.Show("Giant Enemy Coming", true);
        Assert.True(banner.textWarningOnLeft[0].GameObject.ActiveSelf);
        float left0 = banner.leftStripY[2], right0 = banner.rightStripY[2];
        float screenLeft0 = banner.textWarningOnLeft[2].AnchoredY;
        s.Host.RunSeconds(0.1f);
        // The strips run at 8 units a second in opposite directions, so 0.1 seconds moves the left
        // one down by 0.8 and the right one up by 0.8.
        Assert.Equal(left0 - 0.8f, banner.leftStripY[2], 2);
        Assert.Equal(right0 + 0.8f, banner.rightStripY[2], 2);
        Assert.True(banner.textWarningOnLeft[2].AnchoredY < screenLeft0);   // drawn where it is
        banner.Hide();
        float stopped = banner.leftStripY[2];
        s.Host.RunSeconds(0.2f);
        Assert.Equal(stopped, banner.leftStripY[2]);
    }

    [Fact]
    public void A_strip_puts_an_image_that_left_the_screen_one_image_beyond_its_leader()
    {
        // A 10.24-high camera at 0: the bottom edge is -5.12, the top +5.12.
        var down = new List<float> { -3.36f, 0.17f, 3.7f };
        // A speed of -8 over 0.01 seconds moves each image down by 0.08. An image is 3.53 high, so
        // its top lies 1.765 above its centre.
        FinalWaveWarningController.StepStrip(down, -8f, 0.01f, 0f, 10.24f);
        // -3.36 - 0.08 + 1.765 > -5.12: nothing leaves yet.
        Assert.Equal(new[] { -3.44f, 0.09f, 3.62f }, down.Select(y => MathF.Round(y, 3)));
        down[0] = -7.0f;   // its top (-7.08 + 1.765) is below the screen after this step
        FinalWaveWarningController.StepStrip(down, -8f, 0.01f, 0f, 10.24f);
        // The top ends at -5.315, under the edge at -5.12, so the image goes to 7.15 instead of
        // taking its ordinary step.
        Assert.Equal(3.62f + 3.53f, down[0], 3);   // the leader (highest) before the step, + 3.53
        var up = new List<float> { 7.0f, 3.0f };
        FinalWaveWarningController.StepStrip(up, 8f, 0.01f, 0f, 10.24f);
        // Upwards the test is mirrored: 7.08 - 1.765 = 5.315 is above 5.12, so the image goes to
        // -0.53, while the other one just moves by 0.08.
        Assert.Equal(3.0f - 3.53f, up[0], 3);      // placed below the lowest
        Assert.Equal(3.08f, up[1], 3);
        var single = new List<float> { 9f };
        FinalWaveWarningController.StepStrip(single, 8f, 0.01f, 0f, 10.24f);
        Assert.Equal(9f, single[0]);               // a strip needs two images
    }
}
