using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>How a message component speaks: a toast, or an information box.</summary>
public enum PopUpType { Toast = 0, InfoBox = 1 }

/// <summary>Whether a message is shown as written or is a term to translate.</summary>
public enum TextType { RawText = 0, LocalizedTerm = 1 }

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
