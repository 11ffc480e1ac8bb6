/*
 * Checks which listeners the gateway's two clearing calls remove: ClearGameEvents empties the five
 * game signals and leaves the four connection signals alone, and ClearAllEvents(true) empties
 * those too.
 */
using Orvane.Engine;

namespace Orvane.App.Tests.backend;

public sealed class GatewayEventsTests
{
    [Fact]
    public void Clearing_the_events_keeps_the_connection_listeners_unless_asked_to_drop_them_too()
    {
        using var app = new GatewayHarness();
        var g = app.Gateway;
        Signal[] game = [g.OnUserLogin, g.OnNewConcertLoaded, g.OnNewNFTImageLoaded, g.OnVenueLoaded, g.OnInitialAvatarsLoaded];
        Signal[] connection = [g.OnConnectToServer, g.OnConnectToServerFail, g.OnDisconnectToServer, g.OnDisconnectToServerFail];
        // The start scene's own components may already listen to the connection events.
        var before = connection.Select(e => e.ListenerCount).ToArray();
        foreach (var e in game.Concat(connection)) e.AddListener(() => { });

        g.ClearGameEvents();
        Assert.All(game, e => Assert.Equal(0, e.ListenerCount));
        // One listener was added to each connection signal, so one that began with n must still
        // hold n + 1.
        Assert.Equal(before.Select(n => n + 1), connection.Select(e => e.ListenerCount));

        g.ClearAllEvents(true);
        Assert.All(connection, e => Assert.Equal(0, e.ListenerCount));
    }
}
