using System.Numerics;

namespace Zanqor.Engine;

/// <summary>What an interface object asks of the layout group it sits in. Negative values mean "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority's opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something the layout pass runs: it computes sizes bottom-up and places top-down, width first.</summary>
internal interface ILayoutController
{
    int LayoutSortKey { get; set; }
    Transform Transform { get; }
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Margins inside a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes an object asks of its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;
}

/// <summary>Reads the sizes an object asks for, combining its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? Get(rt, 0) : Get(rt, 3);
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        axis == 0 ? MathF.Max(Get(rt, 0), Get(rt, 1)) : MathF.Max(Get(rt, 3), Get(rt, 4));
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? Get(rt, 2) : Get(rt, 5);

    private static float Get(RectTransform rt, int which)
    {
        float best = 0;
        int bestPriority = int.MinValue;
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement le || !comps[i].IsActiveAndEnabled) continue;
            if (le is LayoutElement { IgnoreLayout: true }) continue;
            float v = which switch
            {
                0 => le.MinWidth, 1 => le.PreferredWidth, 2 => le.FlexibleWidth,
                3 => le.MinHeight, 4 => le.PreferredHeight, _ => le.FlexibleHeight,
            };
            if (v < 0 || float.IsNaN(v)) continue;
            int p = le.LayoutPriority;
            if (p > bestPriority) { bestPriority = p; best = v; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }

    /// <summary>True when the object takes part in its parent's layout.</summary>
    public static bool TakesPartInLayout(RectTransform rt)
    {
        if (!rt.GameObject.ActiveInHierarchy) return false;
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { IgnoreLayout: true } le && le.IsActiveAndEnabled) return false;
        return true;
    }
}

/// <summary>
/// Base of the layout groups: padding, child alignment and the list of laid-out children, with the
/// helpers derived groups use to read each child's min/preferred/flexible size and to place it.
/// Positions along an axis are measured from the group's left edge (x) and from its top edge (y).
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private RectTransform? rect;
    private readonly List<RectTransform> rectChildren = new();
    private Vector2 totalMin, totalPreferred, totalFlexible;

    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => rect ??= RectTransform.Of(GameObject);

    /// <summary>The active children that take part in the layout, in sibling order (filled by the horizontal input pass).</summary>
    protected List<RectTransform> RectChildren => rectChildren;

    int ILayoutController.LayoutSortKey { get; set; }

    protected internal override void Awake() => _ = RectTransform;
    internal override void EngineEnable() => GameEngine.Current.UI.RegisterLayout(this);
    internal override void EngineDisable() => GameEngine.Current.UI.UnregisterLayout(this);

    /// <summary>Gathers the children; derived groups call this first and then set the horizontal input.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var t = Transform;
        // Room for every child, shown or not: a row whose hidden cells come up one by one grows nothing.
        rectChildren.EnsureCapacity(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var rt = t.GetChild(i).GameObject.GetComponent<RectTransform>();
            if (rt != null && LayoutUtility.TakesPartInLayout(rt)) rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    // What this group asks of its own parent.
    public virtual float MinWidth => totalMin.X;
    public virtual float PreferredWidth => totalPreferred.X;
    public virtual float FlexibleWidth => totalFlexible.X;
    public virtual float MinHeight => totalMin.Y;
    public virtual float PreferredHeight => totalPreferred.Y;
    public virtual float FlexibleHeight => totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMinSize, float totalPreferredSize, float totalFlexibleSize, int axis)
    {
        if (axis == 0) { totalMin.X = totalMinSize; totalPreferred.X = totalPreferredSize; totalFlexible.X = totalFlexibleSize; }
        else { totalMin.Y = totalMinSize; totalPreferred.Y = totalPreferredSize; totalFlexible.Y = totalFlexibleSize; }
    }

    protected static float GetChildMinSize(RectTransform child, int axis) => LayoutUtility.GetMinSize(child, axis);
    protected static float GetChildPreferredSize(RectTransform child, int axis) => LayoutUtility.GetPreferredSize(child, axis);
    protected static float GetChildFlexibleSize(RectTransform child, int axis) => LayoutUtility.GetFlexibleSize(child, axis);

    /// <summary>The group's own size along an axis.</summary>
    protected float OwnSize(int axis) => axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;

    /// <summary>0 for left/upper, 0.5 for centre/middle, 1 for right/lower alignment.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>Where content of the given size (padding excluded) starts, by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var p = Padding;
        float required = requiredSpaceWithoutPadding + (axis == 0 ? p.Horizontal : p.Vertical);
        float surplus = OwnSize(axis) - required;
        return (axis == 0 ? p.Left : p.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis at a distance from the left (x) or top (y) edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y, keepSize: true);

    /// <summary>Places and sizes a child along an axis, anchoring it to the group's top-left corner on that axis.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        SetChildAlongAxis(child, axis, pos, size, keepSize: false);

    private static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size, bool keepSize)
    {
        if (child == null) return;
        var amin = child.AnchorMin;
        var amax = child.AnchorMax;
        if (axis == 0) { amin.X = 0; amax.X = 0; } else { amin.Y = 1; amax.Y = 1; }
        if (child.AnchorMin != amin) child.AnchorMin = amin;
        if (child.AnchorMax != amax) child.AnchorMax = amax;
        var sd = child.SizeDelta;
        if (!keepSize)
        {
            if (axis == 0) sd.X = size; else sd.Y = size;
            child.SizeDelta = sd;
        }
        var ap = child.AnchoredPosition;
        var pv = child.Pivot;
        if (axis == 0) ap.X = pos + size * pv.X;
        else ap.Y = -pos - size * (1f - pv.Y);
        child.AnchoredPosition = ap;
    }
}

/// <summary>Lines its children up along one axis with spacing (the base of the vertical and horizontal groups).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Spread the spare room over the children (each counts as flexible).</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }
    /// <summary>Set the children's sizes from what they ask for; when off, their own sizes are kept.</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>Lays the children out last first.</summary>
    public bool ReverseArrangement { get; set; }

    private void GetChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = GetChildMinSize(child, axis);
            preferred = GetChildPreferredSize(child, axis);
            flexible = GetChildFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = OwnSize(axis);
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        int n = children.Count;
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < n; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
                float required = Mathx.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathx.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int k = 0; k < n; k++)
        {
            var child = children[ReverseArrangement ? n - 1 - k : k];
            GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
            float childSize = Mathx.LerpUnclamped(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            pos += childSize + Spacing;
        }
    }
}

/// <summary>Stacks its children from the top down.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Lines its children up from left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to what its content asks for (a scroll view's list grows with its items).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    private RectTransform? rect;
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }
    public RectTransform RectTransform => rect ??= RectTransform.Of(GameObject);

    int ILayoutController.LayoutSortKey { get; set; }

    protected internal override void Awake() => _ = RectTransform;
    internal override void EngineEnable() => GameEngine.Current.UI.RegisterLayout(this);
    internal override void EngineDisable() => GameEngine.Current.UI.UnregisterLayout(this);

    void ILayoutController.CalculateLayoutInputHorizontal() { }
    void ILayoutController.CalculateLayoutInputVertical() { }
    void ILayoutController.SetLayoutHorizontal() => Fit(0, HorizontalFit);
    void ILayoutController.SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        float current = axis == 0 ? rt.Size.X : rt.Size.Y;
        if (current != size) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
