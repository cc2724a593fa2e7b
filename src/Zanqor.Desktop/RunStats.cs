using System.Diagnostics;

namespace Zanqor.Desktop;

/// <summary>
/// What <c>--stats</c> prints: once a second the frame time, the managed bytes allocated in that second
/// and the draw counters; and at exit one summary of the whole session (also for runs shorter than a
/// second, and covering the last part-second the per-second lines never reach).
/// </summary>
/// <remarks>
/// The summary splits the bytes the game thread allocated by kind of frame: scene loads (the frame that
/// builds the scene and the <see cref="LoadFrames"/> - 1 after it, in which the new objects start and
/// the play cycle sets itself up), the warm-up at the start of the session (first uses grow buffers
/// once), and play frames. Of the play frames, those that begin and end inside a run (the mount on
/// the field, from the start delay to the end screen) are counted apart too: they are the frames that
/// must stay at 0 B, while a menu frame in which a button saves the record or writes an event may not.
/// </remarks>
public sealed class RunStats
{
    /// <summary>Frames at the start of the session counted as warm-up.</summary>
    public const int WarmupFrames = 120;

    /// <summary>Frames a scene load takes: the one that builds it, the next (its objects' Start) and one more (the play cycle's set-up).</summary>
    public const int LoadFrames = 3;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double windowStart;
    private long allocatedAtStart = GC.GetTotalAllocatedBytes(true);
    private int windowFrames;
    private double windowWorkMs;

    private long threadBytesBefore = GC.GetAllocatedBytesForCurrentThread();
    private long frames, loads, loadFrames, warmupFrames, playFrames;
    private long loadBytes, warmupBytes, playBytes, worstPlayBytes, allocatingPlayFrames;
    private long runFrames, runBytes, worstRunBytes, allocatingRunFrames;
    private bool inRunAtStart;
    private int loadFramesLeft;
    private double totalWorkMs, worstWorkMs;
    private double lastFrameAt, windowLongestMs;
    private long drawCallSum, worstDrawCalls;
    private int lastLoadCount = -1;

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

    /// <summary>Frames counted so far.</summary>
    public long Frames => frames;

    /// <summary>Bytes the game thread allocated in play frames after the warm-up.</summary>
    public long PlayBytes => playBytes;

    public long PlayFrames => playFrames;

    /// <summary>Bytes the game thread allocated in play frames that began and ended inside a run.</summary>
    public long RunBytes => runBytes;

    public long RunFrames => runFrames;

    /// <summary>
    /// Counts one frame that took the given milliseconds of work; <paramref name="scenesLoaded"/> is the
    /// engine's count of scene loads so far and <paramref name="inRun"/> whether a run is in progress
    /// now, at the frame's end. Prints a line when a second has gone by.
    /// </summary>
    public void Frame(double frameWorkMs, long drawCalls, long sprites, long textures, int spritesDrawn, int scenesLoaded, TextWriter output, bool inRun = false)
    {
        if (!Enabled) return;
        long threadBytes = GC.GetAllocatedBytesForCurrentThread();
        long bytes = threadBytes - threadBytesBefore;
        frames++;
        totalWorkMs += frameWorkMs;
        if (frameWorkMs > worstWorkMs) worstWorkMs = frameWorkMs;
        drawCallSum += drawCalls;
        if (drawCalls > worstDrawCalls) worstDrawCalls = drawCalls;
        if ((lastLoadCount >= 0 && scenesLoaded != lastLoadCount) || frames == 1) { loads++; loadFramesLeft = LoadFrames; }
        lastLoadCount = scenesLoaded;
        if (loadFramesLeft > 0) { loadFramesLeft--; loadFrames++; loadBytes += bytes; }
        else if (frames <= WarmupFrames) { warmupFrames++; warmupBytes += bytes; }
        else
        {
            playFrames++;
            playBytes += bytes;
            if (bytes > 0) allocatingPlayFrames++;
            if (bytes > worstPlayBytes) worstPlayBytes = bytes;
            if (inRunAtStart && inRun)
            {
                runFrames++;
                runBytes += bytes;
                if (bytes > 0) allocatingRunFrames++;
                if (bytes > worstRunBytes) worstRunBytes = bytes;
            }
        }
        inRunAtStart = inRun;

        windowFrames++;
        windowWorkMs += frameWorkMs;
        double now = clock.Elapsed.TotalSeconds;
        // The longest gap between two frames this second (a frame the player sees late).
        if (lastFrameAt > 0) windowLongestMs = Math.Max(windowLongestMs, (now - lastFrameAt) * 1000.0);
        lastFrameAt = now;
        if (now - windowStart >= 1.0)
        {
            long allocated = GC.GetTotalAllocatedBytes(true);
            double seconds = now - windowStart;
            output.WriteLine(FormattableString.Invariant(
                $"stats: {windowFrames / seconds:0.0} fps, frame {seconds * 1000.0 / windowFrames:0.00} ms (longest {windowLongestMs:0.0} ms, work {windowWorkMs / windowFrames:0.00} ms), allocated {allocated - allocatedAtStart} B, draw calls {drawCalls}, sprites {sprites} (scene {spritesDrawn}), textures {textures}"));
            windowStart = now;
            allocatedAtStart = allocated;
            windowFrames = 0;
            windowWorkMs = 0;
            windowLongestMs = 0;
        }
        // Taken after the line is written, so printing the line is not counted against the next frame.
        threadBytesBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The session in one line, printed at exit (nothing when stats are off).</summary>
    public void Summary(TextWriter output)
    {
        if (!Enabled) return;
        output.WriteLine(FormatSummary());
    }

    public string FormatSummary()
    {
        long n = Math.Max(1, frames);
        double playPerFrame = playFrames > 0 ? (double)playBytes / playFrames : 0;
        double runPerFrame = runFrames > 0 ? (double)runBytes / runFrames : 0;
        return FormattableString.Invariant(
            $"stats summary: {frames} frames, work mean {totalWorkMs / n:0.000} ms, worst {worstWorkMs:0.000} ms; play frames {playFrames}: {playPerFrame:0.0} B a frame ({playBytes} B in {allocatingPlayFrames} frames, worst {worstPlayBytes} B), of them in a run {runFrames}: {runPerFrame:0.0} B a frame ({runBytes} B in {allocatingRunFrames} frames, worst {worstRunBytes} B); scene loads {loads} ({loadFrames} frames): {loadBytes} B; warm-up {warmupFrames} frames: {warmupBytes} B; draw calls mean {(double)drawCallSum / n:0.0}, most {worstDrawCalls}");
    }
}

/// <summary>The one line a run ends with.</summary>
public static class RunSummary
{
    public static string Format(long frames, int spritesLastFrame, int scenesLoaded) =>
        FormattableString.Invariant($"zanqor: {frames} frames run, {spritesLastFrame} sprites drawn in the last frame, {scenesLoaded} scenes loaded");
}
