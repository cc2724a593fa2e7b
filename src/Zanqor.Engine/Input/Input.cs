using System.Numerics;

namespace Zanqor.Engine;

public enum FingerPhase { Down, Moved, Up }

/// <summary>One finger event of a frame, in screen pixels with the origin at the lower left.</summary>
public struct FingerEvent
{
    public int Index;
    public FingerPhase Phase;
    public Vector2 ScreenPosition;
    /// <summary>Movement since the finger's previous event, in pixels.</summary>
    public Vector2 ScreenDelta;
    /// <summary>Set when the finger went down over an interface element.</summary>
    public bool StartedOverUI;
    /// <summary>Set while the finger is over an interface element.</summary>
    public bool IsOverUI;
}

/// <summary>A finger that is currently on the screen.</summary>
public sealed class Finger
{
    public int Index { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 StartScreenPosition { get; internal set; }
    public Vector2 ScreenDelta { get; internal set; }
    public bool StartedOverUI { get; internal set; }
    public double DownRealTime { get; internal set; }
}

/// <summary>
/// Touch and back-key input. The host pushes raw events at any time; the engine gathers them at the
/// start of a frame, lets the interface claim them, and then hands them to the listeners.
/// </summary>
public static class Input
{
    private static readonly object gate = new();
    private static readonly List<FingerEvent> incoming = new();
    private static readonly List<FingerEvent> frame = new();
    private static readonly Dictionary<int, Finger> fingers = new();
    private static readonly List<Finger> fingerList = new();
    private static readonly Stack<Finger> spareFingers = new();
    private static int backKeyIncoming, pauseKeyIncoming;

    /// <summary>A finger went down (not over the interface unless listeners ask for all).</summary>
    public static event Action<FingerEvent>? FingerDown;
    /// <summary>A finger that is down moved.</summary>
    public static event Action<FingerEvent>? FingerMoved;
    public static event Action<FingerEvent>? FingerUp;
    /// <summary>The back key (Escape) was pressed.</summary>
    public static event Action? BackKey;
    /// <summary>The pause key (P, a gamepad's Start) was pressed.</summary>
    public static event Action? PauseKey;

    /// <summary>True when this frame has an event of a real finger or the mouse (not the keys' press).</summary>
    public static bool FrameHasPointer
    {
        get
        {
            for (int i = 0; i < frame.Count; i++) if (frame[i].Index != FocusNavigator.KeyFingerIndex) return true;
            return false;
        }
    }

    /// <summary>This frame's finger events after the interface has marked them.</summary>
    public static IReadOnlyList<FingerEvent> FrameEvents => frame;
    public static IReadOnlyList<Finger> Fingers => fingerList;
    public static bool BackKeyPressed { get; private set; }

    /// <summary>When false, input is ignored (for example while the host is in the background).</summary>
    public static bool Enabled { get; set; } = true;

    public static void PushFingerDown(int index, Vector2 screenPosition) => Push(index, FingerPhase.Down, screenPosition);
    public static void PushFingerMove(int index, Vector2 screenPosition) => Push(index, FingerPhase.Moved, screenPosition);
    public static void PushFingerUp(int index, Vector2 screenPosition) => Push(index, FingerPhase.Up, screenPosition);

    /// <summary>
    /// The steering direction held on keys, a stick or a d-pad (each axis in [-1, 1]); the host sets it
    /// every frame, and it holds until set again. Zero when nothing is held.
    /// </summary>
    public static Vector2 SteerAxis { get; private set; }
    private static Vector2 steerIncoming;

    public static void PushSteer(Vector2 axis)
    {
        if (!float.IsFinite(axis.X) || !float.IsFinite(axis.Y)) axis = Vector2.Zero;
        axis = Vector2.Clamp(axis, -Vector2.One, Vector2.One);
        lock (gate) steerIncoming = axis;
    }

    public static void PushPauseKey()
    {
        lock (gate) pauseKeyIncoming++;
    }

    public static bool PauseKeyPressed { get; private set; }

    public static void PushBackKey()
    {
        lock (gate) backKeyIncoming++;
    }

    private static void Push(int index, FingerPhase phase, Vector2 pos)
    {
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) return;
        lock (gate) incoming.Add(new FingerEvent { Index = index, Phase = phase, ScreenPosition = pos });
    }

