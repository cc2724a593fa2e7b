using System.Diagnostics;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Effects;

namespace Zanqor.Bench.Scenarios;

/// <summary>
/// The background lattice alone: its spring step every frame with 1, 10 or 100 death pushes a frame
/// (each push touches only the points within its radius), and the lattice at twice the points with
/// one push, to show the step grows with the points and not with the deaths.
/// </summary>
public sealed class GridScenario : BenchScenario
{
    public override string Name => "grid";
    public override string Description => "background lattice: spring step with 1, 10, 100 pushes a frame; twice the points";
    public override int Order => 95;

    public override IReadOnlyList<BenchRow> Run(BenchSettings settings)
    {
        // A first pass of every case, not shown, so each runs fully compiled code.
        Cases(settings);
        return Cases(settings);
    }

    private static BenchRow[] Cases(BenchSettings settings) => new[]
    {
        Measure(settings, 13, 23, 1),
        Measure(settings, 13, 23, 10),
        Measure(settings, 13, 23, 100),
        Measure(settings, 26, 23, 1),
    };

    private static BenchRow Measure(BenchSettings settings, int columns, int rows, int pushes)
    {
        var host = new HeadlessHost(seed: 11);
        BackgroundGrid grid = null!;
        host.LoadScene("bench-grid", () =>
        {
            var go = new GameObject("Grid", null, false);
            grid = go.AddComponent<BackgroundGrid>();
            grid.columns = columns;
            grid.rows = rows;
            go.SetActive(true);
        });
        // The lattice is stepped by hand below, so only its own work is timed.
        grid.Enabled = false;
        var rng = new Random(3);
        void Frame()
        {
            for (int i = 0; i < pushes; i++)
                grid.ApplyExplosiveForce(1.2f, new Vector3((float)rng.NextDouble() * 5f - 2.5f, (float)rng.NextDouble() * 9f - 4.5f, 0f), 1.1f, Color.White, false);
            grid.Step(1f / 60f);
        }
        for (int i = 0; i < settings.WarmupFrames; i++) Frame();
        var frames = new Sampler(settings.MeasuredFrames);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < settings.MeasuredFrames; f++)
        {
            long start = Stopwatch.GetTimestamp();
            Frame();
            frames.AddTicks(Stopwatch.GetTimestamp() - start);
        }
        double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / settings.MeasuredFrames;
        return new BenchRow("grid", FormattableString.Invariant($"{grid.PointCount} points, {pushes} pushes/frame"), "pushes + step",
            frames.Count, frames.Mean, frames.Percentile(0.99), frames.Max, bytes);
    }
}
