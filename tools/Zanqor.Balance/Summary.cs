using System.Globalization;
using System.Text;

namespace Zanqor.Balance;

/// <summary>Per level over the players: how many got there and cleared it, and the spread of tries and time.</summary>
public static class Summary
{
    public static readonly string[] Columns =
    {
        "level", "players", "cleared", "tries_p10", "tries_median", "tries_p90", "seconds_p10", "seconds_median", "seconds_p90",
    };

    /// <summary>The value below which the given share of the sorted values lies (linear between neighbours).</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double share)
    {
        if (sorted.Count == 0) return 0;
        double at = share * (sorted.Count - 1);
        int lo = (int)Math.Floor(at);
        int hi = Math.Min(lo + 1, sorted.Count - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    public static string ToCsv(IEnumerable<LevelRow> rows)
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append(string.Join(',', Columns)).Append('\n');
        foreach (var g in rows.GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            var tries = g.Select(r => (double)r.Tries).OrderBy(x => x).ToList();
            var secs = g.Select(r => r.PlaySeconds).OrderBy(x => x).ToList();
            b.Append(g.Key).Append(',').Append(tries.Count).Append(',').Append(g.Count(r => r.Cleared == 1));
            foreach (var list in new[] { tries, secs })
                foreach (var q in new[] { 0.1, 0.5, 0.9 })
                    b.Append(',').Append(Percentile(list, q).ToString("0.###", c));
            b.Append('\n');
        }
        return b.ToString();
    }
}
