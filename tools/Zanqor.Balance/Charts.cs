using System.Globalization;
using ScottPlot;

namespace Zanqor.Balance;

/// <summary>A series of points for a chart, with its colour and a label.</summary>
public sealed record Series(string Label, string Color, IReadOnlyList<(double x, double y)> Points, bool Dashed = false);

/// <summary>One balance chart: what it shows, before it is drawn.</summary>
public sealed record ChartSpec(string Name, string Title, string XLabel, string YLabel, IReadOnlyList<Series> Series, bool LogY = false);

/// <summary>
/// Line charts drawn by the plotting library: the same plot is saved as SVG and as PNG. Ticks are chosen
/// here (round numbers, powers of ten on a log axis) so both files and every run label the axes alike.
/// </summary>
public static class Charts
{
    public const int Width = 900, Height = 540;
    public const string FontName = "DejaVu Sans";
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;
    private static readonly object FontGate = new();
    private static string? registeredFont;

    /// <summary>The points of a series the chart can show: finite, and above zero on a log axis.</summary>
    public static List<(double x, double y)> Drawable(IEnumerable<(double x, double y)> points, bool logY) =>
        points.Where(p => double.IsFinite(p.x) && double.IsFinite(p.y) && (!logY || p.y > 0)).ToList();

    /// <summary>Builds the library's plot for a chart. A log axis plots log10 of the values under labels of the values.</summary>
    public static Plot Plot(ChartSpec chart, string? fontFile = null)
    {
        var plot = new Plot();
        // The game's own font draws the labels, so the picture does not depend on the machine's fonts.
        if (UseFont(fontFile)) plot.Font.Set(FontName);
        plot.Title(chart.Title);
        plot.XLabel(chart.XLabel);
        plot.YLabel(chart.YLabel);

        var drawn = chart.Series.Select(s => (s, p: Drawable(s.Points, chart.LogY))).ToList();
        var all = drawn.SelectMany(d => d.p).ToList();
        double x0 = all.Count > 0 ? all.Min(p => p.x) : 0, x1 = all.Count > 0 ? all.Max(p => p.x) : 1;
        double y0 = all.Count > 0 ? all.Min(p => p.y) : 0, y1 = all.Count > 0 ? all.Max(p => p.y) : 1;
        if (!chart.LogY) y0 = Math.Min(0, y0);
        else { y0 = Math.Floor(Math.Log10(Math.Max(y0, 1e-9))); y1 = Math.Ceiling(Math.Log10(Math.Max(y1, 1e-9))); }
        if (x1 <= x0) x1 = x0 + 1;
        if (y1 <= y0) y1 = y0 + 1;

        int legendEntries = 0;
        foreach (var (s, p) in drawn)
        {
            if (p.Count == 0) continue;
            var line = plot.Add.ScatterLine(p.Select(q => q.x).ToArray(), p.Select(q => chart.LogY ? Math.Log10(q.y) : q.y).ToArray());
            line.Color = ScottPlot.Color.FromHex(s.Color);
            line.LineWidth = 2;
            line.MarkerSize = 0;
            if (s.Dashed) line.LinePattern = LinePattern.Dashed;
            // At most eight legend entries; a crowd of players would hide the lines.
            if (!string.IsNullOrEmpty(s.Label) && legendEntries < 8) { line.LegendText = s.Label; legendEntries++; }
        }

        var xTicks = new ScottPlot.TickGenerators.NumericManual();
        foreach (var t in Ticks(x0, x1, 8)) xTicks.AddMajor(t, Num(t));
        plot.Axes.Bottom.TickGenerator = xTicks;
        var yTicks = new ScottPlot.TickGenerators.NumericManual();
        if (chart.LogY) for (int e = (int)y0; e <= (int)y1; e++) yTicks.AddMajor(e, Num(Math.Pow(10, e)));
        else foreach (var t in Ticks(y0, y1, 6)) yTicks.AddMajor(t, Num(t));
        plot.Axes.Left.TickGenerator = yTicks;
        plot.Axes.SetLimits(x0, x1, y0, y1);
        if (legendEntries > 0) plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    /// <summary>Writes a chart as NAME.svg and NAME.png into a folder.</summary>
    public static void Write(ChartSpec chart, string dir, string? fontFile = null)
    {
        var plot = Plot(chart, fontFile);
        plot.SaveSvg(Path.Combine(dir, chart.Name + ".svg"), Width, Height);
        plot.SavePng(Path.Combine(dir, chart.Name + ".png"), Width, Height);
    }

    private static bool UseFont(string? fontFile)
    {
        if (fontFile == null || !File.Exists(fontFile)) return false;
        lock (FontGate)
        {
            if (registeredFont != fontFile)
            {
                ScottPlot.Fonts.AddFontFile(FontName, fontFile, bold: false, italic: false);
                ScottPlot.Fonts.AddFontFile(FontName, fontFile, bold: true, italic: false);
                registeredFont = fontFile;
            }
        }
        return true;
    }

    /// <summary>Round tick values covering [lo, hi], about <paramref name="count"/> of them.</summary>
    public static List<double> Ticks(double lo, double hi, int count)
    {
        double span = hi - lo;
        double raw = span / Math.Max(1, count);
        double mag = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        double step = new[] { 1.0, 2.0, 2.5, 5.0, 10.0 }.Select(m => m * mag).First(s => s >= raw);
        var ticks = new List<double>();
        for (double t = Math.Ceiling(lo / step) * step; t <= hi + step * 1e-9; t += step) ticks.Add(Math.Round(t, 10));
        return ticks;
    }

    public static string Num(double v)
    {
        double a = Math.Abs(v);
        if (a >= 1e9) return (v / 1e9).ToString("0.#", C) + "G";
        if (a >= 1e6) return (v / 1e6).ToString("0.#", C) + "M";
        if (a >= 1e4) return (v / 1e3).ToString("0.#", C) + "k";
        return v.ToString("0.##", C);
    }

    public static readonly string[] Palette =
    {
        "#1f77b4", "#ff7f0e", "#2ca02c", "#d62728", "#9467bd", "#8c564b", "#e377c2", "#7f7f7f", "#bcbd22", "#17becf",
    };

    /// <summary>The four balance charts from the level rows.</summary>
    public static List<ChartSpec> Build(IReadOnlyList<LevelRow> rows)
    {
        var charts = new List<ChartSpec>();
        var byPlayer = rows.GroupBy(r => r.Player).OrderBy(g => g.Key).ToList();
        var reached = byPlayer.Select((g, i) => new Series(i < 8 ? $"player {g.Key}" : "", Palette[i % Palette.Length],
            g.OrderBy(r => r.Level).Where(r => r.Cleared == 1).Select(r => (r.HoursPlayed, (double)r.Level)).ToList())).ToList();
        charts.Add(new("level-vs-hours", "Level reached against hours played", "hours played", "level cleared", reached));

        var byLevel = rows.GroupBy(r => r.Level).OrderBy(g => g.Key).ToList();
        Series Quant(string label, string color, Func<LevelRow, double> f, double q, bool dashed = false) =>
            new(label, color, byLevel.Select(g => ((double)g.Key, Summary.Percentile(g.Select(f).OrderBy(x => x).ToList(), q))).ToList(), dashed);
        charts.Add(new("tries-per-level", "Tries per level", "map level", "tries",
            new[] { Quant("90th percentile", "#d62728", r => r.Tries, 0.9, true), Quant("median", "#1f77b4", r => r.Tries, 0.5), Quant("10th percentile", "#2ca02c", r => r.Tries, 0.1, true) }));

        charts.Add(new("gold-vs-upgrade-cost", "Gold income against upgrade cost (medians)", "map level", "gold", new[]
        {
            Quant("gold earned at the level (runs + idle)", "#ff7f0e", r => r.GoldEarned + r.GoldIdle, 0.5),
            Quant("gold spent on upgrades", "#1f77b4", r => r.GoldSpent, 0.5),
            Quant("price of the cheapest next upgrade", "#7f7f7f", r => Math.Max(0, r.NextUpgradePrice), 0.5, true),
        }, LogY: true));

        charts.Add(new("monster-hp-vs-dps", "Monster hit points against the mount's damage (medians)", "map level", "hit points / damage per second", new[]
        {
            Quant("monster HP of the level (sum)", "#d62728", r => r.MonsterHpSum, 0.5),
            Quant("mount damage per second", "#1f77b4", r => r.MountDps, 0.5),
            Quant("HP sum / DPS (seconds to clear)", "#2ca02c", r => r.MountDps > 0 ? r.MonsterHpSum / r.MountDps : double.NaN, 0.5, true),
        }, LogY: true));
        return charts;
    }
}
