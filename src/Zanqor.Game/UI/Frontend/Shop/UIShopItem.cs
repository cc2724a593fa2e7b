/*
 * Start finds the pack whose packID matches and wires the buy button, and RefreshUI then writes
 * its amounts and price. While enabled, the item also listens for IAPManager's onInitSuccess, so a
 * price missing before the store was ready is filled in later. packID has to be set before SetUp
 * runs.
 */
using System.Globalization;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Services;

namespace Zanqor.Game.UI.Frontend;

/// <summary>One pack in the shop: its diamonds, its bonus, its store price and the buy button.</summary>
public sealed class UIShopItem : Behaviour
{
    public string packID = "";
    public DiamondPack? diamondPack;
    public Text? priceText, valueText, bonusText;
    public GameObject? bonusContainer;
    public Button? Btn_Buy;
    private Action? refresh;

    protected override void Start() => SetUp();

    protected override void OnEnable()
    {
        refresh ??= RefreshUI;
        IAPManager.onInitSuccess += refresh;
        if (diamondPack != null) RefreshUI();
    }

    protected override void OnDisable()
    {
        // onInitSuccess is static, so a handler left on it would keep this item referenced and
        // refreshing while disabled.
        if (refresh != null) IAPManager.onInitSuccess -= refresh;
    }

    public void SetUp()
    {
        diamondPack = GameInformation.Instance?.shopIAPData.diamondPacks.FirstOrDefault(p => p.packID == packID);
        // Missing game data and an unknown packID both end here, leaving the button's listeners
        // untouched and RefreshUI doing nothing.
        if (diamondPack == null)
        {
            Log.Error("Cant find IAP pack : " + GameLog.Clip(packID));
            return;
        }
        if (Btn_Buy != null)
        {
            // Clearing first lets SetUp run again without one tap starting two purchases.
            Btn_Buy.OnClick.RemoveAllListeners();
            var id = packID;
            Btn_Buy.OnClick.AddListener(() => OnClickBuyPackage(id));
        }
        RefreshUI();
    }

    public void RefreshUI()
    {
        var pack = diamondPack;
        if (pack == null) return;
        if (priceText != null) priceText.Value = IAPManager.Registered?.localizedPriceStringForProduct(pack.packID) ?? "";
        if (valueText != null) valueText.Value = pack.diamondValue.ToString(CultureInfo.InvariantCulture);
        bool bonus = pack.bonusValue > 0;
        if (bonus && bonusText != null) bonusText.Value = "+" + pack.bonusValue.ToString(CultureInfo.InvariantCulture);
        if (bonusContainer != null && bonusContainer.ActiveSelf != bonus) bonusContainer.SetActive(bonus);
    }

    public void OnClickBuyPackage(string packgageID)
    {
        if (diamondPack == null) return;
        IAPManager.instance.BuyProduct(packgageID, isPrompted: true);
    }
}
