/*
 * Runs the concert operations over HTTP against one server that the class's tests share, and
 * checks status, exact JSON and access rules. Each test first makes its own user through the
 * fixture, then calls `ConcertOp` or `GetAsync` with that user's token and inspects the answer.
 * Room presence added by one test is not taken out again, so it is still there for the tests after
 * it. Where a value depends on the running server, such as its start time, the test takes it from
 * the server's own services.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Realtime;

namespace Orvane.Server.Tests;

public sealed class ConcertApiTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Order matters: the keys of an answer are compared with this list as a sequence, not as a
    /// set.
    /// </summary>
    static readonly string[] VenueItemKeys = ["id", "name", "description", "start", "max", "tierId", "price", "type", "photo", "image", "video", "assetId"];

    /// <summary>
    /// Needs a user without tickets. Once the ids are known to come in this order, the items can be
    /// checked by index.
    /// </summary>
    [Fact]
    public async Task GetAllConcerts_answers_venue_items_in_wire_order_with_video_only_where_watchable()
    {
        var user = await f.NewUserAsync();
        var answer = await f.ConcertOp("GetAllConcerts", user, ("playerId", user.Id));

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // Sent as a raw request so that the response's headers can be read.
        Assert.Equal("no-store", (await f.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, "concerts/default/GetAllConcerts")
            { Headers = { Authorization = new("Bearer", user.IdToken) } })).Headers.CacheControl?.ToString());
        var items = answer.Json.GetProperty("items").EnumerateArray().ToList();
        Assert.Equal(["c01", "c02", "c03", "c04_NoBots"], items.Select(i => i.GetProperty("id").GetString()));
        foreach (var item in items)
        {
            var keys = item.EnumerateObject().Select(p => p.Name).ToList();
            // Filtering the declared keys by those present keeps the declared order, so a swapped,
            // repeated or unknown key fails. For example, id, start, name is compared with id,
            // name, start.
            Assert.Equal(VenueItemKeys.Where(keys.Contains), keys); // declared order; "video" may be absent
            Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2} UTC$"), item.GetProperty("start").GetString());
        }
        Assert.False(items[0].TryGetProperty("video", out _)); // sold, no ticket
        Assert.EndsWith("/content/video/c02", items[1].GetProperty("video").GetString()); // free
        var started = f.Server.Services.GetRequiredService<Orvane.Server.Host.ServerClock>().StartedUtc;
        // Both sides derive from the same start instant, so the check can be exact to the second.
        // `UTC` is quoted to be copied literally, and the invariant culture keeps the separators
        // fixed.
        Assert.Equal(started.AddDays(7).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", System.Globalization.CultureInfo.InvariantCulture),
            items[2].GetProperty("start").GetString()); // relative to the server's start
        Assert.Equal(JsonValueKind.Number, items[0].GetProperty("price").ValueKind);
        Assert.StartsWith(f.Server.BaseUrl + "content/", items[0].GetProperty("photo").GetString());
        // No photo is an empty string; a null or a missing key would fail here.
        Assert.Equal("", items[3].GetProperty("photo").GetString());

        var mine = await f.ConcertOp("GetUserConcerts", user, ("playerId", user.Id));
        Assert.Empty(mine.Json.GetProperty("items").EnumerateArray());
    }

    [Fact]
    public async Task GetConcerts_lists_documents_served_by_the_content_host_without_video()
    {
        var user = await f.NewUserAsync();
        var list = (await f.ConcertOp("GetConcerts", user)).Json.GetProperty("list").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Contains("c01.json", list);

        // The listed name is appended as it stands to the content address, and no token is sent:
        // the document can be read without signing in.
        var document = await f.GetAsync(f.Server.Endpoints.ConcertContent + list[0], null);
        Assert.Equal(HttpStatusCode.OK, document.Status);
        Assert.Contains("\"assetId\"", document.Body);
        // The quotes make this a whole-key match on the text, and this spelling is the one the
        // document must contain.
        Assert.Contains("\"decription\"", document.Body);
        Assert.DoesNotContain("\"video\"", document.Body);
    }

    [Fact]
    public async Task GetConcertRooms_builds_rooms_from_presence_and_always_offers_a_free_one()
    {
        var user = await f.NewUserAsync();
        var friend = await f.NewUserAsync("Buddy");
        await f.MakeFriendsAsync(user, friend);
        var presence = f.Server.Services.GetRequiredService<IRoomPresence>();
        // Room 1 gets 50 strangers and room 2 gets 49 plus the friend, so both hold 50 and neither
        // can be joined. The server then has to add an empty third room.
        for (var i = 0; i < 50; i++) presence.Join("c02#1", new RoomMember($"stranger{i}", "S"));
        for (var i = 0; i < 49; i++) presence.Join("c02#2", new RoomMember($"other{i}", "O"));
        presence.Join("c02#2", new RoomMember(friend.Id, "Buddy"));

        var rooms = (await f.ConcertOp("GetConcertRooms", user, ("concertId", "c02"), ("playerId", user.Id))).Json.GetProperty("rooms").EnumerateArray().ToList();

        Assert.Equal(["c02#1", "c02#2", "c02#3"], rooms.Select(r => r.GetProperty("roomId").GetString()));
        Assert.Equal([50, 50, 0], rooms.Select(r => r.GetProperty("members").GetInt32()));
        Assert.Equal([false, false, true], rooms.Select(r => r.GetProperty("canJoin").GetBoolean()));
        Assert.Empty(rooms[0].GetProperty("audience").EnumerateArray()); // strangers are not named
        // `Single` also proves that the 49 others in this room are left out: it throws on none and
        // on several.
        var audience = rooms[1].GetProperty("audience").EnumerateArray().Single();
        Assert.Equal(friend.Id, audience.GetProperty("playerId").GetString());
        Assert.Equal("Buddy", audience.GetProperty("playerName").GetString());

        // A sold concert without a ticket: rooms listed, none joinable. Unknown concert: no rooms.
        var sold = (await f.ConcertOp("GetConcertRooms", user, ("concertId", "c01"))).Json.GetProperty("rooms").EnumerateArray().ToList();
        Assert.All(sold, r => Assert.False(r.GetProperty("canJoin").GetBoolean()));
        // An id without a concert is no error here: the body is exactly an empty list, and an id
        // shaped like a path gets the same.
        Assert.Equal("{\"rooms\":[]}", (await f.ConcertOp("GetConcertRooms", user, ("concertId", "nope"))).Body);
        Assert.Equal("{\"rooms\":[]}", (await f.ConcertOp("GetConcertRooms", user, ("concertId", "../etc"))).Body);
    }

    /// <summary>
    /// Compares the raw body, so the order of the two keys counts. The user has no ticket for c01,
    /// which stops neither call.
    /// </summary>
    [Theory]
    [InlineData("EnterConcert")]
    [InlineData("LeaveConcert")]
    public async Task Enter_and_leave_echo_the_key_and_refuse_unknown_concerts(string op)
    {
        var user = await f.NewUserAsync();
        var answer = await f.ConcertOp(op, user, ("concertId", "c01"), ("playerId", user.Id));
        Assert.Equal($"{{\"playerId\":\"{user.Id}\",\"concertId\":\"c01\"}}", answer.Body);
        ServerFixture.AssertFailure(await f.ConcertOp(op, user, ("concertId", "zz"), ("playerId", user.Id)), HttpStatusCode.NotFound);
    }

    /// <summary>
    /// Each path becomes a test case of its own, so another operation is covered by adding its
    /// path.
    /// </summary>
    public static TheoryData<string> Operations => new()
    {
        "concerts/default/GetConcerts", "concerts/default/GetAllConcerts", "concerts/default/GetConcertRooms", "concerts/default/BuyUserTicket",
        "users/UserData", "users/UserTokenBalance", "users/GetChannels", "users/UserFriends", "users/FriendGift",
        "users/ListPlayerMoves", "users/BuyPlayerMoves", "users/OrvaneFace", "users/GetChannelMessages",
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task Every_operation_needs_a_valid_token_and_refuses_impersonation(string path)
    {
        var user = await f.NewUserAsync();
        var other = await f.NewUserAsync();
        ServerFixture.AssertFailure(await f.GetAsync(path, null, ("playerId", user.Id)), HttpStatusCode.Unauthorized);
        // Replacing the last four characters keeps the token's length and changes only its end.
        // `with` makes a copy, so `user` keeps the valid token for the calls below.
        ServerFixture.AssertFailure(await f.GetAsync(path, user with { IdToken = user.IdToken[..^4] + "AAAA" }, ("playerId", user.Id)), HttpStatusCode.Unauthorized);
        ServerFixture.AssertFailure(await f.GetAsync(path, user, ("playerId", other.Id)), HttpStatusCode.Forbidden);
        // Another player's id has to be refused under this parameter name just as under
        // `playerId`.
        ServerFixture.AssertFailure(await f.GetAsync(path, user, ("userId", other.Id), ("userMessage", "hi"), ("channelId", "lobby")), HttpStatusCode.Forbidden);
    }

    [Fact]
    public async Task Unknown_operation_gets_the_failure_answer()
    {
        var user = await f.NewUserAsync();
        // A valid token is sent so that the answer is about the missing operation, not about
        // signing in.
        ServerFixture.AssertFailure(await f.GetAsync("users/NoSuchThing", user), HttpStatusCode.NotFound);
        ServerFixture.AssertFailure(await f.GetAsync("concerts/default/NoSuchThing", user), HttpStatusCode.NotFound);
    }
}
