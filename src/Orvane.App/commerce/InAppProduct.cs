namespace Orvane.App;

public enum ProductType { Consumable }

/// <summary>One store product: a token pack or a ticket tier, with what the store says about it once ready.</summary>
public sealed class InAppProduct
{
    public string id = "";
    public ProductType type = ProductType.Consumable;
    public int value;
    public string description = "";
    public string iOSstoreID = "";
    public string androidStoreID = "";
    public string localizadedTitle = "";
    public string localizadedDescription = "";
    public decimal localizadedPrice;
    public string localizadedPriceDisplay = "";

    /// <summary>The product's id in each store, by store name.</summary>
    public IReadOnlyDictionary<string, string> storesID => new Dictionary<string, string>
    {
        ["AppleAppStore"] = iOSstoreID,
        ["GooglePlay"] = androidStoreID,
    };

    public string StoreId(string store) => storesID.TryGetValue(store, out var sid) ? sid : id;
}

/// <summary>
/// The backend's answer to a promo code: a non-empty concert id means accepted; with <c>alreadyHeld</c> the
/// user held that concert before, so the code was not used.
/// </summary>
public class PromoCodeResponse
{
    public string playerId = "";
    public string promoCode = "";
    public string concertId = "";
    public bool alreadyHeld;
}
