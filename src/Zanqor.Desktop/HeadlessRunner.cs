/*
 * Runs the game loop without a window until the frame limit, Ctrl+C or a quit request ends it.
 * Each frame calls the session's player, steps the engine, then calls the recorder, with optional
 * statistics last. Afterwards the engine is told to quit before the session finishes and the
 * summaries are printed.
 */
using System.Diagnostics;
using Zanqor.Desktop.Rendering;
using Zanqor.Engine;
using Zanqor.Game.Content;

namespace Zanqor.Desktop;

/// <summary>The game without a window or sound: 1/60 s of game time a frame, as fast as the processor goes.</summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions options, Replay.ReplaySetup? session = null)
    {
        var host = new HeadlessHost(options.Game.Seed);
        var engine = host.Engine;
        GameBootstrap.Install(engine, options.Game);
        engine.Scenes.LoadSceneNow(GameBootstrap.FirstScene);

        bool stop = false;
        // Cancelling the default kill lets the current frame end and the shutdown steps below
        // still run.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop = true; };
        Console.CancelKeyPress += onCancel;
        var stats = new RunStats { Enabled = options.Stats };
        var list = new DrawList();
        var watch = new Stopwatch();
        long frames = 0;
        try
        {
            // A limit of 0 means none; with 3, the body runs at counts 0, 1 and 2.
            while (!stop && (options.Frames == 0 || frames < options.Frames))
            {
                watch.Restart();
                session?.Player?.BeforeFrame(engine);
                host.Step();
                frames++;
                session?.Recorder?.AfterFrame();
                if (options.Stats)
                {
                    list.Collect(engine.Renderers);
                    stats.Frame(watch.Elapsed.TotalMilliseconds, 0, 0, 0, list.CountSprites(), engine.Scenes.LoadCount, Console.Out, Zanqor.Game.Core.GamePlayManager.RunInProgress);
                }
                if (engine.QuitRequested) break;
            }
        }
        finally
        {
            // The event is static, so a handler left on would keep swallowing Ctrl+C after this
            // run.
            Console.CancelKeyPress -= onCancel;
        }
        engine.SendApplicationQuit();
        session?.Finish(frames);
        // Needed even after the loop, since without statistics nothing has filled the list yet.
        list.Collect(engine.Renderers);
        // What a window would have drawn: the scene's pictures and the interface's elements.
        int drawn = list.CountSprites() + engine.UI.BuildDrawList().ItemCount;
        stats.Summary(Console.Out);
        Console.Out.WriteLine(RunSummary.Format(frames, drawn, engine.Scenes.LoadCount));
        return CommandLine.ExitOk;
    }
}
