using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// The rectangle of an interface object, laid out in its parent's rectangle in canvas units.
/// Hierarchy and sibling order are the object's <see cref="Engine.Transform"/>; this component keeps
/// the anchors, the pivot and the size, and places the transform's local position so that the
/// anchored position holds even when the parent's size changes.
/// <para>
/// Coordinates follow the engine: x to the right, y up. The anchored position is the pivot's
/// offset from the anchor reference point (the anchors' point picked by the pivot); the size is
/// (anchorMax - anchorMin) × parent size + sizeDelta.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    // The anchor reference point the local position was last placed against.
    private Vector2 placedRef;
    private Transform? placedParent;
    private bool placed;

    // Set by the canvas on a root canvas: its size is the scaled screen, whatever the anchors say.
    internal bool drivenByCanvas;
    internal Vector2 drivenSize;

    // Interface components register themselves here so the draw walk finds them without lookups.
    internal Graphic? graphic;
    internal CanvasGroup? group;
    internal Mask? mask;
    internal Canvas? canvas;

    /// <summary>Creates an interface object with a rect under the given parent.</summary>
    public static RectTransform Create(string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name, parent, active);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>The object's rect, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public Vector2 AnchorMin { get => anchorMin; set { Sync(); anchorMin = value; Sync(); } }
    public Vector2 AnchorMax { get => anchorMax; set { Sync(); anchorMax = value; Sync(); } }
    public Vector2 Pivot { get => pivot; set { Sync(); pivot = value; Sync(); } }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { Sync(); sizeDelta = value; }
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return Transform.LocalPosition.XY() - placedRef; }
        set
        {
            Sync();
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(value.X + placedRef.X, value.Y + placedRef.Y, lp.Z);
        }
    }

    public float AnchoredX { get => AnchoredPosition.X; set { var a = AnchoredPosition; a.X = value; AnchoredPosition = a; } }
    public float AnchoredY { get => AnchoredPosition.Y; set { var a = AnchoredPosition; a.Y = value; AnchoredPosition = a; } }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            sizeDelta = offsetMax - value;
            AnchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            sizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + sizeDelta * pivot;
        }
    }

    /// <summary>The computed size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (drivenByCanvas) return drivenSize;
            var ps = ParentRectTransform?.Size ?? Vector2.Zero;
            return (anchorMax - anchorMin) * ps + sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The computed rectangle in the object's own local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The rect of the parent interface object, if the parent has one.</summary>
    public RectTransform? ParentRectTransform
    {
        get
        {
            var p = Transform.Parent;
            return p == null ? null : p.GameObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the reference engine's "SetSizeWithCurrentAnchors").</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentRectTransform?.Size ?? Vector2.Zero;
        var sd = sizeDelta;
        if (axis == 0) sd.X = size - (anchorMax.X - anchorMin.X) * ps.X;
        else sd.Y = size - (anchorMax.Y - anchorMin.Y) * ps.Y;
        SizeDelta = sd;
    }

    /// <summary>Stretches this rect over its parent: anchors (0, 0)..(1, 1), offsets zero.</summary>
    public void StretchToParent()
    {
        Sync();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        Sync();
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>Anchors and pivot at one point of the parent (e.g. (0.5, 1) for the top centre).</summary>
    public void SetAnchorsAndPivot(Vector2 anchor, Vector2 pivotPoint)
    {
        Sync();
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint;
        Sync();
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        var r = Rect;
        corners[0] = Transform.TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = Transform.TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = Transform.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = Transform.TransformPoint(new Vector3(r.XMax, r.YMin, 0));
    }

    /// <summary>The point of the parent's local space that the anchors and pivot refer to.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRectTransform;
        if (parent == null || drivenByCanvas) return Vector2.Zero;
        var ps = parent.Size;
        var pmin = -parent.pivot * ps;
        var a = new Vector2(Mathx.LerpUnclamped(anchorMin.X, anchorMax.X, pivot.X), Mathx.LerpUnclamped(anchorMin.Y, anchorMax.Y, pivot.Y));
        return pmin + a * ps;
    }

    /// <summary>
    /// Moves the local position with the anchor reference point, so the anchored position is kept
    /// when the parent resizes or the anchors or pivot change. Cheap when nothing moved.
    /// </summary>
    internal void Sync()
    {
        if (GameObject == null) return;
        var r = AnchorReference();
        var parent = Transform.Parent;
        if (!placed)
        {
            // A fresh rect: whatever local position it was given counts as its anchored position.
            placed = true;
            placedRef = Vector2.Zero;
            placedParent = parent;
        }
        else if (parent != placedParent)
        {
            // Moved under a new parent: the transform kept its place, so the anchored position is re-read.
            placedParent = parent;
            placedRef = r;
            return;
        }
        if (r == placedRef) return;
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(lp.X + r.X - placedRef.X, lp.Y + r.Y - placedRef.Y, lp.Z);
        placedRef = r;
    }

    /// <summary>The local rectangle's centre (relative to the pivot).</summary>
    public Vector2 LocalCenter => Rect.Center;
}

/// <summary>Conversions between screen pixels, canvas space and interface rects.</summary>
public static class RectTransformUtility
{
    /// <summary>World to screen pixels with the camera; without one the world point is taken as pixels.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) =>
        camera != null ? camera.WorldToScreenPoint(world) : world.XY();

    /// <summary>A screen point in the rect's own local space (pivot origin); false when the rect is not on a canvas.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = Canvas.RootCanvasOf(rect.Transform);
        if (canvas == null) return false;
        var cp = canvas.ScreenToCanvasPoint(screen);
        if (!Matrix3x2.Invert(Canvas.LocalToCanvasMatrix(rect.Transform, canvas), out var inv)) return false;
        local = Vector2.Transform(cp, inv);
        return true;
    }

    /// <summary>True when the screen point falls inside the rect.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) =>
        ScreenPointToLocalPointInRectangle(rect, screen, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen pixel of a point in the rect's local space (the pivot by default).</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 local = default)
    {
        var canvas = Canvas.RootCanvasOf(rect.Transform);
        if (canvas == null) return local;
        return canvas.CanvasToScreenPoint(Vector2.Transform(local, Canvas.LocalToCanvasMatrix(rect.Transform, canvas)));
    }
}
