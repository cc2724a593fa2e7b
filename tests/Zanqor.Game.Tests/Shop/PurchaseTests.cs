/*
 * Checks buying diamonds through IAPManager against a LocalStore, from starting the store to
 * granting, failing, restoring and recovering after a stop. The usual path is StartStore, then
 * BuyProduct, which opens the store's sheet, then Store.Confirm, which answers it according to
 * purchaseOutcome. The tests then compare the diamond count, the open dialogs and the enableSave
 * flag. Store settings must be changed before the step they affect, and start settings before
 * IAPManager.instance is first read. Handlers and hooks put on static members are taken off in
 * finally blocks so that they do not reach later tests.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Services;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Tests.Shop;

public class PurchaseTests
{
    private const string Pack30 = "co.quorvane.pelvarn.pack30diamond";

    /// <summary>
    /// Looked up at each use, so after a second scenario is created it gives the store that
    /// GameServices holds then. The cast throws if that store is not a LocalStore.
    /// </summary>
    private static LocalStore Store => (LocalStore)GameServices.Store;

    /// <summary>
    /// Reading instance already sets off a silent start, so this just waits for it to finish. A
    /// later BuyProduct then opens the sheet at once.
    /// </summary>
    private static IAPManager StartStore(GameScenario s)
    {
        var iap = IAPManager.instance;
        Assert.True(s.Host.RunUntil(iap.IsInitialized, 600));
        return iap;
    }

    /// <summary>
    /// Returns a snapshot in the order of popupsActive, so the last element is the newest dialog
    /// and a length taken earlier does not change.
    /// </summary>
    private static PopupDialogController[] Dialogs() => PopupManager.Instance!.popupsActive.OfType<PopupDialogController>().ToArray();

    /// <summary>
    /// Matches the raw JSON text of the analytics lines, so a change in how the event name or the
    /// quoted "0" and "1" are written makes the count 0.
    /// </summary>
    private static int BeginEvents(GameScenario s, string prompted) =>
        s.AnalyticsLines().Count(l => l.Contains("\"iap_transaction_begin\"") && l.Contains($"\"prompted\":\"{prompted}\""));

    [Fact]
    public void Buying_before_the_store_runs_starts_it_then_buys_unprompted()
    {
        using var s = new GameScenario(autoplay: false);
        s.Host.Run(2);
        Store.Settings.startDelaySeconds = 1;
        var iap = IAPManager.instance;
        // The silent start at creation is still running: this purchase waits for it.
        int d0 = DataManager.Instance.diamond;
        iap.BuyProduct(Pack30, isPrompted: true);
        // Saving is held back from the request until the purchase is settled, and it must come
        // back on every outcome. The other tests check this after a failure and a cancel too.
        Assert.False(ApplicationManager.enableSave);
        // A product on the sheet is the sign that the start has finished and that the waiting
        // purchase went on to the store.
        Assert.True(s.Host.RunUntil(() => Store.SheetProduct != null, 600));
        // The request asked to be prompted, but having waited for a silent start it is recorded as
        // unprompted.
        Assert.Equal(1, BeginEvents(s, "0"));
        Assert.Equal(0, BeginEvents(s, "1"));
        Store.Confirm();
        Assert.Equal(d0 + 30, DataManager.Instance.diamond);
        Assert.True(ApplicationManager.enableSave);
        Assert.Contains(Dialogs(), d => d.textMessage!.Value == "You Got 30 Diamond!");
    }

    [Fact]
    public void A_purchase_that_waited_for_the_start_and_then_fails_shows_no_dialog()
    {
        using var s = new GameScenario(autoplay: false);
        s.Host.Run(2);
        Store.Settings.purchaseOutcome = "fail";
        var iap = IAPManager.instance;
        iap.BuyProduct(Pack30, isPrompted: true);
        Assert.True(s.Host.RunUntil(() => Store.SheetProduct != null, 600));
        // The count is taken with the sheet already open, so it covers just the answer. The same
        // failure on a store that was already running adds two dialogs.
        int before = Dialogs().Length;
        Store.Confirm();
        Assert.Equal(before, Dialogs().Length);
        Assert.True(ApplicationManager.enableSave);
    }

    [Fact]
    public void A_pack_of_100_with_a_bonus_of_20_gives_120_diamonds_with_its_dialog()
    {
        using var s = new GameScenario(autoplay: false);
        // The pack and its price go in before StartStore, so both are known by the time the store
        // starts.
        GameInformation.Instance!.shopIAPData.diamondPacks.Add(new DiamondPack { packID = "test.pack100", diamondValue = 100, bonusValue = 20 });
        Store.Settings.prices["test.pack100"] = "$1.00";
        var iap = StartStore(s);
        int d0 = DataManager.Instance.diamond;
        string? success = null;
        Action<string> onSuccess = id => success = id;
        IAPManager.onPurchaseSuccess += onSuccess;
        try
        {
            iap.BuyProduct("test.pack100", isPrompted: true);
            // No waiting is needed here, because the store is already running and BuyProduct opens
            // the sheet within the call.
            Assert.Equal("test.pack100", Store.SheetProduct);
            Store.Confirm();
        }
        finally { IAPManager.onPurchaseSuccess -= onSuccess; }
        // The grant is the pack's value plus its bonus, 100 + 20 = 120, and the dialog must name
        // that sum as well.
        Assert.Equal(d0 + 120, DataManager.Instance.diamond);
        Assert.Equal("test.pack100", success);
        var dialog = Assert.Single(Dialogs(), d => d.textTitle!.Value == "Purchase Success");
        Assert.Equal("You Got 120 Diamond!", dialog.textMessage!.Value);
        // The event may reach the analytics lines some time after the purchase, so the test waits
        // for it. It carries "1" because this purchase did not have to wait for a start.
        Assert.True(s.Host.RunUntil(() => BeginEvents(s, "1") == 1, 600));
        Assert.Equal("$1.00", iap.localizedPriceStringForProduct("test.pack100"));
    }

    [Fact]
    public void The_piggy_bank_completes_with_the_store_and_grants_nothing()
    {
        using var s = new GameScenario(autoplay: false);
        var iap = StartStore(s);
        int d0 = DataManager.Instance.diamond;
        int successes = 0;
        Action<string> onSuccess = _ => successes++;
        IAPManager.onPurchaseSuccess += onSuccess;
        try
        {
            iap.BuyProduct(IAPManager.PiggyBankProductId, isPrompted: true);
            Store.Confirm();
        }
        finally { IAPManager.onPurchaseSuccess -= onSuccess; }
        // This product has no diamonds to give: the count stays the same and onPurchaseSuccess
        // stays silent, yet its receipt must be marked complete.
        Assert.Equal(d0, DataManager.Instance.diamond);
        Assert.Equal(0, successes);
        Assert.All(Store.ReadReceipts(), r => Assert.True(r.complete));
    }

    [Fact]
    public void A_start_without_an_answer_in_15_seconds_fails_and_a_later_answer_still_starts_the_store()
    {
        using var s = new GameScenario(autoplay: false);
        // An answer after 20 s comes later than the 15 s limit. It must be set before instance is
        // read, since creating the manager begins the start.
        Store.Settings.startDelaySeconds = 20;
        int failed = 0;
        Action onFailed = () => failed++;
        IAPManager.onInitFailed += onFailed;
        try
        {
            var iap = IAPManager.instance;
            // The clock runs to 14.9 s with no failure, to 15.1 s with one failure, and to 20.2 s,
            // when the late answer has arrived and still initializes the store.
            s.Host.RunSeconds(14.9f);
            Assert.Equal(0, failed);
            s.Host.RunSeconds(0.2f);
            Assert.Equal(1, failed);
            Assert.False(IAPManager.isInitializing);
            s.Host.RunSeconds(5.1f);
            Assert.True(iap.IsInitialized());
        }
        finally { IAPManager.onInitFailed -= onFailed; }
    }

    [Fact]
    public void Two_silent_starts_start_the_store_once()
    {
        using var s = new GameScenario(autoplay: false);
        var iap = IAPManager.instance;
        // Creating the manager has already asked for a start, so both calls join that one and the
        // count stays at one.
        iap.InitializePurchasing(true, false);
        iap.InitializePurchasing(true, false);
        Assert.Equal(1, Store.StartsAsked);
        s.Host.RunSeconds(2f);
        iap.InitializePurchasing(true, false);
        Assert.Equal(1, Store.StartsAsked);
    }

    [Fact]
    public void A_start_that_fails_gives_saving_back_and_a_prompted_one_says_so()
    {
        using var s = new GameScenario(autoplay: false);
        Store.Settings.failStart = true;
        var iap = IAPManager.instance;
        // This lets the silent start from creation fail first, so the purchase below has to begin
        // a new start, a prompted one that shows the loading canvas.
        s.Host.RunSeconds(2f);
        iap.BuyProduct(Pack30, isPrompted: true);
        Assert.True(LoadingCanvas.Instance!.IsShowing());
        s.Host.RunSeconds(2f);
        Assert.False(LoadingCanvas.Instance!.IsShowing());
        Assert.True(ApplicationManager.enableSave);
        Assert.Contains(Dialogs(), d => d.textMessage!.Value == GameTerms.Get("Error/CantConnectToAppStore"));
        // The product stays remembered after a failed start, whereas a cancelled or failed
        // purchase clears it.
        Assert.Equal(Pack30, iap.purchasingProductId);
    }

    /// <summary>
    /// The number is how many dialogs the outcome adds: none for a cancel and two for a failure,
    /// the newer of which offers the refresh on its submit button.
    /// </summary>
    [Theory]
    [InlineData("cancel", 0)]
    [InlineData("fail", 2)]
    public void A_cancelled_purchase_says_nothing_and_a_failed_one_explains_with_a_refresh(string outcome, int dialogs)
    {
        using var s = new GameScenario(autoplay: false);
        var iap = StartStore(s);
        Store.Settings.purchaseOutcome = outcome;
        int d0 = DataManager.Instance.diamond;
        int before = Dialogs().Length;
        iap.BuyProduct(Pack30, isPrompted: true);
        Store.Confirm();
        Assert.Equal(before + dialogs, Dialogs().Length);
        Assert.Equal(d0, DataManager.Instance.diamond);
        Assert.True(ApplicationManager.enableSave);
        Assert.Null(iap.purchasingProductId);
        if (dialogs > 0) Assert.Equal(GameTerms.Get("Setting/Setting_RefreshIAP"), Dialogs()[^1].textSubmit!.Value);
    }

    [Theory]
    [InlineData(PurchaseSteps.Answered)]
    [InlineData(PurchaseSteps.Granted)]
    [InlineData(PurchaseSteps.Saved)]
    [InlineData(PurchaseSteps.Completed)]
    public void A_program_stopped_at_any_step_of_a_purchase_grants_it_exactly_once(string step)
    {
        // Both scenarios use this folder, so the second one finds what the first left on disk. The
        // Guid keeps runs from sharing it.
        var dir = Path.Combine(Path.GetTempPath(), "zanqor-test-" + Guid.NewGuid().ToString("N"));
        int d0;
        var first = new GameScenario(autoplay: false, dataDir: dir);
        try
        {
            var iap = StartStore(first);
            // Saving first puts the starting count on disk, so d0 is also what the second scenario
            // builds on.
            DataManager.Save(false);
            d0 = DataManager.Instance.diamond;
            iap.BuyProduct(Pack30, isPrompted: true);
            // The hook throws at the chosen step and the exception passes out through Confirm, so
            // nothing after that step is carried out.
            PurchaseSteps.Reached = at => { if (at == step) throw new PurchaseStepStop(at); };
            Assert.Throws<PurchaseStepStop>(() => Store.Confirm());
        }
        finally
        {
            // The hook is static, so it must be cleared before the second scenario, or finishing
            // the purchase there would be stopped at the same step.
            PurchaseSteps.Reached = null;
            first.Abandon();
        }
        using var second = new GameScenario(autoplay: false, dataDir: dir);
        StartStore(second);
        second.Host.Run(2);
        // Whichever step was reached, the total must be d0 + 30: d0 would mean a lost purchase and
        // d0 + 60 a double grant.
        Assert.Equal(d0 + 30, DataManager.Instance.diamond);
        Assert.All(Store.ReadReceipts(), r => Assert.True(r.complete));
        // Restoring later finds the purchase already granted.
        IAPManager.instance.RestoreTransactions();
        Assert.Equal(d0 + 30, DataManager.Instance.diamond);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("tampered")]
    [InlineData("other folder")]
    public void A_receipt_that_is_cut_off_tampered_with_or_from_another_folder_grants_nothing(string damage)
    {
        using var s = new GameScenario(autoplay: false);
        var iap = StartStore(s);
        iap.BuyProduct(Pack30, isPrompted: true);
        Store.Confirm();
        int granted = DataManager.Instance.diamond;
        var file = Assert.Single(Directory.GetFiles(Path.Combine(s.DataDir, LocalStore.ReceiptFolder), "*.json"));
        var text = File.ReadAllText(file);
        // Without this, the restore would be turned down as already granted, and the state of the
        // receipt would not matter.
        DataManager.Instance.grantedPurchases.Clear(); // as a record that never saw this purchase
        // The three cases spoil different things: half of the text is missing, the text names a
        // larger pack, or the receipt is whole but the folder's install id no longer matches.
        switch (damage)
        {
            case "truncated": File.WriteAllText(file, text[..(text.Length / 2)]); break;
            case "tampered": File.WriteAllText(file, text.Replace("pack30diamond", "pack15000diamond")); break;
            case "other folder": File.WriteAllText(Path.Combine(s.DataDir, LocalStore.InstallIdFile), "another-folder"); break;
        }
        int crashes0 = CrashLines(s);
        iap.RestoreTransactions();
        s.Host.Run(2);
        Assert.Equal(granted, DataManager.Instance.diamond);
        // The tampered and moved receipts must also leave a new line in the crash log. The
        // truncated case is judged by the diamonds alone.
        if (damage != "truncated") Assert.True(CrashLines(s) > crashes0);
    }

    /// <summary>
    /// A missing file counts as zero lines, so the comparison also works when nothing has been
    /// logged yet.
    /// </summary>
    private static int CrashLines(GameScenario s)
    {
        var path = Path.Combine(s.DataDir, "crashes.jsonl");
        return File.Exists(path) ? File.ReadAllLines(path).Length : 0;
    }

    [Fact]
    public void A_restored_purchase_is_not_granted_again_and_the_receipt_key_reaches_no_file()
    {
        using var s = new GameScenario(autoplay: false);
        var iap = StartStore(s);
        iap.BuyProduct(Pack30, isPrompted: true);
        Store.Confirm();
        int granted = DataManager.Instance.diamond;
        iap.RestoreTransactions();
        Assert.Equal(granted, DataManager.Instance.diamond);
        // Quitting comes first so that files written on the way out are searched as well.
        s.Host.Quit();
        foreach (var f in Directory.GetFiles(s.DataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(Store.Settings.receiptKey, File.ReadAllText(f));
    }
}
