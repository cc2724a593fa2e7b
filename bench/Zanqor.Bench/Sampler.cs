using System.Diagnostics;

namespace Zanqor.Bench;

/// <summary>Collects durations into a buffer made up front, so sampling allocates nothing while measuring.</summary>
public sealed class Sampler
{
    private readonly double[] ms;

    public Sampler(int capacity) { ms = new double[Math.Max(1, capacity)]; }

    public int Count { get; private set; }

    public void AddTicks(long stopwatchTicks)
    {
        if (Count < ms.Length) ms[Count++] = stopwatchTicks * 1000.0 / Stopwatch.Frequency;
    }

    public double Mean
    {
        get
        {
            if (Count == 0) return double.NaN;
            double sum = 0;
            for (int i = 0; i < Count; i++) sum += ms[i];
            return sum / Count;
        }
    }

    /// <summary>The value below which the given share of samples lie (nearest rank).</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        var sorted = ms.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * Count) - 1;
        return sorted[Math.Clamp(rank, 0, Count - 1)];
    }

    public double Max
    {
        get
        {
            double m = double.NaN;
            for (int i = 0; i < Count; i++) if (!(ms[i] <= m)) m = ms[i];
            return m;
        }
    }
}
