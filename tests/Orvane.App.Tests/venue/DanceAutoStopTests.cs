using System.Numerics;
using Orvane.App;
using Orvane.App.Tests.realtime;
using Orvane.Engine;

namespace Orvane.App.Tests.venue;

/// <summary>
/// The local avatar's dance ends by itself when the avatar walks away from where the dance started, and only
/// then: what it walked before the dance (too little to be sent) does not count. The "stop" is read where it
/// goes, on the room socket.
/// </summary>
public sealed class DanceAutoStopTests : IAsyncLifetime
{
    readonly AppHarness app = new();
    ScriptedRelay relay = null!;
    RelayPeer peer = null!;

    public async Task InitializeAsync()
    {
        relay = await ScriptedRelay.StartAsync();
        app.StartServices();
        app.SignIn("me", "Zoe");
        Game.Server!.Tokens = new FixedToken(ScriptedRelay.Token);
        Game.Server.webSocketUri = relay.Url;
        Concerts.venues["c02"] = new Venue { id = "c02", assetId = "basicHall" };
        Game.ServerAPI!.JoinVenue("c02#1");
        var next = relay.NextPeerAsync();
        Wait.Until(app.Host, () => next.IsCompleted, "a connection at the relay");
        peer = await next;
        Wait.Until(app.Host, () => Sent().Any(t => t.Contains("\"checkin\"", StringComparison.Ordinal)), "the check-in at the relay");
        // The venue is taken as loaded; the user's own avatar comes from a check-in of the user.
        Concerts.sceneLoaded = Concerts.venueAssetLoaded = true;
        Game.Server.MessageConector(RoomTexts.Checkin("me", Vector3.Zero));
        Wait.Until(app.Host, () => Concerts.avatars.TryGetValue("me", out var m) && m.HasInstance, "the user's own avatar");
        app.Step(2);
    }

    public async Task DisposeAsync()
    {
        app.Dispose();
        await relay.DisposeAsync();
    }

    IEnumerable<string> Sent() => peer.Messages.Select(m => m.Text);

    /// <summary>The gestures sent so far, read once a marker sent last has arrived (so none is still on its way).</summary>
    List<string> GesturesSent()
    {
        int waves = GesturesOnTheWire().Count(g => g == "wave");
        Game.ServerAPI!.SendGesture("wave");
        Wait.Until(app.Host, () => GesturesOnTheWire().Count(g => g == "wave") > waves, "the marker wave at the relay");
        return GesturesOnTheWire().Where(g => g != "wave").ToList();
    }

    List<string> GesturesOnTheWire() => Sent().Where(t => t.Contains("\"sendgesture\"", StringComparison.Ordinal))
        .Select(t => JsonRecord.FromJson<AvatarGesture>(JsonRecord.FromJson<SendGesture>(t).message).gesture).ToList();

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]    // walked, but not far enough to be sent
    [InlineData(0.45f)]
    public void A_dance_ends_once_the_avatar_is_0_15_from_where_it_started_not_from_the_last_sent_position(float walkedBefore)
    {
        var avatar = Concerts.avatars["me"].instance!;
        var social = avatar.GetComponent<GesturesMP>()!;
        Assert.True(social.IsLocal);
        avatar.Transform.Position = new Vector3(walkedBefore, 0, 0);
        app.Step(5);

        Game.Server!.MessageConector(RoomTexts.Gesture("me", "d3")); // the room's copy of the user's own dance
        app.Step(10);
        Assert.True(social.IsDancing);
        avatar.Transform.Position = new Vector3(walkedBefore + 0.1f, 0, 0);
        app.Step(10);
        Assert.True(social.IsDancing);
        Assert.Empty(GesturesSent());

        avatar.Transform.Position = new Vector3(walkedBefore + 0.2f, 0, 0);
        app.Step(30);
        Assert.Equal(["stop"], GesturesSent());
    }
}