    internal static void BeginFrame()
    {
        frame.Clear();
        int back;
        lock (gate)
        {
            frame.AddRange(incoming);
            incoming.Clear();
            back = backKeyIncoming;
            backKeyIncoming = 0;
            PauseKeyPressed = Enabled && pauseKeyIncoming > 0;
            pauseKeyIncoming = 0;
            SteerAxis = Enabled ? steerIncoming : Vector2.Zero;
        }
        BackKeyPressed = Enabled && back > 0;
        if (!Enabled) { frame.Clear(); return; }
        for (int i = 0; i < frame.Count; i++)
        {
            var e = frame[i];
            fingers.TryGetValue(e.Index, out var f);
            switch (e.Phase)
            {
                case FingerPhase.Down:
                    if (f == null)
                    {
                        f = spareFingers.Count > 0 ? spareFingers.Pop() : new Finger();
                        f.Index = e.Index;
                        f.StartedOverUI = false;
                        fingers[e.Index] = f;
                        fingerList.Add(f);
                    }
                    f.StartScreenPosition = f.ScreenPosition = e.ScreenPosition;
                    f.ScreenDelta = Vector2.Zero;
                    f.DownRealTime = Time.RealTime;
                    break;
                case FingerPhase.Moved:
                    if (f == null) { e.Phase = FingerPhase.Down; goto case FingerPhase.Down; }
                    e.ScreenDelta = e.ScreenPosition - f.ScreenPosition;
                    f.ScreenDelta = e.ScreenDelta;
                    f.ScreenPosition = e.ScreenPosition;
                    break;
                case FingerPhase.Up:
                    if (f == null) { frame.RemoveAt(i--); continue; }
                    e.ScreenDelta = e.ScreenPosition - f.ScreenPosition;
                    f.ScreenPosition = e.ScreenPosition;
                    break;
            }
            frame[i] = e;
        }
    }

    /// <summary>Called by the interface to mark an event as over an element.</summary>
    internal static void MarkOverUI(int eventIndex, bool over)
    {
        var e = frame[eventIndex];
        e.IsOverUI = over;
        if (fingers.TryGetValue(e.Index, out var f))
        {
            if (e.Phase == FingerPhase.Down) f.StartedOverUI = over;
            e.StartedOverUI = f.StartedOverUI;
        }
        frame[eventIndex] = e;
    }

    internal static void DispatchFrame()
    {
        for (int i = 0; i < frame.Count; i++)
        {
            var e = frame[i];
            if (fingers.TryGetValue(e.Index, out var f)) e.StartedOverUI = f.StartedOverUI;
            try
            {
                switch (e.Phase)
                {
                    case FingerPhase.Down: FingerDown?.Invoke(e); break;
                    case FingerPhase.Moved: FingerMoved?.Invoke(e); break;
                    case FingerPhase.Up: FingerUp?.Invoke(e); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, "Input listener failed"); }
        }
        if (BackKeyPressed)
        {
            try { BackKey?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex, "Back-key listener failed"); }
        }
        if (PauseKeyPressed)
        {
            try { PauseKey?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex, "Pause-key listener failed"); }
        }
    }

    internal static void EndFrame()
    {
        for (int i = 0; i < frame.Count; i++)
        {
            if (frame[i].Phase != FingerPhase.Up) continue;
            if (fingers.Remove(frame[i].Index, out var f))
            {
                fingerList.Remove(f);
                // Kept for the next touch: a touch makes no garbage.
                spareFingers.Push(f);
            }
        }
    }

    /// <summary>True when the finger with this index is down and went down over an interface element.</summary>
    public static bool IsFingerOverUI(int index) => fingers.TryGetValue(index, out var f) && f.StartedOverUI;

    internal static void Reset()
    {
        lock (gate) { incoming.Clear(); backKeyIncoming = 0; pauseKeyIncoming = 0; steerIncoming = Vector2.Zero; }
        PauseKey = null;
        PauseKeyPressed = false;
        SteerAxis = Vector2.Zero;
        frame.Clear();
        fingers.Clear();
        fingerList.Clear();
        FingerDown = null;
        FingerMoved = null;
        FingerUp = null;
        BackKey = null;
        BackKeyPressed = false;
        Enabled = true;
    }
}
