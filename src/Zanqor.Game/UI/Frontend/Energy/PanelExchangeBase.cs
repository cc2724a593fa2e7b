using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// Turns a chosen number of diamonds into something else: a stepper for the amount (hold to repeat),
/// the result, and the exchange button. The amount never goes above the diamonds held or below 0.
/// </summary>
public abstract class PanelExchangeBase : PopupPanelBaseController
{
    public Button? buttonIncreaseQuantity, buttonDecreaseQuantity, buttonExchange;
    public Text? textExchangeQuantity, textConversionOutput;
    /// <summary>Explains a disabled exchange button.</summary>
    public ShowPopUpIfButtonIsDisable? exchangeDisabledInfo;
    public System.Numerics.Vector3 coinEffectPosition;
    public Prefab? flyEffectPrefab;
    /// <summary>Diamonds chosen.</summary>
    public int diamond;
    public HoldToRepeat? increaseRepeat, decreaseRepeat;
    private Action? hide, refreshHome, close;
    private bool exchanged;

    public void Show()
    {
        exchanged = false;
        SetDiamond(RunData.Record.diamond > 0 ? 1 : 0);
        hide ??= Hide;
        Show(() =>
        {
            GameObject.SetActive(true);
            PressBackKeyController.instance.RegisterNewCallback(hide);
        });
    }

    public void Hide()
    {
        increaseRepeat?.End();
        decreaseRepeat?.End();
        Hide(() => { if (hide != null) PressBackKeyController.instance.RemoveCurrentCallback(hide); });
    }

    public void SetDiamond(int amount)
    {
        diamond = Math.Clamp(amount, 0, Math.Max(0, RunData.Record.diamond));
        ComputeOutput(diamond);
        Refresh();
    }

    public void AddDiamond(int amount) => SetDiamond((int)Math.Clamp((long)diamond + amount, int.MinValue, int.MaxValue));
    public void Increase() => AddDiamond(1);
    public void Decrease() => AddDiamond(-1);

    /// <summary>Works out what the chosen diamonds buy.</summary>
    protected abstract void ComputeOutput(int amount);

    /// <summary>The result as shown.</summary>
    protected abstract string OutputText { get; }

    /// <summary>Why the chosen amount buys nothing (none when it buys something).</summary>
    protected virtual string? NothingReason => null;

    public void Refresh()
    {
        if (textExchangeQuantity != null) textExchangeQuantity.Value = Constant.FormatNumber((long)diamond);
        if (textConversionOutput != null) textConversionOutput.Value = OutputText;
        if (buttonExchange == null) return;
        var reason = RunData.Record.diamond > 0 ? NothingReason : null;
        // An amount of 0 exchanges nothing; with no diamonds at all the button leads to the shop.
        buttonExchange.Interactable = !exchanged && RunData.Record.diamond >= diamond && reason == null && !(diamond == 0 && RunData.Record.diamond > 0);
        if (exchangeDisabledInfo != null)
        {
            exchangeDisabledInfo.message = reason ?? "";
            exchangeDisabledInfo.enable = reason != null;
        }
    }

    public void Exchange()
    {
        var r = RunData.Record;
        if (r.diamond <= 0)
        {
            FrontendServices.OpenShop();
            Hide();
            return;
        }
        // Diamonds are never taken for nothing.
        if (exchanged || diamond <= 0 || diamond > r.diamond || NothingReason != null) return;
        GiveOutput();
        r.diamond -= diamond;
        exchanged = true;
        if (buttonExchange != null) buttonExchange.Interactable = false;
        var home = PanelHomeController.Instance;
        var target = TargetIcon(home);
        refreshHome ??= () => PanelHomeController.Instance?.Refresh();
        close ??= () => { if (IsOpen) Hide(); };
        var from = coinEffectPosition == default && buttonExchange != null ? buttonExchange.Transform.Position : coinEffectPosition;
        FrontendServices.FlyIcons(flyEffectPrefab, from, target?.Transform.Position ?? from, refreshHome, close);
    }

    /// <summary>Pays what the chosen diamonds buy into the record.</summary>
    protected abstract void GiveOutput();

    /// <summary>The home screen's icon the flying icons go to.</summary>
    protected abstract Image? TargetIcon(PanelHomeController? home);

    public void OnMouseDownOnButtonIncrease() => increaseRepeat?.Begin();
    public void OnMouseDownOnButtonDecrease() => decreaseRepeat?.Begin();
}

/// <summary>Diamonds into energy, which may go above the limit; the regeneration clock is left alone.</summary>
public sealed class PanelExchangeEnergy : PanelExchangeBase
{
    public int staminaCount;

    public static int GetStaminaFromDiamond(int amount) =>
        (int)Math.Clamp((long)amount * GameInformation.Current.diamondToEnergyExchangeRate, int.MinValue, int.MaxValue);

    protected override void ComputeOutput(int amount) => staminaCount = GetStaminaFromDiamond(amount);

    protected override string OutputText => staminaCount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void GiveOutput() => RunData.Record.staminaInfo.AddStamina(staminaCount, refreshTime: false, overflow: true);

    protected override Image? TargetIcon(PanelHomeController? home) => home?.imgStamina;
}

/// <summary>Diamonds into gold: each diamond buys a thousand times half the gold a coin is worth.</summary>
public sealed class PanelExchangeGold : PanelExchangeBase
{
    public const string TextNoGoldYet = "Upgrade the gold per coin first: a diamond buys no gold yet!";

    public long goldCount;

    /// <summary>amount × (v / 2) × 1000 with v the gold per coin, halved toward zero.</summary>
    public static long GetGoldFromDiamond(int amount)
    {
        long v = RunData.Record.coinValueUpgradeData.currentValue;
        return SaturatingMath.Multiply(SaturatingMath.Multiply(amount, v / 2), 1000);
    }

    protected override void ComputeOutput(int amount) => goldCount = GetGoldFromDiamond(amount);

    protected override string OutputText => Constant.FormatNumber(goldCount);

    // At a coin value of 1 a diamond buys 0 gold: the exchange is refused rather than taking diamonds for nothing.
    protected override string? NothingReason => GetGoldFromDiamond(1) <= 0 ? TextNoGoldYet : null;

    protected override void GiveOutput() => RunData.Record.gold = SaturatingMath.Add(RunData.Record.gold, goldCount);

    protected override Image? TargetIcon(PanelHomeController? home) => home?.imgGold;
}
