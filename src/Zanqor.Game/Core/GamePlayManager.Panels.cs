using Zanqor.Engine;
using Zanqor.Game.Effects;
using Zanqor.Game.Explosions;
using Zanqor.Game.UI.Battle;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Core;

// The scene's screens and services as the game flow knows them. The builders set the panels; the
// managers that make themselves (effects, explosions, badges, the tutorial) are read where they live.
public partial class GamePlayManager
{
    /// <summary>The scene's one canvas (battle display, home screen and panels).</summary>
    public Canvas? myCanvas;
    public PanelPauseController? panelPauseController;

    /// <summary>True while the pause screen is open (its closing animation aside).</summary>
    public bool IsPauseScreenOpen => panelPauseController != null ? panelPauseController.IsOpen : panelPause != null && panelPause.ActiveSelf;
    public PanelIdleRewardController? panelIdleReward;
    public PanelNotEnoughEnergy? panelNotEnoughEnergy;
    public PanelExchangeEnergy? panelExchangeEnergy;
    public PanelExchangeGold? panelExchangeGold;
    public PanelStaminaNotificationController? panelStaminaNotification;

    public StepByStepTutorialController? stepByStepTutorial => StepByStepTutorialController.Instance;
    public NoticeBadgeManager? noticeBadgeManager => NoticeBadgeManager.Instance;
    public EffectManager? effectManager => EffectManager.Instance;
    public ExplosionManager explosionManager => ExplosionManager.Instance;
    public PowerUpStatusInfoController? powerUpStatusInfoController => PowerUpStatusInfoController.Instance;
    public PanelAskForReviveController? panelAskForRevive => PanelAskForReviveController.Current;
    public PanelVireriduroController? panelVireriduro => PanelVireriduroController.Current;
    public PanelShopController? panelShop => PanelShopController.Current;
    public PanelHiddenConfigurationMenu? panelHiddenConfigurationMenu => PanelHiddenConfigurationMenu.Current;
}
