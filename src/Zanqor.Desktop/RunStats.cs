using System.Diagnostics;

namespace Zanqor.Desktop;

/// <summary>Once a second: frame time, managed bytes allocated in that second and the draw counters.</summary>
public sealed class RunStats
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double windowStart;
    private long allocatedAtStart = GC.GetTotalAllocatedBytes(true);
    private int frames;
    private double workMs;

    private bool firstFrameShown;

    public bool Enabled { get; init; }

    /// <summary>After the first frame is drawn: how long after the process started it appeared.</summary>
    public void FirstFrame(TextWriter output)
    {
        if (!Enabled || firstFrameShown) return;
        firstFrameShown = true;
        double ms;
        using (var process = Process.GetCurrentProcess()) ms = (DateTime.Now - process.StartTime).TotalMilliseconds;
        output.WriteLine(FormattableString.Invariant($"stats: first frame {ms:0} ms after the program started"));
    }

    /// <summary>Counts one frame that took the given milliseconds of work; prints a line when a second has gone by.</summary>
    public void Frame(double frameWorkMs, long drawCalls, long sprites, long textures, int spritesDrawn, TextWriter output)
    {
        if (!Enabled) return;
        frames++;
        workMs += frameWorkMs;
        double now = clock.Elapsed.TotalSeconds;
        if (now - windowStart < 1.0) return;
        long allocated = GC.GetTotalAllocatedBytes(true);
        double seconds = now - windowStart;
        output.WriteLine(FormattableString.Invariant(
            $"stats: {frames / seconds:0.0} fps, frame {seconds * 1000.0 / frames:0.00} ms (work {workMs / frames:0.00} ms), allocated {allocated - allocatedAtStart} B, draw calls {drawCalls}, sprites {sprites} (scene {spritesDrawn}), textures {textures}"));
        windowStart = now;
        allocatedAtStart = allocated;
        frames = 0;
        workMs = 0;
    }
}

/// <summary>The one line a run ends with.</summary>
public static class RunSummary
{
    public static string Format(long frames, int spritesLastFrame, int scenesLoaded) =>
        FormattableString.Invariant($"zanqor: {frames} frames run, {spritesLastFrame} sprites drawn in the last frame, {scenesLoaded} scenes loaded");
}
