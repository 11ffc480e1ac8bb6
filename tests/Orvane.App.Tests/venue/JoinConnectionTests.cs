/*
 * Drives the app's room join against a scripted WebSocket relay and checks what each kind of
 * connection failure leaves behind. Setup starts the relay and the app's services, signs in the
 * user "me" and registers the venue c02; a test that connects then picks the address or client
 * factory before it calls JoinVenue. From there the test plays the server's part: it takes each
 * connection as a RelayPeer, waits for the check-in, then answers, drops or closes it. The app
 * advances only while its frames are stepped, so waits go through Wait.Until with the app's host.
 * Results are read from static state (Game, Concerts, UserMessage, Log) and from what the relay
 * received.
 */
using System.Net;
using System.Net.Sockets;
using Orvane.App;
using Orvane.App.Tests.realtime;
using Orvane.Engine;

namespace Orvane.App.Tests.venue;

/// <summary>Joining a room: the bounded connect attempts, the room id, and what a lost connection does.</summary>
public sealed class JoinConnectionTests : IAsyncLifetime
{
    readonly AppHarness app = new();
    ScriptedRelay relay = null!;

    /// <summary>
    /// Runs before each test, since xUnit makes a new instance per test. The services start first
    /// because Game.Server must exist before its token source is replaced. No socket address is set
    /// here, so a test that connects has to choose one.
    /// </summary>
    public async Task InitializeAsync()
    {
        relay = await ScriptedRelay.StartAsync();
        app.StartServices();
        app.SignIn("me", "Zoe");
        Game.Server!.Tokens = new FixedToken(ScriptedRelay.Token);
        Concerts.venues["c02"] = new Venue { id = "c02", assetId = "basicHall" };
    }

    public async Task DisposeAsync()
    {
        app.Dispose();
        await relay.DisposeAsync();
    }

