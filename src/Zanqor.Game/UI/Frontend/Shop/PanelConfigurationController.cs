using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>The settings: sound and music volumes, screen shake, and the way to the credits.</summary>
public sealed class PanelConfigurationController : PopupPanelBaseController
{
    public PanelCreditController? panelCredit;
    private Action? hide, show;

    public void Show()
    {
        hide ??= Hide;
        Show(null);
        PressBackKeyController.instance.RegisterNewCallback(hide);
    }

    public void Hide()
    {
        Hide(() => { if (hide != null) PressBackKeyController.instance.RemoveCurrentCallback(hide); });
    }

    /// <summary>The credits take the settings' place; closing them brings the settings back.</summary>
    public void OnCreditClicked()
    {
        hide ??= Hide;
        PressBackKeyController.instance.RemoveCurrentCallback(hide);
        show ??= Show;
        HideTemporary(() =>
        {
            if (panelCredit == null) return;
            panelCredit.Show();
            panelCredit.onClosed = show;
        });
    }
}
