/*
 * Tests the call socket through two or three connected clients, and the outgoing queue of a call
 * on its own. The tests stand in an abstract class, which xunit runs once with the in-process
 * fixture and once with the Redis one. Members first enter a room and then open a call socket as
 * the same user, because a channel can be joined only from its own room. The fixture's server is
 * shared by the tests of a class, so each test that uses it has its own room names. Where
 * something must not arrive, a later message that does arrive shows that the server had got past
 * it.
 */
using System.Text.Json;
using Orvane.Server.Tests.Realtime;
using Orvane.Server.Video;

namespace Orvane.Server.Tests.Video;

/// <summary>Calls on a server whose rooms live in the process.</summary>
public sealed class CallTests(RelayFixture f) : CallBehaviour(f), IClassFixture<RelayFixture>;

/// <summary>The same calls on a node whose rooms live in Redis: the room a member is in comes from that bus.</summary>
public sealed class RedisCallTests(RedisRelayFixture f) : CallBehaviour(f), IClassFixture<RedisRelayFixture>;

/// <summary>The call socket: uids and events for the members of a channel, channels tied to the room the member
/// is in, media relayed to the others, and bad media dropped while the call goes on.</summary>
public abstract class CallBehaviour(RelayFixture f)
{
    /// <summary>
    /// Turns http into ws, and so https into wss. The path is appended as it is, so the base URL
    /// has to end in a slash.
    /// </summary>
    Uri Calls => new(f.Server.BaseUrl.Replace("http", "ws") + "rtc");

    /// <summary>A member of <paramref name="room"/> (its room connection checked in) with a call socket open.</summary>
    async Task<(RelayClient Room, CallClient Call)> MemberAsync(string room, string name)
    {
        // The room comes first and the call uses the same user, since the server checks a join
        // against the room that user is in.
        var inRoom = await f.JoinAsync(room, name);
        return (inRoom, await CallClient.ConnectAsync(Calls, inRoom.User));
    }

    /// <summary>Ana and Ben in the call "Stage" of <paramref name="room"/>, each knowing of the other.</summary>
    async Task<CallOfTwo> CallOfTwoAsync(string room)
    {
        var (ra, a) = await MemberAsync(room, "Ana");
        var (rb, b) = await MemberAsync(room, "Ben");
        await a.JoinAsync(room, "Stage");
        await b.JoinAsync(room, "Stage");
        // JoinAsync waits just for the joiner's own answer, so Ana's news of Ben has to be awaited
        // separately.
        await a.WaitForAsync(e => e.Op() == "userJoined");
        return new CallOfTwo(ra, rb, a, b);
    }

