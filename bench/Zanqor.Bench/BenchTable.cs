/*
 * Turns result rows into cell text, measures each column, then writes the lines, because padding
 * needs the widest cell before the first line goes out. The header is the first entry of the cell
 * list, so it shares the width and padding code with the data.
 */
using System.Globalization;
using System.Text;

namespace Zanqor.Bench;

/// <summary>Prints the rows of every scenario as one aligned text table.</summary>
public static class BenchTable
{
    private static readonly string[] Header = { "scenario", "case", "timed", "samples", "mean ms", "p99 ms", "max ms", "alloc B/frame", "note" };

    public static string Format(IReadOnlyList<BenchRow> rows)
    {
        var cells = new List<string[]> { Header };
        foreach (var r in rows)
        {
            cells.Add(new[]
            {
                r.Scenario, r.Case, r.Timed, r.Samples.ToString(CultureInfo.InvariantCulture),
                Ms(r.MeanMs), Ms(r.P99Ms), Ms(r.MaxMs),
                r.BytesPerFrame.ToString("0.#", CultureInfo.InvariantCulture), r.Note,
            });
        }
        var width = new int[Header.Length];
        foreach (var row in cells)
            for (int i = 0; i < row.Length; i++) width[i] = Math.Max(width[i], row[i].Length);

        var sb = new StringBuilder();
        for (int k = 0; k < cells.Count; k++)
        {
            var row = cells[k];
            for (int i = 0; i < row.Length; i++)
            {
                // Columns 3 to 7, samples to alloc B/frame, are right-aligned; moving a column
                // means changing this range, Header and the cell array together.
                bool numeric = i >= 3 && i <= 7;
                string cell = numeric ? row[i].PadLeft(width[i]) : row[i].PadRight(width[i]);
                sb.Append(i == 0 ? "| " : " | ").Append(cell);
            }
            sb.Append(" |").AppendLine();
            if (k == 0)
            {
                for (int i = 0; i < width.Length; i++) sb.Append(i == 0 ? "|-" : "-|-").Append(new string('-', width[i]));
                sb.Append("-|").AppendLine();
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// NaN, which Sampler gives when it holds no samples, prints as a dash; 1.5 prints as 1.500
    /// under any culture.
    /// </summary>
    private static string Ms(double v) => double.IsNaN(v) ? "-" : v.ToString("0.000", CultureInfo.InvariantCulture);
}
