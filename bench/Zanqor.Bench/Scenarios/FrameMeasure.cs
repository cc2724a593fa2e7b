/*
 * Steps a headless host through warm-up and then timed frames, returning the frame durations and
 * the mean bytes allocated per frame.
 */
using System.Diagnostics;
using Zanqor.Engine;

namespace Zanqor.Bench.Scenarios;

/// <summary>Runs warm-up frames, then times whole frames and counts the bytes allocated on this thread.</summary>
internal static class FrameMeasure
{
    public static (Sampler frames, double bytesPerFrame) Run(HeadlessHost host, BenchSettings settings, Action? measuringStarts = null)
    {
        host.Run(settings.WarmupFrames);
        // Called before the first byte reading, so its own allocations stay out of the count.
        measuringStarts?.Invoke();
        var frames = new Sampler(settings.MeasuredFrames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims objects whose finalizers have just run.
        GC.Collect();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < settings.MeasuredFrames; f++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            frames.AddTicks(Stopwatch.GetTimestamp() - start);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return (frames, (double)bytes / settings.MeasuredFrames);
    }
}
