/*
 * Runs rooms spread over server nodes that share one database and one Redis, and checks what each
 * member receives and how many members each node reports. The tests join real WebSocket clients
 * through the shared fixture, send as the app would, and read what each client has recorded.
 * Delivery is asynchronous, so a gesture echo or a waited-for message marks the point from which a
 * recording can be judged. Tests share the fixture's servers, so each scenario has its own room id
 * and the counts stay exact.
 */
using System.Net.WebSockets;
using System.Text.Json;
using static Orvane.Server.Tests.Realtime.RelayClient;

namespace Orvane.Server.Tests.Realtime;

/// <summary>One room served by several nodes: members on each see the others as if on one server.</summary>
public sealed class ClusterRoomTests(ClusterFixture f) : IClassFixture<ClusterFixture>
{
    /// <summary>
    /// A position travels as JSON text inside the JSON message, so it is parsed a second time: the
    /// string {"posX":8,...} gives 8.0.
    /// </summary>
    static double PosX(JsonElement positionText) => JsonDocument.Parse(positionText.GetString()!).RootElement.GetProperty("posX").GetDouble();

    /// <summary>
    /// Asks one node over HTTP how many members it counts in the room. The room id must contain
    /// '#', as the part before it is the concert: "c02#1" is looked up under "c02". A room missing
    /// from the answer counts as 0, and one listed twice throws.
    /// </summary>
    async Task<int> MembersAsync(int node, TestUser viewer, string room)
    {
        var answer = await ServerFixture.GetAsync(ServerFixture.NewClient(f.Node(node).BaseUrl), "concerts/default/GetConcertRooms", viewer,
            ("concertId", room[..room.IndexOf('#')]), ("playerId", viewer.Id));
        return answer.Json.GetProperty("rooms").EnumerateArray().Where(r => r.Str("roomId") == room).Select(r => r.GetProperty("members").GetInt32()).SingleOrDefault();
    }

