/*
 * Carries a purchase from the request to the grant. BuyProduct records the product and, when the
 * store is not ready, starts it; OnInitialized then picks up the recorded product and buys it. The
 * store answers through the listener methods: ProcessPurchase grants, saves and returns Complete
 * or Pending, while OnPurchaseFailed and OnDeferred end an attempt without a grant. The steps are
 * tied together by purchasingProductId, and ApplicationManager.enableSave is off from the request
 * until an outcome turns it on again.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Services;

/// <summary>
/// The game's side of in-app purchases: registers the diamond packs (and the piggy bank) with the
/// store, starts it with a time-out, buys on request and grants what a paid purchase brings, once per
/// transaction: the diamonds and the transaction id are saved together before the store hears
/// "complete", so a purchase delivered again, restored or replayed is never granted twice.
/// </summary>
public sealed class IAPManager : Behaviour, IStoreListener
{
    public const string PiggyBankProductId = "co.quorvane.zanqor.piggybank";
    public const float InitializeTimeOutSeconds = 15f;

    private static IAPManager? _instance;
    public static bool isInitializing;

    public bool initOnAwake = true;
    /// <summary>
    /// The product being bought, or waiting for the store to start. OnInitialized resumes it, and
    /// the failure dialogs appear only while it is set.
    /// </summary>
    public string? purchasingProductId;
    private bool silentInit, isRefreshFromSetting, isPrompted;
    /// <summary>
    /// Raised when a start begins and again when it succeeds or fails, so a time-out knows whether
    /// it is outdated: a start that took 1 and succeeded leaves 2 here, and its timer then does
    /// nothing.
    /// </summary>
    private int startGeneration;
    private IStoreService? store;

    public static event Action? onInitSuccess, onInitFailed, onPurchaseDeferred;
    public static event Action<string>? onPurchaseSuccess;
    public static event Action<PurchaseFailureReason>? onPurchaseFailed;

    /// <summary>The registered manager; one is made (kept across scene loads) when there is none.</summary>
    public static IAPManager instance
    {
        get
        {
            // A destroyed manager can still be referenced by the static field, so being non-null
            // is not enough.
            if (_instance != null && _instance.IsAlive) return _instance;
            _instance = null;
            var found = GameObject.FindObjectOfType<IAPManager>(includeInactive: true);
            if (found == null) found = new GameObject("IAPManager").AddComponent<IAPManager>();
            // Skipped when Awake has already registered the manager; it covers one that was found
            // before its Awake ran, for example on an inactive object.
            if (_instance == null) { _instance = found; GameObject.DontDestroyOnLoad(found.GameObject); }
            return _instance;
        }
    }

    /// <summary>
    /// Unlike instance, this neither searches nor creates, so it suits callers that must not bring
    /// a manager to life.
    /// </summary>
    public static IAPManager? Registered => _instance != null && _instance.IsAlive ? _instance : null;

    internal static void ResetForTests() { _instance = null; isInitializing = false; }

    protected override void Awake()
    {
        // A second manager removes itself before it touches the shared state, so a start under way
        // in the first one goes on undisturbed.
        if (_instance != null && _instance.IsAlive && _instance != this) { GameObject.Destroy(GameObject); return; }
        _instance = this;
        // The flag is static and outlives a destroyed manager; left true by an unfinished start,
        // it would make InitializePurchasing return at once.
        isInitializing = false;
        GameObject.DontDestroyOnLoad(GameObject);
        if (initOnAwake) InitializePurchasing(true, false);
    }

    private IStoreService Store => store ??= GameServices.Store;

    /// <summary>The product identifiers registered with the store: every pack, then the piggy bank.</summary>
    public static List<string> ProductIds()
    {
        var ids = new List<string>();
        var packs = GameInformation.Instance?.shopIAPData.diamondPacks;
        // Empty and repeated identifiers are skipped: packs "a", "", "a", "b" register a, b and
        // the piggy bank. Without game information only the piggy bank is registered.
        if (packs != null) foreach (var p in packs) if (!string.IsNullOrEmpty(p.packID) && !ids.Contains(p.packID)) ids.Add(p.packID);
        ids.Add(PiggyBankProductId);
        return ids;
    }

    public bool IsInitialized() => Store.IsReady;

    public void InitializePurchasing(bool silentInit, bool isRefreshFromSetting)
    {
        // A silent start has nothing to do when the store is ready, but one that is not silent
        // runs anyway, which is how Refresh restarts a working store. A request made during a
        // start is dropped.
        if (isInitializing || (silentInit && IsInitialized())) return;
        isInitializing = true;
        this.silentInit = silentInit;
        this.isRefreshFromSetting = isRefreshFromSetting;
        int generation = ++startGeneration;
        Invoke(() => { if (generation == startGeneration && isInitializing) OnInitializeTimeOut(); }, InitializeTimeOutSeconds);
        if (!silentInit) LoadingCanvas.Instance?.Show();
        // Comes last because the listener methods read the fields set above, and the store may
        // answer within this call.
        Store.Initialize(ProductIds(), this);
    }

    /// <summary>
    /// Takes the ordinary failure path, so a time-out resets the same state and informs the same
    /// listeners as a refusal by the store.
    /// </summary>
    private void OnInitializeTimeOut() => OnInitializeFailed(InitializationFailureReason.AppNotKnown, "no answer in time");

    public void OnInitializeFailed(InitializationFailureReason reason, string? message)
    {
        bool wasSilent = silentInit;
        isInitializing = false;
        // Outdates the timer of this start, which could otherwise fail a later one.
        startGeneration++;
        Log.Info("IAP - InitializeFailed InitializationFailureReason:" + reason);
        if (!wasSilent)
        {
            LoadingCanvas.Instance?.Hide();
            PopupManager.Instance?.CreatePopupDialog(Constant.kError, GameTerms.Get("Error/CantConnectToAppStore"), Constant.kOk, "", null, null, true);
        }
        silentInit = false;
        isRefreshFromSetting = false;
        // The purchase that waited stays recorded for the next start; saving is not held back meanwhile.
        ApplicationManager.enableSave = true;
        onInitFailed?.Invoke();
    }

    public void OnInitialized()
    {
        Log.Info("IAP - Initialized");
        isInitializing = false;
        startGeneration++;
        if (!silentInit) LoadingCanvas.Instance?.Hide();
        var p = purchasingProductId;
        silentInit = false;
        isRefreshFromSetting = false;
        if (!string.IsNullOrEmpty(p))
        {
            // Resumed for the player, not asked by them again: its failure brings no dialogs.
            BuyProduct(p, isPrompted: false);
            // OnPurchaseFailed shows dialogs only while an id is set, so clearing it silences a
            // failure that arrives after BuyProduct has returned.
            purchasingProductId = null;
        }
        onInitSuccess?.Invoke();
    }

    public void BuyProduct(string productId, bool isPrompted)
    {
        // Each outcome has to set this back to true: ProcessPurchase, OnPurchaseFailed, OnDeferred
        // and OnInitializeFailed do. A new way of ending a purchase must do the same.
        ApplicationManager.enableSave = false;
        purchasingProductId = productId;
        this.isPrompted = isPrompted;
        // The id recorded above survives this return, and OnInitialized calls BuyProduct again
        // with it.
        if (!IsInitialized()) { InitializePurchasing(false, false); return; }
        if (!Store.HasProduct(productId))
        {
            Log.Info("Error/CantFindPackage");
            PopupManager.Instance?.CreatePopupDialog(Constant.kError, GameTerms.Get("Error/CantFindPackage"), Constant.kOk, "", null, null, true);
        }
        ApplicationManager.instance.LogEvent("iap_transaction_begin", new Dictionary<string, object>
        {
            ["item_id"] = productId,
            ["prompted"] = isPrompted ? 1 : 0,
        });
        Store.Purchase(productId);
    }

    public string localizedPriceStringForProduct(string productId) => IsInitialized() ? Store.PriceText(productId) : "";

    public void RestoreTransactions()
    {
        LoadingCanvas.Instance?.Show();
        // The callback only closes the overlay and reports a failure; nothing is granted here.
        Store.Restore(ok =>
        {
            LoadingCanvas.Instance?.Hide();
            if (!ok) PopupManager.Instance?.CreatePopupDialog(Constant.kError, "Failed to restore purchased packages", Constant.kOk, "", null, null, true);
        });
    }

    private static string ReceiptKey => GameServices.Store is LocalStore l ? l.Settings.receiptKey : "";
    private static string InstallId => GameServices.Store is LocalStore l ? l.InstallId : "";

    public PurchaseProcessingResult ProcessPurchase(StorePurchase purchase)
    {
        // Set before the first check, so no return or exception below leaves saving off.
        ApplicationManager.enableSave = true;
        try
        {
            if (!ReceiptSigner.Verify(purchase, ReceiptKey, InstallId, out var why))
            {
                Log.Warning($"A purchase receipt was refused ({why}); nothing was granted.");
                GameServices.CrashReporter.RecordException(new InvalidOperationException("Purchase receipt refused: " + why), "IAP");
                PopupManager.Instance?.CreatePopupDialog(Constant.kError, GameTerms.Get("Error/PurchaseFailed") + " - " + PurchaseFailureReason.SignatureInvalid, Constant.kOk, "", null, null, true);
                ClearPurchase(purchase.ProductId);
                return PurchaseProcessingResult.Complete; // a forged receipt is never worth delivering again
            }
            // Without loaded data there is nowhere to add diamonds or look up the transaction, so
            // nothing changes and the purchase stays with the store.
            if (!DataManager.IsLoaded) return PurchaseProcessingResult.Pending;
            var record = DataManager.Instance;
            if (record.grantedPurchases.Contains(purchase.TransactionId))
            {
                Log.Info("IAP - a purchase already granted was delivered again; nothing more is granted.");
                ClearPurchase(purchase.ProductId);
                return PurchaseProcessingResult.Complete;
            }
            bool granted = ApplyIAPPackage(purchase.ProductId, announce: false, out int n);
            // Added even when no pack matched, so a repeated delivery of such a product also ends
            // at the check above.
            record.grantedPurchases.Add(purchase.TransactionId);
            PurchaseSteps.At(PurchaseSteps.Granted);
            DataManager.Save(false);
            if (DataManager.LastSaveFailure != null)
            {
                // Not on disk: the store keeps the purchase and delivers it again; the id stops a second grant now.
                Log.Error("IAP - the purchase could not be saved; it stays pending.");
                return PurchaseProcessingResult.Pending;
            }
            PurchaseSteps.At(PurchaseSteps.Saved);
            // Waits for the save, so the player is not told of diamonds that may still be lost.
            if (granted) Announce(purchase.ProductId, n);
            ClearPurchase(purchase.ProductId);
            return PurchaseProcessingResult.Complete;
        }
        catch (Exception e) when (e is not PurchaseStepStop)
        {
            // PurchaseStepStop is excluded by the filter and passes through without this recovery,
            // as a real program end would.
            Log.Error("IAP - granting a purchase failed: " + GameLog.Clip(e.Message));
            GameServices.CrashReporter.RecordException(e, "IAP");
            if (!string.IsNullOrEmpty(purchasingProductId))
            {
                // Copied because the field is cleared below, before the button can be pressed; the
                // lambda would otherwise read null.
                var id = purchasingProductId;
                PopupManager.Instance?.CreatePopupDialog(Constant.kError, GameTerms.Get("Error/PurchaseFailed"), GameTerms.Get("Setting/Setting_RefreshIAP"), "", () => Refresh(id), null, true);
            }
            onPurchaseFailed?.Invoke(PurchaseFailureReason.Unknown);
            purchasingProductId = null;
            isPrompted = false;
            // The exception may come after the id was recorded, say from an onPurchaseSuccess
            // listener. A repeated delivery then finds the id and completes without a second
            // grant.
            return PurchaseProcessingResult.Pending;
        }
    }

    private void ClearPurchase(string productId)
    {
        // Compared first, because the store may deliver an older purchase while another product is
        // being bought, and that one must stay recorded.
        if (purchasingProductId == productId) { purchasingProductId = null; isPrompted = false; }
    }

    /// <summary>Grants the pack of <paramref name="productId"/> and announces it; a product without a pack grants nothing.</summary>
    public void ApplyIAPPackage(string productId)
    {
        // Neither saves nor records a transaction. ProcessPurchase calls the other overload
        // itself, to put its save between the grant and the announcement.
        if (ApplyIAPPackage(productId, announce: false, out int n)) Announce(productId, n);
    }

    private static bool ApplyIAPPackage(string productId, bool announce, out int n)
    {
        n = 0;
        var packs = GameInformation.Instance?.shopIAPData.diamondPacks;
        var pack = packs?.FirstOrDefault(p => p.packID == productId);
        if (pack == null || !DataManager.IsLoaded) return false;
        n = pack.diamondValue + pack.bonusValue;
        var d = DataManager.Instance;
        // Added as long and clamped, so a large balance stops at the limit instead of turning
        // negative: 2,147,483,600 plus 100 gives 2,147,483,647.
        d.diamond = (int)Math.Clamp((long)d.diamond + n, int.MinValue, int.MaxValue);
        Log.Info("buy success");
        return true;
    }

    private static void Announce(string productId, int n)
    {
        onPurchaseSuccess?.Invoke(productId);
        PopupManager.Instance?.CreatePopupDialog("Purchase Success", "You Got " + n + " Diamond!", Constant.kOk, "", null, null, true);
    }

    public void OnPurchaseFailed(string productId, PurchaseFailureReason reason)
    {
        ApplicationManager.enableSave = true;
        isPrompted = false;
        onPurchaseFailed?.Invoke(reason);
        // A cancelled purchase still raises the event above but shows no dialog, since the player
        // already knows.
        if (reason != PurchaseFailureReason.UserCancelled && !string.IsNullOrEmpty(purchasingProductId))
        {
            var m = GameTerms.Get("Error/PurchaseFailed") + " - " + reason;
            var id = purchasingProductId;
            PopupManager.Instance?.CreatePopupDialog(Constant.kError, m, Constant.kOk, "", null, null, true);
            PopupManager.Instance?.CreatePopupDialog(Constant.kError, m, GameTerms.Get("Setting/Setting_RefreshIAP"), "", () => Refresh(id), null, true);
        }
        purchasingProductId = null;
    }

    public void OnDeferred(string productId)
    {
        // No diamonds are added yet; if the purchase is approved later, it arrives through
        // ProcessPurchase.
        Log.Info("IAP - Purchase deferred: " + productId);
        onPurchaseDeferred?.Invoke();
        LoadingCanvas.Instance?.Hide();
        ApplicationManager.enableSave = true;
    }

    /// <summary>Restarts the store and tries the failed purchase again once it is ready.</summary>
    private void Refresh(string productId)
    {
        // The failure paths clear the id, so it is set again for OnInitialized to find after the
        // restart.
        purchasingProductId = productId;
        StartRoutine(RefreshRoutine());
    }

    private System.Collections.IEnumerator RefreshRoutine()
    {
        // Puts the restart off until the routine is resumed, so it does not run inside the dialog
        // button's handler.
        yield return null;
        InitializePurchasing(false, false);
    }
}

/// <summary>Stops a purchase at one of its steps, as the program ending there would (tests).</summary>
internal sealed class PurchaseStepStop : Exception
{
    public PurchaseStepStop(string step) : base("stopped at " + step) { }
}
