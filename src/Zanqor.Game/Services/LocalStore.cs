using System.Globalization;
using System.Text.Json;
using Zanqor.Engine;
using Zanqor.Game.Data;

namespace Zanqor.Game.Services;

/// <summary>
/// The local store: a product catalogue with price texts, a confirm/cancel sheet over the game (drawn by
/// <c>StoreSheetController</c>, which also moves the store's clock on), start-up after a set delay, and
/// signed receipts kept in the data folder ("receipts/"): a purchase not yet answered "complete" is
/// delivered again at the next start, and restore replays every receipt. No money ever moves.
/// </summary>
public sealed class LocalStore : IStoreService
{
    public const string ReceiptFolder = "receipts", InstallIdFile = "store-install-id";

    private readonly string dataDirectory;
    private readonly HashSet<string> registered = new();
    private IStoreListener? listener;
    private double startLeft = -1;

    public LocalStore(StoreSettings settings, string dataDirectory)
    {
        Settings = settings;
        this.dataDirectory = dataDirectory;
    }

    public StoreSettings Settings { get; }
    public bool IsReady { get; private set; }
    public bool IsStarting => startLeft >= 0;
    /// <summary>Times a start was asked for.</summary>
    public int StartsAsked { get; private set; }
    /// <summary>The product whose confirm/cancel sheet shows, if any.</summary>
    public string? SheetProduct { get; private set; }

    /// <summary>This data folder's own id: receipts made for another folder are refused.</summary>
    public string InstallId
    {
        get
        {
            var path = Path.Combine(dataDirectory, InstallIdFile);
            try
            {
                if (File.Exists(path))
                {
                    var t = File.ReadAllText(path).Trim();
                    if (t.Length is > 0 and <= 64) return t;
                }
                var id = Guid.NewGuid().ToString("N");
                Directory.CreateDirectory(dataDirectory);
                File.WriteAllText(path, id);
                return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The store's folder id could not be kept: " + e.GetType().Name);
                return "unknown";
            }
        }
    }

    public void Initialize(IReadOnlyList<string> productIds, IStoreListener listener)
    {
        this.listener = listener;
        StartsAsked++;
        registered.Clear();
        foreach (var id in productIds) registered.Add(id);
        startLeft = Settings.startDelaySeconds;
        if (startLeft == 0) Advance(0);
    }

    public bool HasProduct(string productId) => registered.Contains(productId) && Settings.prices.ContainsKey(productId);

    public string PriceText(string productId) => IsReady && HasProduct(productId) ? Settings.prices[productId] : "";

