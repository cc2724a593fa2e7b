namespace Zanqor.Engine;

/// <summary>
/// Fades, disables or hides touches for a whole branch of the interface. Alpha multiplies down the
/// hierarchy (unless a group ignores its parents); a group that is not interactable, blocks no
/// touches or is fully transparent takes no touches anywhere in its branch.
/// </summary>
public sealed class CanvasGroup : Component, IHasAlpha
{
    private float alpha = 1f;
    private RectTransform? rect;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Starts the branch afresh: parents' alpha and switches no longer apply below this group.</summary>
    public bool IgnoreParentGroups { get; set; }

    public RectTransform RectTransform => rect ??= RectTransform.Of(GameObject);

    protected internal override void Awake() => _ = RectTransform;
    internal override void EngineEnable() => RectTransform.group = this;
    internal override void EngineDisable() { if (rect != null && rect.group == this) rect.group = null; }

    /// <summary>The alpha this branch is drawn with: the product of the enabled groups from here up.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<RectTransform>()?.group;
            if (g == null || !g.IsActiveAndEnabled) continue;
            a *= g.alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when an enabled group on the way up is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<RectTransform>()?.group;
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Clips everything below it to its rect, in drawing and in hit-testing (scroll views).</summary>
public sealed class Mask : Component
{
    private RectTransform? rect;
    public RectTransform RectTransform => rect ??= RectTransform.Of(GameObject);

    /// <summary>When false the object's own graphic is not drawn (it still clips and takes touches).</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    protected internal override void Awake() => _ = RectTransform;
    internal override void EngineEnable() => RectTransform.mask = this;
    internal override void EngineDisable() { if (rect != null && rect.mask == this) rect.mask = null; }
}
