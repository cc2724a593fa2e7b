/*
 * Builds the revive offer as a dark overlay with a box that holds the title, a countdown ring, the
 * video button and a close button. The controller is added once the countdown text exists and
 * before the buttons, whose handlers are its methods. The finished panel is registered with the
 * controller class, switched off and returned.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.UI.Battle;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>The revive offer: "Revive?", the seconds left, the video button and a close control.</summary>
public static class ReviveOfferPanelBuilder
{
    public static PanelAskForReviveController Build(Transform root)
    {
        var panelRt = FullScreen("PanelAskForRevive", root, new Color(0, 0, 0, 0.6f));
        var group = panelRt.GameObject.AddComponent<CanvasGroup>();
        var box = Element("Box", panelRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 860), new Vector2(0.5f, 0.5f));
        Img(box, "ui_panel");
        Txt(Element("Title", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(740, 120), new Vector2(0.5f, 1)), "Revive?", 88, TextAnchor.MiddleCenter);
        var ring = Element("Ring", box.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(260, 260), new Vector2(0.5f, 0.5f));
        Img(ring, "ui_round").RaycastTarget = false;
        // The 5 is just the starting text; the controller gets this element as textTimeLeft so
        // that it can change the number.
        var time = Txt(Element("TimeLeft", ring.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 240), new Vector2(0.5f, 0.5f)), "5", 140, TextAnchor.MiddleCenter);
        var panel = panelRt.GameObject.AddComponent<PanelAskForReviveController>();
        panel.canvasGroup = group;
        panel.content = box.Transform;
        panel.textTimeLeft = time;
        panel.buttonRevive = ButtonWithLabel(box.Transform, "Revive (video)", "ui_button_green", new Vector2(0, -200), panel.OnButtonReviveClicked);
        // Anchor and pivot are both the top right corner, so the button's corner lies 20 units
        // inside the box's corner.
        var close = Element("Close", box.Transform, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(120, 120), new Vector2(1, 1));
        var closeButton = close.GameObject.AddComponent<Button>();
        // This button is put together by hand because it has an image and no label, so its target
        // graphic and listener are set here.
        closeButton.TargetGraphic = Img(close, "ui_button_close");
        closeButton.OnClick.AddListener(panel.Hide);
        // No play manager is passed to this builder; registration is what makes the panel known
        // beyond the returned reference.
        PanelAskForReviveController.Register(panel);
        panelRt.GameObject.SetActive(false);
        return panel;
    }
}
