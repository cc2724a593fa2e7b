/*
 * Draws the end screen from the state that the controller's other methods set. Show calls
 * ShowPanel once gold and level are known, ShowContent later calls ShowResult and then
 * RefreshButtons, and Update keeps the triple button in step with video readiness.
 */
using Zanqor.Engine;

namespace Zanqor.Game.UI.Battle;

public sealed partial class PanelGameOverController
{
    public CanvasGroup? canvasGroup;
    public CanvasGroup? panelResult;
    public Text? txtTitle, txtGold, txtLevel;
    public Button? buttonCollect, buttonCollectX3;

    partial void ShowPanel()
    {
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        // Stays hidden until ShowContent runs: at once after a loss, 2.5 s later after a win.
        if (panelResult != null) panelResult.GameObject.SetActive(false);
        if (txtTitle != null) txtTitle.Value = isWin ? "Victory!" : "Defeated";
        // This is the gold before any multiplier; a tripled payout does not change the text.
        if (txtGold != null) txtGold.Value = Data.Constant.FormatNumber(goldShown);
        if (txtLevel != null) txtLevel.Value = "Level " + levelShown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (buttonCollectX3 != null)
        {
            buttonCollectX3.GameObject.SetActive(collectX3Visible);
            buttonCollectX3.Interactable = false;
        }
    }

    partial void RefreshButtons()
    {
        // While a video is pending, plain collect is disabled too, since the video's outcome
        // decides the payout.
        bool busy = waitingForVideo || paid;
        if (buttonCollectX3 != null) buttonCollectX3.Interactable = !busy && VideoReady();
        if (buttonCollect != null) buttonCollect.Interactable = !busy;
    }

    protected override void Update()
    {
        // A video that becomes ready while the result shows lights the triple button up.
        if (contentShown && !waitingForVideo && !paid && buttonCollectX3 != null && buttonCollectX3.Interactable != VideoReady())
            buttonCollectX3.Interactable = VideoReady();
    }

    partial void ShowResult()
    {
        if (panelResult == null) return;
        panelResult.GameObject.SetActive(true);
        panelResult.Alpha = 0f;
        panelResult.FadeTo(1f, 0.25f);
        panelResult.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 0.5f, 1f);
        // Grows from half size in step with the fade; OutBack overshoots full size briefly before
        // settling.
        panelResult.Transform.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
    }
}
