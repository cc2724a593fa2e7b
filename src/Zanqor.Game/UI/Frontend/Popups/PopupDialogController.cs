/*
 * Fills a pooled dialog, routes its answers to the caller's callbacks and returns it to the pool.
 * Init sets the texts and callbacks, registers the back key and marks the dialog open; the answer
 * methods and Close do nothing unless it is open. OnDespawned clears what is left, so the next
 * user of the same copy starts fresh.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// A question or a notice with up to two buttons. The back key answers it as the cancel button does,
/// so a dialog with only an "OK" still closes on back when it is removed on answering.
/// </summary>
public sealed class PopupDialogController : IPopupController
{
    public Action? onSubmit, onCancel;
    public Text? textTitle, textMessage, textSubmit, textCancel;
    public Button? buttonSubmit, buttonCancel;
    public RectTransform? panelContainer;
    public System.Numerics.Vector2 holderPosPanelNormal;
    public GameObject? panelBannerAdsDefault;
    /// <summary>
    /// Despite the name it governs both answers: when false, the dialog stays open after yes or no
    /// and the callbacks can run again.
    /// </summary>
    public bool removeOnSubmit;
    public bool hasBannerAds;
    private Action? backHandler;
    private bool open;

    public void Init(string title, string message, string submit, string cancel, Action? onSubmit, Action? onCancel, Action? onClose, bool removeOnSubmit)
    {
        if (textTitle != null) textTitle.Value = title ?? "";
        if (textMessage != null) textMessage.Value = message ?? "";
        SetButton(buttonSubmit, textSubmit, submit);
        SetButton(buttonCancel, textCancel, cancel);
        this.onSubmit = onSubmit;
        this.onCancel = onCancel;
        this.onClose = onClose;
        this.removeOnSubmit = removeOnSubmit;
        if (panelContainer != null) panelContainer.AnchoredPosition = holderPosPanelNormal;
        panelBannerAdsDefault?.SetActive(false);
        backHandler ??= OnButtonNoClicked;
        PressBackKeyController.instance.RegisterNewCallback(backHandler);
        open = true;
        Zanqor.Game.Audio.AudioManager.PlaySound(Zanqor.Game.Audio.DataAudioList.Instance.listAudioInUi.popupMessage);
    }

    private static void SetButton(Button? button, Text? label, string text)
    {
        if (button == null) return;
        // A button without text is hidden, which is how a caller asks for a notice with a single
        // button.
        bool show = !string.IsNullOrEmpty(text);
        button.GameObject.SetActive(show);
        if (show && label != null) label.Value = text;
    }

    public void OnButtonYesClicked()
    {
        if (!open) return;
        var submit = onSubmit;
        // Cleared before the call, so a callback that triggers the answer again does not run
        // twice.
        if (removeOnSubmit) onSubmit = null;
        try { submit?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "A dialog's answer failed"); }
        if (removeOnSubmit) Close();
    }

    public void OnButtonNoClicked()
    {
        if (!open) return;
        var cancel = onCancel;
        if (removeOnSubmit) onCancel = null;
        try { cancel?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "A dialog's answer failed"); }
        if (removeOnSubmit) Close();
    }

    public override void Close()
    {
        if (!open) return;
        // Set before anything else, so a close handler that calls Close again returns at once and
        // OnDespawned does not remove the back key callback a second time.
        open = false;
        // Must come before SelfDestruction, which clears onClose.
        InvokeOnCloseOnce();
        SelfDestruction();
        PressBackKeyController.instance.RemoveCurrentCallback(backHandler);
    }

    public override void SelfDestruction()
    {
        onSubmit = null;
        onClose = null;
        base.SelfDestruction();
    }

    protected override void OnDespawned()
    {
        base.OnDespawned();
        // Still open here means the pool took the dialog back without Close, so the back key
        // callback has to be removed now.
        if (open) PressBackKeyController.instance.RemoveCurrentCallback(backHandler);
        open = false;
        onSubmit = null;
        onCancel = null;
    }
}
