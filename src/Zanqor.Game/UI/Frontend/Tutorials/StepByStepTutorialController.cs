using System.Collections;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// The three guided tutorials of the home screen: the first fire-power upgrade, a fire-rate upgrade
/// from map level 5 while the fire rate is still at level 1, and the first look at the second ship
/// once it is unlocked. Each highlights one control at a time and does its action once touched.
/// </summary>
public sealed class StepByStepTutorialController : Behaviour
{
    public const string TextFirePower = "Upgrade Fire Power";
    public const string TextFireRate = "Upgrade Fire Rate";
    public const string TextNewShip = "New ship unlocked";

    public PanelHomeController? homePanel;
    public GameObject? blockInteractionMask;
    public ForcedTutorialController? forcedClickController;

    /// <summary>True while a tutorial sequence is on screen.</summary>
    public static bool isPlaying { get; private set; }

    /// <summary>Which tutorial ran last in this scene (for logs and tests), or none.</summary>
    public string? lastTutorial;

    /// <summary>The scene's tutorial controller (registered when the scene is built), or none.</summary>
    public static StepByStepTutorialController? Instance
    {
        get => instance != null && instance.IsAlive ? instance : null;
        set => instance = value;
    }

    private static StepByStepTutorialController? instance;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (isPlaying) { isPlaying = false; PressBackKeyController.instance.enableCheckBackKey = true; }
    }

    public void Show()
    {
        GameObject.SetActive(true);
        isPlaying = true;
        blockInteractionMask?.SetActive(true);
        StartRoutine(Sequence());
    }

    /// <summary>Ends a tutorial at once, wherever it is.</summary>
    public void Skip()
    {
        StopAllRoutines();
        forcedClickController?.Hide();
        PressBackKeyController.instance.enableCheckBackKey = true;
        Hide();
    }

    public void Hide()
    {
        isPlaying = false;
        blockInteractionMask?.SetActive(false);
        GameObject.SetActive(false);
    }

    private IEnumerator Sequence()
    {
        forcedClickController?.Hide();
        yield return Wait.Seconds(0.2f);
        yield return Check();
        Hide();
    }

    private static long PriceOf(UpgradeData d) => d.info?.GetUpgradeLevelInfo(d.level)?.price ?? long.MaxValue;

    private IEnumerator Check()
    {
        var back = PressBackKeyController.instance;
        back.enableCheckBackKey = false;
        try
        {
            var r = RunData.Record;
            var home = homePanel;
            if (home == null || forcedClickController == null) yield break;
            if (!r.didShowTutorialUpgrade)
            {
                if (r.gold < PriceOf(r.firePowerUpgradeData)) yield break;
                r.didShowTutorialUpgrade = true;
                yield return Upgrade(home, TextFirePower, bottom: true);
            }
            else if (RunData.MapLevel > 4 && r.fireRateUpgradeData.level == 1)
            {
                if (r.gold < PriceOf(r.fireRateUpgradeData)) yield break;
                yield return Upgrade(home, TextFireRate, bottom: false);
            }
            else if (RunData.MapLevel > GameInformation.Current.sideGunUnlockLevel && !r.didShowTutorialNewMount)
            {
                r.didShowTutorialNewMount = true;
                yield return NewShip(home);
            }
        }
        finally { back.enableCheckBackKey = true; }
    }

    private IEnumerator Focus(Component target, string caption)
    {
        var overlay = forcedClickController!;
        // The control must be there to be touched (the first home screen hides the tabs).
        target.GameObject.SetActive(true);
        yield return overlay.ShowFocusOnRectTransform(RectTransform.Of(target.GameObject), caption, false, true, false, false);
    }

    private IEnumerator Upgrade(PanelHomeController home, string caption, bool bottom)
    {
        lastTutorial = caption;
        var tab = home.toggleMainShip;
        if (tab == null) yield break;
        yield return Focus(tab, caption);
        tab.IsOn = true;
        var row = bottom ? home.upgradeController?.rowBottom : home.upgradeController?.rowTop;
        if (row?.btnUpgrade == null) yield break;
        yield return Focus(row.btnUpgrade, "");
        row.OnUpgradeClicked();
    }

    private IEnumerator NewShip(PanelHomeController home)
    {
        lastTutorial = TextNewShip;
        var tab = home.toggleSideGun;
        if (tab == null) yield break;
        yield return Focus(tab, TextNewShip);
        tab.IsOn = true;
        var cells = home.upgradeController?.mountListController?.cellControllers;
        if (cells == null || cells.Count < 2) yield break;
        yield return Focus(cells[1], "");
        cells[1].OnClicked();
    }
}
