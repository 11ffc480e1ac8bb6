using System.Globalization;
using System.Text.Json;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>A purchase the store handed over: held pending in the store until <see cref="InAppStore.Confirm"/>.</summary>
public sealed class StorePurchase(InAppProduct product, string transactionID, string receipt)
{
    public InAppProduct definition { get; } = product;
    public string transactionID { get; } = transactionID;
    public string receipt { get; } = receipt;
}

/// <summary>
/// The app store as the app sees it, over our store stand-in: the products with their localised prices, a
/// purchase that stays pending until the app confirms it, and the failure reasons by name. Answers come
/// back on the frame loop, as a purchasing package delivers them.
/// </summary>
public sealed class InAppStore
{
    public const string StoreName = "GooglePlay";

    sealed record ProductsAnswer(List<ProductAnswer>? Products);
    sealed record ProductAnswer(string? ProductId, string? LocalizedTitle, string? LocalizedDescription, decimal LocalizedPrice, string? LocalizedPriceString);
    sealed record PurchaseAnswer(string? ProductId, string? TransactionId, string? Receipt, string? State, string? FailureReason);
    sealed record PendingAnswer(List<PurchaseAnswer>? Purchases);

    IReadOnlyList<InAppProduct> products = [];

    /// <summary>The store's address; null uses the backend's once known.</summary>
    public string? storeBase;

    /// <summary>The controller the package hands over when ready; here the readiness itself.</summary>
    public bool controller { get; private set; }
    public bool initialisationFailed { get; private set; }

    /// <summary>Receiver of the purchase in progress (product, error text).</summary>
    public Action<StorePurchase, string>? purchaseCallback;

    /// <summary>Receiver of the purchases still pending from earlier (see <see cref="RestorePending"/>).</summary>
    public Action<StorePurchase>? restoredPurchase;

    public bool IsReady => controller;

    /// <summary>Starts reading the products of <paramref name="table"/> from the store.</summary>
    public void Initialize(IReadOnlyList<InAppProduct> table, Action? ready = null)
    {
        products = table;
        var locale = CultureInfo.CurrentCulture.Name is { Length: > 0 } name ? name : "en-US";
        _ = Task.Run(async () =>
        {
            var root = storeBase ?? (await BackendLocation.Known.ConfigureAwait(false))?.Store;
            var (body, failure) = root is null ? (null, "no store") : await StandInHttp.GetAsync(root + "products?locale=" + Uri.EscapeDataString(locale)).ConfigureAwait(false);
            MainThread.Post(() =>
            {
                if (body is null || !TryRead(body, out var answer)) OnInitializeFailed(failure.Length > 0 ? failure : "the answer cannot be read");
                else OnInitialized(answer);
                ready?.Invoke();
            });
        });
    }

    void OnInitialized(ProductsAnswer answer)
    {
        controller = true;
        foreach (var p in answer.Products ?? [])
        {
            var product = products.FirstOrDefault(x => x.StoreId(StoreName) == p.ProductId);
            if (product is null) continue;
            product.localizadedTitle = p.LocalizedTitle ?? "";
            product.localizadedDescription = p.LocalizedDescription ?? "";
            product.localizadedPrice = p.LocalizedPrice;
            product.localizadedPriceDisplay = p.LocalizedPriceString ?? "";
        }
        Log.Info("InAppStore initialised: " + products.Count(x => x.localizadedPriceDisplay != "") + " products");
    }

    // Not shown to the user: prices stay empty and tickets show the concert's own price.
    void OnInitializeFailed(string reason)
    {
        initialisationFailed = true;
        Log.Error("InAppStore initialisation failed: " + reason);
    }

    /// <summary>
    /// Starts buying <paramref name="productId"/>: the store's sheet asks the user first, and only Buy charges;
    /// <paramref name="callback"/> gets the purchase and "" or a failure reason ("UserCancelled" for Cancel).
    /// </summary>
    public void Purchase(string productId, Action<StorePurchase, string> callback)
    {
        purchaseCallback = callback;
        var product = products.FirstOrDefault(p => p.id == productId);
        var sheet = StorePurchaseSheet.instance;
        // Before the store is ready (or after it failed to come up) nothing can be bought: say so at once.
        if (product is null || !controller || Bearer.Length == 0 || !sheet.Exists())
        {
            var reason = product is null ? "ProductUnavailable" : "PurchasingUnavailable";
            var failed = new StorePurchase(product ?? new InAppProduct { id = productId }, "", "");
            MainThread.Post(() => Deliver(failed, reason));
            return;
        }
        sheet.Show(product, buy =>
        {
            if (buy) Charge(product);
            else Deliver(new StorePurchase(product, "", ""), "UserCancelled");
        });
    }