    /// <summary>
    /// Owns all four connections. The call sockets close before the room connections, because
    /// leaving a room ends the call by itself.
    /// </summary>
    sealed record CallOfTwo(RelayClient RoomA, RelayClient RoomB, CallClient A, CallClient B) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await A.DisposeAsync();
            await B.DisposeAsync();
            await RoomA.DisposeAsync();
            await RoomB.DisposeAsync();
        }
    }

    [Fact]
    public async Task Members_get_their_own_uids_and_hear_of_each_arrival_and_departure()
    {
        const string room = "c02#70";
        var (ra, a) = await MemberAsync(room, "Ana");
        var (rb, b) = await MemberAsync(room, "Ben");
        var (rc, c) = await MemberAsync(room, "Cyd");
        // Ana's and Ben's call sockets are missing here because the test closes them itself, Ana's
        // as one of its steps.
        await using var _ = ra; await using var __ = rb; await using var ___ = rc;
        await using var ____ = c;
        var ua = await a.JoinAsync(room, "Stage");
        var ub = await b.JoinAsync(room, "Stage");
        var uc = await c.JoinAsync(room, "Stage");
        Assert.Equal(3, new[] { ua, ub, uc }.Distinct().Count());
        // JoinAsync sends uid 0, so the uid comes from the server, and 0 must not be one it gives
        // out.
        Assert.DoesNotContain(0u, new[] { ua, ub, uc });

        // Everyone hears of everyone else once, the latecomer of those already there.
        await a.WaitForAsync(e => e.Is("userJoined", uc));
        await b.WaitForAsync(e => e.Is("userJoined", uc));
        await c.WaitForAsync(e => e.Is("userJoined", ua));
        await c.WaitForAsync(e => e.Is("userJoined", ub));
        // Cyd joined after Ben and Ana already has Cyd's event, so Ben's is in the list by now;
        // Single also fails on a repeat.
        Assert.Single(a.Events, e => e.Is("userJoined", ub));
        Assert.DoesNotContain(a.Events, e => e.Is("userJoined", ua));

        // Ben leaves: reason 0, and he is told; Ana's socket drops: reason 1.
        await b.SendAsync(new { op = "leave" });
        await b.WaitForAsync(e => e.Op() == "left");
        Assert.Equal(0, (await c.WaitForAsync(e => e.Is("userOffline", ub))).GetProperty("reason").GetInt32());
        // Disposing aborts the socket with no "leave" sent first, which is what makes the reason 1
        // and not 0.
        await a.DisposeAsync();
        Assert.Equal(1, (await c.WaitForAsync(e => e.Is("userOffline", ua))).GetProperty("reason").GetInt32());
        await b.DisposeAsync();
    }

    /// <summary>
    /// Where the join is aimed, what else is wrong with it, and the exact refusal text. "own room"
    /// and "ok" are the valid choices, so each case breaks one rule.
    /// </summary>
    public static TheoryData<string, string, string> RefusedJoins => new()
    {
        { "another room", "ok", "the channel's room is not the room you are in" },
        { "no room", "ok", "the channel's room is not the room you are in" },
        { "own room", "appid", "unknown application id" },
        { "own room", "empty", "a channel name is 1 to 64 characters without control characters" },
        { "own room", "long", "a channel name is 1 to 64 characters without control characters" },
        { "own room", "control", "a channel name is 1 to 64 characters without control characters" },
    };

    [Theory]
    [MemberData(nameof(RefusedJoins))]
    public async Task A_join_the_member_may_not_make_is_refused_and_the_socket_stays_usable(string where, string what, string reason)
    {
        var (inRoom, call) = await MemberAsync("c02#71", "Ana");
        await using var _ = inRoom;
        await using var __ = call;
        var room = where switch { "another room" => "c02#72", "no room" => "", _ => "c02#71" };
        // The long name has 65 characters, one over the limit, and the "empty" one is a single
        // space, which is refused with the same text.
        var channel = what switch { "empty" => " ", "long" => new string('x', 65), "control" => "Stage\n", _ => "Stage" };
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => call.JoinAsync(room, channel, what == "appid" ? new string('0', 32) : CallClient.AppId));
        Assert.Equal(reason, error.Message);
        // A valid join on the same socket shows that the refusal did not close it.
        Assert.NotEqual(0u, await call.JoinAsync("c02#71", "Stage"));
    }

    [Fact]
    public async Task The_same_channel_name_in_two_rooms_is_two_calls_and_leaving_the_room_ends_the_call()
    {
        var (ra, a) = await MemberAsync("c02#73", "Ana");
        var (rb, b) = await MemberAsync("c02#74", "Ben");
        var (rc, c) = await MemberAsync("c02#73", "Cyd");
        await using var _ = rb; await using var __ = rc;
        await using var ___ = a; await using var ____ = b; await using var _____ = c;
        var ua = await a.JoinAsync("c02#73", "Stage");
        await b.JoinAsync("c02#74", "Stage");
        await c.JoinAsync("c02#73", "Stage");
        // Once Cyd has heard of Ana, arrivals in this test are known to be reported, so the check
        // that Ben heard of nobody means something.
        await c.WaitForAsync(e => e.Is("userJoined", ua));
        Assert.DoesNotContain(b.Events, e => e.Op() == "userJoined");

        // Only the room connection closes. Ana's call socket stays open, so the "left" that it
        // receives next is the server's doing.
        await ra.CloseAsync(); // Ana leaves the venue
        await a.WaitForAsync(e => e.Op() == "left");
        await c.WaitForAsync(e => e.Is("userOffline", ua));
        await ra.DisposeAsync();
    }

    [Fact]
    public async Task Pictures_and_sound_reach_the_other_members_only_until_switched_off()
    {
        await using var call = await CallOfTwoAsync("c02#75");
        var (a, b, ua) = (call.A, call.B, call.A.Uid);

        var picture = CallClient.Picture(grey: 200);
        await a.SendMediaAsync(picture);
        for (int n = 0; n < 10; n++) await a.SendMediaAsync(CallClient.Sound(n));
        // Waits for both kinds, since the order between pictures and sounds is not fixed; the
        // order among the sounds is checked below.
        var got = await b.WaitForMediaAsync(m => m.Count(x => x.Kind == 2) == 10 && m.Any(x => x.Kind == 1));
        Assert.All(got, m => Assert.Equal(ua, m.Uid));
        // The sent frame has the kind and the quarter turns ahead of the JPEG. The payload
        // received is the JPEG alone, and the rotation comes in the "videoSize" event.
        Assert.Equal(picture[2..], got.First(m => m.Kind == 1).Payload);
        Assert.Equal(Enumerable.Range(0, 10).Select(n => CallClient.Sound(n)[1..]), got.Where(m => m.Kind == 2).Select(m => m.Payload));
        var size = await b.WaitForAsync(e => e.Is("videoSize", ua));
        Assert.Equal((320, 240, 0), (size.GetProperty("width").GetInt32(), size.GetProperty("height").GetInt32(), size.GetProperty("rotation").GetInt32()));
        Assert.Empty(a.Received); // nothing comes back to the sender

        // Switched off: nothing of that kind goes out; a marker of the other kind shows the rest was handled.
        await a.SendAsync(new { op = "audio", enabled = false });
        // Must not arrive. If it did, it would be the eleventh sound and its bytes would differ
        // from the marker's.
        await a.SendMediaAsync(CallClient.Sound(99));
        await a.SendAsync(new { op = "video", enabled = false });
        await a.SendMediaAsync(CallClient.Picture(grey: 10));
        await a.SendAsync(new { op = "audio", enabled = true });
        await a.SendMediaAsync(CallClient.Sound(42));
        // Ten sounds from before and the marker make 11.
        got = await b.WaitForMediaAsync(m => m.Count(x => x.Kind == 2) == 11);
        Assert.Equal(CallClient.Sound(42)[1..], got[^1].Payload);
        Assert.Single(got, m => m.Kind == 1);
    }

    public static TheoryData<string> BadMedia => new()
    {
        "picture too large", "picture rotated 5", "not a jpeg", "truncated jpeg", "message over the limit", "sound of 10 ms", "stereo sound",
        "not opus", "empty sound", "unknown kind",
    };

    [Theory]
    [MemberData(nameof(BadMedia))]
    public async Task Bad_media_is_dropped_and_the_call_goes_on(string what)
    {
        await using var call = await CallOfTwoAsync("c02#76");
        var (a, b, ua) = (call.A, call.B, call.A.Uid);
        var good = CallClient.Picture();
        // "picture rotated 5" is a good JPEG behind a bad turn count, "truncated jpeg" lacks its
        // last 200 bytes, and "message over the limit" has 2 + 70 × 1024 = 71,682 bytes. The 10 ms
        // sound holds 160 samples where a normal one holds 320. The last arm is "unknown kind",
        // with kind 9.
        byte[] bad = what switch
        {
            "picture too large" => CallClient.Picture(640, 480),
            "picture rotated 5" => [1, 5, .. good[2..]],
            "not a jpeg" => [1, 0, .. Enumerable.Range(0, 500).Select(i => (byte)i)],
            "truncated jpeg" => good[..^200],
            "message over the limit" => [1, 0, .. new byte[70 * 1024]],
            "sound of 10 ms" => CallClient.Sound(milliseconds: 10),
            "stereo sound" => CallClient.Sound(channels: 2),
            "not opus" => [2, 0xFF, 0xFF, 0xFF],
            "empty sound" => [2],
            _ => [9, 1, 2, 3],
        };
        await a.SendMediaAsync(bad);
        // Good media after the bad frame, on the same socket: its arrival shows that the call goes
        // on.
        await a.SendMediaAsync(good);
        await a.SendMediaAsync(CallClient.Sound(1));
        var got = await b.WaitForMediaAsync(m => m.Any(x => x.Kind == 1) && m.Any(x => x.Kind == 2));
        // Exactly the two good frames, so the bad one was not relayed under any kind.
        Assert.Equal(2, got.Count);
        Assert.Equal(good[2..], got.Single(m => m.Kind == 1).Payload);
        // The log is shared by the tests of the class, so the line is looked for by the sender's
        // id.
        Assert.Contains(f.Logs.Lines, l => l.Contains("Call frame from " + a.User.Id + " dropped", StringComparison.Ordinal));
        Assert.Equal(ua, (await b.WaitForAsync(e => e.Op() == "videoSize")).Uid());
    }

    [Fact]
    public async Task The_outbox_keeps_sound_in_order_and_only_the_newest_picture_of_each_sender()
    {
        // Needs no server: the queue is filled first and then emptied, so the order can be checked
        // exactly.
        var box = new CallOutbox();
        box.Picture(1, [1, 1]);
        box.Audio([2, 1]);
        box.Picture(2, [1, 2]);
        box.Picture(1, [1, 3]); // replaces Ana's waiting picture
        box.Signal([0, 9]);
        // With [2, 1] already waiting, these are one sound more than MaxAudio, so [2, 1] is
        // dropped.
        for (int i = 0; i < CallOutbox.MaxAudio; i++) box.Audio([3, (byte)i]);
        // Lets NextAsync return null once the queue is empty, which is what ends the loop below.
        box.Complete();
        var sent = new List<byte[]>();
        while (await box.NextAsync(CancellationToken.None) is { } item) sent.Add(item.Frame);

        // The oldest sound went to make room; the rest in order, signalling in its place, then the pictures.
        Assert.Equal([0, 9], sent[0]);
        Assert.Equal(Enumerable.Range(0, CallOutbox.MaxAudio).Select(i => new byte[] { 3, (byte)i }), sent.Skip(1).Take(CallOutbox.MaxAudio));
        // The signal is at index 0 and the sounds at 1 to MaxAudio, so the pictures start at
        // MaxAudio + 1. [1, 3] took over the place of [1, 1] and so still goes ahead of sender 2's
        // picture.
        Assert.Equal(new[] { new byte[] { 1, 3 }, [1, 2] }, sent.Skip(CallOutbox.MaxAudio + 1));
        // The sound [2, 1] and the replaced picture [1, 1].
        Assert.Equal((1, 1), (box.DroppedAudio, box.DroppedPictures));
    }
}
