using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>Who made the game; closing it hands back to whoever opened it.</summary>
public sealed class PanelCreditController : PopupPanelBaseController
{
    private Action? hide;

    public void Show()
    {
        hide ??= Hide;
        Show(null);
        PressBackKeyController.instance.RegisterNewCallback(hide);
    }

    public void Hide()
    {
        if (hide != null) PressBackKeyController.instance.RemoveCurrentCallback(hide);
        Hide(null);
    }
}
