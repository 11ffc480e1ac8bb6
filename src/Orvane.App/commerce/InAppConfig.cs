using System.Globalization;

namespace Orvane.App;

/// <summary>The store products: five token packs and five ticket tiers, all consumable. Prices come from the store.</summary>
public static class InAppConfig
{
    public static readonly List<InAppProduct> tokenPacks =
    [
        Pack("tokens70", "70 tokens pack", "orvane.tokens.70", 70),
        Pack("tokens700", "700 tokens pack", "orvane.tokens.700", 700),
        Pack("tokens2800", "2,800 tokens pack", "orvane.tokens.2800", 2800),
        Pack("tokens4000", "4,000 tokens pack", "orvane.tokens.4000", 4000),
        Pack("tokens10000", "10,000 tokens pack", "orvane.tokens.10000", 10000),
    ];

    public static readonly List<InAppProduct> ticketTiers =
    [
        Pack("ticketTier1", "Orvane Concert Ticket", "orvane.ticket.tier1", 1),
        Pack("ticketTier2", "Orvane Concert Ticket", "orvane.ticket.tier2", 2),
        Pack("ticketTier3", "Orvane Concert Ticket", "orvane.ticket.tier3", 3),
        Pack("ticketTier4", "Orvane Concert Ticket", "orvane.ticket.tier4", 4),
        Pack("ticketTier5", "Orvane Concert Ticket", "orvane.ticket.tier5", 5),
    ];

    public static IReadOnlyList<InAppProduct> allProducts => [.. tokenPacks, .. ticketTiers];

    static InAppProduct Pack(string id, string description, string storeId, int value) =>
        new() { id = id, description = description, iOSstoreID = storeId, androidStoreID = storeId, value = value };

    /// <summary>Tokens in the pack <paramref name="id"/>; 0 when it is not a token pack.</summary>
    public static int GetProductValue(string id) => tokenPacks.FirstOrDefault(p => p.id == id)?.value ?? 0;

    public static InAppProduct? GetInAppProduct(string id) =>
        tokenPacks.FirstOrDefault(p => p.id == id) ?? ticketTiers.FirstOrDefault(p => p.id == id);

    public static double GetProductPurchaseValue(string id) => (double)(GetInAppProduct(id)?.localizadedPrice ?? 0m);

    /// <summary>The ticket product of a tier; tiers outside 1..5 take the nearest one.</summary>
    public static string GetTicketId(int tierId) => TicketTier(tierId).id;

    /// <summary>The store's price text of the tier once the store gave one, else <paramref name="defaultValue"/>.</summary>
    public static string GetTicketDisplayPrice(int tierId, string defaultValue) =>
        TicketTier(tierId).localizadedPriceDisplay is { Length: > 0 } shown ? shown : defaultValue;

    /// <summary>The text the ticket list shows before the store is ready: "*$" and the concert's price.</summary>
    public static string DefaultTicketPrice(float price) => "*$" + price.ToString("0.00", CultureInfo.InvariantCulture);

    static InAppProduct TicketTier(int tierId) => ticketTiers[Math.Clamp(tierId - 1, 0, ticketTiers.Count - 1)];

    /// <summary>Forgets the store's texts (tests start every app from nothing).</summary>
    internal static void ResetStoreTexts()
    {
        foreach (var p in allProducts)
        {
            p.localizadedTitle = p.localizadedDescription = p.localizadedPriceDisplay = "";
            p.localizadedPrice = 0m;
        }
    }
}
