/*
 * Fills a pooled information box and ties the back key to closing it. Init registers Close as the
 * back key callback and marks the box open; Close, or OnDespawned if the box is recycled without
 * it, removes that callback once.
 */
using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>An information box: a name, a description and a "you have" line, each shown only when it has text.</summary>
public sealed class PopupInfoController : IPopupController
{
    public Text? txtName, txtDescription, txtYouHaveValue;
    public GameObject? txtYouHaveContainer;
    private Action? backHandler;
    private bool open;

    public void Init(string name, string description, string youHaveValue, Action? onClose)
    {
        Show(txtName, txtName?.GameObject, name);
        Show(txtDescription, txtDescription?.GameObject, description);
        // The container is switched when there is one, so whatever surrounds the value disappears
        // with it.
        Show(txtYouHaveValue, txtYouHaveContainer ?? txtYouHaveValue?.GameObject, youHaveValue);
        this.onClose = onClose;
        backHandler ??= Close;
        PressBackKeyController.instance.RegisterNewCallback(backHandler);
        open = true;
    }

    private static void Show(Text? text, GameObject? part, string value)
    {
        if (part == null) return;
        bool show = !string.IsNullOrEmpty(value);
        part.SetActive(show);
        if (show && text != null) text.Value = value;
    }

    public override void Close()
    {
        if (!open) return;
        // Cleared first, so a repeated Close does nothing and the despawn that follows finds no
        // callback left to remove.
        open = false;
        InvokeOnCloseOnce();
        PressBackKeyController.instance.RemoveCurrentCallback(backHandler);
        SelfDestruction();
    }

    protected override void OnDespawned()
    {
        base.OnDespawned();
        if (open) PressBackKeyController.instance.RemoveCurrentCallback(backHandler);
        open = false;
    }
}
