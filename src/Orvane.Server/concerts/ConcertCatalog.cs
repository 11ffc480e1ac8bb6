using System.Globalization;
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Concerts;

/// <summary>Turns configured concerts into their wire forms.</summary>
public sealed class ConcertCatalog(ICatalogStore catalog, IWalletStore wallet, ServerAddresses addresses, ServerClock clock)
{
    /// <summary>The app reads "UTC" (and PT/PDT/PST) tags; an invariant layout keeps it culture-proof.</summary>
    public const string StartFormat = "yyyy-MM-dd HH:mm:ss 'UTC'";

    public DateTimeOffset StartOf(ConcertRecord c) => c.StartUtc ?? clock.StartedUtc.AddSeconds(c.StartOffsetSeconds ?? 0);

    public string StartText(ConcertRecord c) => StartOf(c).UtcDateTime.ToString(StartFormat, CultureInfo.InvariantCulture);

    /// <summary>Free concerts and ticket holders may watch.</summary>
    public static bool MayWatch(ConcertRecord c, IReadOnlySet<string> tickets) => c.Free || tickets.Contains(c.Id);

    public string VideoUrl(ConcertRecord c) =>
        c.Video.StartsWith("http", StringComparison.OrdinalIgnoreCase) ? c.Video : addresses.Content + "video/" + c.Id;

    public VenueItem ToItem(ConcertRecord c, IReadOnlySet<string> tickets) => new(
        c.Id, c.Name, c.Description, StartText(c), c.Max, c.TierId, c.Price, c.Type,
        addresses.ContentUrl(c.Photo), addresses.ContentUrl(c.Image),
        MayWatch(c, tickets) && c.Video.Length > 0 ? VideoUrl(c) : null,
        c.AssetId);

    public VenueJson ToDocument(ConcertRecord c) => new(
        c.Id, c.Name, c.Description, StartText(c), c.Max, c.TierId, c.Price,
        addresses.ContentUrl(c.Photo), addresses.ContentUrl(c.Image), c.AssetId);

    public async Task<VenueItems> ItemsAsync(string player, bool ticketsOnly)
    {
        var tickets = await wallet.GetTicketsAsync(player);
        var concerts = await catalog.GetConcertsAsync();
        return new VenueItems(concerts.Where(c => !ticketsOnly || tickets.Contains(c.Id)).Select(c => ToItem(c, tickets)).ToList());
    }
}
