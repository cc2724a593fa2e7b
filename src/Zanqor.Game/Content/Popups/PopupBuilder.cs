/*
 * Builds the popup layer under a given root and returns its PopupManager, wired to three
 * templates. Each template is a Prefab given a name and one of the builder methods here, so the
 * layout lives in those methods. Each builder returns a parentless root object that carries its
 * controller, with the controller's fields already pointing at the child texts, buttons and panel.
 * The texts start empty, apart from the dialog's button labels, so the wording has to be filled in
 * after a popup is made.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.UI.Frontend;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>
/// The popup layer, drawn over every panel: the popup manager with its dialog, information-box and
/// toast templates in the "Popups" pool.
/// </summary>
public static class PopupBuilder
{
    public static PopupManager Build(Transform root)
    {
        var layer = RectTransform.Create("Popups", root);
        layer.StretchToParent();
        var group = layer.GameObject.AddComponent<CanvasGroup>();
        // Touches pass through the layer as built; the manager is handed this same group as
        // gpRaycaster.
        group.BlocksRaycasts = false;
        var pm = layer.GameObject.AddComponent<PopupManager>();
        pm.gpRaycaster = group;
        pm.toastPrefab = new Prefab("Toast", BuildToast);
        pm.popupDialogPrefab = new Prefab("PopupDialog", BuildDialog);
        pm.popupInfoPrefab = new Prefab("PopupInfo", BuildInfo);
        return pm;
    }

    private static GameObject BuildToast()
    {
        var rt = RectTransform.Create("Toast");
        rt.StretchToParent();
        var box = Element("Box", rt.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(940, 150), new Vector2(0.5f, 0.5f));
        var bg = Img(box, "hud_gold_frame");
        bg.RaycastTarget = false;
        var text = Txt(Element("Text", box.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 130), new Vector2(0.5f, 0.5f)), "", 46, TextAnchor.MiddleCenter);
        text.RaycastTarget = false;
        // A long message shrinks from size 46 down to 26 to stay in the 880 × 130 text area, which
        // leaves 30 units free on either side of the 940-wide box.
        text.BestFit = true;
        text.BestFitMinSize = 26;
        text.BestFitMaxSize = 46;
        var toast = rt.GameObject.AddComponent<ToastController>();
        toast.textInfo = text;
        toast.group = rt.GameObject.AddComponent<CanvasGroup>();
        toast.group.BlocksRaycasts = false;
        return rt.GameObject;
    }

    private static GameObject BuildDialog()
    {
        var rt = FullScreen("PopupDialog", null!, new Color(0, 0, 0, 0.6f));
        var panel = Element("Panel", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 640), new Vector2(0.5f, 0.5f));
        Img(panel, "ui_panel");
        // Added before the buttons, because their click listeners are bound to this instance.
        var dialog = rt.GameObject.AddComponent<PopupDialogController>();
        dialog.panelContainer = panel;
        // Equal to the position the panel is created at above; if one moves, the other must
        // follow.
        dialog.holderPosPanelNormal = Vector2.Zero;
        dialog.textTitle = Txt(Element("Title", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(820, 110), new Vector2(0.5f, 1)), "", 76, TextAnchor.MiddleCenter);
        var message = Txt(Element("Message", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(800, 240), new Vector2(0.5f, 0.5f)), "", 48, TextAnchor.MiddleCenter);
        message.WordWrap = true;
        dialog.textMessage = message;
        dialog.buttonSubmit = ButtonWithLabel(panel.Transform, "OK", "ui_button_green", new Vector2(-200, -210), dialog.OnButtonYesClicked);
        // The factory's width of 520 would make the two buttons overlap. At 360, centred on -200
        // and 200, they span -380 to -20 and 20 to 380, leaving a gap of 40.
        dialog.buttonSubmit.RectTransform.SizeDelta = new Vector2(360, 130);
        // ButtonWithLabel returns only the button, so its label is fetched as the one Text beneath
        // it.
        dialog.textSubmit = dialog.buttonSubmit.GetComponentInChildren<Text>();
        dialog.buttonCancel = ButtonWithLabel(panel.Transform, "Cancel", "ui_button_red", new Vector2(200, -210), dialog.OnButtonNoClicked);
        dialog.buttonCancel.RectTransform.SizeDelta = new Vector2(360, 130);
        dialog.textCancel = dialog.buttonCancel.GetComponentInChildren<Text>();
        return rt.GameObject;
    }

    private static GameObject BuildInfo()
    {
        var rt = FullScreen("PopupInfo", null!, new Color(0, 0, 0, 0.5f));
        var info = rt.GameObject.AddComponent<PopupInfoController>();
        // A tap anywhere closes the box.
        var close = rt.GameObject.AddComponent<Button>();
        close.Transition = SelectableTransition.None;
        close.OnClick.AddListener(info.Close);
        var panel = Element("Panel", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 520), new Vector2(0.5f, 0.5f));
        // Panel and texts are not raycast targets, so a tap on them lands on the root's dim image,
        // on the object that holds the close button.
        Img(panel, "ui_panel").RaycastTarget = false;
        info.txtName = Txt(Element("Name", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(800, 100), new Vector2(0.5f, 1)), "", 64, TextAnchor.MiddleCenter);
        var description = Txt(Element("Description", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(800, 260), new Vector2(0.5f, 0.5f)), "", 44, TextAnchor.MiddleCenter);
        description.WordWrap = true;
        description.RichText = true;
        info.txtDescription = description;
        var have = Element("YouHave", panel.Transform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(800, 80), new Vector2(0.5f, 0));
        // Container and value sit on the same object, so hiding the container hides the text too.
        info.txtYouHaveContainer = have.GameObject;
        info.txtYouHaveValue = Txt(have, "", 44, TextAnchor.MiddleCenter);
        foreach (var t in new[] { info.txtName, info.txtDescription, info.txtYouHaveValue }) t.RaycastTarget = false;
        return rt.GameObject;
    }
}
