using Orvane.Server.Data;
using Orvane.Server.Host;
using Orvane.Server.Realtime;

namespace Orvane.Server.Concerts;

/// <summary>The concert API (the app's endPoint, ".../concerts/default/"): GET operations with header parameters.</summary>
public static class ConcertEndpoints
{
    public static void MapConcertApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/concerts/default").AddEndpointFilter<BearerFilter>();

        api.MapGet("/GetConcerts", async (ICatalogStore catalog) =>
            Results.Json(new ConcertList((await catalog.GetConcertsAsync()).Select(c => c.Id + ".json").ToList())));

        api.MapGet("/GetAllConcerts", async (HttpContext http, ConcertCatalog concerts) =>
            await concerts.ItemsAsync(http.Player(), ticketsOnly: false));

        api.MapGet("/GetUserConcerts", async (HttpContext http, ConcertCatalog concerts) =>
            await concerts.ItemsAsync(http.Player(), ticketsOnly: true));

        api.MapGet("/GetConcertRooms", GetConcertRoomsAsync);
        api.MapGet("/EnterConcert", PresenceAsync);
        api.MapGet("/LeaveConcert", PresenceAsync);
        api.MapGet("/BuyUserTicket", TicketPurchase.HandleAsync);
    }

    static async Task<IResult> GetConcertRoomsAsync(HttpContext http, ICatalogStore catalog, IWalletStore wallet, ISocialStore social,
        IRoomPresence presence, ServerSettings settings)
    {
        var concertId = http.Request.Get("concertId");
        if (!Ids.IsConcertId(concertId) || await catalog.GetConcertAsync(concertId) is not { } concert)
            return Results.Json(new ConcertRooms([]));
        var player = http.Player();
        var mayWatch = ConcertCatalog.MayWatch(concert, await wallet.GetTicketsAsync(player));
        var friends = (await social.GetFriendListsAsync(player)).Friends.Select(f => f.PlayerId).ToHashSet();
        var capacity = settings.RoomCapacity;

        var occupied = presence.RoomsOf(concertId).ToDictionary(r => r.RoomId, r => r.Members);
        // The standing rooms and every occupied one (a lone member of "#40" lists one room, not forty).
        var tags = new SortedSet<int>(Enumerable.Range(1, Math.Max(0, concert.MinRooms)));
        foreach (var id in occupied.Keys)
            if (int.TryParse(id[(id.IndexOf('#') + 1)..], out var n) && n > 0) tags.Add(n);
        var list = tags.Select(tag => Room(concertId + "#" + tag)).ToList();
        // Always offer a room with space: open the first free tag when every listed room is full.
        if (list.All(r => r.Members >= capacity))
            list.Add(Room(concertId + "#" + Enumerable.Range(1, int.MaxValue - 1).First(n => !tags.Contains(n))));
        return Results.Json(new ConcertRooms(list));

        ConcertRoom Room(string roomId)
        {
            var members = occupied.TryGetValue(roomId, out var m) ? m : [];
            // Only friends are named: the audience would otherwise show anyone who is where.
            var audience = members.Where(x => friends.Contains(x.PlayerId)).Select(x => new AudienceMember(x.PlayerId, x.PlayerName)).ToList();
            return new ConcertRoom(roomId, members.Count, audience, mayWatch && members.Count < capacity);
        }
    }

    /// <summary>EnterConcert / LeaveConcert keep no state: presence comes from the room socket only.</summary>
    static async Task<IResult> PresenceAsync(HttpContext http, ICatalogStore catalog)
    {
        var concertId = http.Request.Get("concertId");
        if (!Ids.IsConcertId(concertId) || await catalog.GetConcertAsync(concertId) is null)
            return Fail.NotFound("unknown concert");
        return Results.Json(new ConcertPresence(http.Player(), concertId));
    }
}
