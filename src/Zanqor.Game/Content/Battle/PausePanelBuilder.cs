/*
 * Builds the pause popup as a dark full-screen overlay with a box holding the title and two
 * buttons. Its controller sits on the overlay and receives the button clicks, and the play manager
 * gets references to the panel, which starts switched off.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>The pause panel: "Paused", with Resume and Quit, opening and closing as a popup.</summary>
public static class PausePanelBuilder
{
    public static void Build(GamePlayManager gm, Transform root)
    {
        var pausePanel = FullScreen("PanelPause", root, new Color(0, 0, 0, 0.6f));
        var panel = pausePanel.GameObject.AddComponent<UI.Battle.PanelPauseController>();
        panel.canvasGroup = pausePanel.GameObject.AddComponent<CanvasGroup>();
        var box = Element("Box", pausePanel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 640), new Vector2(0.5f, 0.5f));
        // The controller gets the box apart from the overlay's group, so the box can be animated
        // without moving the dark background.
        panel.content = box.Transform;
        Img(box, "ui_panel");
        Txt(Element("Title", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(700, 120), new Vector2(0.5f, 1)), "Paused", 84, TextAnchor.MiddleCenter);
        ButtonWithLabel(box.Transform, "Resume", "ui_button_green", new Vector2(0, -20), panel.OnResumeClicked);
        ButtonWithLabel(box.Transform, "Quit", "ui_button_red", new Vector2(0, -200), panel.OnQuitClicked);
        // The manager keeps both the object and its controller.
        gm.panelPause = pausePanel.GameObject;
        gm.panelPauseController = panel;
        pausePanel.GameObject.SetActive(false);
    }
}
