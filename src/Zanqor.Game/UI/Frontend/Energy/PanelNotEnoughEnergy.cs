/*
 * Opens itself when RunData.NotEnoughEnergy fires and sells energy for a diamond or a rewarded
 * video. Listen has to be called before the signal can reach the panel, and OnDestroy drops the
 * subscription. Both refills change the player record first, then rewrite the labels and buttons
 * through Refresh, then hand Fly the button the icons start from.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.UI.Frontend;

/// <summary>Shown when a run cannot be paid for: refill with one diamond, or with a rewarded video.</summary>
public sealed class PanelNotEnoughEnergy : PopupPanelBaseController
{
    public Text? txtDiamond, txtEnergyFromExchangeDiamond, txtEnergyFromWatchAds;
    public Button? btnExchangeDiamond, btnWatch;
    public Prefab? flyEffectPrefab;
    // The diamonds one refill costs.
    private readonly int diamond = 1;
    private Action? hide, onShort, refreshHome, close;

    protected override void OnDestroy() => StopListening();

    /// <summary>Listens for runs that could not be paid (the game flow's signal).</summary>
    public void Listen()
    {
        onShort ??= OnNotEnoughEnergy;
        // Removing first keeps a single subscription when Listen is called again; removing a
        // handler that is not there does nothing.
        RunData.NotEnoughEnergy -= onShort;
        RunData.NotEnoughEnergy += onShort;
    }

    /// <summary>Stops listening (the scene is going).</summary>
    public void StopListening()
    {
        if (onShort != null) RunData.NotEnoughEnergy -= onShort;
    }

    private void OnNotEnoughEnergy()
    {
        // RunData's static event can still hold this handler after the panel has died, so a dead
        // panel unsubscribes instead of opening.
        if (!IsAlive) { StopListening(); return; }
        // Not over another control, and not twice.
        if (GameObject.ActiveSelf || Input.IsFingerOverUI(0)) return;
        Show();
    }

    public void Show()
    {
        Show(null);
        Refresh();
        hide ??= Hide;
        PressBackKeyController.instance.RegisterNewCallback(hide);
    }

    public void Hide()
    {
        if (hide != null) PressBackKeyController.instance.RemoveCurrentCallback(hide);
        Hide(null);
    }

    public void Refresh()
    {
        var gi = GameInformation.Current;
        var r = RunData.Record;
        if (txtDiamond != null) txtDiamond.Value = diamond.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The same product is granted in OnExchangeClicked, so the two must change together: at a
        // rate of 5, one diamond shows and adds 5.
        if (txtEnergyFromExchangeDiamond != null) txtEnergyFromExchangeDiamond.Value = (diamond * gi.diamondToEnergyExchangeRate).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (txtEnergyFromWatchAds != null) txtEnergyFromWatchAds.Value = gi.energyGetByWatchAds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (btnExchangeDiamond != null) btnExchangeDiamond.Interactable = r.diamond >= diamond;
        if (btnWatch != null) btnWatch.Interactable = FrontendServices.IsRewardedVideoReady();
    }

    public void OnExchangeClicked()
    {
        var r = RunData.Record;
        // The button's state dates from the last Refresh, so the balance is checked again before
        // paying; with 0 diamonds nothing is taken and the button is redrawn.
        if (r.diamond < diamond) { Refresh(); return; }
        r.diamond -= diamond;
        r.staminaInfo.AddStamina(diamond * GameInformation.Current.diamondToEnergyExchangeRate, refreshTime: true, overflow: false);
        Refresh();
        Fly(btnExchangeDiamond);
    }

    /// <summary>
    /// The energy is added inside the callback, so nothing is granted unless ShowRewardedVideo
    /// invokes it.
    /// </summary>
    public void OnWatchClicked() => FrontendServices.ShowRewardedVideo(() =>
    {
        RunData.Record.staminaInfo.AddStamina(GameInformation.Current.energyGetByWatchAds, refreshTime: true, overflow: false);
        Refresh();
        Fly(btnWatch);
    });

    private void Fly(Button? from)
    {
        var home = PanelHomeController.Instance;
        refreshHome ??= () => PanelHomeController.Instance?.Refresh();
        // The player may have closed the panel before this callback runs, hence the IsOpen test.
        close ??= () => { if (IsOpen) Hide(); };
        var start = from != null ? from.Transform.Position : Transform.Position;
        // Without a home screen or its stamina image, the icons' target is their own starting
        // point.
        var target = home?.imgStamina != null ? home.imgStamina.Transform.Position : start;
        FrontendServices.FlyIcons(flyEffectPrefab, start, target, refreshHome, close);
    }
}
