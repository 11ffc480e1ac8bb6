using System.Diagnostics;
using Orvane.Server.Host;

namespace Orvane.Server.Tests.Realtime;

/// <summary>Pings far enough apart that their interval and the pong wait can be told apart.</summary>
public sealed class LivenessRelayFixture : RelayFixture
{
    public const double Ping = 3, PongTimeout = 6;
    protected override double PingSeconds => Ping;
    protected override double PongTimeoutSeconds => PongTimeout;
}

public sealed class RelayLivenessTests(LivenessRelayFixture f) : IClassFixture<LivenessRelayFixture>
{
    /// <summary>The pong time-out is the longest a member may stay silent: not a wait that starts only at the next
    /// ping (which would leave a vanished member in the room for a ping interval longer).</summary>
    [Fact]
    public async Task A_vanished_member_is_checked_out_within_the_pong_time_out()
    {
        await using var observer = await f.JoinAsync("c02#21", "Obs");
        var user = await f.NewUserAsync("Gone");
        // A client that answers nothing from the start: the app's machine gone from the network.
        await using var gone = await RelayClient.ConnectPausedAsync(new Uri(f.Server.Endpoints.WebSocket), user);
        var since = Stopwatch.StartNew();
        await gone.SendAsync(RelayClient.Checkin(user, "c02#21"));
        await observer.WaitForAsync(m => m.IsCheckout(user.Id), 60);

        // Generous for a busy machine, yet short of ping interval + pong time-out (9 s and more).
        Assert.InRange(since.Elapsed.TotalSeconds, 0, LivenessRelayFixture.PongTimeout + 2);
    }
}
