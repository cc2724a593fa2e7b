using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Zanqor.Desktop.Rendering;
using Zanqor.Desktop.Replay;
using Zanqor.Engine;

namespace Zanqor.Desktop.Input;

/// <summary>
/// Turns the mouse, touch screen, keyboard and gamepad into the engine's fingers and back key.
/// The left mouse button is finger 0; touches use their own indices (and then the mouse, which the
/// system also moves for touches, is ignored). Escape, the mouse's side button and the gamepad's Back
/// are the back key. Mouse and key events are taken from <see cref="HostEvents"/> in the order they
/// happened, so a click shorter than a frame is a down and an up; where that queue is not available
/// the devices are sampled once a frame. A press anywhere in the window counts, bars included.
/// </summary>
public sealed class InputBridge
{
    private const int MaxTouches = 10;
    private readonly int[] touchIds = new int[MaxTouches];
    private readonly System.Numerics.Vector2[] touchLast = new System.Numerics.Vector2[MaxTouches];
    private bool mouseDown;
    private System.Numerics.Vector2 mouseLast;
    private bool escapeWas, xButtonWas, padBackWas, padStartWas, padAWas, f11Was, pWas, tabWas, enterWas;
    private int padDirectionWas;

    public InputBridge()
    {
        Array.Fill(touchIds, -1);
    }

    /// <summary>Set when F11 was pressed this frame.</summary>
    public bool FullscreenToggleRequested { get; private set; }

    /// <summary>Whether events are queued as they arrive (rather than sampled per frame).</summary>
    public bool UsesEventQueue { get; set; } = HostEvents.Available;

    /// <summary>Reads the devices and pushes this frame's events to the engine.</summary>
    public void Poll(GameView view, bool windowActive)
    {
        FullscreenToggleRequested = false;
        bool touching = PollTouch(view);
        if (UsesEventQueue) DrainQueue(view, windowActive, touching);
        else SampleMouseAndKeys(view, windowActive, touching);

        bool padBack = false, padStart = false, padA = false;
        int padDirection = 0; // 1 up, 2 down, 3 left, 4 right
        var stick = System.Numerics.Vector2.Zero;
        try
        {
            var pad = GamePad.GetState(0);
            if (pad.IsConnected)
            {
                padBack = pad.Buttons.Back == ButtonState.Pressed || pad.Buttons.B == ButtonState.Pressed;
                padStart = pad.Buttons.Start == ButtonState.Pressed;
                padA = pad.Buttons.A == ButtonState.Pressed;
                padDirection = pad.DPad.Up == ButtonState.Pressed ? 1 : pad.DPad.Down == ButtonState.Pressed ? 2
                    : pad.DPad.Left == ButtonState.Pressed ? 3 : pad.DPad.Right == ButtonState.Pressed ? 4 : 0;
                var l = pad.ThumbSticks.Left;
                stick = new System.Numerics.Vector2(l.X, l.Y);
                // The d-pad steers, unless the interface's focus shows: then it moves the focus.
                if (!HostInput.FocusVisible)
                {
                    if (pad.DPad.Left == ButtonState.Pressed) stick.X -= 1f;
                    if (pad.DPad.Right == ButtonState.Pressed) stick.X += 1f;
                    if (pad.DPad.Down == ButtonState.Pressed) stick.Y -= 1f;
                    if (pad.DPad.Up == ButtonState.Pressed) stick.Y += 1f;
                }
            }
        }
        catch (Exception) { /* no gamepad support on this system */ }
        if (windowActive && padBack && !padBackWas) HostInput.BackKey();
        if (windowActive && padStart && !padStartWas) HostInput.PauseKey();
        if (windowActive && padA != padAWas) HostInput.Navigate(padA ? NavigationCommand.ConfirmDown : NavigationCommand.ConfirmUp);
        if (windowActive && padDirection != 0 && padDirection != padDirectionWas && HostInput.FocusVisible)
            HostInput.Navigate(padDirection switch { 1 => NavigationCommand.Up, 2 => NavigationCommand.Down, 3 => NavigationCommand.Left, _ => NavigationCommand.Right });
        padBackWas = padBack;
        padStartWas = padStart;
        padAWas = padA;
        padDirectionWas = padDirection;

        // While the interface's focus shows, the keys move it and only the stick steers.
        var steer = !windowActive ? System.Numerics.Vector2.Zero
            : HostInput.FocusVisible ? SteerOf(default, stick)
            : SteerOf(Keyboard.GetState(), stick);
        HostInput.Steer(steer);
    }

