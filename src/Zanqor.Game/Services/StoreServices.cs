using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zanqor.Engine;

namespace Zanqor.Game.Services;

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason { PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, SignatureInvalid, UserCancelled, PaymentDeclined, DuplicateTransaction, Unknown }

/// <summary>What the game answers to a delivered purchase: done with it, or deliver it again later.</summary>
public enum PurchaseProcessingResult { Complete, Pending }

/// <summary>A paid purchase as the store delivers it: the product, its transaction and its signed receipt.</summary>
public sealed record StorePurchase(string ProductId, string TransactionId, string Receipt, string Signature);

/// <summary>Who hears the store's answers (called on the main thread).</summary>
public interface IStoreListener
{
    void OnInitialized();
    void OnInitializeFailed(InitializationFailureReason reason, string? message);
    PurchaseProcessingResult ProcessPurchase(StorePurchase purchase);
    void OnPurchaseFailed(string productId, PurchaseFailureReason reason);
    void OnDeferred(string productId);
}

/// <summary>The purchase service: consumable products by identifier, their price texts, purchases and restore.</summary>
public interface IStoreService
{
    bool IsReady { get; }
    void Initialize(IReadOnlyList<string> productIds, IStoreListener listener);
    bool HasProduct(string productId);
    string PriceText(string productId);
    void Purchase(string productId);
    void Restore(Action<bool> done);
}

/// <summary>Named points of a purchase, so a test can stop the program at each one.</summary>
internal static class PurchaseSteps
{
    public const string Answered = "answered", Granted = "granted", Saved = "saved", Completed = "completed";
    public static Action<string>? Reached;
    public static void At(string step) => Reached?.Invoke(step);
}

/// <summary>Signs and checks receipts: HMAC-SHA256 of the receipt text under the store's key.</summary>
public static class ReceiptSigner
{
    public static string Sign(string receipt, string key)
    {
        using var h = new HMACSHA256(Encoding.UTF8.GetBytes(key));
        return Convert.ToBase64String(h.ComputeHash(Encoding.UTF8.GetBytes(receipt)));
    }

    /// <summary>
    /// True when the signature is right, the receipt reads, names <paramref name="transactionId"/> and
    /// <paramref name="productId"/>, and was made for this data folder (<paramref name="installId"/>).
    /// </summary>
    public static bool Verify(StorePurchase p, string key, string installId, out string why)
    {
        why = "";
        byte[] given;
        try { given = Convert.FromBase64String(p.Signature); }
        catch (FormatException) { why = "the signature does not read"; return false; }
        using var h = new HMACSHA256(Encoding.UTF8.GetBytes(key));
        var want = h.ComputeHash(Encoding.UTF8.GetBytes(p.Receipt));
        if (!CryptographicOperations.FixedTimeEquals(given, want)) { why = "the signature does not match"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(p.Receipt);
            var r = doc.RootElement;
            if (r.GetProperty("transactionId").GetString() != p.TransactionId) { why = "the receipt names another transaction"; return false; }
            if (r.GetProperty("productId").GetString() != p.ProductId) { why = "the receipt names another product"; return false; }
            if (r.GetProperty("installId").GetString() != installId) { why = "the receipt was made for another data folder"; return false; }
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            why = "the receipt does not read";
            return false;
        }
    }
}

/// <summary>Settings of the local store (assets/tables/store.json, overridden by store.json in the data folder).</summary>
public sealed class StoreSettings
{
    public const string FileName = "store.json";
    public double startDelaySeconds = 1;
    public bool failStart;
    /// <summary>What confirming a purchase does: "success", "fail", "cancel" or "pending".</summary>
    public string purchaseOutcome = "success";
    /// <summary>The receipts' signing key; never logged.</summary>
    public string receiptKey = "";
    public readonly Dictionary<string, string> prices = new();

    public static StoreSettings Load(string? assetsDirectory, string? dataDirectory)
    {
        var s = new StoreSettings();
        if (assetsDirectory != null) s.ReadFrom(Path.Combine(assetsDirectory, "tables", FileName));
        if (dataDirectory != null) s.ReadFrom(Path.Combine(dataDirectory, FileName));
        return s;
    }

    public void ReadFrom(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            if (new FileInfo(path).Length > 64 * 1024) { Log.Warning($"{Path.GetFileName(path)} is too large; the store settings keep their values."); return; }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "startDelaySeconds" when p.Value.ValueKind == JsonValueKind.Number: startDelaySeconds = Math.Clamp(p.Value.GetDouble(), 0, 600); break;
                    case "failStart" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False: failStart = p.Value.GetBoolean(); break;
                    case "purchaseOutcome" when p.Value.ValueKind == JsonValueKind.String: purchaseOutcome = p.Value.GetString() ?? "success"; break;
                    case "receiptKey" when p.Value.ValueKind == JsonValueKind.String: receiptKey = p.Value.GetString() ?? ""; break;
                    case "products" when p.Value.ValueKind == JsonValueKind.Array:
                        foreach (var e in p.Value.EnumerateArray())
                            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                                && e.TryGetProperty("price", out var price) && price.ValueKind == JsonValueKind.String)
                                prices[id.GetString()!] = GameLog.Clip(price.GetString(), 24);
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"{Path.GetFileName(path)} could not be read ({e.GetType().Name}); the store settings keep their values.");
        }
    }
}
