using Zanqor.Engine;
using Zanqor.Game.Services;
using Zanqor.Game.UI.Battle;

namespace Zanqor.Game.Autoplay;

/// <summary>
/// The autoplay pilot's use of ads and the store: it watches every video to its end, answers the
/// revive offer with a video when one is ready (the offer comes once a run), and once a session buys
/// the cheapest diamond pack in the shop on the home screen, confirming the store's sheet.
/// </summary>
public sealed class AutoplayAds : Behaviour
{
    /// <summary>Revives the pilot asked for (tests and the session summary read it).</summary>
    public static int revivesAsked;
    /// <summary>Encyclopedia rewards the pilot collected.</summary>
    public static int rewardsCollected;
    private static GameEngine? collectedIn;
    private float bookTime;
    private bool bookCollected;
    /// <summary>Packs the pilot bought.</summary>
    public static int packsBought;
    // One purchase per program run (the engine stands for the run; tests make many).
    private static GameEngine? boughtIn;
    private static bool boughtThisSession
    {
        get => boughtIn != null && boughtIn == GameEngine.Current;
        set => boughtIn = value ? GameEngine.Current : null;
    }
    private float shopTime;
    private bool asked;

    protected override void Update()
    {
        if (GameServices.Ads is LocalAdNetwork net) net.AutoClose = true;
        Shop();
        Encyclopedia();
        var offer = PanelAskForReviveController.Current;
        if (offer == null || !offer.offerOpen || !offer.canCountTime || offer.waitingForVideo) return;
        if (offer.buttonRevive is { Interactable: true })
        {
            revivesAsked++;
            offer.OnButtonReviveClicked();
        }
    }

    private void Shop()
    {
        var gm = Core.GamePlayManager.instance;
        var store = GameServices.Store as LocalStore;
        var shop = UI.Frontend.PanelShopController.Current;
        if (gm == null || store == null || shop == null) return;
        if (store.SheetProduct != null)
        {
            store.Confirm();
            packsBought++;
            boughtThisSession = true;
            shopTime = 0f;
            return;
        }
        // Open, not merely active: a closing shop stays active for its animation, and closing it again
        // every frame would restart that animation and keep it on the field for the whole run.
        if (shop.IsOpen)
        {
            // Look at the shop a moment, then close it (and the success dialog) the way the back key does.
            shopTime += Time.UnscaledDeltaTime;
            if (!boughtThisSession && !asked)
            {
                var cheapest = shop.items.Where(i => i.diamondPack != null).OrderBy(i => i.diamondPack!.diamondValue).FirstOrDefault();
                if (cheapest != null) { asked = true; cheapest.OnClickBuyPackage(cheapest.packID); }
                else if (shopTime > 2f) { asked = true; boughtThisSession = true; } // nothing to buy: leave the shop
                return;
            }
            if (boughtThisSession && shopTime > 1f)
            {
                // Answer the success dialog with its OK, then close the shop.
                var pm = UI.Frontend.PopupManager.Instance;
                var dialog = pm?.popupsActive.OfType<UI.Frontend.PopupDialogController>().FirstOrDefault(d => d.textTitle?.Value == "Purchase Success");
                if (dialog != null) dialog.OnButtonYesClicked();
                shop.Hide();
            }
            return;
        }
        if (!ShopVisitDue) return;
        // Not once the pilot's finger is down: that touch starts the run.
        if (GetComponent<AutoplayPilot>() is { FingerDown: true }) return;
        shopTime = 0f;
        UI.Frontend.FrontendServices.OpenShop();
    }

    /// <summary>
    /// True on the home screen while the session's shop visit is still to come and can be made now
    /// (the pilot holds its finger up meanwhile, so the visit and the run's start never meet).
    /// </summary>
    public bool ShopVisitDue
    {
        get
        {
            var gm = Core.GamePlayManager.instance;
            var shop = UI.Frontend.PanelShopController.Current;
            if (gm == null || shop == null || GameServices.Store is not LocalStore) return false;
            if (boughtThisSession || gm.currentState != Core.GamePlayManager.State.none || !gm.zoomInFinished) return false;
            if (UI.Frontend.StepByStepTutorialController.isPlaying || !Core.RunData.BackKeyEnabled) return false;
            if (GetComponent<AutoplayPilot>() is { DoneShopping: false }) return false;
            if (Data.DataManager.IsLoaded && Data.DataManager.Instance.numberOfGamePlayed < 1) return false;
            var iap = IAPManager.Registered;
            return iap != null && iap.IsInitialized() && shop.items.Count > 0;
        }
    }

    /// <summary>Once a session, after the purchase: opens the encyclopedia on a kind whose reward is due and collects it.</summary>
    private void Encyclopedia()
    {
        var gm = Core.GamePlayManager.instance;
        var book = UI.Frontend.PanelVireriduroController.Current;
        if (gm == null || book == null || !Data.DataManager.IsLoaded) return;
        var info = book.panelVireriduroInfoController;
        if (book.GameObject.ActiveSelf)
        {
            bookTime += Time.UnscaledDeltaTime;
            if (info == null || bookTime < 0.5f) return;
            if (!bookCollected && !info.cellOccupied)
            {
                var cell = book.vireriduroCellControllers.FirstOrDefault(c => c.isUnlocked && Due(c.killRecord));
                if (cell == null) { bookCollected = true; return; }
                cell.OnClicked();
                bookTime = 0f;
                return;
            }
            if (!bookCollected && info.cellOccupied)
            {
                if (info.CanCollect)
                {
                    bookCollected = true;
                    collectedIn = GameEngine.Current;
                    rewardsCollected++;
                    info.OnCollectButtonClicked();
                    bookTime = 0f;
                }
                else if (bookTime > 8f) bookCollected = true; // no video came: leave it
                return;
            }
            // Watched to the end (or paid at once): close the page, then the book.
            if (bookTime > 1f && GameServices.Ads is LocalAdNetwork { Current: LocalAdNetwork.Showing.None })
            {
                if (info.cellOccupied) info.Hide(); else book.Hide();
                bookTime = 0f;
            }
            return;
        }
        if (!BookVisitDue) return;
        // Not once the pilot's finger is down: that touch starts the run, which would then be flown under the book.
        if (GetComponent<AutoplayPilot>() is { FingerDown: true }) return;
        bookTime = 0f;
        bookCollected = false;
        book.Show();
    }

    /// <summary>
    /// True on the home screen while the session's visit to the encyclopedia is still to come and can be
    /// made now (the pilot holds its finger up meanwhile, as for the shop).
    /// </summary>
    public bool BookVisitDue
    {
        get
        {
            var gm = Core.GamePlayManager.instance;
            if (gm == null || UI.Frontend.PanelVireriduroController.Current == null || !Data.DataManager.IsLoaded) return false;
            if (collectedIn != null && collectedIn == GameEngine.Current) return false;
            if (!boughtThisSession || gm.currentState != Core.GamePlayManager.State.none || !gm.zoomInFinished) return false;
            if (UI.Frontend.PanelShopController.Current is { GameObject.ActiveSelf: true }) return false;
            if (UI.Frontend.StepByStepTutorialController.isPlaying || GetComponent<AutoplayPilot>() is { DoneShopping: false }) return false;
            foreach (var r in Data.DataManager.Instance.killRecords) if (Due(r)) return true;
            return false;
        }
    }

    private static bool Due(Data.MonsterKillRecord? r)
    {
        if (r == null || (r.kills <= 0 && r.level < 2)) return false;
        var row = Data.GameInformation.Current.vireriduroInfo.FindRewardData(r.level);
        return row != null && r.kills >= row.killRequired;
    }
}