    [Fact]
    public async Task Members_on_both_nodes_get_each_others_checkins_positions_gestures_chat_and_private_messages_in_order()
    {
        const string room = "c02#1";
        // The order of joining matters: Bo must find only Al in the room, and Cy must come last so
        // that Al is told of a check-in from the other node.
        await using var a = await f.JoinOnAsync(1, room, "Al", x: 1);
        await using var b = await f.JoinOnAsync(2, room, "Bo", x: 2);
        await using var c = await f.JoinOnAsync(2, room, "Cy", x: 3);
        await f.MakeFriendsAsync(a.User, b.User);

        // Single also proves that the joiner is not listed among its own avatars.
        var venue = b.Received.Single(m => m.Action() == "venuedata").GetProperty("avatars").EnumerateArray().Single();
        Assert.Equal((a.Id, "Al", 1.0), (venue.Str("playerId"), venue.Str("displayName"), PosX(venue.GetProperty("position"))));
        await a.WaitForAsync(m => m.Action() == "checkin" && m.Str("playerId") == c.Id);

        // Thirty positions, 10 to 39; the last one is what the latecomer must be given further
        // down.
        for (var x = 10; x < 40; x++) await a.SendAsync(SendPosition(a.User, room, x));
        // The chat claims another name on purpose: the receivers must see "Al", the sender's own
        // display name.
        await a.SendAsync(Chat(a.User, room, "Mallory", "hello"));
        // Addressed to both Bo and Cy, though only Bo is a friend of Al.
        await a.SendAsync(Voice(a.User, room, 1, b.Id, c.Id));
        await a.SendAsync(Invite(a.User, room, b.Id, "message", "psst"));
        // Al's echo follows everything sent above. Bo's own gesture is sent after that echo and Cy
        // waits for Al's tag, so both recordings are complete before the checks that something did
        // not arrive.
        var tag = await a.SyncAsync();
        await b.SyncAsync();
        await c.WaitForAsync(m => m.IsGesture(tag));

        foreach (var member in new[] { b, c })
        {
            // The second argument of Range is a count, so this expects 10 to 39 with none lost,
            // repeated or out of order.
            var seen = member.Received.Where(m => m.Str("playerId") == a.Id).ToList();
            Assert.Equal(Enumerable.Range(10, 30).Select(x => (double)x), seen.Where(m => m.Action() == "sendposition").Select(m => PosX(m.GetProperty("message"))));
            Assert.Equal("Al", JsonDocument.Parse(seen.Single(m => m.Action() == "sendmessage").Str("message")).RootElement.Str("name"));
        }
        // Voice and private messages reach only the friend, on the other node.
        Assert.Single(b.Received, m => m.Action() == "sendvoicemessage");
        // The delivered invitation names its sender in friendId, where the sent one named the
        // receiver.
        Assert.Single(b.Received, m => m.Action() == "sendinvites" && m.Str("friendId") == a.Id);
        Assert.DoesNotContain(c.Received, m => m.Action() is "sendvoicemessage" or "sendinvites");
        // A gesture comes back to its sender and reaches the other node.
        await a.WaitForAsync(m => m.Action() == "sendgesture" && m.Str("playerId") == b.Id);

        // A latecomer on node 1 gets node 2's members with their latest positions, and both nodes count three.
        await b.SendAsync(SendPosition(b.User, room, 7));
        // Without this round trip Di could join before position 7 is handled and be given Bo's
        // check-in position, 2.
        await b.SyncAsync();
        await using var d = await f.JoinOnAsync(1, room, "Di");
        var late = d.Received.Single(m => m.Action() == "venuedata").GetProperty("avatars").EnumerateArray()
            .ToDictionary(x => x.Str("playerId"), x => PosX(x.GetProperty("position")));
        // Al's and Bo's are the last positions sent; Cy never moved, so the check-in's 3 stands.
        Assert.Equal(new Dictionary<string, double> { [a.Id] = 39, [b.Id] = 7, [c.Id] = 3 }, late);
        // Di is counted too: Al, Bo, Cy and Di make four on either node.
        Assert.Equal(4, await MembersAsync(1, d.User, room));
        Assert.Equal(4, await MembersAsync(2, d.User, room));

        await c.CloseAsync();
        // Both remaining members on node 1 must hear of the departure from node 2; only then is
        // the count of three read.
        await a.WaitForAsync(m => m.IsCheckout(c.Id));
        await d.WaitForAsync(m => m.IsCheckout(c.Id));
        Assert.Equal(3, await MembersAsync(1, d.User, room));
    }

