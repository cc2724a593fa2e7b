/*
 * Assembles the ad overlay in two levels: a full-window layer that stays active and carries the
 * controller, and inside it the opaque Screen with the art, texts and close button. Build wires
 * these parts into the controller and returns it with Screen and Close switched off, so nothing is
 * visible until they are activated.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.UI.Frontend;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>The full-window overlay the local ad network shows its ads in (drawn over everything).</summary>
public static class AdOverlayBuilder
{
    public static AdOverlayController Build(Transform root)
    {
        var layer = RectTransform.Create("AdOverlay", root);
        layer.StretchToParent();
        var group = layer.GameObject.AddComponent<CanvasGroup>();
        // The layer covers the whole window even with no ad up, so it must let presses through to
        // the interface below. The controller receives the group along with the screen.
        group.BlocksRaycasts = false;
        var overlay = layer.GameObject.AddComponent<AdOverlayController>();
        var screen = FullScreen("Screen", layer.Transform, new Color(0.06f, 0.05f, 0.16f, 1f));
        Img(Element("Art", screen.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(600, 600), new Vector2(0.5f, 0.5f)), "ad_house").RaycastTarget = false;
        overlay.txtTitle = Txt(Element("Title", screen.Transform, new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(1000, 120), new Vector2(0.5f, 1)), "", 40, TextAnchor.MiddleCenter);
        overlay.txtCountdown = Txt(Element("Countdown", screen.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(800, 160), new Vector2(0.5f, 0.5f)), "", 110, TextAnchor.MiddleCenter);
        Txt(Element("Tag", screen.Transform, new Vector2(0, 1), new Vector2(40, -60), new Vector2(300, 80), new Vector2(0, 1)), "Ad", 48, TextAnchor.MiddleLeft);
        var close = Element("Close", screen.Transform, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(140, 140), new Vector2(1, 1));
        var closeImg = Img(close, "ui_button_close");
        var b = close.GameObject.AddComponent<Button>();
        b.TargetGraphic = closeImg;
        b.OnClick.AddListener(overlay.OnCloseClicked);
        overlay.buttonClose = b;
        overlay.screen = screen.GameObject;
        overlay.group = group;
        screen.GameObject.SetActive(false);
        // Switched off separately from Screen, so activating Screen alone shows the ad without its
        // close button.
        close.GameObject.SetActive(false);
        return overlay;
    }
}
