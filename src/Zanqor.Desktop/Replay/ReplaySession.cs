using System.Numerics;
using Zanqor.Engine;
using EInput = Zanqor.Engine.Input;

namespace Zanqor.Desktop.Replay;

/// <summary>
/// Writes the host's input events to a replay file as they are handed to the game, each with the frame
/// it belongs to. Lines go through a buffer that is flushed once a second and at the end.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly StreamWriter writer;
    private long lastFlushFrame;
    private Vector2 lastSteer;
    private bool finished;

    public ReplayRecorder(string path, ReplayTape header)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        writer = new StreamWriter(full, false, new System.Text.UTF8Encoding(false), 1 << 16);
        header.WriteHeader(writer);
        writer.Flush();
    }

    /// <summary>The frame an event pushed now belongs to: the next one the engine runs.</summary>
    private static long NextFrame => Time.FrameCount + 1;

    public void Add(TapeKind kind, int index, Vector2 p)
    {
        if (finished) return;
        if (kind == TapeKind.Steer)
        {
            if (p == lastSteer) return;
            lastSteer = p;
        }
        ReplayTape.WriteEvent(writer, new TapeEvent(NextFrame, kind, index, p.X, p.Y));
    }

    /// <summary>Called after every frame: flushes the buffer once a second of frames.</summary>
    public void AfterFrame()
    {
        if (finished || Time.FrameCount - lastFlushFrame < 60) return;
        lastFlushFrame = Time.FrameCount;
        writer.Flush();
    }

    public void Finish(long frames)
    {
        if (finished) return;
        finished = true;
        ReplayTape.WriteEnd(writer, frames);
        writer.Flush();
        writer.Dispose();
    }

    public void Dispose()
    {
        if (!finished) { finished = true; writer.Dispose(); }
    }
}

/// <summary>Hands a tape's events to the game at their frames, in place of live input.</summary>
public sealed class ReplayPlayer
{
    private readonly ReplayTape tape;
    private int next;

    public ReplayPlayer(ReplayTape tape) => this.tape = tape;

    public long Frames => tape.Frames;

    /// <summary>Gives the game the events of the frame about to run.</summary>
    public void BeforeFrame(GameEngine engine)
    {
        long frame = Time.FrameCount + 1;
        var events = tape.Events;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            var p = new Vector2(e.X, e.Y);
            switch (e.Kind)
            {
                case TapeKind.FingerDown: EInput.PushFingerDown(e.Index, p); break;
                case TapeKind.FingerMove: EInput.PushFingerMove(e.Index, p); break;
                case TapeKind.FingerUp: EInput.PushFingerUp(e.Index, p); break;
                case TapeKind.BackKey: EInput.PushBackKey(); break;
                case TapeKind.PauseKey: EInput.PushPauseKey(); break;
                case TapeKind.Navigate: engine.UI.Focus.Push((NavigationCommand)e.Index); break;
                case TapeKind.Steer: EInput.PushSteer(p); break;
                case TapeKind.Pause: engine.SendApplicationPause(true); break;
                case TapeKind.Resume: engine.SendApplicationPause(false); break;
                case TapeKind.ScreenSize: Screen.SetSize((int)e.X, (int)e.Y); break;
            }
        }
    }
}

/// <summary>
/// Where the host's input goes: to the game, and to the recorder when a session is being recorded.
/// Everything the window host gives the game passes through here.
/// </summary>
public static class HostInput
{
    public static ReplayRecorder? Recorder { get; set; }

    public static void FingerDown(int index, Vector2 p) { EInput.PushFingerDown(index, p); Recorder?.Add(TapeKind.FingerDown, index, p); }
    public static void FingerMove(int index, Vector2 p) { EInput.PushFingerMove(index, p); Recorder?.Add(TapeKind.FingerMove, index, p); }
    public static void FingerUp(int index, Vector2 p) { EInput.PushFingerUp(index, p); Recorder?.Add(TapeKind.FingerUp, index, p); }
    public static void BackKey() { EInput.PushBackKey(); Recorder?.Add(TapeKind.BackKey, 0, default); }
    public static void PauseKey() { EInput.PushPauseKey(); Recorder?.Add(TapeKind.PauseKey, 0, default); }

    public static void Navigate(NavigationCommand command)
    {
        if (!GameEngine.HasCurrent) return;
        GameEngine.Current.UI.Focus.Push(command);
        Recorder?.Add(TapeKind.Navigate, (int)command, default);
    }

    /// <summary>Whether the interface's focus shows (arrows then move it instead of steering).</summary>
    public static bool FocusVisible => GameEngine.HasCurrent && GameEngine.Current.UI.Focus.Visible;
    public static void Steer(Vector2 axis) { EInput.PushSteer(axis); Recorder?.Add(TapeKind.Steer, 0, axis); }

    public static void ApplicationPause(GameEngine engine, bool paused)
    {
        Recorder?.Add(paused ? TapeKind.Pause : TapeKind.Resume, 0, default);
        engine.SendApplicationPause(paused);
    }

    public static void ScreenSize(int width, int height)
    {
        Screen.SetSize(width, height);
        Recorder?.Add(TapeKind.ScreenSize, 0, new Vector2(width, height));
    }
}