    /// <summary>Moves the start-up on by real seconds (called each frame on the main thread).</summary>
    public void Advance(double realSeconds)
    {
        if (startLeft < 0) return;
        startLeft -= realSeconds;
        if (startLeft > 0) return;
        startLeft = -1;
        var l = listener;
        if (l == null) return;
        if (Settings.failStart) { l.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "the local store is set to fail"); return; }
        IsReady = true;
        l.OnInitialized();
        // Purchases paid for but never answered "complete" are delivered again.
        foreach (var r in ReadReceipts())
            if (!r.complete) Deliver(r.purchase);
    }

    public void Purchase(string productId)
    {
        var l = listener;
        if (l == null) return;
        if (!IsReady) { l.OnPurchaseFailed(productId, PurchaseFailureReason.PurchasingUnavailable); return; }
        if (!HasProduct(productId)) { l.OnPurchaseFailed(productId, PurchaseFailureReason.ProductUnavailable); return; }
        if (SheetProduct != null) { l.OnPurchaseFailed(productId, PurchaseFailureReason.ExistingPurchasePending); return; }
        SheetProduct = productId;
    }

    /// <summary>The sheet's cancel button.</summary>
    public void Cancel()
    {
        var id = SheetProduct;
        if (id == null) return;
        SheetProduct = null;
        listener?.OnPurchaseFailed(id, PurchaseFailureReason.UserCancelled);
    }

    /// <summary>The sheet's confirm button: the purchase goes the way the settings say.</summary>
    public void Confirm()
    {
        var id = SheetProduct;
        if (id == null || listener == null) return;
        SheetProduct = null;
        switch (Settings.purchaseOutcome)
        {
            case "cancel": listener.OnPurchaseFailed(id, PurchaseFailureReason.UserCancelled); return;
            case "fail": listener.OnPurchaseFailed(id, PurchaseFailureReason.PaymentDeclined); return;
            case "pending": listener.OnDeferred(id); return;
        }
        var txn = NewTransactionId(id);
        var receipt = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["transactionId"] = txn,
            ["productId"] = id,
            ["purchasedAt"] = GameClock.Now.ToString("o", CultureInfo.InvariantCulture),
            ["installId"] = InstallId,
        });
        var purchase = new StorePurchase(id, txn, receipt, ReceiptSigner.Sign(receipt, Settings.receiptKey));
        WriteReceipt(purchase, complete: false);
        PurchaseSteps.At(PurchaseSteps.Answered);
        Deliver(purchase);
    }

    private int purchasesMade;

    /// <summary>
    /// A transaction id unique to this data folder: made from the folder's id, the purchases granted so
    /// far, this run's count and the clock, so a replayed session makes the same ids.
    /// </summary>
    private string NewTransactionId(string productId)
    {
        int granted = DataManager.IsLoaded ? DataManager.Instance.grantedPurchases.Count : 0;
        for (int salt = 0; ; salt++)
        {
            var text = $"{InstallId}|{granted}|{purchasesMade}|{GameClock.Now.Ticks}|{productId}|{salt}";
            var id = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)))[..32].ToLowerInvariant();
            if (!File.Exists(Path.Combine(Folder, id + ".json"))) { purchasesMade++; return id; }
        }
    }

    public void Restore(Action<bool> done)
    {
        if (!IsReady || listener == null) { done(false); return; }
        foreach (var r in ReadReceipts()) Deliver(r.purchase);
        done(true);
    }

    private void Deliver(StorePurchase p)
    {
        if (listener?.ProcessPurchase(p) != PurchaseProcessingResult.Complete) return;
        WriteReceipt(p, complete: true);
        PurchaseSteps.At(PurchaseSteps.Completed);
    }

    // ---------------- receipts in the data folder ----------------

    private string Folder => Path.Combine(dataDirectory, ReceiptFolder);

    private void WriteReceipt(StorePurchase p, bool complete)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var path = Path.Combine(Folder, p.TransactionId + ".json");
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["productId"] = p.ProductId, ["transactionId"] = p.TransactionId,
                ["receipt"] = p.Receipt, ["signature"] = p.Signature, ["complete"] = complete,
            }));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("A store receipt could not be kept: " + e.GetType().Name);
        }
    }

    /// <summary>Every receipt file that reads; one that does not is reported and left alone.</summary>
    public List<(StorePurchase purchase, bool complete)> ReadReceipts()
    {
        var list = new List<(StorePurchase, bool)>();
        if (!Directory.Exists(Folder)) return list;
        var files = Directory.GetFiles(Folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            try
            {
                if (new FileInfo(f).Length > 16 * 1024) { Log.Warning("A store receipt is too large and was skipped."); continue; }
                using var doc = JsonDocument.Parse(File.ReadAllText(f));
                var r = doc.RootElement;
                var p = new StorePurchase(r.GetProperty("productId").GetString() ?? "", r.GetProperty("transactionId").GetString() ?? "",
                    r.GetProperty("receipt").GetString() ?? "", r.GetProperty("signature").GetString() ?? "");
                list.Add((p, r.TryGetProperty("complete", out var c) && c.ValueKind == JsonValueKind.True));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"A store receipt ({GameLog.Clip(Path.GetFileName(f), 48)}) does not read and was skipped: {e.GetType().Name}.");
            }
        }
        return list;
    }
}

/// <summary>No store: it never starts (used until the local services are installed).</summary>
internal sealed class NoStore : IStoreService
{
    public static readonly NoStore Shared = new();
    public bool IsReady => false;
    public void Initialize(IReadOnlyList<string> productIds, IStoreListener listener) =>
        listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "no store is installed");
    public bool HasProduct(string productId) => false;
    public string PriceText(string productId) => "";
    public void Purchase(string productId) { }
    public void Restore(Action<bool> done) => done(false);
}
