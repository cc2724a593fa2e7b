using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.UI.Battle;

/// <summary>
/// The "Error" dialog that tells the player, once per run of the game, that progress cannot be
/// saved and why. It waits for a moment outside a run (the home screen or the end screen), so it
/// never covers the play field while monsters are coming.
/// </summary>
public sealed class PanelSaveProblemController : Behaviour
{
    public const string Title = "Error";

    /// <summary>The dialog's content (shown while open); this object stays active to watch for the problem.</summary>
    public GameObject? dialog;
    public CanvasGroup? canvasGroup;
    public Text? txtMessage;
    public Button? buttonOk;

    public bool isOpen;
    public string message = "";

    /// <summary>The dialog's text for a reason.</summary>
    public static string MessageFor(string reason) => $"Progress cannot be saved: {reason}.";

    protected override void Update()
    {
        if (isOpen || !CanShowNow()) return;
        if (DataManager.TryTakeSaveProblem(out var reason)) Open(reason);
    }

    private static bool CanShowNow()
    {
        var gm = GamePlayManager.instance;
        return gm == null || gm.currentState != GamePlayManager.State.play;
    }

    public void Open(string reason)
    {
        isOpen = true;
        message = MessageFor(reason);
        if (txtMessage != null) txtMessage.Value = message;
        if (dialog != null) dialog.SetActive(true);
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.FadeTo(1f, GamePlayManager.timeToShowOrHidePanel).SetUnscaled();
        }
    }

    public void OnOkClicked()
    {
        if (!isOpen) return;
        isOpen = false;
        if (dialog != null) dialog.SetActive(false);
    }
}
