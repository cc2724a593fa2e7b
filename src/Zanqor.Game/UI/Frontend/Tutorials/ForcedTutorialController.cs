/*
 * Runs one tutorial focus as a routine: ShowFocusOnRectTransform switches the overlay on, places
 * the touch area, copy and caption, then calls Follow on every step until the object is inactive.
 * A touch reaches OnFocusedRectClicked, which may hide the overlay and then reports. Hide only
 * deactivates the object; the copy is destroyed on the routine's next step, so whoever runs the
 * routine must keep stepping it after that.
 */
using System.Collections;
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// The tutorial's focus: the screen dimmed, a copy of the one control to touch drawn over it at its
/// place with a short caption, and a touch area on it. Touching it hides the focus and reports.
/// </summary>
public sealed class ForcedTutorialController : Behaviour
{
    /// <summary>
    /// Called on each touch of the focus area and not cleared here, so a handler stays for the next
    /// focus until its owner replaces it.
    /// </summary>
    public Action? onFocusOnRectClicked;
    public CanvasGroup? canvasGroup;
    public RectTransform? focusedRect;
    public GameObject? descriptionContainer;
    public Text? txtDescription;
    public RectTransform? clonedTarget;
    public bool hideOnClick = true;
    private RectTransform? target;
    private Tween fade;

    /// <summary>The control highlighted now, or none.</summary>
    public RectTransform? Target => target;

    /// <summary>Highlights <paramref name="rect"/> until it is touched; the routine ends once the focus has been hidden.</summary>
    public IEnumerator ShowFocusOnRectTransform(RectTransform rect, string description, bool animated = false, bool hideOnClick = true,
        bool isOverlayCanvas = false, bool continueFollow = false)
    {
        this.hideOnClick = hideOnClick;
        target = rect;
        // Must come before the loop below, which ends as soon as it finds the object inactive.
        GameObject.SetActive(true);
        var p = CalculateAnchoredPosition(rect);
        if (txtDescription != null) txtDescription.Value = description ?? "";
        if (focusedRect != null)
        {
            focusedRect.SizeDelta = rect.Size;
            focusedRect.AnchoredPosition = p;
        }
        fade.Kill();
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0f;
            fade = canvasGroup.FadeTo(1f, 0.3f).SetUnscaled();
        }
        clonedTarget = CloneOf(rect, p);
        // Sibling order decides what is drawn on top: the touch area goes above the new copy, and
        // PlaceCaption then puts a visible caption above both.
        focusedRect?.Transform.SetAsLastSibling();
        PlaceCaption(p, rect.Size.Y, !string.IsNullOrEmpty(description));
        while (GameObject.ActiveSelf)
        {
            Follow();
            yield return null;
        }
        if (clonedTarget != null) GameObject.Destroy(clonedTarget.GameObject);
        clonedTarget = null;
        target = null;
    }

    // A picture of the control over the dimmed screen: its sprites, at its size and place.
    private RectTransform CloneOf(RectTransform rect, Vector2 at)
    {
        var copy = RectTransform.Create("Copy of " + rect.GameObject.Name, Transform);
        copy.SetAnchorsAndPivot(new Vector2(0.5f, 0.5f), rect.Pivot);
        copy.SizeDelta = rect.Size;
        // The given point is the centre, but the position is set for the pivot. With a width of
        // 100 and pivot X of 0, the pivot lands 50 units left of the centre. Follow repeats this
        // sum.
        copy.AnchoredPosition = at - rect.Size * (new Vector2(0.5f, 0.5f) - rect.Pivot);
        CopyImages(rect.Transform, copy.Transform, true);
        return copy;
    }

    private static void CopyImages(Transform from, Transform to, bool root)
    {
        var img = from.GameObject.GetComponent<Image>();
        var txt = from.GameObject.GetComponent<Text>();
        // An enabled image wins over a text on the same object. With neither, nothing is drawn
        // here but the children are still visited; an inactive child is skipped with its whole
        // subtree.
        if (img != null && img.Enabled)
        {
            var c = to.GameObject.AddComponent<Image>();
            c.Sprite = img.Sprite;
            c.Color = img.Color;
            c.PreserveAspect = img.PreserveAspect;
            c.RaycastTarget = false;
        }
        else if (txt != null && txt.Enabled)
        {
            var c = to.GameObject.AddComponent<Text>();
            c.Value = txt.Value;
            c.FontSize = txt.FontSize;
            c.Alignment = txt.Alignment;
            c.Color = txt.Color;
            c.RaycastTarget = false;
        }
        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = from.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            var src = child.GameObject.GetComponent<RectTransform>();
            if (src == null) continue;
            var dst = RectTransform.Create(child.GameObject.Name, to);
            dst.AnchorMin = src.AnchorMin;
            dst.AnchorMax = src.AnchorMax;
            dst.Pivot = src.Pivot;
            dst.SizeDelta = src.SizeDelta;
            dst.AnchoredPosition = src.AnchoredPosition;
            CopyImages(child, dst.Transform, false);
        }
    }

    private void PlaceCaption(Vector2 focus, float targetHeight, bool show)
    {
        if (descriptionContainer == null) return;
        descriptionContainer.SetActive(show);
        if (!show) return;
        var box = RectTransform.Of(descriptionContainer);
        var overlay = RectTransform.Of(GameObject);
        float half = overlay.Width / 2f, w = box.Size.X;
        // Above the control, centred over it, kept 5 units inside the overlay.
        float x = 0f;
        if (x - w / 2f < -half) x = -half + 5f + w / 2f;
        if (x + w / 2f > half) x = half - 5f - w / 2f;
        // For a box pivoted at its middle this leaves a gap of 30: focus Y 100, target height 80
        // and box height 60 give 100 + 40 + 30 + 30 = 200. Follow does not move the caption.
        box.AnchoredPosition = new Vector2(x, focus.Y + targetHeight / 2f + box.Size.Y / 2f + 30f);
        box.Transform.SetAsLastSibling();
    }

    private void Follow()
    {
        // If the control is destroyed during the focus, the overlay stays at its last place until
        // hidden.
        if (target == null || !target.IsAlive) return;
        var p = CalculateAnchoredPosition(target);
        if (focusedRect != null) focusedRect.AnchoredPosition = p;
        if (clonedTarget != null) clonedTarget.AnchoredPosition = p - target.Size * (new Vector2(0.5f, 0.5f) - target.Pivot);
    }

    /// <summary>The centre of <paramref name="rect"/> in the overlay's coordinates (from its middle).</summary>
    public Vector2 CalculateAnchoredPosition(RectTransform rect)
    {
        var overlay = RectTransform.Of(GameObject);
        var pivotPoint = Canvas.WorldToElementPoint(overlay, rect.Transform.Position);
        var scale = rect.Transform.LocalScale;
        // Moves from the pivot to the centre: width 200 at scale 0.5 with pivot X 0 adds 50, and a
        // centred pivot adds nothing.
        return pivotPoint + new Vector2(rect.Width * scale.X * (0.5f - rect.Pivot.X), rect.Height * scale.Y * (0.5f - rect.Pivot.Y));
    }

    public void OnFocusedRectClicked()
    {
        // Hiding comes first so that a callback which switches the overlay on again is not undone
        // by it.
        if (hideOnClick) Hide();
        onFocusOnRectClicked?.Invoke();
    }

    public void Hide() => GameObject.SetActive(false);
}
