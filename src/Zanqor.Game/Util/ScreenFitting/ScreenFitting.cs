using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;

namespace Zanqor.Game.Util.ScreenFitting;

/// <summary>The aspect the game is laid out for, and the aspects the fitting rules switch at.</summary>
public static class ScreenAspect
{
    /// <summary>9:16 portrait.</summary>
    public const float Designed = 0.5625f;
    /// <summary>Below this the screen counts as tall: keep the width, grow the height.</summary>
    public const float TallBelow = 0.56f;

    public static float Current => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : Designed;

    /// <summary>
    /// How much taller than its 9:16 size the camera is on this screen: 9:16 ÷ the aspect on a tall
    /// screen (the play field keeps its width), 1 otherwise. Every camera size the game asks for is
    /// multiplied by it, so zooming never undoes the fit.
    /// </summary>
    public static float CameraFactor
    {
        get
        {
            float a = Current;
            return a > 0f && a < TallBelow ? Designed / a : 1f;
        }
    }

    /// <summary>Whether the game runs on an iPhone (never on the desktop; tests can pretend).</summary>
    public static bool RunsOnIPhone => iPhoneOverride ?? OperatingSystem.IsIOS();
    internal static bool? iPhoneOverride;
}

/// <summary>
/// Keeps the play field's width on tall screens by growing the camera's height, and publishes the
/// visible size as the play field's size. Re-applied when the window is resized.
/// </summary>
public sealed class CameraIphoneXSupport : Behaviour
{
    public Camera? mainCamera;
    private float baseSize = -1f, appliedFactor = 1f;
    private Action? onResized;

    protected override void Start() => Fit();

    protected override void OnEnable()
    {
        onResized ??= () => { if (baseSize > 0) Fit(); };
        Screen.Resized += onResized;
    }

    protected override void OnDisable()
    {
        if (onResized != null) Screen.Resized -= onResized;
    }

    private void Fit()
    {
        mainCamera ??= GetComponent<Camera>();
        var cam = mainCamera;
        if (cam == null || !cam.IsAlive) return;
        // The authored size is the 9:16 size. A resize re-fits the size the camera has now (it may be
        // zoomed) by the change of factor, so the zoom is kept and the fit never compounds.
        float factor = ScreenAspect.CameraFactor;
        if (baseSize <= 0) { baseSize = cam.OrthographicSize; appliedFactor = 1f; }
        cam.OrthographicSize = cam.OrthographicSize * factor / appliedFactor;
        appliedFactor = factor;
        Constant.ReCalculateSizeOfCamera();
        // The play field is the camera's view at its authored (run) size, not at a zoom.
        float height = baseSize * factor * 2f;
        Constant.sizeOfSceneGamePlay = new Vector2(height * cam.Aspect, height);
    }
}

/// <summary>
/// Switches a canvas's scaler to match the width on tall screens and the height otherwise, and
/// keeps a panel stretched over its parent (inside the safe area on an iPhone).
/// </summary>
public sealed class CanvasIphoneXSupport : Behaviour
{
    public CanvasScaler? canvasScaler;
    public RectTransform? panelSafeArea;
    private Action? onResized;
    private bool started;

    protected override void Start()
    {
        started = true;
        ApplyScaler();
        StartRoutine(UpdateSafeAreaNextFrame());
    }

    protected override void OnEnable()
    {
        onResized ??= () => { if (!started) return; ApplyScaler(); UpdateSafeArea(); };
        Screen.Resized += onResized;
    }

    protected override void OnDisable()
    {
        if (onResized != null) Screen.Resized -= onResized;
    }

    private void ApplyScaler()
    {
        if (canvasScaler == null || !canvasScaler.IsAlive) return;
        canvasScaler.MatchWidthOrHeight = ScreenAspect.Current < ScreenAspect.TallBelow ? 0f : 1f;
    }

    private IEnumerator UpdateSafeAreaNextFrame()
    {
        yield return null;
        UpdateSafeArea();
    }

