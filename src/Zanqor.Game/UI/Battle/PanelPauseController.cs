using Zanqor.Game.Core;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.UI.Battle;

/// <summary>The pause screen: opens and closes as a popup (in real time, the clock being stopped), resume or quit.</summary>
public sealed class PanelPauseController : PopupPanelBaseController
{
    public void Show() => Show(null);

    public void Hide() => Hide(null);

    public void OnResumeClicked() => GamePlayManager.instance?.ClosePauseScreen();

    /// <summary>Closes the pause, then abandons the run: the mount dies and the run ends as lost.</summary>
    public void OnQuitClicked()
    {
        var gm = GamePlayManager.instance;
        if (gm == null) return;
        gm.ClosePauseScreen();
        gm.Quit();
    }
}
