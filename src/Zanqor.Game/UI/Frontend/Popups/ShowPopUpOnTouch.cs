using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>Explains any control when it is tapped: a toast, or an information box with an orange title line.</summary>
public sealed class ShowPopUpOnTouch : Behaviour
{
    public string title = "";
    public string message = "";
    public PopUpType type = PopUpType.Toast;
    public TextType textType = TextType.RawText;

    public void Attach(Button button) => button.OnClick.AddListener(OnTap);

    public void OnTap()
    {
        var pm = PopupManager.Instance;
        if (pm == null) return;
        if (type == PopUpType.Toast) { pm.CreateToast(message); return; }
        // A term to translate has no translation yet: nothing is shown rather than the raw term.
        if (textType != TextType.RawText) return;
        string text = string.IsNullOrEmpty(title) ? message : string.Format("<color='orange'>{0}</color>\n{1}", title, message);
        if (!string.IsNullOrEmpty(text)) pm.CreatePopupInfo("", text, "");
    }
}
