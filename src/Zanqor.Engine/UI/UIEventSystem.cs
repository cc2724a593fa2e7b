using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// The interface's half of input and drawing. At the start of every frame (after the raw fingers are
/// gathered and before the game's listeners see them) it lays the canvases out, hit-tests each finger
/// event against the touchable graphics, marks the event as over the interface or not, and sends
/// presses, clicks and drags to the element under the finger. It also builds the draw list the host
/// walks (see UIDrawList.cs).
/// <para>
/// Hit-testing goes top-down in draw order: later canvases (by sorting order) over earlier ones, and
/// within a canvas later siblings over earlier ones and children over parents. A graphic takes
/// touches when it is active, enabled, a raycast target, inside any mask above it, and every canvas
/// group above it is visible (alpha above 0), interactable and blocks raycasts; its canvas must have no
/// disabled <see cref="GraphicRaycaster"/>.
/// </para>
/// </summary>
public sealed class UIEventSystem
{
    private struct RaycastEntry
    {
        public Graphic Graphic;
        public Vector2 A, B, C, D;
        public bool HasClip;
        public Rect Clip;
    }

    private readonly List<Canvas> canvases = new();
    private readonly List<ILayoutController> layouts = new();
    private Canvas[] drawRoots = new Canvas[8];
    private RaycastEntry[] raycasts = new RaycastEntry[64];
    private int raycastCount;
    private readonly UIDrawList drawList = new();
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly Stack<Component[]> handlerScratch = new();
    private long builtFrame = -1;
    private bool dirty = true;
    private bool canvasAcceptsTouches;

    internal UIEventSystem() => Focus = new FocusNavigator(this);

