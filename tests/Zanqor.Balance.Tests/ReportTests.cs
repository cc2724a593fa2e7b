/*
 * Checks the reporting side of the balance simulator without playing the game: hand-made LevelRow
 * values go in, and the CSV text, summary lines, chart data and progress text that come out are
 * compared with numbers worked out by hand. The tests share no state and can run in any order.
 * Most work on values in memory; the one that writes chart files makes its own temp folder and
 * deletes it even when an assertion fails. Expected strings are exact, so a changed column, format
 * or rounding shows up here first.
 */
using System.Xml.Linq;

namespace Zanqor.Balance.Tests;

public sealed class ReportTests
{
    /// <summary>
    /// The expected values fit a position of share × (n − 1) in the sorted list, with a straight
    /// line between neighbours. For 1, 2, 3, 4 and share 0.5 the position is 1.5, halfway between 2
    /// and 3, hence 2.5. A single value is its own percentile, and an empty list gives 0 instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 7 }, 0.9, 7)]
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, 0.5, 3)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2.5)]
    [InlineData(new double[] { 0, 10 }, 0.1, 1)]
    [InlineData(new double[] { 0, 10 }, 0.9, 9)]
    [InlineData(new double[0], 0.5, 0)]
    public void Percentiles_interpolate_between_neighbours(double[] sorted, double share, double expected) =>
        Assert.Equal(expected, Summary.Percentile(sorted, share), 9);

    [Fact]
    public void A_level_row_reads_back_as_written_and_matches_the_header()
    {
        // GoldEarned is larger than a 32-bit integer can hold and NextUpgradePrice is negative, so
        // the round trip also covers wide and signed numbers.
        var row = new LevelRow
        {
            Player = 3, Level = 17, Tries = 4, Wins = 1, Losses = 3, Cleared = 1, PlaySeconds = 201.25, HoursPlayed = 2.5, CalendarHours = 30.25,
            GoldEarned = 12345678901, GoldIdle = 55, GoldSpent = 999, GoldHeld = 1, NextUpgradePrice = -1,
            FireRate = 9, FirePower = 8, CoinValue = 7, IdleCoin = 6, SideFirePower = 5, SideStrength = 4, HpMultiplier = 2.4f, MonsterHpSum = 98765, MountDps = 321.5,
        };
        var line = row.ToCsv();
        // A value printed with a decimal comma would add a field and fail here, so this also
        // guards the number format.
        Assert.Equal(LevelRow.Columns.Length, line.Split(',').Length);
        // Comparing the text written before and after parsing covers the fields without LevelRow
        // needing an equality of its own.
        Assert.Equal(line, LevelRow.Parse(line).ToCsv());
        Assert.Throws<FormatException>(() => LevelRow.Parse("1,2,3"));
    }

    [Fact]
    public void The_summary_gives_each_level_its_players_and_spreads()
    {
        // Level 1 gets five players with 1 to 5 tries and 10 to 50 seconds. Level 2 gets players 0
        // and 1 with identical figures and no clear, so the two levels differ in player count and
        // cleared count.
        var rows = new List<LevelRow>();
        for (int p = 0; p < 5; p++)
        {
            rows.Add(new LevelRow { Player = p, Level = 1, Tries = p + 1, PlaySeconds = 10 * (p + 1), Cleared = 1 });
            if (p < 2) rows.Add(new LevelRow { Player = p, Level = 2, Tries = 60, PlaySeconds = 600, Cleared = 0 });
        }
        var lines = Summary.ToCsv(rows).TrimEnd('\n').Split('\n');
        Assert.Equal(string.Join(',', Summary.Columns), lines[0]);
        // After level, players and cleared come the 10%, 50% and 90% points of tries, then of
        // seconds. For tries 1 to 5 the 10% position is 0.1 × 4 = 0.4, giving 1.4, and the 90%
        // position is 3.6, giving 4.6; the seconds are ten times that.
        Assert.Equal("1,5,5,1.4,3,4.6,14,30,46", lines[1]);
        Assert.Equal("2,2,0,60,60,60,600,600,600", lines[2]);
    }

    [Fact]
    public void A_log_axis_shows_only_finite_values_above_zero_and_a_linear_axis_keeps_zero_and_below()
    {
        // Zero and negative numbers have no logarithm, so they go only when logY is set. NaN and
        // infinity have no place on either kind of axis, whether they appear as x or as y.
        var points = new[] { (1.0, 10.0), (2.0, 0.0), (3.0, -5.0), (4.0, double.NaN), (double.PositiveInfinity, 3.0) };
        Assert.Equal(new[] { (1.0, 10.0) }, Charts.Drawable(points, logY: true));
        Assert.Equal(new[] { (1.0, 10.0), (2.0, 0.0), (3.0, -5.0) }, Charts.Drawable(points, logY: false));
    }

    [Fact]
    public void A_chart_is_written_as_svg_and_png_by_the_plotting_library_with_only_the_lines_it_can_show()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zanqor-charts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // With LogY set, the first series keeps its three points, the second keeps none
            // because its values are 0 and -5, and the third keeps one after its NaN is dropped.
            var chart = new ChartSpec("test-chart", "Title <x> & more", "x", "y", new[]
            {
                new Series("shown", "#d62728", new[] { (1.0, 10.0), (2.0, 1000.0), (3.0, 100.0) }),
                new Series("never above zero", "#2ca02c", new[] { (1.0, 0.0), (2.0, -5.0) }),
                new Series("one point left", "#0000ff", new[] { (1.0, double.NaN), (2.0, 50.0) }, Dashed: true),
            }, LogY: true);
            // The font comes from the assets folder, so the test needs that folder to be found; a
            // null result makes Path.Combine throw.
            var font = Path.Combine(Zanqor.Engine.ResourceRegistry.FindAssetsFolder()!, "fonts", "DejaVuSans-Bold.ttf");
            Charts.Write(chart, dir, font);

            var svg = XDocument.Parse(File.ReadAllText(Path.Combine(dir, "test-chart.svg")));
            XNamespace ns = "http://www.w3.org/2000/svg";
            Assert.Equal(ns + "svg", svg.Root!.Name);
            Assert.Equal(Charts.Width.ToString(), svg.Root.Attribute("width")!.Value);
            Assert.Equal(Charts.Height.ToString(), svg.Root.Attribute("height")!.Value);
            // Colours are lowered before comparing, so the letter case used for hex digits in the
            // SVG does not matter.
            var strokes = svg.Descendants().Select(e => (string?)e.Attribute("stroke")).Where(v => v != null).Select(v => v!.ToLowerInvariant()).ToList();
            Assert.Contains("#d62728", strokes);
            Assert.DoesNotContain("#2ca02c", strokes);

            using var png = SkiaSharp.SKBitmap.Decode(Path.Combine(dir, "test-chart.png"));
            Assert.Equal((Charts.Width, Charts.Height), (png.Width, png.Height));
            // Lines are smoothed into the white, so look for pixels that are mostly one colour.
            Assert.Contains(png.Pixels, c => c.Red > 180 && c.Green < 90 && c.Blue < 90);
            // The green of the dropped series is (44, 160, 44), which would pass these limits if
            // its line had been drawn.
            Assert.DoesNotContain(png.Pixels, c => c.Green > 130 && c.Red < 90 && c.Blue < 90);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_four_balance_charts_have_their_file_names_and_log_axes_for_gold_and_hit_points()
    {
        var rows = new List<LevelRow>();
        for (int p = 0; p < 3; p++)
            for (int level = 1; level <= 4; level++)
                rows.Add(new LevelRow { Player = p, Level = level, Tries = level + p, Cleared = 1, HoursPlayed = level * 0.5 + p, GoldEarned = 100 * level, GoldSpent = 80 * level, NextUpgradePrice = 50 * level, MonsterHpSum = 1000 * level, MountDps = 10 * level });
        var charts = Charts.Build(rows);
        // The order matters as well as the names, because the checks below pick charts by index.
        Assert.Equal(new[] { "level-vs-hours", "tries-per-level", "gold-vs-upgrade-cost", "monster-hp-vs-dps" }, charts.Select(c => c.Name));
        Assert.Equal(new[] { false, false, true, true }, charts.Select(c => c.LogY));
        Assert.Equal(3, charts[0].Series.Count);
        // Tries are level + p for players 0 to 2, so the middle line is level + 1: 2 tries at
        // level 1, up to 5 at level 4.
        Assert.Equal(new[] { (1.0, 2.0), (2.0, 3.0), (3.0, 4.0), (4.0, 5.0) }, charts[1].Series[1].Points);
        // Hit points of 1000 × level over a damage rate of 10 × level give 100 at every level, so
        // this series is the quotient of the two.
        Assert.Equal(new[] { 100.0, 100, 100, 100 }, charts[3].Series[2].Points.Select(p => p.y));
    }

    /// <summary>
    /// The count is a target, not a limit: 0 to 10 with 5 gives steps of 2 and six ticks. Ticks are
    /// multiples of the step inside the range, so 1 to 200 starts at 25. The comparison is exact,
    /// so a tick carrying a rounding error, such as 0.7000000000000001, would fail.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 5, new double[] { 0, 2, 4, 6, 8, 10 })]
    [InlineData(1, 200, 8, new double[] { 25, 50, 75, 100, 125, 150, 175, 200 })]
    [InlineData(0.5, 0.9, 4, new double[] { 0.5, 0.6, 0.7, 0.8, 0.9 })]
    public void Ticks_are_round_and_cover_the_range(double lo, double hi, int count, double[] expected) =>
        Assert.Equal(expected, Charts.Ticks(lo, hi, count));

    [Fact]
    public void The_progress_line_counts_player_levels_and_the_time_left()
    {
        // Half done fills 15 of the 30 cells. The time left assumes the same pace: 50 done in 30
        // seconds leaves 50 more for another 30.
        Assert.Equal("[###############...............] 50/100 player-levels  0:30 elapsed, 0:30 left", ProgressBar.Format(50, 100, TimeSpan.FromSeconds(30)));
        // With nothing done there is no pace to project from, so a question mark stands in for the
        // time.
        Assert.Contains("? left", ProgressBar.Format(0, 100, TimeSpan.Zero));
        Assert.Contains("0:00 left", ProgressBar.Format(100, 100, TimeSpan.FromMinutes(2)));
    }

    [Fact]
    public void On_a_terminal_the_bar_is_redrawn_in_place_at_most_five_times_a_second_and_elsewhere_once_a_tenth()
    {
        var term = new StringWriter();
        var bar = new ProgressBar(term, 10, enabled: true, redraw: true);
        // Redraws need 200 ms between them: the update at 100 ms is dropped and the one at 300 ms
        // is drawn. The one at 310 ms comes too soon but is drawn because it completes the count,
        // and Finish draws once more and ends the line. That makes four draws.
        bar.Update(1, TimeSpan.Zero);
        bar.Update(2, TimeSpan.FromMilliseconds(100));
        bar.Update(3, TimeSpan.FromMilliseconds(300));
        bar.Update(10, TimeSpan.FromMilliseconds(310));
        bar.Finish(10, TimeSpan.FromMilliseconds(320));
        var draws = term.ToString().Split('\r', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, draws.Length);
        Assert.Contains("] 1/10 ", draws[0]);
        Assert.Contains("] 3/10 ", draws[1]);
        Assert.Contains("] 10/10 ", draws[2]);
        Assert.EndsWith(Environment.NewLine, draws[3]);

        var log = new StringWriter();
        var lines = new ProgressBar(log, 100, enabled: true, redraw: false);
        // The updates are a whole second apart, so the time limit would let them all through; the
        // ten lines come from writing once per tenth of the total.
        for (int i = 1; i <= 100; i++) lines.Update(i, TimeSpan.FromSeconds(i));
        Assert.Equal(10, log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
