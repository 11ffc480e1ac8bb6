/*
 * Builds the client forms of concert records and answers the concert list calls from JSON
 * serialized in advance. ItemsAsync reads the player's tickets, takes the current snapshot from
 * RenderedAsync and picks the locked or open bytes of each concert, which JsonBytes then frames
 * and writes to the response. The snapshot is shared between requests and replaced as a whole when
 * the catalog list or the base address changes.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Concerts;

/// <summary>Turns configured concerts into their wire forms.</summary>
public sealed class ConcertCatalog(ICatalogStore catalog, IWalletStore wallet, ServerAddresses addresses, ServerClock clock,
    IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions> json)
{
    /// <summary>The app reads "UTC" (and PT/PDT/PST) tags; an invariant layout keeps it culture-proof.</summary>
    public const string StartFormat = "yyyy-MM-dd HH:mm:ss 'UTC'";

    /// <summary>
    /// Replaced by a single reference write and not changed afterwards, so readers need no lock.
    /// Requests that find it stale together may each build one; the last write stays.
    /// </summary>
    volatile Rendered? _rendered;

    /// <summary>
    /// A fixed start wins; otherwise the offset counts from the server's start, so 3600 means one
    /// hour after it and no offset means the start itself.
    /// </summary>
    public DateTimeOffset StartOf(ConcertRecord c) => c.StartUtc ?? clock.StartedUtc.AddSeconds(c.StartOffsetSeconds ?? 0);

    public string StartText(ConcertRecord c) => StartOf(c).UtcDateTime.ToString(StartFormat, CultureInfo.InvariantCulture);

    /// <summary>Free concerts and ticket holders may watch.</summary>
    public static bool MayWatch(ConcertRecord c, IReadOnlySet<string> tickets) => c.Free || tickets.Contains(c.Id);

    /// <summary>
    /// A full web address is passed on as it is; anything else becomes this server's video route,
    /// which shows the concert id and not the configured path.
    /// </summary>
    public string VideoUrl(ConcertRecord c) =>
        c.Video.StartsWith("http", StringComparison.OrdinalIgnoreCase) ? c.Video : addresses.Content + "video/" + c.Id;

    /// <summary>
    /// A null video is left out of the JSON, and its absence tells the app that the player may not
    /// watch. A concert with no video configured has none even for ticket holders.
    /// </summary>
    public VenueItem ToItem(ConcertRecord c, IReadOnlySet<string> tickets) => new(
        c.Id, c.Name, c.Description, StartText(c), c.Max, c.TierId, c.Price, c.Type,
        addresses.ContentUrl(c.Photo), addresses.ContentUrl(c.Image),
        MayWatch(c, tickets) && c.Video.Length > 0 ? VideoUrl(c) : null,
        c.AssetId);

    public VenueJson ToDocument(ConcertRecord c) => new(
        c.Id, c.Name, c.Description, StartText(c), c.Max, c.TierId, c.Price,
        addresses.ContentUrl(c.Photo), addresses.ContentUrl(c.Image), c.AssetId);

    /// <summary>
    /// GetAllConcerts / GetUserConcerts: the answer of <see cref="VenueItems"/> byte for byte, put together from each
    /// concert's item serialized once per catalog (with and without its video), so a call costs the player's tickets.
    /// </summary>
    public async Task<IResult> ItemsAsync(string player, bool ticketsOnly)
    {
        var tickets = await wallet.GetTicketsAsync(player);
        var rendered = await RenderedAsync();
        if (tickets.Count == 0 && !ticketsOnly) return rendered.Everyone;
        var parts = new List<byte[]>(rendered.Concerts.Count);
        // The ticket list tests the ticket itself, not MayWatch, so a free concert appears there
        // only if the player holds a ticket for it. With no tickets the answer is an empty items
        // list.
        foreach (var (concert, locked, open) in rendered.Concerts)
            if (!ticketsOnly || tickets.Contains(concert.Id)) parts.Add(MayWatch(concert, tickets) ? open : locked);
        return new JsonBytes(parts);
    }

    sealed record Rendered(IReadOnlyList<ConcertRecord> Source, string Base,
        IReadOnlyList<(ConcertRecord Concert, byte[] Locked, byte[] Open)> Concerts, JsonBytes Everyone);

    async Task<Rendered> RenderedAsync()
    {
        var concerts = await catalog.GetConcertsAsync();
        // The list is compared by reference, which is cheap but relies on a changed catalog
        // arriving as a new list; edits in place would leave old bytes in use. The base address
        // counts too, because the rendered links contain it.
        if (_rendered is { } r && ReferenceEquals(r.Source, concerts) && r.Base == addresses.Base) return r;
        var options = json.Value.SerializerOptions;
        var none = new HashSet<string>();
        // The first form is rendered without tickets, the second with a ticket for just this
        // concert. For a free concert both are the same.
        var items = concerts.Select(c => (c, JsonSerializer.SerializeToUtf8Bytes(ToItem(c, none), options),
            JsonSerializer.SerializeToUtf8Bytes(ToItem(c, new HashSet<string> { c.Id }), options))).ToList();
        // A player without tickets, the usual caller, gets one prepared body.
        var everyone = JsonBytes.Whole(new JsonBytes(items.Select(i => MayWatch(i.c, none) ? i.Item3 : i.Item2).ToList()));
        return _rendered = new Rendered(concerts, addresses.Base, items, everyone);
    }

    /// <summary>{"items":[...]} around serialized items, written straight into the response.</summary>
    sealed class JsonBytes(IReadOnlyList<byte[]> items, byte[]? body = null) : IResult
    {
        static readonly byte[] Head = "{\"items\":["u8.ToArray(), Tail = "]}"u8.ToArray();

        /// <summary>
        /// Must equal what Write produces, since it sets both the buffer size and Content-Length.
        /// Items of 10 and 20 bytes give 10 + 2 + 1 comma + 30 = 43; Math.Max keeps an empty list
        /// at 12 instead of 11.
        /// </summary>
        public int Length => body?.Length ?? Head.Length + Tail.Length + Math.Max(0, items.Count - 1) + items.Sum(p => p.Length);

        public static JsonBytes Whole(JsonBytes of)
        {
            var all = new byte[of.Length];
            of.Write(all);
            return new JsonBytes([], all);
        }

        void Write(Span<byte> to)
        {
            if (body is not null)
            {
                body.CopyTo(to);
                return;
            }
            Head.CopyTo(to);
            var at = Head.Length;
            for (var i = 0; i < items.Count; i++)
            {
                if (i > 0) to[at++] = (byte)',';
                items[i].CopyTo(to[at..]);
                at += items[i].Length;
            }
            Tail.CopyTo(to[at..]);
        }

        public async Task ExecuteAsync(HttpContext http)
        {
            var length = Length;
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = length;
            if (body is not null)
            {
                await http.Response.Body.WriteAsync(body, http.RequestAborted);
                return;
            }
            var writer = http.Response.BodyWriter;
            // GetSpan returns at least the requested length in one piece, and Advance commits
            // exactly the bytes written before the flush sends them.
            Write(writer.GetSpan(length));
            writer.Advance(length);
            await writer.FlushAsync(http.RequestAborted);
        }
    }
}
