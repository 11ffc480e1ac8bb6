using Orvane.Engine;

namespace Orvane.App.Tests.backend;

/// <summary>The room connection's bearer token is kept fresh the way the REST operations keep theirs.</summary>
public sealed class GatewaySocketTokenTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Theory]
    [InlineData(-1.0, false)] // expired: refreshed before the upgrade is sent
    [InlineData(1.0, true)]   // not expired by the clock, yet refused by the relay: refreshed once and tried again
    public async Task The_socket_join_refreshes_an_id_token_the_relay_would_refuse(double hoursLeft, bool refusedFirst)
    {
        var account = await backend.NewAccountAsync("Zoe");
        using var app = new GatewayHarness(backend.Endpoints);
        app.UseSession(account.Id, "Zoe", "stale-id-token", account.RefreshToken, hoursLeft);
        int opened = 0, failed = 0;
        app.Gateway.OnConnectToServer.AddListener(() => opened++);
        app.Gateway.OnConnectToServerFail.AddListener(() => failed++);

        app.Gateway.ConnectToServer();

        Assert.True(app.Pump(() => opened + failed > 0, 20), string.Join('\n', Log.ErrorLines.TakeLast(5)));
        Assert.Equal((1, 0), (opened, failed));
        Assert.True(app.Gateway.IsSocketOpen);
        Assert.NotEqual("stale-id-token", app.Identity.IdToken);
        Assert.Equal(refusedFirst, Log.ErrorLines.Any(l => l.StartsWith("Connect failed", StringComparison.Ordinal)));
        Assert.Equal(refusedFirst ? 2 : 1, Log.InfoLines.Count(l => l.StartsWith("Connecting to: ", StringComparison.Ordinal)));
        app.Gateway.ClearSocket();
    }
}
