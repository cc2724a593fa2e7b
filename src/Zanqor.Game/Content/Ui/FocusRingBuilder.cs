/*
 * Builds the focus ring as a holder with the FocusRing component and a child "Ring" framed by four
 * thin bars. The bars are anchored to the ring's edges, so resizing the ring reshapes the frame
 * without touching them.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.UI.Focus;

namespace Zanqor.Game.Content;

/// <summary>The keyboard and gamepad focus ring of the scene's canvas.</summary>
public static class FocusRingBuilder
{
    public static FocusRing Build(Transform canvas)
    {
        var holder = RectTransform.Create("FocusRing", canvas);
        var view = holder.GameObject.AddComponent<FocusRing>();
        var ring = RectTransform.Create("Ring", holder.Transform);
        var group = ring.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        // Top, bottom, left, right: each bar a strip along one edge.
        Bar(ring, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -FocusRing.Thickness), Vector2.Zero);
        Bar(ring, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, FocusRing.Thickness));
        Bar(ring, new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(FocusRing.Thickness, 0));
        Bar(ring, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-FocusRing.Thickness, 0), Vector2.Zero);
        // Only the child is switched off; the holder with the component stays active.
        ring.GameObject.SetActive(false);
        view.ring = ring;
        return view;
    }

    /// <summary>
    /// The anchors pin the bar to one edge and the offsets give it depth inwards: with a thickness
    /// of 6, the top bar reaches from 6 units below the top edge up to it.
    /// </summary>
    private static void Bar(RectTransform ring, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var bar = RectTransform.Create("Edge", ring.Transform);
        bar.AnchorMin = anchorMin;
        bar.AnchorMax = anchorMax;
        bar.OffsetMin = offsetMin;
        bar.OffsetMax = offsetMax;
        var img = bar.GameObject.AddComponent<Image>();
        img.SetSprite("ui_white");
        img.Color = new Color(1f, 0.85f, 0.25f, 1f);
        img.RaycastTarget = false;
    }
}
