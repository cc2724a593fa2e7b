using Zanqor.Engine;
using Zanqor.Game.Services;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// The local store's confirm/cancel sheet, drawn over the game while a purchase waits for the player's
/// answer ("no money moves" says so). It also moves the store's start-up clock on in real time.
/// </summary>
public sealed class StoreSheetController : Behaviour
{
    public GameObject? sheet;
    public Text? txtProduct, txtPrice;
    public CanvasGroup? group;
    private string? shownProduct;

    public static LocalStore? Store => GameServices.Store as LocalStore;

    protected override void Update()
    {
        var store = Store;
        if (store == null) return;
        store.Advance(Time.UnscaledDeltaTime);
        var id = store.SheetProduct;
        bool visible = id != null;
        if (sheet != null && sheet.ActiveSelf != visible) sheet.SetActive(visible);
        if (group != null) group.BlocksRaycasts = visible;
        if (id == shownProduct) return;
        shownProduct = id;
        if (id == null) return;
        var pack = PackOf(id);
        if (txtProduct != null) txtProduct.Value = pack != null ? $"{pack.diamondValue + pack.bonusValue} Diamonds" : id;
        if (txtPrice != null) txtPrice.Value = store.PriceText(id);
    }

    // A plain loop, not a lambda over the id: a captured id would make the method allocate on every frame.
    private static Data.DiamondPack? PackOf(string id)
    {
        var packs = Data.GameInformation.Instance?.shopIAPData.diamondPacks;
        if (packs == null) return null;
        foreach (var p in packs)
            if (p.packID == id) return p;
        return null;
    }

    public void OnConfirmClicked() => Store?.Confirm();
    public void OnCancelClicked() => Store?.Cancel();
}
