using Zanqor.Engine;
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

    [Theory]
    [InlineData(0L)]
    [InlineData(7L)]
    [InlineData(999L)]
    [InlineData(1000L)]
    [InlineData(1050L)]
    [InlineData(9999L)]
    [InlineData(10_500L)]
    [InlineData(123_456_789L)]
    [InlineData(-2500L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void Counter_digits_are_written_as_the_compact_number_text(long value)
    {
        Span<char> buffer = stackalloc char[NumberLabel.MaxChars];
        Assert.True(NumberText.TryFormat(value, buffer, out int n));
        Assert.Equal(Zanqor.Game.Data.Constant.FormatNumber(value), new string(buffer[..n]));
        Assert.True(NumberText.TryFormatPlain(value, buffer, out n));
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), new string(buffer[..n]));
    }

    [Fact]
    public void Counter_digits_match_the_number_text_across_the_range()
    {
        Span<char> buffer = stackalloc char[NumberLabel.MaxChars];
        var rng = new Random(5);
        for (int i = 0; i < 20_000; i++)
        {
            long v = i < 3000 ? i * 7 : (long)Math.Pow(10, rng.NextDouble() * 18);
            Assert.True(NumberText.TryFormat(v, buffer, out int n));
            Assert.Equal(Zanqor.Game.Data.Constant.FormatNumber(v), new string(buffer[..n]));
        }
        // Too small a buffer is refused, not overrun.
        Assert.False(NumberText.TryFormat(1500, buffer[..2], out _));
        Assert.False(NumberText.TryFormatPlain(123456, buffer[..3], out _));
    }

    [Fact]
    public void A_counter_label_lays_its_characters_out_in_a_row_and_clears_what_it_no_longer_shows()
    {
        var f = new PlayFieldFixture();
        var rt = RectTransform.Create("Label", f.Gm.Transform);
        rt.SizeDelta = new System.Numerics.Vector2(300, 60);
        var label = rt.GameObject.AddComponent<NumberLabel>();
        label.Install(40, TextAnchor.MiddleLeft, Color.White, 6);
        label.Set("1234");
        var cells = rt.GameObject.GetComponentsInChildren<Text>(true);
        Assert.Equal(6, cells.Length);
        Assert.Equal("1234", label.Value);
        Assert.Equal(new[] { "1", "2", "3", "4", " ", " " }, cells.Select(c => c.Value).ToArray());
        // Each cell starts where the one before ends.
        for (int i = 1; i < 4; i++)
        {
            var a = cells[i - 1].RectTransform; var b = cells[i].RectTransform;
            Assert.Equal(a.AnchoredPosition.X + a.SizeDelta.X, b.AnchoredPosition.X, 3);
        }
        // The same character always shows the same shared text.
        label.Set("9.9K");
        Assert.Same(NumberLabel.CharText('9'), cells[0].Value);
        Assert.Same(cells[0].Value, cells[2].Value);
        label.Set("12");
        Assert.Equal(new[] { "1", "2", " ", " ", " ", " " }, cells.Select(c => c.Value).ToArray());
        // More characters than cells: the label keeps the first ones.
        label.Set("12345678");
        Assert.Equal("123456", label.Value);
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
        Assert.False(banner.textWarningOnLeft[0].GameObject.ActiveSelf);
        banner.Hide();
        Assert.False(banner.IsPulsing);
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
        FinalWaveWarningController.StepStrip(down, -8f, 0.01f, 0f, 10.24f);
        // -3.36 - 0.08 + 1.765 > -5.12: nothing leaves yet.
        Assert.Equal(new[] { -3.44f, 0.09f, 3.62f }, down.Select(y => MathF.Round(y, 3)));
        down[0] = -7.0f;   // its top (-7.08 + 1.765) is below the screen after this step
        FinalWaveWarningController.StepStrip(down, -8f, 0.01f, 0f, 10.24f);
        Assert.Equal(3.62f + 3.53f, down[0], 3);   // the leader (highest) before the step, + 3.53
        var up = new List<float> { 7.0f, 3.0f };
        FinalWaveWarningController.StepStrip(up, 8f, 0.01f, 0f, 10.24f);
        Assert.Equal(3.0f - 3.53f, up[0], 3);      // placed below the lowest
        Assert.Equal(3.08f, up[1], 3);
        var single = new List<float> { 9f };
        FinalWaveWarningController.StepStrip(single, 8f, 0.01f, 0f, 10.24f);
        Assert.Equal(9f, single[0]);               // a strip needs two images
    }
}
