/*
 * Gives the UI tests a running headless engine with a root canvas, helpers that build elements on
 * it, and a simulated finger. Element helpers create a RectTransform first and add components to
 * its GameObject. Finger helpers push one input event and then step the host, so each event is
 * handled in a frame of its own before the call returns. Finger events raised by Input are
 * collected in GameSaw for tests to inspect.
 */
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.UI;

/// <summary>A headless engine with one root canvas on a 1080 × 1920 screen (one canvas unit per pixel).</summary>
internal sealed class UiFixture
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly List<FingerEvent> GameSaw = new();

    public UiFixture(int width = 1080, int height = 1920, bool withCamera = false)
    {
        Host = new HeadlessHost(screenWidth: width, screenHeight: height);
        Host.LoadScene("ui", () => { });
        if (withCamera)
        {
            // World and screen conversions need a camera, which plain layout tests do without.
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
        }
        var go = new GameObject("Canvas");
        Canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        Input.FingerDown += e => GameSaw.Add(e);
        Input.FingerMoved += e => GameSaw.Add(e);
        Input.FingerUp += e => GameSaw.Add(e);
    }

    public UIEventSystem UI => Host.Engine.UI;

    /// <summary>A rect centred on its anchor point in the parent (the canvas when none).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        // SizeDelta equals the size only while both anchors meet in one point. On stretched
        // anchors it is added to the parent's span instead.
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public RectTransform Rect(string name, Vector2 position, Vector2 size) => Rect(name, Canvas.Transform, position, size);

    public Image Image(string name, Transform parent, Vector2 position, Vector2 size) =>
        Rect(name, parent, position, size).GameObject.AddComponent<Image>();

    public Button Button(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var img = Image(name, parent, position, size);
        return img.GameObject.AddComponent<Button>();
    }

    /// <summary>Screen pixel of a canvas-space point (origin at the screen centre).</summary>
    public static Vector2 At(float x, float y) => new(540 + x, 960 + y);

    public void Down(Vector2 p, int finger = 0) { Input.PushFingerDown(finger, p); Host.Step(); }
    public void Move(Vector2 p, int finger = 0) { Input.PushFingerMove(finger, p); Host.Step(); }
    public void Up(Vector2 p, int finger = 0) { Input.PushFingerUp(finger, p); Host.Step(); }
    public void Tap(Vector2 p, int finger = 0) { Down(p, finger); Up(p, finger); }

    /// <summary>Drags in steps of at most 20 pixels, as a real finger reports moves.</summary>
    public void Drag(Vector2 from, Vector2 to, bool lift = true, int finger = 0)
    {
        Down(from, finger);
        var d = to - from;
        // A 50-pixel drag takes ceil(50 / 20) = 3 moves of about 16.7 pixels. The minimum of 1
        // keeps a move event even when both points are the same.
        int steps = Math.Max(1, (int)MathF.Ceiling(d.Length() / 20f));
        for (int i = 1; i <= steps; i++) Move(from + d * (i / (float)steps), finger);
        // With lift off the finger stays down at the end point, and the caller decides when to
        // call Up.
        if (lift) Up(to, finger);
    }
}
