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
        Assert.InRange(reached, 0.2f, 0.3f);
        bar.SetProgress(1f, false);
        Assert.Equal(reached, bar.lastPercent, 3);
        f.Host.Step();
        Assert.InRange(bar.fill, reached, reached + 0.05f);
        f.Host.RunSeconds(1.1f);
        Assert.Equal(1f, bar.fill, 4);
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
        int writes = counter.goldWrites;
        Assert.Equal("0", counter.goldText);
        f.Host.Run(3);
        Assert.Equal(writes, counter.goldWrites);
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
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) { info.AddCoin(7); info.score += 13; f.Host.Step(); f.Host.Engine.UI.BuildDrawList(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((1_234_567 + 360 * 13).ToString(System.Globalization.CultureInfo.InvariantCulture), counter.txtScore.Value);
    }

    [Fact]
    public void The_banner_fades_in_and_out_and_scrolls_its_strips_only_for_a_boss()
    {
        var f = new PlayFieldFixture();
        var banner = f.Gm.finalWaveWarning!;
        banner.Show("Final Wave", false);
        f.Host.RunSeconds(1.05f);
        Assert.Equal(1f, banner.alpha, 3);
        Assert.False(banner.showingWarning);
        banner.Hide();
        f.Host.RunSeconds(0.55f);
        Assert.Equal(0f, banner.alpha, 3);
        Assert.True(banner.GameObject.ActiveSelf);
        banner.Show("Giant Enemy Coming", true);
        Assert.True(banner.showingWarning);
        Assert.Equal("Giant Enemy Coming", banner.text);
    }
}