    static string Bearer => Game.identity.IdToken;

    void Charge(InAppProduct product)
    {
        var bearer = Bearer;
        _ = Task.Run(async () =>
        {
            var root = storeBase ?? BackendLocation.Endpoints?.Store;
            var (body, failure) = root is null ? (null, "") : await StandInHttp.PostAsync(root + "purchase",
                new { productId = product.StoreId(StoreName), store = StoreName }, bearer).ConfigureAwait(false);
            PurchaseAnswer? answer = null;
            try { if (body is not null) answer = JsonSerializer.Deserialize<PurchaseAnswer>(body, JsonSerializerOptions.Web); }
            catch (JsonException) { }
            var purchase = new StorePurchase(product, answer?.TransactionId ?? "", answer?.Receipt ?? "");
            var error = answer switch
            {
                null => failure.Length > 0 ? "PurchasingUnavailable" : "Unknown",
                { State: "pending" } => "",
                _ => answer.FailureReason is { Length: > 0 } r ? r : "Unknown",
            };
            MainThread.Post(() => Deliver(purchase, error));
        });
    }

    void Deliver(StorePurchase purchase, string error)
    {
        // A purchase with nobody waiting (one left pending in an earlier run) is left pending.
        if (purchaseCallback is not { } callback) return;
        callback(purchase, error);
    }

    /// <summary>
    /// Asks the store for the signed-in user's purchases that are still pending (paid, not yet confirmed) and
    /// hands each to <see cref="restoredPurchase"/> on the frame loop, as a purchasing package re-delivers
    /// unfinished purchases once it is ready. Does nothing before the store is ready or without a user.
    /// </summary>
    public void RestorePending()
    {
        var bearer = Game.identity.IdToken;
        var root = storeBase ?? BackendLocation.Endpoints?.Store;
        if (!controller || bearer.Length == 0 || root is null) return;
        _ = Task.Run(async () =>
        {
            var (body, failure) = await StandInHttp.GetAsync(root + "pending", bearer).ConfigureAwait(false);
            PendingAnswer? answer = null;
            try { if (body is not null) answer = JsonSerializer.Deserialize<PendingAnswer>(body, JsonSerializerOptions.Web); }
            catch (JsonException) { failure = "the answer cannot be read"; }
            var restored = new List<StorePurchase>();
            foreach (var p in answer?.Purchases ?? [])
                if (products.FirstOrDefault(x => x.StoreId(StoreName) == p.ProductId) is { } product && p.TransactionId is { Length: > 0 } txid)
                    restored.Add(new StorePurchase(product, txid, p.Receipt ?? ""));
            MainThread.Post(() =>
            {
                if (answer is null) Log.Error("Pending purchases not read: " + failure);
                foreach (var purchase in restored) restoredPurchase?.Invoke(purchase);
            });
        });
    }

    /// <summary>Completes a pending purchase in the store (after the backend credited it).</summary>
    public Task Confirm(StorePurchase purchase)
    {
        var bearer = Game.identity.IdToken;
        var root = storeBase ?? BackendLocation.Endpoints?.Store;
        if (root is null || purchase.transactionID.Length == 0) return Task.CompletedTask;
        return Task.Run(async () =>
        {
            var (body, failure) = await StandInHttp.PostAsync(root + "confirm", new { transactionId = purchase.transactionID }, bearer).ConfigureAwait(false);
            if (body is null) Log.Error("Store confirmation failed: " + failure);
        });
    }

    static bool TryRead(string body, out ProductsAnswer answer)
    {
        try
        {
            answer = JsonSerializer.Deserialize<ProductsAnswer>(body, JsonSerializerOptions.Web) ?? new ProductsAnswer(null);
            return answer.Products is not null;
        }
        catch (JsonException)
        {
            answer = new ProductsAnswer(null);
            return false;
        }
    }
}
