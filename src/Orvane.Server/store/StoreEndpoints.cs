/*
 * Serves the /store/v1 routes: the product list sits outside BearerFilter, while purchase, confirm
 * and pending sit behind it and act for the signed-in player. A purchase signs a receipt and
 * stores it as pending; pending returns the stored receipts, and confirm closes one by its
 * transaction id. Nothing here credits tokens or tickets, so crediting has to happen elsewhere
 * before the client confirms.
 */
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Store;

public sealed record PurchaseRequest(string? ProductId, string? Store, string? SimulateFailure);
public sealed record ConfirmRequest(string? TransactionId);
public sealed record StoreProduct(string ProductId, string Type, IReadOnlyDictionary<string, string> StoreIds, string LocalizedTitle,
    string LocalizedDescription, decimal LocalizedPrice, string LocalizedPriceString, string IsoCurrencyCode);
public sealed record StoreProducts(IReadOnlyList<StoreProduct> Products);
/// <summary>
/// A failed purchase has an empty TransactionId and Receipt and a FailureReason; a pending one has
/// both and an empty reason.
/// </summary>
public sealed record PurchaseResult(string ProductId, string TransactionId, string Receipt, string State, string FailureReason);
public sealed record PendingPurchases(IReadOnlyList<PurchaseResult> Purchases);

/// <summary>The app-store stand-in: localised products, purchases that stay pending until the app confirms them
/// (after the backend credited them), and signed receipts the backend verifies.</summary>
public static class StoreEndpoints
{
    public static readonly string[] Stores = ["AppleAppStore", "GooglePlay"];
    public static readonly string[] FailureReasons =
        ["PurchasingUnavailable", "ExistingPurchasePending", "ProductUnavailable", "SignatureInvalid", "UserCancelled", "PaymentDeclined", "DuplicateTransaction", "Unknown"];

    public static void MapStore(this IEndpointRouteBuilder app)
    {
        app.MapGet("/store/v1/products", ProductsAsync);
        // Handlers that call http.Player() belong in this group, whose filter runs before them.
        var signedIn = app.MapGroup("/store/v1").AddEndpointFilter<BearerFilter>();
        signedIn.MapPost("/purchase", PurchaseAsync);
        signedIn.MapPost("/confirm", ConfirmAsync);
        signedIn.MapGet("/pending", PendingAsync);
    }

    static async Task<IResult> ProductsAsync(HttpRequest request, ICatalogStore catalog)
    {
        var locale = request.Query["locale"].ToString();
        var products = await catalog.GetProductsAsync();
        return Results.Json(new StoreProducts(products.Select(p =>
        {
            // Falls back from the requested locale to en-US, then to the first price: asking for
            // fr-FR with only de-DE and en-US stored gives en-US. With no prices at all the
            // product is still listed, at 0 with empty price text and currency.
            var price = p.Prices.FirstOrDefault(x => x.Locale == locale) ?? p.Prices.FirstOrDefault(x => x.Locale == "en-US") ?? p.Prices.FirstOrDefault();
            return new StoreProduct(p.Id, "consumable", Stores.ToDictionary(s => s, _ => p.Id), p.Title, p.Description,
                (decimal)(price?.Amount ?? 0), price?.Display ?? "", price?.Currency ?? "");
        }).ToList()));
    }

    static async Task<IResult> PurchaseAsync(HttpContext http, ICatalogStore catalog, IStandInStore store, ReceiptSigner receipts, ServerSettings settings, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync<PurchaseRequest>(http.Request);
        if (body?.ProductId is not { } productId || await catalog.GetProductAsync(productId) is null) return Fail.NotFound("unknown product");
        var storeName = body.Store is { Length: > 0 } s ? s : "GooglePlay";
        if (!Stores.Contains(storeName)) return Fail.BadRequest("unknown store");
        // The request's own failure wins over the configured one. Either returns before a
        // transaction id exists, so a failed purchase leaves no pending record.
        var failure = body.SimulateFailure is { Length: > 0 } f ? f : settings.StorePurchaseFailure ?? "";
        if (failure.Length > 0)
            return Results.Json(new PurchaseResult(productId, "", "", "failed", FailureReasons.Contains(failure) ? failure : "Unknown"));

        var player = http.Player();
        var txid = Guid.NewGuid().ToString("N");
        var receipt = receipts.Sign(new Receipt(txid, productId, player, storeName, time.GetUtcNow().ToUnixTimeSeconds()));
        // Stored before the answer goes out, so a client that loses the response can still fetch
        // the receipt through pending.
        await store.AddStorePurchaseAsync(new StorePurchaseRecord(txid, player, productId, storeName, receipt, "pending"), time.GetUtcNow());
        return Results.Json(new PurchaseResult(productId, txid, receipt, "pending", ""));
    }

    static async Task<IResult> ConfirmAsync(HttpContext http, IStandInStore store)
    {
        var body = await JsonBody.ReadAsync<ConfirmRequest>(http.Request);
        // A missing, empty or over-long id never reaches the store, and a refusal by the store
        // gets the same 404. Ids made by PurchaseAsync have 32 characters, well within 64.
        if (body?.TransactionId is not { Length: > 0 and <= 64 } txid || !await store.ConfirmStorePurchaseAsync(txid, http.Player()))
            return Fail.NotFound("unknown transaction");
        return Results.Json(new { transactionId = txid, state = "confirmed" });
    }

    /// <summary>
    /// Receipts go out as stored, not signed again, so the transaction id stays the same and Wallet
    /// can recognise a repeated credit.
    /// </summary>
    static async Task<IResult> PendingAsync(HttpContext http, IStandInStore store) =>
        Results.Json(new PendingPurchases((await store.GetPendingStorePurchasesAsync(http.Player()))
            .Select(p => new PurchaseResult(p.ProductId, p.TransactionId, p.Receipt, p.State, "")).ToList()));
}