    /// <summary>The steering direction from arrows / WASD and a stick or d-pad (the stick's small wobble ignored).</summary>
    public static System.Numerics.Vector2 SteerOf(KeyboardState keys, System.Numerics.Vector2 stick)
    {
        var v = System.Numerics.Vector2.Zero;
        if (keys.IsKeyDown(Keys.Left) || keys.IsKeyDown(Keys.A)) v.X -= 1f;
        if (keys.IsKeyDown(Keys.Right) || keys.IsKeyDown(Keys.D)) v.X += 1f;
        if (keys.IsKeyDown(Keys.Down) || keys.IsKeyDown(Keys.S)) v.Y -= 1f;
        if (keys.IsKeyDown(Keys.Up) || keys.IsKeyDown(Keys.W)) v.Y += 1f;
        if (stick.Length() > 0.2f) v += stick;
        return System.Numerics.Vector2.Clamp(v, -System.Numerics.Vector2.One, System.Numerics.Vector2.One);
    }

    /// <summary>Hands the queued mouse and key events to the engine, in order.</summary>
    public void DrainQueue(GameView view, bool windowActive, bool touching)
    {
        while (HostEvents.TryTake(out var e))
        {
            if (!windowActive) continue;
            switch (e.Kind)
            {
                case HostEventKind.PointerDown:
                    if (e.Code == HostEvents.ButtonSide) { HostInput.BackKey(); break; }
                    if (e.Code != HostEvents.ButtonLeft || touching || mouseDown) break;
                    mouseLast = view.ToScreen(e.X, e.Y, out _);
                    HostInput.FingerDown(0, mouseLast);
                    mouseDown = true;
                    break;
                case HostEventKind.PointerMove:
                    if (!mouseDown) break;
                    var pos = view.ToScreen(e.X, e.Y, out _);
                    if (pos != mouseLast) HostInput.FingerMove(0, pos);
                    mouseLast = pos;
                    break;
                case HostEventKind.PointerUp:
                    if (e.Code != HostEvents.ButtonLeft || !mouseDown) break;
                    mouseLast = view.ToScreen(e.X, e.Y, out _);
                    HostInput.FingerUp(0, mouseLast);
                    mouseDown = false;
                    break;
                case HostEventKind.KeyDown:
                    if (e.Code == HostEvents.KeyEscape) HostInput.BackKey();
                    else if (e.Code == HostEvents.KeyP) HostInput.PauseKey();
                    else if (e.Code == HostEvents.KeyF11) FullscreenToggleRequested = true;
                    else if (e.Code == HostEvents.KeyTab) HostInput.Navigate(e.Shift ? NavigationCommand.Previous : NavigationCommand.Next);
                    else if (IsConfirmKey(e.Code)) HostInput.Navigate(NavigationCommand.ConfirmDown);
                    else if (HostInput.FocusVisible && ArrowCommand(e.Code) is NavigationCommand arrow) HostInput.Navigate(arrow);
                    break;
                case HostEventKind.KeyUp:
                    if (IsConfirmKey(e.Code)) HostInput.Navigate(NavigationCommand.ConfirmUp);
                    break;
            }
        }
        if (touching && mouseDown) { HostInput.FingerUp(0, mouseLast); mouseDown = false; }
    }

    private static bool IsConfirmKey(int code) => code is HostEvents.KeyReturn or HostEvents.KeySpace or HostEvents.KeyPadEnter;

    private static NavigationCommand? ArrowCommand(int code) => code switch
    {
        HostEvents.KeyUp => NavigationCommand.Up,
        HostEvents.KeyDown => NavigationCommand.Down,
        HostEvents.KeyLeft => NavigationCommand.Left,
        HostEvents.KeyRight => NavigationCommand.Right,
        _ => null,
    };