    [Fact]
    public async Task Concurrent_joins_on_both_nodes_fill_the_room_to_its_capacity_and_no_further()
    {
        // Twelve players compete for four places, six on each node: even indexes connect to node
        // 1, odd ones to node 2. All sockets are open before the first check-in, so the check-ins
        // themselves race.
        const string room = "c02#2";
        var users = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => f.NewUserAsync("J" + i)));
        var clients = await Task.WhenAll(users.Select((u, i) => f.ConnectAsync(f.Node(1 + i % 2).Endpoints.WebSocket, u)));
        try
        {
            await Task.WhenAll(clients.Select(c => c.SendAsync(Checkin(c.User, room))));
            // Each one either gets the room's data or is closed as the room is full.
            await Task.WhenAll(clients.Select(async c =>
            {
                // Running out of time does not throw here. A client with neither outcome lands in
                // neither list below, and the counts of 4 and 8 then fail.
                var until = DateTime.UtcNow.AddSeconds(30);
                while (!c.Received.Any(m => m.Action() == "venuedata") && !c.Ended.IsCompleted && DateTime.UtcNow < until) await Task.WhenAny(c.Ended, Task.Delay(50));
            }));
            var inside = clients.Where(c => c.Received.Any(m => m.Action() == "venuedata")).ToList();
            var refused = clients.Where(c => c.Ended.IsCompleted && !c.Received.Any(m => m.Action() == "venuedata")).ToList();
            Assert.Equal(RelayFixture.Capacity, inside.Count);
            Assert.Equal(clients.Length - RelayFixture.Capacity, refused.Count);
            Assert.All(refused, c => Assert.Equal((WebSocketCloseStatus.PolicyViolation, "room is full"), (c.CloseStatus, c.CloseReason)));
            Assert.Equal(RelayFixture.Capacity, await MembersAsync(2, users[0], room));
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    /// <summary>
    /// The first pair reconnects into the same room, the second into a different one; the test
    /// branches on which it got.
    /// </summary>
    public static TheoryData<string, string> Rooms => new() { { "c02#3", "c02#3" }, { "c02#4", "c02#5" } };

    [Theory]
    [MemberData(nameof(Rooms))]
    public async Task A_second_connection_on_the_other_node_ends_the_first(string firstRoom, string secondRoom)
    {
        await using var observer = await f.JoinOnAsync(1, firstRoom, "Obs");
        var user = await f.NewUserAsync("Twice");
        await using var first = await f.JoinOnAsync(f.Node(1).Endpoints.WebSocket, user, firstRoom, x: 1);
        await using var second = await f.JoinOnAsync(f.Node(2).Endpoints.WebSocket, user, secondRoom, x: 8);

        // The close status is set before Ended completes, so it may be read only after this wait.
        await first.Ended.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, first.CloseStatus);
        if (firstRoom == secondRoom)
        {
            // Replaced in place: the others see the new check-in and never a checkout.
            var tag = await second.SyncAsync();
            await observer.WaitForAsync(m => m.IsGesture(tag));
            // The tag was sent after the second check-in, so what came before it covers the whole
            // replacement. The first check-in had x = 1, hence the last one must show 8.
            var seen = observer.Before(tag);
            Assert.Equal(8.0, PosX(seen.Last(m => m.Action() == "checkin" && m.Str("playerId") == user.Id).GetProperty("message")));
            Assert.DoesNotContain(seen, m => m.Action() == "checkout");
            Assert.Equal(2, await MembersAsync(2, observer.User, firstRoom));
        }
        else
        {
            // Moving to another room is a departure for those left behind: the observer stays
            // alone in the first room and the player is alone in the second.
            await observer.WaitForAsync(m => m.IsCheckout(user.Id));
            Assert.Equal(1, await MembersAsync(2, observer.User, firstRoom));
            Assert.Equal(1, await MembersAsync(1, observer.User, secondRoom));
        }
    }

    [Fact]
    public async Task Each_nodes_health_includes_its_redis()
    {
        // The room bus of a node is its Redis bus, asked by "/health" (its failure: RedisBusTests).
        Assert.IsType<Orvane.Server.Realtime.Redis.RedisRoomBus>(f.Node2.Services.GetService(typeof(Orvane.Server.Realtime.IRoomBus)));
        using var http = ServerFixture.NewClient(f.Node2.BaseUrl);
        Assert.Equal("ok", await http.GetStringAsync("health"));
    }

    [Fact]
    public async Task A_killed_node_has_its_members_checked_out_by_the_others()
    {
        const string room = "c02#6";
        await using var observer = await f.JoinOnAsync(1, room, "Obs");
        // The child gets the cluster's folders and Redis settings, which makes it a third node
        // that can be killed without harming the fixture's two.
        var doomed = await ChildServer.StartAsync(f.DataFolder, f.ContentFolder, f.ChildEnvironment);
        try
        {
            // Swaps the leading "http" for "ws" and keeps the rest, so "https" would become "wss".
            var socket = "ws" + doomed.BaseUrl.TrimEnd('/')[4..];
            await using var gone = await f.JoinOnAsync(socket, await f.NewUserAsync("Gone"), room);
            // The arrival must be seen before the kill, or the checkout awaited below would not
            // show that a known member was removed.
            await observer.WaitForAsync(m => m.Action() == "checkin" && m.Str("playerId") == gone.Id);
            Assert.Equal(2, await MembersAsync(2, observer.User, room));

            await doomed.KillAsync(); // SIGKILL: nothing of it says goodbye
            // Seen within the presence time; waited for far longer, as the machine may be busy.
            await observer.WaitForAsync(m => m.IsCheckout(gone.Id), seconds: ClusterFixture.PresenceSeconds * 6);
            Assert.Equal(1, await MembersAsync(1, observer.User, room));
        }
        finally
        {
            await doomed.DisposeAsync();
        }
    }
}
