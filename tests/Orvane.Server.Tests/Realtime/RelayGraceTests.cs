using static Orvane.Server.Tests.Realtime.RelayClient;

namespace Orvane.Server.Tests.Realtime;

/// <summary>A grace period long enough for a reconnect on a busy machine.</summary>
public sealed class GraceRelayFixture : RelayFixture
{
    protected override double GraceSeconds => 8;
}

public sealed class RelayGraceTests(GraceRelayFixture f) : IClassFixture<GraceRelayFixture>
{
    [Fact]
    public async Task A_dropped_member_keeps_its_place_for_the_grace_period_and_one_that_comes_back_in_time_is_never_checked_out()
    {
        const string room = "c02#31";
        await using var observer = await f.JoinAsync(room, "Obs");
        var blip = await f.JoinAsync(room, "Blip");
        var gone = await f.JoinAsync(room, "Gone");

        // Both connections drop without a close: a network blip, a node gone.
        await blip.DisposeAsync();
        await gone.DisposeAsync();
        await observer.SyncAsync();
        Assert.DoesNotContain(observer.Received, m => m.IsCheckout(blip.Id) || m.IsCheckout(gone.Id));

        // One comes back and checks in again: the others see it check in where it stands, never leave.
        await using var back = await RelayClient.ConnectAsync(new Uri(f.Server.Endpoints.WebSocket), blip.User);
        await back.SendAsync(Checkin(blip.User, room, x: 5));
        var venue = await back.WaitForAsync(m => m.Action() == "venuedata");
        Assert.Contains(observer.Id, venue.ToString());
        await observer.WaitForAsync(m => m.Action() == "checkin" && m.Str("playerId") == blip.Id && m.Str("message").Contains("\"posX\":5"));

        // The other is checked out once the grace period is over; the one that came back stays.
        await observer.WaitForAsync(m => m.IsCheckout(gone.Id), 60);
        back.Room = room;
        await back.SyncAsync();
        await observer.SyncAsync();
        Assert.DoesNotContain(observer.Received, m => m.IsCheckout(blip.Id));
    }
}