    // Without the event queue: the mouse and keys as they are at this frame.
    private void SampleMouseAndKeys(GameView view, bool windowActive, bool touching)
    {
        var mouse = Mouse.GetState();
        if (!touching && windowActive)
        {
            var pos = view.ToScreen(mouse.X, mouse.Y, out _);
            bool pressed = mouse.LeftButton == ButtonState.Pressed;
            if (pressed && !mouseDown)
            {
                HostInput.FingerDown(0, pos);
                mouseDown = true;
                mouseLast = pos;
            }
            else if (pressed && mouseDown)
            {
                if (pos != mouseLast) HostInput.FingerMove(0, pos);
                mouseLast = pos;
            }
            else if (!pressed && mouseDown)
            {
                HostInput.FingerUp(0, pos);
                mouseDown = false;
            }
        }
        else if (mouseDown)
        {
            HostInput.FingerUp(0, mouseLast);
            mouseDown = false;
        }

        bool xButton = mouse.XButton1 == ButtonState.Pressed;
        var keys = Keyboard.GetState();
        bool escape = keys.IsKeyDown(Keys.Escape);
        bool f11 = keys.IsKeyDown(Keys.F11);
        bool p = keys.IsKeyDown(Keys.P);
        bool tab = keys.IsKeyDown(Keys.Tab);
        bool enter = keys.IsKeyDown(Keys.Enter) || keys.IsKeyDown(Keys.Space);
        if (windowActive && tab && !tabWas)
            HostInput.Navigate(keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift) ? NavigationCommand.Previous : NavigationCommand.Next);
        if (windowActive && enter != enterWas) HostInput.Navigate(enter ? NavigationCommand.ConfirmDown : NavigationCommand.ConfirmUp);
        tabWas = tab;
        enterWas = enter;
        if (windowActive && ((escape && !escapeWas) || (xButton && !xButtonWas))) HostInput.BackKey();
        if (windowActive && p && !pWas) HostInput.PauseKey();
        pWas = p;
        if (windowActive && f11 && !f11Was) FullscreenToggleRequested = true;
        escapeWas = escape;
        xButtonWas = xButton;
        f11Was = f11;
    }

    /// <summary>Lifts every finger (the window lost focus); the game never sees a finger stuck down.</summary>
    public void ReleaseAll()
    {
        HostEvents.Clear();
        if (mouseDown) { HostInput.FingerUp(0, mouseLast); mouseDown = false; }
        for (int i = 0; i < MaxTouches; i++)
        {
            if (touchIds[i] < 0) continue;
            HostInput.FingerUp(i, touchLast[i]);
            touchIds[i] = -1;
        }
    }

    private bool PollTouch(GameView view)
    {
        TouchCollection touches;
        try { touches = TouchPanel.GetState(); }
        catch (Exception) { return false; }
        bool any = false;
        foreach (var t in touches)
        {
            any = true;
            var pos = view.ToScreen(t.Position.X, t.Position.Y, out _);
            int slot = SlotOf(t.Id);
            switch (t.State)
            {
                case TouchLocationState.Pressed:
                    if (slot >= 0) break;
                    slot = FreeSlot();
                    if (slot < 0) break;
                    touchIds[slot] = t.Id;
                    touchLast[slot] = pos;
                    HostInput.FingerDown(slot, pos);
                    break;
                case TouchLocationState.Moved:
                    if (slot < 0) break;
                    if (pos != touchLast[slot]) HostInput.FingerMove(slot, pos);
                    touchLast[slot] = pos;
                    break;
                case TouchLocationState.Released:
                case TouchLocationState.Invalid:
                    if (slot < 0) break;
                    HostInput.FingerUp(slot, pos);
                    touchIds[slot] = -1;
                    break;
            }
        }
        for (int i = 0; i < MaxTouches; i++) any |= touchIds[i] >= 0;
        return any;
    }

    private int SlotOf(int id)
    {
        for (int i = 0; i < MaxTouches; i++) if (touchIds[i] == id) return i;
        return -1;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < MaxTouches; i++) if (touchIds[i] < 0) return i;
        return -1;
    }
}