    /// <summary>Stretches the safe-area panel over its parent and, on a tall iPhone, insets it by the safe area.</summary>
    public void UpdateSafeArea()
    {
        var panel = panelSafeArea;
        if (panel == null || !panel.IsAlive) return;
        panel.StretchToParent();
        if (!(ScreenAspect.Current < ScreenAspect.TallBelow) || !ScreenAspect.RunsOnIPhone) return;
        float h = panel.Size.Y;
        var safe = Screen.SafeArea;
        float screenH = Screen.Height;
        var min = panel.OffsetMin;
        var max = panel.OffsetMax;
        min.Y = h * (safe.YMin / screenH);
        max.Y = h * (safe.YMax / screenH) - h;
        panel.OffsetMin = min;
        panel.OffsetMax = max;
    }
}

/// <summary>Grows a background sprite so it covers screens taller or wider than 9:16.</summary>
public sealed class ScaleSpriteToFillScreen : Behaviour
{
    private Vector3 originalScale;
    private bool started;
    private Action? onResized;

    protected override void Start()
    {
        started = true;
        originalScale = Transform.LocalScale;
        Fit();
    }

    protected override void OnEnable()
    {
        onResized ??= () => { if (started) Fit(); };
        Screen.Resized += onResized;
    }

    protected override void OnDisable()
    {
        if (onResized != null) Screen.Resized -= onResized;
    }

    private void Fit()
    {
        float a = ScreenAspect.Current;
        if (a > ScreenAspect.Designed) Transform.LocalScale = Vector3.One * (a / ScreenAspect.Designed);
        else if (a < ScreenAspect.Designed) Transform.LocalScale = Vector3.One * (ScreenAspect.Designed / a);
        else Transform.LocalScale = originalScale;
    }
}

/// <summary>A layout group that places only its first child, at its preferred size, inside the margins.</summary>
public sealed class SingleLayoutGroup : LayoutGroup
{
    /// <summary>When false the child is measured but not placed.</summary>
    public bool forceChild = true;

    public bool IsCenterAlign => ChildAlignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter;
    public bool IsRightAlign => ChildAlignment is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight;
    public bool IsMiddleAlign => ChildAlignment is TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight;
    public bool IsLowerAlign => ChildAlignment is TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight;

    private RectTransform? Child => RectChildren.Count > 0 ? RectChildren[0] : null;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var child = Child;
        if (child == null) return;
        float margin = Padding.Left + Padding.Right;
        float preferred = GetChildPreferredSize(child, 0) + margin;
        SetLayoutInputForAxis(preferred, preferred, GetChildFlexibleSize(child, 0) + margin, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var child = Child;
        if (child == null) return;
        float margin = Padding.Top + Padding.Bottom;
        SetLayoutInputForAxis(GetChildMinSize(child, 1) + margin, GetChildPreferredSize(child, 1) + margin,
            GetChildFlexibleSize(child, 1) + margin, 1);
    }

    public override void SetLayoutHorizontal() => PlaceChild(0);

    public override void SetLayoutVertical() => PlaceChild(1);

    // Along one axis (0 across, 1 down): the child at its preferred size, centred, at the far margin or at the near one.
    private void PlaceChild(int axis)
    {
        var child = Child;
        if (child == null || !forceChild) return;
        float size = GetChildPreferredSize(child, axis);
        float own = OwnSize(axis);
        float near = axis == 0 ? Padding.Left : Padding.Top;
        float far = axis == 0 ? Padding.Right : Padding.Bottom;
        bool centred = axis == 0 ? IsCenterAlign : IsMiddleAlign;
        bool atFar = axis == 0 ? IsRightAlign : IsLowerAlign;
        float pos = centred ? (own + near - far - size) / 2f
            : atFar ? own - far - size
            : near;
        SetChildAlongAxis(child, axis, pos, size);
    }
}
