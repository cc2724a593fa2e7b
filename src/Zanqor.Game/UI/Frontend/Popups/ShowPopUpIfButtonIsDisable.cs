using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>Explains a disabled button when it is tapped: its <see cref="message"/> as a toast or an information box.</summary>
public sealed class ShowPopUpIfButtonIsDisable : Behaviour
{
    public Button? button;
    public string message = "";
    public PopUpType type = PopUpType.Toast;
    public TextType textType = TextType.RawText;
    /// <summary>Off while the owner wants the button to stay quiet (during a hold-to-repeat).</summary>
    public bool enable = true;
    private Action? onTap;

    /// <summary>Listens to <paramref name="target"/>'s taps while it is disabled.</summary>
    public void Attach(Button target)
    {
        if (button != null && onTap != null) button.ClickedWhileDisabled.RemoveListener(onTap);
        button = target;
        onTap ??= OnTap;
        target.ClickedWhileDisabled.AddListener(onTap);
    }

    public void OnTap()
    {
        if (button == null || button.IsInteractable() || !enable || string.IsNullOrEmpty(message)) return;
        var pm = PopupManager.Instance;
        if (pm == null) return;
        if (type == PopUpType.Toast) pm.CreateToast(message);
        else pm.CreatePopupInfo("", message, "");
    }
}
