/*
 * Builds the save-problem dialog in two levels: a holder that stays active and carries the
 * controller, and a dimmed full-screen dialog beneath it that starts hidden. The controller
 * receives the dialog object, its canvas group and the message text, which is empty until a reason
 * is set; the title is fixed here.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.UI.Battle;
using static Zanqor.Game.Content.UiFactory;

namespace Zanqor.Game.Content;

/// <summary>The "Error" dialog that says progress cannot be saved, and why; built last so it shows over every panel.</summary>
public static class SaveProblemPanelBuilder
{
    public static PanelSaveProblemController Build(Transform root)
    {
        var holder = RectTransform.Create("SaveProblem", root);
        holder.StretchToParent();
        var dialog = FullScreen("PanelSaveProblem", holder.Transform, new Color(0, 0, 0, 0.6f));
        var group = dialog.GameObject.AddComponent<CanvasGroup>();
        var box = Element("Box", dialog.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 720), new Vector2(0.5f, 0.5f));
        Img(box, "ui_panel");
        Txt(Element("Title", box.Transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(820, 120), new Vector2(0.5f, 1)),
            PanelSaveProblemController.Title, 84, TextAnchor.MiddleCenter);
        var message = Txt(Element("Message", box.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(800, 300), new Vector2(0.5f, 0.5f)),
            "", 48, TextAnchor.MiddleCenter);
        message.WordWrap = true;
        // Must exist before the OK button, whose listener is bound to this instance.
        var panel = holder.GameObject.AddComponent<PanelSaveProblemController>();
        panel.dialog = dialog.GameObject;
        panel.canvasGroup = group;
        panel.txtMessage = message;
        panel.buttonOk = ButtonWithLabel(box.Transform, "OK", "ui_button_green", new Vector2(0, -230), panel.OnOkClicked);
        // Hides the dialog alone, since deactivating the holder would take the controller down
        // with it.
        dialog.GameObject.SetActive(false);
        return panel;
    }
}