    /// <summary>Keyboard and gamepad focus over the controls.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>Pixels a finger must move before a press turns into a drag (and no longer clicks).</summary>
    public float DragThresholdPixels { get; set; } = 10f;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c)
    {
        if (c.registrySlot >= 0) return;
        c.registrySlot = canvases.Count;
        canvases.Add(c);
        dirty = true;
    }

    internal void Unregister(Canvas c)
    {
        if (c.registrySlot < 0) return;
        canvases.Remove(c);
        for (int i = 0; i < canvases.Count; i++) canvases[i].registrySlot = i;
        c.registrySlot = -1;
        dirty = true;
    }

    // Graphics awake now: the draw list keeps room for all of them, so a screen that fills up with
    // labels and numbers made ahead (hit points, damage numbers) never grows it in the middle of play.
    private int graphicsAwake;
    internal void GraphicWoke() => graphicsAwake++;
    internal void GraphicGone() { if (graphicsAwake > 0) graphicsAwake--; }

    internal void RegisterLayout(ILayoutController l) { if (!layouts.Contains(l)) layouts.Add(l); dirty = true; }
    internal void UnregisterLayout(ILayoutController l) { layouts.Remove(l); dirty = true; }

    /// <summary>Tells the system that the interface changed mid-frame, so the next hit-test rebuilds.</summary>
    public void SetDirty() => dirty = true;

    // ---------------- input ----------------

    internal void ProcessInput()
    {
        Refresh();
        var events = Input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            bool over;
            try { over = HandleEvent(e); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Interface input failed");
                over = false;
            }
            Input.MarkOverUI(i, over);
        }
    }

    private PointerEventData Pointer(int index)
    {
        if (!pointers.TryGetValue(index, out var p))
        {
            p = new PointerEventData { PointerId = index };
            pointers[index] = p;
        }
        return p;
    }

    private bool HandleEvent(FingerEvent e)
    {
        var p = Pointer(e.Index);
        var pos = e.ScreenPosition;
        switch (e.Phase)
        {
            case FingerPhase.Down:
            {
                if (p.IsDown) Release(p, pos);
                p.Clear();
                p.IsDown = true;
                p.Position = p.PressPosition = pos;
                var hit = RaycastTop(pos);
                p.PressRaycastTarget = p.CurrentRaycastTarget = hit;
                p.EligibleForClick = true;
                if (hit == null) return false;
                var press = Execute<IPointerDownHandler>(hit, p, static (h, d) => h.OnPointerDown(d));
                var click = FindHandler<IPointerClickHandler>(hit);
                p.PointerPress = press ?? click;
                p.PointerClick = click;
                p.PointerDrag = FindHandler<IDragHandler>(hit);
                if (p.PointerDrag != null) ExecuteOn<IInitializePotentialDragHandler>(p.PointerDrag, p, static (h, d) => h.OnInitializePotentialDrag(d));
                return true;
            }
            case FingerPhase.Moved:
            {
                p.Delta = e.ScreenDelta;
                p.Position = pos;
                var hit = RaycastTop(pos);
                p.CurrentRaycastTarget = hit;
                if (!p.IsDown) return hit != null;
                var drag = p.PointerDrag;
                if (drag != null && drag.IsAlive)
                {
                    if (!p.Dragging)
                    {
                        float thr = DragThresholdPixels;
                        if (!p.UseDragThreshold || Vector2.DistanceSquared(pos, p.PressPosition) >= thr * thr)
                        {
                            p.Dragging = true;
                            ExecuteOn<IBeginDragHandler>(drag, p, static (h, d) => h.OnBeginDrag(d));
                            if (p.PointerPress != drag)
                            {
                                // The finger is scrolling now: the pressed button lets go and will not click.
                                if (p.PointerPress != null) ExecuteOn<IPointerUpHandler>(p.PointerPress, p, static (h, d) => h.OnPointerUp(d));
                                p.PointerPress = null;
                                p.EligibleForClick = false;
                            }
                        }
                    }
                    if (p.Dragging) ExecuteOn<IDragHandler>(drag, p, static (h, d) => h.OnDrag(d));
                }
                return hit != null;
            }
            default:
            {
                p.Delta = e.ScreenDelta;
                p.Position = pos;
                if (!p.IsDown) return RaycastTop(pos) != null;
                return Release(p, pos);
            }
        }
    }

    private bool Release(PointerEventData p, Vector2 pos)
    {
        var hit = RaycastTop(pos);
        p.CurrentRaycastTarget = hit;
        if (p.PointerPress != null && p.PointerPress.IsAlive)
            ExecuteOn<IPointerUpHandler>(p.PointerPress, p, static (h, d) => h.OnPointerUp(d));
        var click = p.PointerClick;
        if (p.EligibleForClick && click != null && click.IsAlive && hit != null && FindHandler<IPointerClickHandler>(hit) == click)
            ExecuteOn<IPointerClickHandler>(click, p, static (h, d) => h.OnPointerClick(d));
        if (p.Dragging && p.PointerDrag != null && p.PointerDrag.IsAlive)
            ExecuteOn<IEndDragHandler>(p.PointerDrag, p, static (h, d) => h.OnEndDrag(d));
        p.Clear();
        return hit != null;
    }

    /// <summary>The pointer state of a finger (for controls that follow a held finger).</summary>
    public PointerEventData? GetPointer(int fingerIndex) =>
        pointers.TryGetValue(fingerIndex, out var p) && p.IsDown ? p : null;

    /// <summary>The first object from this one up that has an enabled component handling T.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    private GameObject? Execute<T>(GameObject start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var go = FindHandler<T>(start);
        if (go != null) ExecuteOn(go, data, call);
        return go;
    }

    /// <summary>Calls every enabled handler of T on the object; a handler that throws is logged.</summary>
    private void ExecuteOn<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var comps = go.Components;
        int n = comps.Count;
        if (n == 0) return;
        // Handlers may add or remove components: call from a copy.
        var scratch = handlerScratch.Count > 0 ? handlerScratch.Pop() : new Component[Math.Max(8, n)];
        if (scratch.Length < n) scratch = new Component[n * 2];
        for (int i = 0; i < n; i++) scratch[i] = comps[i];
        for (int i = 0; i < n; i++)
        {
            var c = scratch[i];
            scratch[i] = null!;
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h, data); }
            catch (Exception ex) { Log.Exception(ex, $"{c} failed on a touch"); }
        }
        handlerScratch.Push(scratch);
        dirty = true;
    }

    // ---------------- hit-testing ----------------

    /// <summary>True while the finger is down and over an interface element.</summary>
    public bool IsPointerOverUI(int fingerIndex)
    {
        var fingers = Input.Fingers;
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Index == fingerIndex) return IsOverUI(fingers[i].ScreenPosition);
        return false;
    }

    /// <summary>True when the screen point (pixels, origin lower left) is over an element that takes touches.</summary>
    public bool IsOverUI(Vector2 screenPoint) => RaycastTop(screenPoint) != null;

    /// <summary>The object of the topmost graphic under the screen point that takes touches, or null.</summary>
    public GameObject? RaycastTop(Vector2 screenPoint)
    {
        EnsureFresh();
        for (int i = raycastCount - 1; i >= 0; i--)
        {
            ref var r = ref raycasts[i];
            if (r.HasClip && !r.Clip.Contains(screenPoint)) continue;
            if (InQuad(screenPoint, r.A, r.B, r.C, r.D)) return r.Graphic.GameObject;
        }
        return null;
    }

    /// <summary>Every graphic under the point that takes touches, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        EnsureFresh();
        for (int i = raycastCount - 1; i >= 0; i--)
        {
            ref var r = ref raycasts[i];
            if (r.HasClip && !r.Clip.Contains(screenPoint)) continue;
            if (InQuad(screenPoint, r.A, r.B, r.C, r.D)) results.Add(r.Graphic);
        }
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float c1 = Cross(a, b, p), c2 = Cross(b, c, p), c3 = Cross(c, d, p), c4 = Cross(d, a, p);
        bool neg = c1 < 0 || c2 < 0 || c3 < 0 || c4 < 0;
        bool pos = c1 > 0 || c2 > 0 || c3 > 0 || c4 > 0;
        if (neg && pos) return false;
        // A quad with no area takes no touches.
        return Cross(a, b, c) != 0 || Cross(a, c, d) != 0;
    }

    private void EnsureFresh()
    {
        if (dirty || builtFrame != Time.FrameCount) Refresh();
    }

    // ---------------- layout and the draw walk ----------------

    /// <summary>Lays every canvas out and rebuilds the draw list; the host calls this before drawing.</summary>
    public UIDrawList BuildDrawList()
    {
        Refresh();
        return drawList;
    }

    /// <summary>The list built last (without rebuilding).</summary>
    public UIDrawList DrawList => drawList;

    /// <summary>Sizes the root canvases and runs the layout groups and size fitters.</summary>
    public void UpdateLayout()
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsAlive && c.IsActiveAndEnabled) c.UpdateRoot();
        }
        int n = layouts.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var l = layouts[i];
            int depth = 0;
            for (var t = l.Transform.Parent; t != null; t = t.Parent) depth++;
            l.LayoutSortKey = depth * 2 + (l is LayoutGroup ? 1 : 0);
        }
        // Insertion sort: parents before children; stable, and the list is nearly sorted frame to frame.
        for (int i = 1; i < n; i++)
        {
            var x = layouts[i];
            int j = i - 1;
            while (j >= 0 && layouts[j].LayoutSortKey > x.LayoutSortKey) { layouts[j + 1] = layouts[j]; j--; }
            layouts[j + 1] = x;
        }
        for (int i = n - 1; i >= 0; i--) RunLayoutStep(layouts[i], 0);
        for (int i = 0; i < n; i++) RunLayoutStep(layouts[i], 1);
        for (int i = n - 1; i >= 0; i--) RunLayoutStep(layouts[i], 2);
        for (int i = 0; i < n; i++) RunLayoutStep(layouts[i], 3);
    }

    private static void RunLayoutStep(ILayoutController l, int step)
    {
        try
        {
            switch (step)
            {
                case 0: l.CalculateLayoutInputHorizontal(); break;
                case 1: l.SetLayoutHorizontal(); break;
                case 2: l.CalculateLayoutInputVertical(); break;
                default: l.SetLayoutVertical(); break;
            }
        }
        catch (Exception ex) { Log.Exception(ex, $"{l} layout failed"); }
    }

    private void Refresh()
    {
        builtFrame = Time.FrameCount;
        dirty = false;
        UpdateLayout();
        drawList.Clear();
        drawList.EnsureItemRoom(graphicsAwake);
        // Room to hit-test every woken graphic, made when they wake (a scene load, copies built), not
        // on the frame a crowd of them first takes touches.
        if (raycasts.Length < graphicsAwake)
        {
            Array.Clear(raycasts, 0, raycastCount);
            int room = raycasts.Length;
            while (room < graphicsAwake) room *= 2;
            raycasts = new RaycastEntry[room];
            raycastCount = 0;
        }
        Array.Clear(raycasts, 0, raycastCount);
        raycastCount = 0;

        // Root canvases and nested canvases drawn on their own, by sorting order then creation.
        int n = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsAlive || !c.IsActiveAndEnabled) continue;
            if (!c.IsRootCanvas && !c.OverrideSorting) continue;
            if (n == drawRoots.Length) Array.Resize(ref drawRoots, n * 2);
            drawRoots[n++] = c;
        }
        for (int i = 1; i < n; i++)
        {
            var x = drawRoots[i];
            int j = i - 1;
            while (j >= 0 && Before(x, drawRoots[j])) { drawRoots[j + 1] = drawRoots[j]; j--; }
            drawRoots[j + 1] = x;
        }
        for (int k = 0; k < n; k++)
        {
            var canvas = drawRoots[k];
            drawRoots[k] = null!;
            var root = canvas.RootCanvas;
            float sf = root.ScaleFactor;
            var toScreen = Matrix3x2.CreateScale(sf) * Matrix3x2.CreateTranslation(Screen.Width * 0.5f, Screen.Height * 0.5f);
            ref var cd = ref drawList.AddCanvas();
            cd.Canvas = canvas;
            cd.SortingOrder = canvas.SortingOrder;
            cd.SortingLayer = canvas.SortingLayer;
            cd.ScaleFactor = sf;
            cd.FirstItem = drawList.ItemCount;
            canvasAcceptsTouches = canvas.AcceptsTouches;
            try
            {
                if (canvas == root) Walk(canvas.Transform, toScreen, 1f, true, true, false, default, true);
                else
                {
                    var parent = canvas.Transform.Parent!;
                    InheritedState(parent, toScreen, root, out var alpha, out var interactable, out var blocks, out var hasClip, out var clip);
                    var m = Canvas.LocalToCanvasMatrix(canvas.Transform, root) * toScreen;
                    Walk(canvas.Transform, m, alpha, interactable, blocks, hasClip, clip, true);
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"Drawing {canvas} failed"); }
            cd.ItemCount = drawList.ItemCount - cd.FirstItem;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.sequence < b.sequence;

    // Group alpha, switches and clipping that a nested canvas takes over from the branch above it.
    private static void InheritedState(Transform parent, Matrix3x2 toScreen, Canvas root, out float alpha, out bool interactable,
        out bool blocks, out bool hasClip, out Rect clip)
    {
        alpha = 1f; interactable = true; blocks = true; hasClip = false; clip = default;
        bool groupsDone = false;
        for (var t = parent; t != null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var g = rt.group;
            if (!groupsDone && g != null && g.IsActiveAndEnabled)
            {
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) groupsDone = true;
            }
            if (rt.mask != null && rt.mask.IsActiveAndEnabled)
            {
                var m = Canvas.LocalToCanvasMatrix(t, root) * toScreen;
                var box = Aabb(rt.Rect, m);
                clip = hasClip ? Intersect(clip, box) : box;
                hasClip = true;
            }
            if (t == root.Transform) break;
        }
    }

    private void Walk(Transform t, Matrix3x2 m, float alpha, bool interactable, bool blocks, bool hasClip, Rect clip, bool isWalkRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            var own = rt.canvas;
            if (!isWalkRoot && own != null && own.IsActiveAndEnabled && own.OverrideSorting) return;
            var g = rt.group;
            if (g != null && g.IsActiveAndEnabled)
            {
                if (g.IgnoreParentGroups) { alpha = g.Alpha; interactable = g.Interactable; blocks = g.BlocksRaycasts; }
                else { alpha *= g.Alpha; interactable &= g.Interactable; blocks &= g.BlocksRaycasts; }
            }
            var graphic = rt.graphic;
            if (graphic != null && graphic.IsActiveAndEnabled)
            {
                var mask = rt.mask;
                bool hidden = mask != null && mask.IsActiveAndEnabled && !mask.ShowMaskGraphic;
                if (!hidden) AddDrawItem(graphic, rt, m, alpha, hasClip, clip);
                if (graphic.RaycastTarget && blocks && interactable && alpha > 0f && canvasAcceptsTouches)
                {
                    var r = rt.Rect;
                    if (raycastCount == raycasts.Length) Array.Resize(ref raycasts, raycasts.Length * 2);
                    ref var e = ref raycasts[raycastCount++];
                    e.Graphic = graphic;
                    e.A = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
                    e.B = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
                    e.C = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
                    e.D = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
                    e.HasClip = hasClip;
                    e.Clip = clip;
                }
            }
            if (rt.mask != null && rt.mask.IsActiveAndEnabled)
            {
                var box = Aabb(rt.Rect, m);
                clip = hasClip ? Intersect(clip, box) : box;
                hasClip = true;
            }
        }
        int count = t.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = t.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            child.GameObject.GetComponent<RectTransform>()?.Sync();
            Walk(child, Canvas.LocalMatrix(child) * m, alpha, interactable, blocks, hasClip, clip, false);
        }
    }

    private void AddDrawItem(Graphic graphic, RectTransform rt, Matrix3x2 m, float alpha, bool hasClip, Rect clip)
    {
        var color = graphic.DrawColor;
        color.A *= alpha;
        if (color.A <= 0f) return;
        Rect local;
        ref var it = ref drawList.AddItem();
        it.Graphic = graphic;
        it.Color = color;
        it.GroupAlpha = alpha;
        it.HasClip = hasClip;
        it.ClipRect = clip;
        if (graphic is Image img)
        {
            it.Kind = UIDrawKind.Image;
            img.GetDrawRect(out local, out it.UvMin, out it.UvMax);
            it.SpriteName = img.Sprite?.Name;
            it.ImageType = img.Type;
            it.FillMethod = img.FillMethod;
            it.FillOrigin = img.FillOrigin;
            it.FillClockwise = img.FillClockwise;
            it.FillAmount = img.Type == ImageType.Filled ? img.FillAmount : 1f;
        }
        else
        {
            local = rt.Rect;
            it.UvMin = Vector2.Zero;
            it.UvMax = Vector2.One;
            it.FillAmount = 1f;
            if (graphic is Text text)
            {
                it.Kind = UIDrawKind.Text;
                it.TextRuns = text.Runs;
                float scaleY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
                it.FontSizePixels = text.ResolvedFontSize * scaleY;
                it.Alignment = text.Alignment;
                it.WordWrap = text.WordWrap;
                it.LineSpacing = text.LineSpacing;
            }
            else if (graphic is BufferText chars)
            {
                it.Kind = UIDrawKind.Text;
                it.Chars = chars.Memory;
                it.CharVersion = chars.Version;
                float scaleY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
                it.FontSizePixels = chars.FontSize * scaleY;
                it.Alignment = chars.Alignment;
                it.LineSpacing = 1f;
            }
        }
        it.BottomLeft = Vector2.Transform(new Vector2(local.XMin, local.YMin), m);
        it.TopLeft = Vector2.Transform(new Vector2(local.XMin, local.YMax), m);
        it.TopRight = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        it.BottomRight = Vector2.Transform(new Vector2(local.XMax, local.YMin), m);
        it.Bounds = Aabb(local, m);
        it.RotationDegrees = MathF.Atan2(m.M12, m.M11) * Mathx.Rad2Deg;
    }

    private static Rect Aabb(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
