/*
 * Attach subscribes to one toggle's ClickedWhileDisabled event, and OnTap answers it through
 * PopupManager with a toast or an information box.
 */
using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>Explains a disabled toggle (a locked tab) when it is tapped.</summary>
public sealed class ShowPopUpIfToggleIsDisable : Behaviour
{
    public Toggle? toggle;
    public string message = "";
    public PopUpType type = PopUpType.Toast;
    public TextType textType = TextType.RawText;
    private Action? onTap;

    public void Attach(Toggle target)
    {
        if (toggle != null && onTap != null) toggle.ClickedWhileDisabled.RemoveListener(onTap);
        toggle = target;
        // One delegate is kept, so attaching again hands RemoveListener the very instance that was
        // added, and a repeated Attach leaves one subscription.
        onTap ??= OnTap;
        target.ClickedWhileDisabled.AddListener(onTap);
    }

    public void OnTap()
    {
        if (toggle == null || toggle.IsInteractable() || string.IsNullOrEmpty(message)) return;
        var pm = PopupManager.Instance;
        if (pm == null) return;
        if (type == PopUpType.Toast) pm.CreateToast(message);
        else pm.CreatePopupInfo("", message, "");
    }
}
