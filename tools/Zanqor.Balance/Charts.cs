using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Zanqor.Balance;

/// <summary>A series of points for a chart, with its colour and a label.</summary>
public sealed record Series(string Label, string Color, IReadOnlyList<(double x, double y)> Points, bool Dashed = false);

/// <summary>
/// Line charts drawn as SVG text by hand (axes, ticks, a legend), and the same picture as PNG through the
/// SVG renderer the game's build already carries. Same data, same bytes.
/// </summary>
public static class Charts
{
    public const int Width = 900, Height = 540;
    private const int Left = 80, Right = 24, Top = 48, Bottom = 60;
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static string Svg(string title, string xLabel, string yLabel, IReadOnlyList<Series> series, bool logY = false)
    {
        var pts = series.SelectMany(s => s.Points).Where(p => double.IsFinite(p.x) && double.IsFinite(p.y) && (!logY || p.y > 0)).ToList();
        double x0 = pts.Count > 0 ? pts.Min(p => p.x) : 0, x1 = pts.Count > 0 ? pts.Max(p => p.x) : 1;
        double y0 = pts.Count > 0 ? pts.Min(p => p.y) : 0, y1 = pts.Count > 0 ? pts.Max(p => p.y) : 1;
        if (!logY) y0 = Math.Min(0, y0);
        if (logY) { y0 = Math.Floor(Math.Log10(Math.Max(y0, 1e-9))); y1 = Math.Ceiling(Math.Log10(Math.Max(y1, 1e-9))); if (y1 <= y0) y1 = y0 + 1; }
        if (x1 <= x0) x1 = x0 + 1;
        if (y1 <= y0) y1 = y0 + 1;
        double pw = Width - Left - Right, ph = Height - Top - Bottom;
        double X(double x) => Left + (x - x0) / (x1 - x0) * pw;
        double Y(double y) => Top + ph - ((logY ? Math.Log10(y) : y) - y0) / (y1 - y0) * ph;

        var b = new StringBuilder();
        b.Append(C, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\" font-family=\"DejaVu Sans\" font-weight=\"bold\" font-size=\"13\">\n");
        b.Append(C, $"<rect width=\"{Width}\" height=\"{Height}\" fill=\"#ffffff\"/>\n");
        b.Append(C, $"<text x=\"{Width / 2}\" y=\"28\" text-anchor=\"middle\" font-size=\"18\" font-weight=\"bold\">{Esc(title)}</text>\n");
        // Grid and ticks.
        foreach (var t in Ticks(x0, x1, 8))
        {
            double px = X(t);
            b.Append(C, $"<line x1=\"{px:0.#}\" y1=\"{Top}\" x2=\"{px:0.#}\" y2=\"{Top + ph:0.#}\" stroke=\"#e4e4e4\"/>\n");
            b.Append(C, $"<text x=\"{px:0.#}\" y=\"{Top + ph + 18:0.#}\" text-anchor=\"middle\">{Num(t)}</text>\n");
        }
        var yTicks = logY ? Enumerable.Range((int)y0, (int)(y1 - y0) + 1).Select(e => Math.Pow(10, e)).ToList() : Ticks(y0, y1, 6);
        foreach (var t in yTicks)
        {
            double py = Y(t);
            b.Append(C, $"<line x1=\"{Left}\" y1=\"{py:0.#}\" x2=\"{Left + pw:0.#}\" y2=\"{py:0.#}\" stroke=\"#e4e4e4\"/>\n");
            b.Append(C, $"<text x=\"{Left - 6}\" y=\"{py + 4:0.#}\" text-anchor=\"end\">{Num(t)}</text>\n");
        }
        b.Append(C, $"<rect x=\"{Left}\" y=\"{Top}\" width=\"{pw:0.#}\" height=\"{ph:0.#}\" fill=\"none\" stroke=\"#444444\"/>\n");
        b.Append(C, $"<text x=\"{Left + pw / 2:0.#}\" y=\"{Height - 16}\" text-anchor=\"middle\">{Esc(xLabel)}</text>\n");
        b.Append(C, $"<text transform=\"translate(18 {Top + ph / 2:0.#}) rotate(-90)\" text-anchor=\"middle\">{Esc(yLabel)}</text>\n");
        // Lines.
        foreach (var s in series)
        {
            var p = s.Points.Where(q => double.IsFinite(q.x) && double.IsFinite(q.y) && (!logY || q.y > 0)).ToList();
            if (p.Count == 0) continue;
            b.Append("<polyline fill=\"none\" stroke-width=\"2\" stroke=\"").Append(s.Color).Append('"');
            if (s.Dashed) b.Append(" stroke-dasharray=\"6 4\"");
            b.Append(" points=\"");
            for (int i = 0; i < p.Count; i++) b.Append(C, $"{(i > 0 ? " " : "")}{X(p[i].x):0.#},{Y(p[i].y):0.#}");
            b.Append("\"/>\n");
        }
        // Legend (at most 8 entries; the rest are summed up).
        int shown = 0;
        foreach (var s in series.Where(s => !string.IsNullOrEmpty(s.Label)))
        {
            if (shown == 8) { b.Append(C, $"<text x=\"{Left + 12}\" y=\"{Top + 18 + shown * 18}\">…</text>\n"); break; }
            double ly = Top + 14 + shown * 18;
            b.Append(C, $"<line x1=\"{Left + 12}\" y1=\"{ly:0.#}\" x2=\"{Left + 36}\" y2=\"{ly:0.#}\" stroke=\"{s.Color}\" stroke-width=\"3\"{(s.Dashed ? " stroke-dasharray=\"6 4\"" : "")}/>\n");
            b.Append(C, $"<text x=\"{Left + 42}\" y=\"{ly + 4:0.#}\">{Esc(s.Label)}</text>\n");
            shown++;
        }
        b.Append("</svg>\n");
        return b.ToString();
    }

    /// <summary>Draws an SVG text into a PNG file at its own size.</summary>
    public static void WritePng(string svg, string path, string? fontFile = null)
    {
        using var doc = new Svg.Skia.SKSvg();
        // The game's own font draws the labels, so the picture does not depend on the machine's fonts.
        if (fontFile != null && File.Exists(fontFile))
            doc.Settings.TypefaceProviders?.Insert(0, new Svg.Skia.TypefaceProviders.CustomTypefaceProvider(new MemoryStream(File.ReadAllBytes(fontFile))));
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(svg));
        var picture = doc.Load(stream) ?? throw new InvalidOperationException("the chart could not be drawn");
        using var bitmap = new SKBitmap(Width, Height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            canvas.DrawPicture(picture);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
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

    private static string Num(double v)
    {
        double a = Math.Abs(v);
        if (a >= 1e9) return (v / 1e9).ToString("0.#", C) + "G";
        if (a >= 1e6) return (v / 1e6).ToString("0.#", C) + "M";
        if (a >= 1e4) return (v / 1e3).ToString("0.#", C) + "k";
        return v.ToString("0.##", C);
    }

    private static string Esc(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;").Replace("\"", "&quot;");

    public static readonly string[] Palette =
    {
        "#1f77b4", "#ff7f0e", "#2ca02c", "#d62728", "#9467bd", "#8c564b", "#e377c2", "#7f7f7f", "#bcbd22", "#17becf",
    };

    /// <summary>The four balance charts from the level rows: name (without extension) and SVG text.</summary>
    public static List<(string name, string svg)> Build(IReadOnlyList<LevelRow> rows)
    {
        var charts = new List<(string, string)>();
        var byPlayer = rows.GroupBy(r => r.Player).OrderBy(g => g.Key).ToList();
        var reached = byPlayer.Select((g, i) => new Series(i < 8 ? $"player {g.Key}" : "", Palette[i % Palette.Length],
            g.OrderBy(r => r.Level).Where(r => r.Cleared == 1).Select(r => (r.HoursPlayed, (double)r.Level)).ToList())).ToList();
        charts.Add(("level-vs-hours", Svg("Level reached against hours played", "hours played", "level cleared", reached)));

        var byLevel = rows.GroupBy(r => r.Level).OrderBy(g => g.Key).ToList();
        Series Quant(string label, string color, Func<LevelRow, double> f, double q, bool dashed = false) =>
            new(label, color, byLevel.Select(g => ((double)g.Key, Summary.Percentile(g.Select(f).OrderBy(x => x).ToList(), q))).ToList(), dashed);
        charts.Add(("tries-per-level", Svg("Tries per level", "map level", "tries",
            new[] { Quant("90th percentile", "#d62728", r => r.Tries, 0.9, true), Quant("median", "#1f77b4", r => r.Tries, 0.5), Quant("10th percentile", "#2ca02c", r => r.Tries, 0.1, true) })));

        charts.Add(("gold-vs-upgrade-cost", Svg("Gold income against upgrade cost (medians)", "map level", "gold", new[]
        {
            Quant("gold earned at the level (runs + idle)", "#ff7f0e", r => r.GoldEarned + r.GoldIdle, 0.5),
            Quant("gold spent on upgrades", "#1f77b4", r => r.GoldSpent, 0.5),
            Quant("price of the cheapest next upgrade", "#7f7f7f", r => Math.Max(0, r.NextUpgradePrice), 0.5, true),
        }, logY: true)));

        charts.Add(("monster-hp-vs-dps", Svg("Monster hit points against the mount's damage (medians)", "map level", "hit points / damage per second", new[]
        {
            Quant("monster HP of the level (sum)", "#d62728", r => r.MonsterHpSum, 0.5),
            Quant("mount damage per second", "#1f77b4", r => r.MountDps, 0.5),
            Quant("HP sum / DPS (seconds to clear)", "#2ca02c", r => r.MountDps > 0 ? r.MonsterHpSum / r.MountDps : double.NaN, 0.5, true),
        }, logY: true)));
        return charts;
    }
}
