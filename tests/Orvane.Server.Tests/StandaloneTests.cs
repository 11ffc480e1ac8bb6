using System.Diagnostics;
using System.Net.WebSockets;
using Orvane.Server.Tests.Realtime;

namespace Orvane.Server.Tests;

/// <summary>The server program as an operator runs it.</summary>
public sealed class StandaloneTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>A shell starts a background job ("Orvane.Server &amp;") with SIGINT ignored; "kill -INT" must still stop
    /// the server, cleanly.</summary>
    [Fact]
    public async Task A_server_started_in_the_background_stops_cleanly_on_sigint()
    {
        await using var child = await ChildServer.StartAsync(Path.Combine(f.Root, "data-sigint"), Path.Combine(f.Root, "content"), interruptIgnored: true);
        using (var http = ServerFixture.NewClient(child.BaseUrl))
            Assert.Equal("ok", await http.GetStringAsync("health"));

        child.Interrupt();

        Assert.Equal(0, await child.ExitedAsync(30));
    }

    /// <summary>SIGTERM: the room connections are closed with "going away", so the apps know to come back, and the
    /// process ends at once instead of waiting out the framework's 30 s for requests that never end.</summary>
    [Fact]
    public async Task Sigterm_closes_room_connections_going_away_and_ends_the_server_within_seconds()
    {
        await using var child = await ChildServer.StartAsync(Path.Combine(f.Root, "data-sigterm"), Path.Combine(f.Root, "content"));
        using var http = ServerFixture.NewClient(child.BaseUrl);
        var user = await ServerFixture.NewUserAsync(http, "Ana");
        await using var member = await RelayClient.ConnectAsync(new Uri("ws" + child.BaseUrl.TrimEnd('/')[4..]), user);
        await member.SendAsync(RelayClient.Checkin(user, "c02#3"));
        await member.WaitForAsync(m => m.Action() == "venuedata");
        // A second one that never answers the close: the server must not wait for it either.
        await using var silent = await RelayClient.ConnectPausedAsync(new Uri("ws" + child.BaseUrl.TrimEnd('/')[4..]), await ServerFixture.NewUserAsync(http, "Ben"));

        var since = Stopwatch.StartNew();
        child.Terminate();

        await member.Ended.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal((WebSocketCloseStatus.EndpointUnavailable, "server shutting down"), (member.CloseStatus, member.CloseReason));
        Assert.Equal(0, await child.ExitedAsync(60));
        // 5 s when idle; the margin is for a loaded machine, and still far from the 30 s of old.
        Assert.InRange(since.Elapsed.TotalSeconds, 0, 15);
    }
}
