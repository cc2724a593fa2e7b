using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Content;

/// <summary>The small pieces every panel builder makes its elements from (canvas units of the 1080 × 1920 reference).</summary>
public static class UiFactory
{
    /// <summary>A rect under <paramref name="parent"/>, anchored at one point of it, of a fixed size.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SetAnchorsAndPivot(anchor, pivot);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rect filling its parent with a flat dimming colour (the back of a panel; it takes the touches behind it).</summary>
    public static RectTransform FullScreen(string name, Transform parent, Color dim)
    {
        var rt = RectTransform.Create(name, parent);
        rt.StretchToParent();
        var img = rt.GameObject.AddComponent<Image>();
        img.SetSprite("ui_white");
        img.Color = dim;
        return rt;
    }

    public static Image Img(RectTransform rt, string sprite)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.SetSprite(sprite);
        return img;
    }

    /// <summary>A counter that changes often (gold, score): its characters are written into its own buffer, starting at "0".</summary>
    public static BufferText Counter(RectTransform rt, float size, int capacity)
    {
        var label = rt.GameObject.AddComponent(new BufferText(capacity));
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Set("0");
        return label;
    }

    public static Text Txt(RectTransform rt, string value, float size, TextAnchor align)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.WordWrap = false;
        return t;
    }

    /// <summary>A 520 × 140 button with a sprite and a centred label, centred at <paramref name="position"/>.</summary>
    public static Button ButtonWithLabel(Transform parent, string label, string sprite, Vector2 position, Action onClick)
    {
        var rt = Element(label, parent, new Vector2(0.5f, 0.5f), position, new Vector2(520, 140), new Vector2(0.5f, 0.5f));
        var img = Img(rt, sprite);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        var t = Txt(Element("Label", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 130), new Vector2(0.5f, 0.5f)), label, 64, TextAnchor.MiddleCenter);
        t.RaycastTarget = false;
        return b;
    }
}
