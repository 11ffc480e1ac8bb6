/*
 * Checks what members of a room see when others join, move, talk, invite and leave. The tests are
 * in an abstract base class that runs once on the in-process bus and once on Redis, so a change to
 * either bus must satisfy the same expectations. Where a test must prove that something did not
 * arrive, SyncAsync puts a tagged gesture behind the messages; when a receiver has the tag,
 * Before(tag) settles what reached it. One server serves a whole class, so the tests keep to
 * different room numbers, or member counts and checkouts would mix.
 */
using System.Net.WebSockets;
using System.Text.Json;
using static Orvane.Server.Tests.Realtime.RelayClient;

namespace Orvane.Server.Tests.Realtime;

/// <summary>Rooms as members see them, on the in-process bus.</summary>
public sealed class RelayRoomTests(RelayFixture f) : RelayRoomBehaviour(f), IClassFixture<RelayFixture>;

/// <summary>The same rooms on one node whose bus is Redis: it must behave as the in-process one.</summary>
public sealed class RedisRelayRoomTests(RedisRelayFixture f) : RelayRoomBehaviour(f), IClassFixture<RedisRelayFixture>;

/// <summary>Rooms as members see them: joining, what is relayed to whom, leaving in every way.</summary>
public abstract class RelayRoomBehaviour(RelayFixture f)
{
    /// <summary>
    /// Property names in the order they are written. Assert.Equal compares them as a sequence, so a
    /// reordered property fails just as a missing one does.
    /// </summary>
    static readonly string[] PositionKeys = ["action", "concertId", "playerId", "message", "displayName", "modelId"];

    /// <summary>
    /// The position is JSON held inside a JSON string, so GetString unescapes it first and it is
    /// then parsed a second time; a text with posX 5 gives 5.0.
    /// </summary>
    static double PosX(JsonElement positionText) => JsonDocument.Parse(positionText.GetString()!).RootElement.GetProperty("posX").GetDouble();

    [Fact]
    public async Task Checkin_answers_venuedata_tells_the_others_and_a_late_joiner_gets_everyones_latest_position()
    {
        const string room = "c02#1";
        await using var a = await f.JoinAsync(room, "Al", x: 1);
        Assert.Empty(a.Received.Single(m => m.Action() == "venuedata").GetProperty("avatars").EnumerateArray());

        await using var b = await f.ConnectAsync(await f.NewUserAsync("Bo"));
        await b.SendAsync(Checkin(b.User, room, 2, "ClothedMale"));
        var venue = await b.WaitForAsync(m => m.Action() == "venuedata");
        b.Room = room;
        var avatar = venue.GetProperty("avatars").EnumerateArray().Single();
        Assert.Equal(["playerId", "modelId", "displayName", "position"], avatar.EnumerateObject().Select(p => p.Name));
        Assert.Equal((a.Id, "Default", "Al", 1.0), (avatar.Str("playerId"), avatar.Str("modelId"), avatar.Str("displayName"), PosX(avatar.GetProperty("position"))));

        var checkin = await a.WaitForAsync(m => m.Action() == "checkin");
        Assert.Equal(PositionKeys, checkin.EnumerateObject().Select(p => p.Name));
        Assert.Equal((room, b.Id, "Bo", "ClothedMale"), (checkin.Str("concertId"), checkin.Str("playerId"), checkin.Str("displayName"), checkin.Str("modelId")));
        Assert.Equal(2.0, PosX(checkin.GetProperty("message")));

        await a.SendAsync(SendPosition(a.User, room, 5));
        var moved = await b.WaitForAsync(m => m.Action() == "sendposition");
        Assert.Equal(PositionKeys, moved.EnumerateObject().Select(p => p.Name));
        Assert.Equal((a.Id, 5.0), (moved.Str("playerId"), PosX(moved.GetProperty("message"))));
        Assert.Equal(90.13, moved.Inner().GetProperty("rotY").GetDouble());

        await using var c = await f.JoinAsync(room, "Cy");
        // ToDictionary throws if a player is listed twice. Here a must show 5 from its later move,
        // not 1 from its check-in, while b never moved and keeps 2.
        var late = c.Received.Single(m => m.Action() == "venuedata").GetProperty("avatars").EnumerateArray()
            .ToDictionary(x => x.Str("playerId"), x => PosX(x.GetProperty("position")));
        Assert.Equal(new Dictionary<string, double> { [a.Id] = 5, [b.Id] = 2 }, late);

        // The room list counts live members.
        var viewer = await f.NewUserAsync();
        Assert.Equal(3, await MembersAsync(viewer, room));

        await b.CloseAsync();
        foreach (var stay in new[] { a, c })
        {
            var checkout = await stay.WaitForAsync(m => m.IsCheckout(b.Id));
            Assert.Equal(["action", "concertId", "playerId", "message", "checkouts"], checkout.EnumerateObject().Select(p => p.Name));
        }
        Assert.Equal(2, await MembersAsync(viewer, room));
        Assert.Equal(WebSocketCloseStatus.NormalClosure, b.CloseStatus);
    }

