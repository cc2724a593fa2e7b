/*
 * Assembles the store's purchase sheet once, in code, and returns its controller while the sheet
 * is still hidden. Build makes a full-size layer that carries the controller, then a dimmed
 * backdrop holding the box, its texts and two buttons. The product and price texts start empty and
 * are handed to the controller, whose confirm and cancel handlers the buttons call.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.UI.Frontend;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>The local store's confirm/cancel sheet (drawn over the panels and popups, under the ad overlay).</summary>
public static class StoreSheetBuilder
{
    public static StoreSheetController Build(Transform root)
    {
        var layer = RectTransform.Create("StoreSheet", root);
        layer.StretchToParent();
        var group = layer.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var c = layer.GameObject.AddComponent<StoreSheetController>();
        var dim = FullScreen("Sheet", layer.Transform, new Color(0, 0, 0, 0.55f));
        var box = Element("Box", dim.Transform, new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(1080, 760), new Vector2(0.5f, 0));
        Img(box, "ui_panel");
        Txt(Element("Store", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1000, 90), new Vector2(0.5f, 1)), "Local store", 56, TextAnchor.MiddleCenter);
        c.txtProduct = Txt(Element("Product", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1000, 100), new Vector2(0.5f, 1)), "", 70, TextAnchor.MiddleCenter);
        c.txtPrice = Txt(Element("Price", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(1000, 90), new Vector2(0.5f, 1)), "", 60, TextAnchor.MiddleCenter);
        Txt(Element("Note", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -350), new Vector2(1000, 70), new Vector2(0.5f, 1)), "A test store: no money moves.", 40, TextAnchor.MiddleCenter);
        ButtonWithLabel(box.Transform, "Buy", "ui_button_green", new Vector2(0, -110), c.OnConfirmClicked);
        ButtonWithLabel(box.Transform, "Cancel", "ui_button_grey", new Vector2(0, -270), c.OnCancelClicked);
        // The controller gets the backdrop, not the layer it sits on itself. Hiding the sheet
        // therefore switches off the backdrop and everything under it, while the layer and its
        // controller stay active.
        c.sheet = dim.GameObject;
        c.group = group;
        dim.GameObject.SetActive(false);
        return c;
    }
}