    /// <summary>
    /// Gives an address where a connect is refused: port 0 lets the system pick a free port, and
    /// stopping the listener leaves nobody on it. This holds as long as no other process takes the
    /// port in the meantime.
    /// </summary>
    static string ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "ws://127.0.0.1:" + port;
    }

    /// <summary>The relay's next connection, stepping frames meanwhile (the attempts run on the frame loop).</summary>
    async Task<RelayPeer> NextPeer()
    {
        // The wait for a peer is registered before frames are stepped. By the final await the task
        // is complete, so it only unwraps the peer or rethrows a failure.
        var next = relay.NextPeerAsync();
        Wait.Until(app.Host, () => next.IsCompleted, "a connection at the relay");
        return await next;
    }

    // The start screen may first say the venue did not load; the connection error is what stays.
    static bool ShowsConnectionError => UserMessage.instance is { IsShown: true, title.Value: "Connection error" };

    [Fact]
    public void Four_failed_connects_abort_back_to_the_start_scene_with_the_connection_error()
    {
        Game.Server!.webSocketUri = ClosedPort();
        Game.ServerAPI!.JoinVenue("c02#1");
        Wait.Until(app.Host, () => ShowsConnectionError, "the connection error");
        // The count is exact: a fifth attempt would fail the test just as a missing one would.
        Assert.Equal(4, Log.InfoLines.Count(l => l == "Try connection"));
        Assert.Contains("Retry limit. Will abort after 4", Log.InfoLines);
        Assert.Equal("Connection error", UserMessage.instance!.title!.Value);
        Assert.Equal("Error while trying to connect. Try again!", UserMessage.instance.message!.Value);
        Assert.False(Concerts.isJoinningVenue);
        Assert.False(LoadingIcon.instance!.IsShown);
    }

    [Fact]
    public async Task Three_failed_connects_then_a_success_check_in_with_the_whole_room_id()
    {
        int attempts = 0;
        var closed = ClosedPort();
        // The counter rises with each client made, so clients 1, 2 and 3 get the closed port and
        // client 4 gets the relay. That is the last attempt allowed, which is why no "Retry limit"
        // line may appear.
        Game.Server!.ClientFactory = (_, options) => new WsClient(++attempts <= 3 ? closed : relay.Url, options);
        Game.ServerAPI!.JoinVenue("c02#12");
        var peer = await NextPeer();
        Wait.Until(app.Host, () => !peer.Messages.IsEmpty, "the check-in at the relay");
        // Peeking leaves the message in the queue and shows the oldest one, so the check-in must
        // be the first thing sent. The venue is looked up as c02, yet the id sent keeps its "#12".
        Assert.True(peer.Messages.TryPeek(out var first));
        Assert.StartsWith("{\"action\":\"checkin\",\"concertId\":\"c02#12\",\"playerId\":\"me\",", first!.Text);
        Assert.Equal(4, attempts);
        Assert.Equal("c02#12", Concerts.currentVenue!.roomId);
        Assert.False(UserMessage.instance is { IsShown: true });
        Assert.DoesNotContain(Log.InfoLines, l => l.StartsWith("Retry limit", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_concert_does_nothing()
    {
        // Setup registers c02 but not c99, so the join must stop before any socket is made.
        Game.ServerAPI!.JoinVenue("c99#1");
        app.Step(5);
        Assert.False(Concerts.isJoinningVenue);
        Assert.Null(Game.Server!.webSocket);
        Assert.False(LoadingIcon.instance!.IsShown);
    }

    /// <summary>Before the room has answered, a lost connection is one failed attempt of the join: it connects again
    /// and checks in again, and the visit goes on.</summary>
    [Fact]
    public async Task A_connection_lost_before_the_room_answered_is_made_again_and_the_join_goes_on()
    {
        Game.Server!.webSocketUri = relay.Url;
        Game.ServerAPI!.JoinVenue("c02#3");
        var first = await NextPeer();
        Wait.Until(app.Host, () => !first.Messages.IsEmpty, "the check-in at the relay");
        // The check-in has arrived but no venuedata has been sent back, so the app still counts as
        // joining.
        first.Drop();
        var second = await NextPeer();
        Wait.Until(app.Host, () => !second.Messages.IsEmpty, "the check-in again");
        Assert.True(second.Messages.TryPeek(out var again));
        Assert.StartsWith("{\"action\":\"checkin\",\"concertId\":\"c02#3\",\"playerId\":\"me\",", again!.Text);
        await second.SendTextAsync("{\"action\":\"venuedata\",\"concertId\":\"c02#3\",\"playerId\":\"me\",\"message\":\"\",\"avatars\":[]}");
        Wait.Until(app.Host, () => Log.InfoLines.Contains("OnVenueDataReceived 0"), "the room's answer");
        Assert.True(Concerts.isJoinningVenue);
        Assert.False(ShowsConnectionError);
        Assert.Equal(2, relay.Upgrades.Count);
        // Exactly one check-in on the new socket: repeating the join must not send it twice.
        Assert.Single(second.Messages, m => m.Text.StartsWith("{\"action\":\"checkin\"", StringComparison.Ordinal));
    }

    /// <summary>A room that cannot be reached still ends the join: a relay that drops every attempt after four, a
    /// refusal (1008) at once.</summary>
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 1)]
    public async Task A_join_whose_connection_is_always_lost_or_refused_ends_in_the_connection_error(bool refused, int attempts)
    {
        Game.Server!.webSocketUri = relay.Url;
        Game.ServerAPI!.JoinVenue("c02#5");
        // Each round ends one connection only after its check-in has arrived. With (false, 4) four
        // drops use up the attempts; with (true, 1) a single 1008 close must be enough, and the
        // relay's upgrade count confirms that no further connection was made by the time the error
        // shows.
        for (int i = 0; i < attempts; i++)
        {
            var peer = await NextPeer();
            Wait.Until(app.Host, () => !peer.Messages.IsEmpty, "the check-in at the relay");
            if (refused) await peer.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, "room is full");
            else peer.Drop();
        }
        Wait.Until(app.Host, () => ShowsConnectionError, "the connection error");
        Assert.Equal(attempts, relay.Upgrades.Count);
        Assert.Equal("Error while trying to connect. Try again!", UserMessage.instance!.message!.Value);
        Assert.False(Concerts.isJoinningVenue);
        Assert.Null(Game.Server.webSocket);
    }

    /// <summary>In the room (the venue is in), the relay going away is not the end of the visit: the app connects
    /// again and checks in where the user stood. A refusal (another connection of the user took over) is.</summary>
    [Fact]
    public async Task In_the_room_a_going_away_close_reconnects_to_the_same_place_and_a_refusal_ends_the_visit()
    {
        Game.Server!.webSocketUri = relay.Url;
        Game.ServerAPI!.JoinVenue("c02#4");
        var first = await NextPeer();
        Wait.Until(app.Host, () => !first.Messages.IsEmpty, "the check-in at the relay");
        first.Messages.TryPeek(out var checkin);
        // These two flags put the app in the room, although this relay sent no venuedata on the
        // first connection. With them set, a lost connection leads to reconnecting rather than
        // counting as a failed join.
        Concerts.sceneLoaded = Concerts.venueAssetLoaded = true; // as when the venue has loaded

        // EndpointUnavailable is close code 1001, going away; the PolicyViolation used further
        // down is 1008 and must end the visit instead.
        await first.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, "server shutting down");
        Wait.Until(app.Host, () => Game.ServerAPI.IsReconnecting, "reconnecting");
        var second = await NextPeer();
        Wait.Until(app.Host, () => !second.Messages.IsEmpty, "the check-in again");
        second.Messages.TryPeek(out var again);
        // Compares the whole message string of both check-ins, so any difference in it fails, not
        // only a moved position.
        Assert.Equal(Position(checkin!.Text), Position(again!.Text));
        Assert.StartsWith("{\"action\":\"checkin\",\"concertId\":\"c02#4\",", again.Text);
        // The room's answer completes the return: IsReconnecting is expected to clear after it,
        // not merely once the socket is open.
        await second.SendTextAsync("{\"action\":\"venuedata\",\"concertId\":\"c02#4\",\"playerId\":\"me\",\"message\":\"\",\"avatars\":[]}");
        Wait.Until(app.Host, () => !Game.ServerAPI.IsReconnecting, "back in the room");
        Assert.True(Concerts.isJoinningVenue);
        Assert.False(UserMessage.instance is { IsShown: true });

        await second.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.PolicyViolation, "connected again");
        Wait.Until(app.Host, () => ShowsConnectionError, "the connection error");
        Assert.False(Concerts.isJoinningVenue);
        Assert.Null(Game.Server.webSocket);
    }

    /// <summary>
    /// The check-in's message field is itself a string, returned here unparsed. A check-in without
    /// that field throws.
    /// </summary>
    static string Position(string checkin) => System.Text.Json.JsonDocument.Parse(checkin).RootElement.GetProperty("message").GetString()!;
}