    /// <summary>
    /// Each case has a room of its own, since the cases share one server and the test counts
    /// members at the end.
    /// </summary>
    public static TheoryData<string, string> Ends => new()
    {
        { "close", "c02#11" }, { "abort", "c02#12" }, { "unanswered ping", "c02#13" }, { "same player checks in elsewhere", "c02#14" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public async Task Every_kind_of_connection_end_checks_the_member_out(string how, string room)
    {
        await using var observer = await f.JoinAsync(room, "Obs");
        var user = await f.NewUserAsync("Leaver");
        // A paused client does not read, and ClientWebSocket answers pings only while a receive is
        // running, so no pong goes out.
        await using var leaver = how == "unanswered ping"
            ? await ConnectPausedAsync(new Uri(f.Server.Endpoints.WebSocket), user)
            : await f.ConnectAsync(user);
        await leaver.SendAsync(Checkin(user, room));
        // The end must hit a checked-in member; without this wait the connection could be gone
        // before the relay had handled the check-in, and no checkout would follow.
        await observer.WaitForAsync(m => m.Action() == "checkin" && m.Str("playerId") == user.Id);

        RelayClient? again = null;
        switch (how)
        {
            case "close": await leaver.CloseAsync(); break;
            case "abort": leaver.Socket.Abort(); break;
            case "unanswered ping": break; // the server pings every 0.5 s and gives up after 3 s
            default:
                // The same player checks in to c02#15 over a second connection. A player holds one
                // place at a time, so this must end the first connection; the venuedata shows that
                // the new check-in was accepted.
                again = await f.ConnectAsync(user);
                await again.SendAsync(Checkin(user, "c02#15"));
                await again.WaitForAsync(m => m.Action() == "venuedata");
                break;
        }
        await observer.WaitForAsync(m => m.IsCheckout(user.Id));
        Assert.Equal(1, await MembersAsync(observer.User, room));
        if (again is not null)
        {
            await leaver.Ended.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, leaver.CloseStatus);
            // The old connection's end must not take the new place with it, so c02#15 still counts
            // one.
            Assert.Equal(1, await MembersAsync(observer.User, "c02#15"));
            await again.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_new_connection_of_a_member_in_the_same_room_replaces_the_old_one_without_a_checkout()
    {
        const string room = "c02#16";
        await using var observer = await f.JoinAsync(room, "Obs");
        await using var first = await f.JoinAsync(room, "Twice", x: 1);
        await using var second = await f.ConnectAsync(first.User);
        await second.SendAsync(Checkin(first.User, room, 7));
        await second.WaitForAsync(m => m.Action() == "venuedata");
        second.Room = room;

        await first.Ended.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, first.CloseStatus);
        var tag = await second.SyncAsync();
        await observer.WaitForAsync(m => m.IsGesture(tag));
        var seen = observer.Before(tag);
        // The observer saw two check-ins of this player, with posX 1 and then 7; Last takes the
        // second.
        Assert.Equal(7.0, PosX(seen.Last(m => m.Action() == "checkin" && m.Str("playerId") == first.Id).GetProperty("message")));
        Assert.DoesNotContain(seen, m => m.Action() == "checkout");
        Assert.Equal(2, await MembersAsync(observer.User, room));
    }

    [Fact]
    public async Task Positions_checkins_and_voice_never_come_back_to_the_sender_gestures_and_chat_always_do()
    {
        const string room = "c02#20";
        await using var a = await f.JoinAsync(room, "Al");
        await using var b = await f.JoinAsync(room, "Bo");
        await using var outsider = await f.JoinAsync("c02#21", "Out");
        await f.MakeFriendsAsync(a.User, b.User);
        // The outsider is made a friend too, so only the room can be what keeps the voice message
        // from it.
        await f.MakeFriendsAsync(a.User, outsider.User);

        await a.SendAsync(Gesture(a.User, room, "wave"));
        await a.SendAsync(Chat(a.User, room, "Mallory", "hello"));
        await a.SendAsync(Voice(a.User, room, 3, a.Id, b.Id, outsider.Id));
        await a.SendAsync(SendPosition(a.User, room, 4));
        var tag = await a.SyncAsync();
        await b.WaitForAsync(m => m.IsGesture(tag));

        // Keeps the actions of a's messages, in order of arrival. Before(tag) ends ahead of the
        // marker, so the sync gesture does not show as a second sendgesture.
        string[] Actions(IEnumerable<JsonElement> ms) => ms.Where(m => m.Str("playerId") == a.Id && m.Action() != "venuedata").Select(m => m.Action()).ToArray();
        Assert.Equal(["sendgesture", "sendmessage"], Actions(a.Before(tag)));
        // Four sent and four received by b in that order, against two echoed to a: voice and
        // position are left out although a named itself as a voice receiver.
        Assert.Equal(["sendgesture", "sendmessage", "sendvoicemessage", "sendposition"], Actions(b.Before(tag)));

        var chat = b.Before(tag).Single(m => m.Action() == "sendmessage").Inner();
        Assert.Equal(("Al", "12:00", "hello"), (chat.Str("name"), chat.Str("time"), chat.Str("text"))); // the room's name, not the claimed one
        var voice = b.Before(tag).Single(m => m.Action() == "sendvoicemessage");
        Assert.Equal(["action", "concertId", "playerId", "message", "index", "receivers", "data", "samples"], voice.EnumerateObject().Select(p => p.Name));
        Assert.Equal(3, voice.GetProperty("index").GetInt32());
        Assert.Equal([4, 1, 8000], voice.GetProperty("data").EnumerateArray().Select(e => e.GetInt32()));

        // Anything of a's reaching the other room would have been queued ahead of the outsider's own echo.
        var outTag = await outsider.SyncAsync();
        Assert.DoesNotContain(outsider.Before(outTag), m => m.Str("playerId") == a.Id);
    }

    [Fact]
    public async Task Voice_reaches_only_the_named_friends_in_the_room_and_an_oversize_message_is_dropped()
    {
        const string room = "c02#22";
        await using var a = await f.JoinAsync(room, "Al");
        await using var friend = await f.JoinAsync(room, "Fay");
        await using var stranger = await f.JoinAsync(room, "Stu");
        await using var unnamed = await f.JoinAsync(room, "Una");
        await using var away = await f.JoinAsync("c02#23", "Far");
        // The stranger alone is not made a friend, so each silent member has one reason: stranger
        // has no friendship, unnamed is not named, away is in another room.
        foreach (var other in new[] { friend, unnamed, away }) await f.MakeFriendsAsync(a.User, other.User);

        // 5000 audio bytes still pass and 5002 are too many. The friend is named twice here and
        // must still hear the message once.
        await a.SendAsync(Voice(a.User, room, 0, 5000, friend.Id, stranger.Id, away.Id, a.Id, friend.Id));
        await a.SendAsync(Voice(a.User, room, 1, 5002, friend.Id));
        var tag = await a.SyncAsync();
        foreach (var m in new[] { friend, stranger, unnamed }) await m.WaitForAsync(x => x.IsGesture(tag));
        // The tag sent by a stays in c02#22, so the member in c02#23 needs a marker of its own.
        var awayTag = await away.SyncAsync();

        var heard = friend.Before(tag).Where(m => m.Action() == "sendvoicemessage").ToList();
        // A single 0 proves three things: the first message arrived, the doubled name gave no
        // second copy and index 1 was dropped.
        Assert.Equal([0], heard.Select(m => m.GetProperty("index").GetInt32()));
        Assert.Equal(5000, Convert.FromBase64String(heard[0].Str("samples")).Length);
        foreach (var (member, until) in new[] { (stranger, tag), (unnamed, tag), (a, tag), (away, awayTag) })
            Assert.DoesNotContain(member.Before(until), m => m.Action() == "sendvoicemessage");
        Assert.Contains(f.Logs.Lines, l => l.Contains("voice message of 5002 audio bytes, over 5000") && l.Contains(a.Id));
    }

    [Fact]
    public async Task Invitations_reach_only_the_named_member_of_the_same_room_as_coming_from_the_sender()
    {
        const string room = "c02#30";
        await using var a = await f.JoinAsync(room, "Al");
        await using var b = await f.JoinAsync(room, "Bo");
        await using var c = await f.JoinAsync(room, "Cy");
        await using var elsewhere = await f.JoinAsync("c02#31", "Dee");

        await a.SendAsync(Invite(a.User, room, b.Id, "invite"));
        await a.SendAsync(Invite(a.User, room, elsewhere.Id, "invite")); // another room
        await a.SendAsync(Invite(a.User, room, a.Id, "invite"));          // oneself
        await a.SendAsync(Invite(a.User, room, b.Id, "Invite"));          // not a request name
        await a.SendAsync(Invite(a.User, room, b.Id, "message", "psst")); // private messages need friendship
        // The relay must have judged the psst message before the friendship exists, or it could
        // let it through; the echo of this sync shows that it has.
        await a.SyncAsync();
        await f.MakeFriendsAsync(a.User, b.User);
        await a.SendAsync(Invite(a.User, room, b.Id, "message", "hi friend"));
        var tag2 = await a.SyncAsync();
        await b.WaitForAsync(m => m.IsGesture(tag2));
        await c.WaitForAsync(m => m.IsGesture(tag2));

        var invites = b.Before(tag2).Where(m => m.Action() == "sendinvites").ToList();
        // The plain invite and the message sent after the friendship are all that is left of six.
        Assert.Equal(2, invites.Count);
        // Comparing the raw text pins names, order and escaping at once. In the delivered copy
        // friendId is the sender, not the addressee, so it equals playerId.
        Assert.Equal($"{{\"action\":\"sendinvites\",\"concertId\":\"{room}\",\"playerId\":\"{a.Id}\",\"message\":\"{{\\\"request\\\":\\\"invite\\\",\\\"content\\\":\\\"\\\"}}\",\"friendId\":\"{a.Id}\"}}",
            invites[0].GetRawText());
        Assert.Equal(("message", "hi friend"), (invites[1].Inner().Str("request"), invites[1].Inner().Str("content")));
        Assert.DoesNotContain(c.Received, m => m.Action() == "sendinvites");
        Assert.DoesNotContain(a.Received, m => m.Action() == "sendinvites");
        var outTag = await elsewhere.SyncAsync();
        Assert.DoesNotContain(elsewhere.Before(outTag), m => m.Action() == "sendinvites");
        Assert.Contains(f.Logs.Lines, l => l.Contains("addressee not in the room"));
    }

    [Fact]
    public async Task Each_senders_messages_arrive_complete_and_in_order()
    {
        const string room = "c02#40";
        const int count = 300;
        var senders = new List<RelayClient>();
        for (var i = 0; i < 3; i++) senders.Add(await f.JoinAsync(room, "S" + i));
        try
        {
            // The three send at once, 300 positions each with posX 0 to 299, so their messages can
            // interleave in the room; order is checked only within one sender.
            await Task.WhenAll(senders.Select(async s =>
            {
                for (var i = 0; i < count; i++) await s.SendAsync(SendPosition(s.User, room, i));
            }));
            foreach (var s in senders) await s.SyncAsync();
            foreach (var receiver in senders)
                foreach (var sender in senders.Where(s => s != receiver))
                {
                    // posX 299 is a sender's last position, so everything it sent before must be
                    // there already.
                    await receiver.WaitForAsync(m => m.Action() == "sendposition" && m.Str("playerId") == sender.Id && PosX(m.GetProperty("message")) == count - 1);
                    var xs = receiver.Received.Where(m => m.Action() == "sendposition" && m.Str("playerId") == sender.Id).Select(m => PosX(m.GetProperty("message")));
                    // An exact match of 300 values also rules out that positions are merged or
                    // skipped under load.
                    Assert.Equal(Enumerable.Range(0, count).Select(i => (double)i), xs);
                }

            await using var late = await f.JoinAsync(room, "Late");
            var avatars = late.Received.Single(m => m.Action() == "venuedata").GetProperty("avatars").EnumerateArray().ToList();
            Assert.Equal(3, avatars.Count);
            // However many positions went by, the late joiner gets just the last of each sender.
            Assert.All(avatars, x => Assert.Equal(count - 1, PosX(x.GetProperty("position"))));
        }
        finally
        {
            foreach (var s in senders) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// Asks the API for the rooms of the part before the #, so c02#14 queries c02. A room that is
    /// not listed counts as 0, and one listed twice makes SingleOrDefault throw.
    /// </summary>
    async Task<int> MembersAsync(TestUser viewer, string room)
    {
        var rooms = (await f.ConcertOp("GetConcertRooms", viewer, ("concertId", room.Split('#')[0]))).Json.GetProperty("rooms").EnumerateArray();
        return rooms.Where(r => r.Str("roomId") == room).Select(r => r.GetProperty("members").GetInt32()).SingleOrDefault();
    }
}
