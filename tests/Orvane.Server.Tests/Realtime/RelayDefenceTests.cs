/*
 * Feeds a running relay bad input over real WebSocket connections and checks what becomes of the
 * sender, what other members receive and what the server logs. A dropped message gets no answer,
 * so a test sends its bad input and then calls SyncAsync, whose tagged gesture follows on the same
 * connection; once a member has that tag, Before(tag) lists what came through ahead of it. The
 * tests of a class share the fixture's server and log, so those that join rooms take room numbers
 * of their own. The second class deals with a member that stops reading.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using static Orvane.Server.Tests.Realtime.RelayClient;

namespace Orvane.Server.Tests.Realtime;

/// <summary>What a hostile or broken client can do to the relay: none of it crashes the server, stops the room or
/// reaches anyone it should not.</summary>
public sealed class RelayDefenceTests(RelayFixture f) : IClassFixture<RelayFixture>
{
    Uri Relay => new(f.Server.Endpoints.WebSocket);

    [Fact]
    public async Task The_upgrade_needs_a_valid_bearer_token_and_no_browser_origin()
    {
        var user = await f.NewUserAsync();
        // The second case overwrites the last four characters, so the token keeps its length and
        // look but no longer verifies. The third pairs a valid token with an Origin header, which
        // browsers add by themselves, and so must get 403 and not 401.
        foreach (var (token, origin, status) in new (string?, string?, HttpStatusCode)[]
                 {
                     (null, null, HttpStatusCode.Unauthorized),
                     (user.IdToken[..^4] + "AAAA", null, HttpStatusCode.Unauthorized),
                     (user.IdToken, "https://example.test", HttpStatusCode.Forbidden),
                 })
        {
            using var socket = NewSocket(token);
            if (origin is not null) socket.Options.SetRequestHeader("Origin", origin);
            await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(Relay, CancellationToken.None));
            // ClientWebSocket records the status only when CollectHttpResponseDetails is on, so
            // NewSocket has to set it or this compares with 0.
            Assert.Equal(status, socket.HttpStatusCode);
        }
        ServerFixture.AssertFailure(await f.GetAsync("/", user), HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// Rooms are written as a venue id, # and a number. 0 and 1001 are out of range, 01 would be a
    /// second spelling of 1, and c01#1 is well formed but gets the other reason because it needs a
    /// ticket.
    /// </summary>
    public static TheoryData<string, string> RefusedRooms => new()
    {
        { "noRoom", "unknown room" }, { "c02", "unknown room" }, { "c02#0", "unknown room" }, { "c02#01", "unknown room" },
        { "c02#1001", "unknown room" }, { "zz#1", "unknown room" }, { "c02#1#2", "unknown room" }, { "c01#1", "a ticket is required" },
    };

    [Theory]
    [MemberData(nameof(RefusedRooms))]
    public async Task A_checkin_the_room_cannot_take_is_closed_with_1008_and_the_reason(string room, string reason)
    {
        await using var client = await f.ConnectAsync(await f.NewUserAsync());
        await client.SendAsync(Checkin(client.User, room));
        // The close status and reason can be read only once the connection has ended; the time
        // limit turns a relay that never closes into a failure instead of a hang.
        await client.Ended.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((WebSocketCloseStatus.PolicyViolation, reason), (client.CloseStatus, client.CloseReason));
    }

    [Fact]
    public async Task A_full_room_refuses_the_next_member_and_silent_connections_are_closed()
    {
        const string room = "c02#50";
        var members = new List<RelayClient>();
        for (var i = 0; i < RelayFixture.Capacity; i++) members.Add(await f.JoinAsync(room));
        await using var extra = await f.ConnectAsync(await f.NewUserAsync());
        await extra.SendAsync(Checkin(extra.User, room));
        await extra.Ended.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("room is full", extra.CloseReason);
        foreach (var m in members) await m.DisposeAsync();

        await using var silent = await f.ConnectAsync(await f.NewUserAsync());
        await silent.Ended.WaitAsync(TimeSpan.FromSeconds(10)); // the fixture's check-in deadline is 2 s
        Assert.Equal((WebSocketCloseStatus.PolicyViolation, "no check-in"), (silent.CloseStatus, silent.CloseReason));
    }

    [Fact]
    public async Task Messages_claiming_another_player_or_room_are_dropped_and_the_connection_goes_on()
    {
        const string room = "c02#60";
        await using var a = await f.JoinAsync(room, "Al");
        await using var b = await f.JoinAsync(room, "Bo");
        await using var other = await f.JoinAsync("c02#61", "Cy");
        await using var stranger = await f.ConnectAsync(await f.NewUserAsync("St"));

        await stranger.SendAsync(Gesture(stranger.User, room, "before-checkin"));
        // From here a sends one forgery after another: b's id in its own room, its own id in a
        // room it is not in, b's position, a check-in as b, and an invitation through the other
        // room. None may end a's connection, or the sync below would fail.
        await a.SendAsync(Gesture(b.User, room, "as-b"));
        await a.SendAsync(Gesture(a.User, "c02#61", "into-other-room"));
        await a.SendAsync(SendPosition(b.User, room, 9));
        await a.SendAsync(Checkin(b.User, "c02#61"));
        await a.SendAsync(Invite(a.User, "c02#61", other.Id, "invite"));
        // Names no player and no room, so there is nothing false in it; the relay fills in both
        // from the connection.
        await a.SendAsync("""{"action":"sendgesture","message":"{\"gesture\":\"unsigned\"}"}""");
        var tag = await a.SyncAsync();
        await b.WaitForAsync(m => m.IsGesture(tag));

        // Only the message that claimed nothing got through, signed with the connection's player and room.
        var fromA = b.Before(tag).Where(m => m.Action() != "checkin" && m.Action() != "venuedata").ToList();
        var unsigned = Assert.Single(fromA);
        Assert.Equal((a.Id, room), (unsigned.Str("playerId"), unsigned.Str("concertId")));
        Assert.True(unsigned.IsGesture("unsigned"));
        Assert.DoesNotContain(b.Received, m => m.Str("playerId") == stranger.Id);
        var otherTag = await other.SyncAsync();
        // Three of the forgeries named c02#61, so this member would have seen them; its own
        // venuedata is all it may hold before its own echo.
        Assert.DoesNotContain(other.Before(otherTag), m => m.Action() != "venuedata");
        Assert.Contains(f.Logs.Lines, l => l.Contains("playerId is not the connection's"));
        Assert.Contains(f.Logs.Lines, l => l.Contains("concertId is not the checked-in room"));
        Assert.Contains(f.Logs.Lines, l => l.Contains("not checked in"));
    }

    [Fact]
    public async Task Malformed_unknown_oversized_and_binary_messages_are_dropped_and_the_connection_goes_on()
    {
        const string room = "c02#70";
        await using var a = await f.JoinAsync(room, "Al");
        await using var b = await f.JoinAsync(room, "Bo");

        // Covers text that is no JSON object, actions that belong to the server, broken inner
        // messages and bad chat lines. The voice message loses the third number of its data,
        // [4,1,8000] becoming [4,1], and the longest chat line is 2 MiB against a limit of 65536
        // bytes.
        foreach (var text in new[]
                 {
                     "not json", "[1,2]", "{}", "null", """{"action":"none"}""", """{"action":"bogus","concertId":"c02#70"}""",
                     $$"""{"action":"checkout","checkouts":["{{b.Id}}"]}""", """{"action":"venuedata","avatars":[]}""",
                     """{"action":"sendgesture","message":"not json"}""", """{"action":"sendvoicemessage","index":"x"}""",
                     Voice(a.User, room, 1, b.Id).Replace("[4,1,8000]", "[4,1]"),
                     Chat(a.User, room, "Al", new string('x', 2 * 1024 * 1024)),
                     Chat(a.User, room, "Al", ""), Chat(a.User, room, "Al", "  "), Chat(a.User, room, "Al", new string('x', 501)),
                     Chat(a.User, room, "Al", "two\nlines"),
                 })
            await a.SendAsync(text);
        await a.Socket.SendAsync(new byte[1024], WebSocketMessageType.Binary, true, CancellationToken.None);
        // A message in three fragments is one message.
        var fragmented = Encoding.UTF8.GetBytes(Gesture(a.User, room, "in-pieces"));
        // The slices are bytes 0 to 9, 10 to 29 and the rest, with the end flag only on the last.
        // No other send may come between them, as it would become part of the same message.
        await a.Socket.SendAsync(fragmented.AsMemory(0, 10), WebSocketMessageType.Text, false, CancellationToken.None);
        await a.Socket.SendAsync(fragmented.AsMemory(10, 20), WebSocketMessageType.Text, false, CancellationToken.None);
        await a.Socket.SendAsync(fragmented.AsMemory(30), WebSocketMessageType.Text, true, CancellationToken.None);
        var tag = await a.SyncAsync();
        await b.WaitForAsync(m => m.IsGesture(tag));

        var relayed = b.Before(tag).Where(m => m.Str("playerId") == a.Id).ToList();
        Assert.True(Assert.Single(relayed).IsGesture("in-pieces"));
        Assert.Equal(WebSocketState.Open, b.Socket.State);
        Assert.Contains(f.Logs.Lines, l => l.Contains("larger than 65536 bytes"));
        Assert.Contains(f.Logs.Lines, l => l.Contains("binary message"));
        Assert.Contains(f.Logs.Lines, l => l.Contains("unknown action"));
        Assert.Contains(f.Logs.Lines, l => l.Contains("chat text empty, too long or with control characters"));
    }

    [Fact]
    public async Task A_flooder_is_throttled_then_closed_and_what_it_sent_before_arrives_in_order()
    {
        const string room = "c02#80";
        await using var observer = await f.JoinAsync(room, "Obs");
        await using var flooder = await f.JoinAsync(room, "Flood");
        using var stop = new CancellationTokenSource();
        var flood = Task.Run(async () =>
        {
            // The relay closes the socket while the loop is still sending, so these exceptions are
            // expected; another kind surfaces at the await of flood.
            try
            {
                for (var i = 0; i < 20_000 && !stop.IsCancellationRequested; i++) await flooder.SendAsync(Gesture(flooder.User, room, "g" + i), stop.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        });

        // The checkout follows the flooder's last relayed gesture, so the list counted below is
        // complete.
        await observer.WaitForAsync(m => m.IsCheckout(flooder.Id), seconds: 15);
        await flooder.Ended.WaitAsync(TimeSpan.FromSeconds(15));
        await stop.CancelAsync();
        await flood;
        Assert.Equal((WebSocketCloseStatus.PolicyViolation, "too many messages"), (flooder.CloseStatus, flooder.CloseReason));

        // Burst 400 at once, then 200/s until the window of patience (1 s) ends; nothing lost or reordered before.
        var got = observer.Received.Where(m => m.Action() == "sendgesture" && m.Str("playerId") == flooder.Id)
            .Select(m => m.Inner().Str("gesture")).ToList();
        // The expected figure is about 400 + 200 x 1 = 600. The upper bound leaves a busy machine
        // 4 s of refill, (1200 - 400) / 200.
        Assert.InRange(got.Count, 400, 1200);
        // Numbering makes a gap visible: were g5 lost, g6 would stand in its place and the
        // comparison would fail.
        Assert.Equal(Enumerable.Range(0, got.Count).Select(i => "g" + i), got);
        await observer.SyncAsync(); // the room goes on
    }
}

/// <summary>A receiver that stops reading, with pings out of the way.</summary>
public sealed class RelaySlowConsumerTests(PatientRelayFixture f) : IClassFixture<PatientRelayFixture>
{
    [Fact]
    public async Task A_receiver_that_stops_reading_is_closed_and_the_room_goes_on()
    {
        const string room = "c02#90";
        await using var sender = await f.JoinAsync(room, "Talker");
        await using var reader = await f.JoinAsync(room, "Reader");
        // A paused client reads nothing, and the tiny receive buffer makes the unsent data pile up
        // at the server soon instead of in the network stack.
        await using var slow = await ConnectPausedAsync(new Uri(f.Server.Endpoints.WebSocket), await f.NewUserAsync("Slow"), tinyReceiveBuffer: true);
        await slow.SendAsync(Checkin(slow.User, room));
        await reader.WaitForAsync(m => m.Action() == "checkin" && m.Str("playerId") == slow.Id);

        const int count = 300;
        var text = new string('y', 16 * 1024);
        // Paced by the sender's own echoes, so the readers that do read never have much queued.
        for (var i = 0; i < count; i++)
        {
            await sender.SendAsync(Gesture(sender.User, room, i + text)); // relayed to all, the sender too, and not held to a chat line's size
            if (i % 8 == 7) await sender.WaitForAsync(m => m.Action() == "sendgesture" && m.Inner().Str("gesture") == i + text);
        }

        await reader.WaitForAsync(m => m.IsCheckout(slow.Id));
        await reader.WaitForAsync(m => m.Action() == "sendgesture" && m.Inner().Str("gesture") == (count - 1) + text);
        // Cutting the 16 KiB tail leaves the number, so 12yyy... becomes 12 and the order can be
        // checked.
        var seen = reader.Received.Where(m => m.Action() == "sendgesture").Select(m => m.Inner().Str("gesture")[..^text.Length]).ToList();
        Assert.Equal(Enumerable.Range(0, count).Select(i => i.ToString()), seen);
        Assert.Contains(f.Logs.Lines, l => l.Contains("slow consumer") && l.Contains(slow.Id));
        Assert.DoesNotContain(f.Logs.Lines, l => l.Contains("slow consumer") && (l.Contains(reader.Id) || l.Contains(sender.Id)));
        // The paused client has to read again before it can notice that the server ended the
        // connection.
        slow.Resume();
        await slow.Ended.WaitAsync(TimeSpan.FromSeconds(10));
        await sender.SyncAsync();
    }
}
