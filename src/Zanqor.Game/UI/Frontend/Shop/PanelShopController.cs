using Zanqor.Engine;
using Zanqor.Game.Services;

namespace Zanqor.Game.UI.Frontend;

/// <summary>The shop: the diamond packs with their store prices; a bought pack refreshes the home screen.</summary>
public sealed class PanelShopController : PopupPanelBaseController
{
    private static PanelShopController? current;
    public readonly List<UIShopItem> items = new();
    public PanelHomeController? home;
    private Action? hide;
    private Action<string>? onSuccess;

    public static PanelShopController? Current => current != null && current.IsAlive ? current : null;
    public static void Register(PanelShopController panel) => current = panel;

    protected override void OnEnable()
    {
        base.OnEnable();
        onSuccess ??= OnBuyDiamondPackSuccess;
        IAPManager.onPurchaseSuccess += onSuccess;
    }

    protected override void OnDisable()
    {
        if (onSuccess != null) IAPManager.onPurchaseSuccess -= onSuccess;
        base.OnDisable();
    }

    public void Show()
    {
        // Opening the shop starts the store quietly if it is not running yet, so prices can show.
        var iap = IAPManager.instance;
        if (!iap.IsInitialized()) iap.InitializePurchasing(true, false);
        hide ??= Hide;
        Show(() => PressBackKeyController.instance.RegisterNewCallback(hide));
        foreach (var item in items) item.RefreshUI();
    }

    public void Hide()
    {
        if (hide != null) PressBackKeyController.instance.RemoveCurrentCallback(hide);
        Hide(null);
    }

    public void OnBuyDiamondPackSuccess(string packID) => home?.Refresh();
}
