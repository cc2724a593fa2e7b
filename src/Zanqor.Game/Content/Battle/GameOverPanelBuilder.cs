/*
 * Builds the end screen as a dimmed full-screen overlay with a result box in its middle, and hands
 * the finished controller to the play manager. Build creates the elements parent first, adds
 * PanelGameOverController to the overlay, fills its fields with those elements, and switches the
 * overlay off as the last step. The texts start blank or at 0, so they have to be filled before
 * the screen means anything to the player.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.UI.Battle;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>The end screen: the result, the map level, the run's gold and the collect buttons.</summary>
public static class GameOverPanelBuilder
{
    public static void Build(GamePlayManager gm, Transform root)
    {
        var over = FullScreen("PanelGameOver", root, new Color(0, 0, 0, 0.55f));
        // The overlay and the result box each get a group of their own, so the box can be faded
        // apart from the dark background.
        var overGroup = over.GameObject.AddComponent<CanvasGroup>();
        var result = Element("Result", over.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 900), new Vector2(0.5f, 0.5f));
        var resultGroup = result.GameObject.AddComponent<CanvasGroup>();
        Img(result, "ui_panel");
        var title = Txt(Element("Title", result.Transform, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 130), new Vector2(0.5f, 1)), "", 96, TextAnchor.MiddleCenter);
        var level = Txt(Element("Level", result.Transform, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(800, 100), new Vector2(0.5f, 1)), "", 64, TextAnchor.MiddleCenter);
        var goldLine = Element("Gold", result.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(600, 120), new Vector2(0.5f, 0.5f));
        Img(Element("Coin", goldLine.Transform, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(90, 90), new Vector2(0, 0.5f)), "coin");
        var goldValue = Txt(Element("Value", goldLine.Transform, new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(420, 110), new Vector2(0, 0.5f)), "0", 80, TextAnchor.MiddleLeft);
        var panel = over.GameObject.AddComponent<PanelGameOverController>();
        panel.canvasGroup = overGroup;
        panel.panelResult = resultGroup;
        panel.txtTitle = title;
        panel.txtLevel = level;
        panel.txtGold = goldValue;
        // The controller must exist by now, because the click handlers are methods bound to it.
        panel.buttonCollect = ButtonWithLabel(result.Transform, "Collect", "ui_button_green", new Vector2(0, -150), panel.OnCollectRewardClicked);
        panel.buttonCollectX3 = ButtonWithLabel(result.Transform, "Collect x3 (video)", "ui_button_orange", new Vector2(0, -320), panel.OnCollectRewardX3Clicked);
        // The level strip hangs under the overlay, not the result box, so the box's group does not
        // affect it. It has its own inactive flag: activating the overlay alone leaves it hidden.
        var strip = HomeBuilder.LevelStrip(over.Transform, out var stripLabel);
        stripLabel.Value = "";
        strip.GameObject.SetActive(false);
        panel.levelScrollerController = strip;
        gm.panelGameOver = panel;
        over.GameObject.SetActive(false);
    }
}
