using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// A screen-space interface surface. A root canvas covers the whole screen: its rect is the screen
/// divided by the scale factor (see <see cref="CanvasScaler"/>), and its object is kept in front of
/// the camera in world units, so that every element's <see cref="Transform.Position"/> is the world
/// point where it shows (coins and effects can fly to a counter). A canvas nested in another with
/// <see cref="OverrideSorting"/> is drawn and hit-tested as its own layer by <see cref="SortingOrder"/>;
/// otherwise it is part of its parent.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static int nextSequence;
    internal int sequence;
    internal int registrySlot = -1;
    private RectTransform? rect;

    /// <summary>The camera the canvas sits in front of; the main camera when empty.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>World units between the camera and the canvas plane.</summary>
    public float PlaneDistance { get; set; } = 10f;

    /// <summary>Draw order between canvases: higher is drawn later (on top) and hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>For the host: which group of the scene's drawing the canvas belongs to.</summary>
    public int SortingLayer { get; set; }

    /// <summary>For a nested canvas: draw it by its own sorting order instead of inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Canvas units per screen pixel divisor when no scaler is on the object.</summary>
    public float ManualScaleFactor { get; set; } = 1f;

    public RectTransform RectTransform => rect ??= RectTransform.Of(GameObject);

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest enabled canvas above this one.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<RectTransform>()?.canvas;
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The root canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas => ParentCanvas?.RootCanvas ?? this;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            var scaler = GameObject.GetComponent<CanvasScaler>();
            float f = scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor() : ManualScaleFactor;
            return f > 1e-6f && float.IsFinite(f) ? f : 1f;
        }
    }

    /// <summary>The canvas size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size => IsRootCanvas ? new Vector2(Screen.Width, Screen.Height) / ScaleFactor : RectTransform.Size;

    /// <summary>A hit-test switch the game can turn off (a canvas without a raycaster accepts touches).</summary>
    public bool AcceptsTouches
    {
        get
        {
            var r = GameObject.GetComponent<GraphicRaycaster>();
            return r == null || r.Enabled;
        }
    }

    protected internal override void Awake()
    {
        sequence = ++nextSequence;
        _ = RectTransform;
    }

    internal override void EngineEnable()
    {
        RectTransform.canvas = this;
        GameEngine.Current.UI.Register(this);
        UpdateRoot();
    }

    internal override void EngineDisable()
    {
        if (rect != null && rect.canvas == this) rect.canvas = null;
        if (rect != null) rect.drivenByCanvas = false;
        GameEngine.Current.UI.Unregister(this);
    }

    protected internal override void LateUpdate() => UpdateRoot();

    /// <summary>For a root canvas: sizes its rect to the scaled screen and places it in front of the camera.</summary>
    public void UpdateRoot()
    {
        var rt = RectTransform;
        if (!IsRootCanvas) { rt.drivenByCanvas = false; return; }
        var size = Size;
        rt.drivenByCanvas = true;
        rt.drivenSize = size;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        var cam = WorldCamera ?? Camera.Main;
        if (cam == null || !cam.IsAlive) return;
        var cp = cam.Transform.Position;
        float unitsPerCanvasUnit = size.Y > 0 ? cam.OrthographicSize * 2f / size.Y : 1f;
        var want = new Vector3(cp.X, cp.Y, cp.Z + PlaneDistance);
        if (Transform.Position != want) Transform.Position = want;
        var ps = Transform.Parent?.LossyScale ?? Vector3.One;
        var ls = new Vector3(Div(unitsPerCanvasUnit, ps.X), Div(unitsPerCanvasUnit, ps.Y), Div(unitsPerCanvasUnit, ps.Z));
        if (Transform.LocalScale != ls) Transform.LocalScale = ls;
        if (Transform.Rotation != Quaternion.Identity) Transform.Rotation = Quaternion.Identity;
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Lays every canvas out now (sizes, layout groups), for code that reads rects right after changing them.</summary>
    public static void ForceUpdateCanvases()
    {
        if (GameEngine.HasCurrent) GameEngine.Current.UI.UpdateLayout();
    }

    // ---------------- conversions ----------------

    /// <summary>Screen pixels (origin lower left) to this root canvas's space (origin at its centre).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen)
    {
        var root = RootCanvas;
        return (screen - new Vector2(Screen.Width, Screen.Height) * 0.5f) / root.ScaleFactor;
    }

    /// <summary>Canvas space of the root canvas to screen pixels.</summary>
    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint)
    {
        var root = RootCanvas;
        return canvasPoint * root.ScaleFactor + new Vector2(Screen.Width, Screen.Height) * 0.5f;
    }

    /// <summary>A world point to canvas space, through the canvas's camera.</summary>
    public Vector2 WorldToCanvasPoint(Vector3 world)
    {
        var cam = RootCanvas.WorldCamera ?? Camera.Main;
        return ScreenToCanvasPoint(RectTransformUtility.WorldToScreenPoint(cam, world));
    }

    /// <summary>A canvas-space point to the world, on the camera's picture plane (z = 0).</summary>
    public Vector3 CanvasToWorldPoint(Vector2 canvasPoint)
    {
        var cam = RootCanvas.WorldCamera ?? Camera.Main;
        var screen = CanvasToScreenPoint(canvasPoint);
        return cam != null ? cam.ScreenToWorldPoint(screen) : new Vector3(screen, 0);
    }

    /// <summary>Where an element shows, in world units (its rect's centre by default), on the z = 0 plane.</summary>
    public static Vector3 ElementToWorldPoint(RectTransform element, Vector2? localPoint = null)
    {
        var root = RootCanvasOf(element.Transform);
        if (root == null) return element.Transform.Position;
        var local = localPoint ?? element.LocalCenter;
        return root.CanvasToWorldPoint(Vector2.Transform(local, LocalToCanvasMatrix(element.Transform, root)));
    }

    /// <summary>Where an element shows, in screen pixels (its rect's centre by default).</summary>
    public static Vector2 ElementToScreenPoint(RectTransform element, Vector2? localPoint = null) =>
        RectTransformUtility.LocalPointToScreenPoint(element, localPoint ?? element.LocalCenter);

    /// <summary>A world point in the element's local space (pivot origin); the element must be on a canvas.</summary>
    public static Vector2 WorldToElementPoint(RectTransform element, Vector3 world)
    {
        var root = RootCanvasOf(element.Transform);
        if (root == null) return element.Transform.InverseTransformPoint(world).XY();
        var cp = root.WorldToCanvasPoint(world);
        return Matrix3x2.Invert(LocalToCanvasMatrix(element.Transform, root), out var inv) ? Vector2.Transform(cp, inv) : Vector2.Zero;
    }

    /// <summary>The enabled root canvas above (or on) this transform.</summary>
    public static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<RectTransform>()?.canvas;
            if (c != null && c.IsActiveAndEnabled) found = c;
        }
        return found;
    }

    /// <summary>The matrix from a transform's local space to its root canvas's space.</summary>
    public static Matrix3x2 LocalToCanvasMatrix(Transform t, Canvas root)
    {
        var m = Matrix3x2.Identity;
        for (var p = t; p != null && p != root.Transform; p = p.Parent)
        {
            p.GameObject.GetComponent<RectTransform>()?.Sync();
            m *= LocalMatrix(p);
        }
        return m;
    }

    /// <summary>The 2D local matrix of a transform: scale, rotation about z, translation.</summary>
    internal static Matrix3x2 LocalMatrix(Transform t)
    {
        var s = t.LocalScale;
        var q = t.LocalRotation;
        var lp = t.LocalPosition;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (q.Z != 0f) m *= Matrix3x2.CreateRotation(2f * MathF.Atan2(q.Z, q.W));
        m.M31 += lp.X;
        m.M32 += lp.Y;
        return m;
    }
}

/// <summary>How a canvas scaler turns the screen size into a scale factor.</summary>
public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a root canvas so that a layout made for the reference resolution fits the screen:
/// match 0 keeps the width, 1 the height, values between blend the two in log space.
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    private float match;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get => match; set => match = Mathx.Clamp01(float.IsFinite(value) ? value : 0f); }

    /// <summary>The factor for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor()
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor;
        var rr = ReferenceResolution;
        if (rr.X <= 0 || rr.Y <= 0) return 1f;
        float lw = MathF.Log2(Screen.Width / rr.X), lh = MathF.Log2(Screen.Height / rr.Y);
        return MathF.Pow(2f, Mathx.LerpUnclamped(lw, lh, match));
    }
}

/// <summary>The canvas's touch receiver: while it is disabled the canvas takes no touches.</summary>
public sealed class GraphicRaycaster : Component
{
}
