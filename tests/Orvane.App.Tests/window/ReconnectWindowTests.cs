using Orvane.App.Tests.backend;
using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.window;

/// <summary>
/// The windowed app in a room loses its room connection, and the relay stays out of reach for a while: the venue
/// shows "Reconnecting..." (saved as a screenshot, <see cref="Screenshots"/>) through the failed attempts, and drops
/// it once the app is back in the room, still beside the other member.
/// </summary>
public class ReconnectWindowTests(ContentBackend backend, ITestOutputHelper output) : IClassFixture<ContentBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(60);
    const string Room = "c02#6";
    const string Banner = "VenueCanvas/Reconnecting";

    [Fact]
    public async Task The_venue_shows_reconnecting_while_the_relay_is_out_of_reach_and_not_once_back()
    {
        bool unreachable = false;
        // The relay's upgrade is the request at the root.
        await using var proxy = await DroppingProxy.StartAsync(backend.BaseUrl, path => Volatile.Read(ref unreachable) && path == "");
        using var x = new XvfbSession();
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        using var w = new AutomatedApp("Wil", proxy.BaseUrl, window: true, display: x.DisplayName);
        var window = x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
        b.SignUp();
        w.SignUp();
        b.Join(Room);
        w.Join(Room);
        w.WaitFor("spawned " + b.PlayerId + " ", Soon);
        Assert.False(Shown(w, Banner));

        int mark = w.Mark;
        Volatile.Write(ref unreachable, true);
        proxy.DropRoomConnections();
        w.WaitFor("reconnecting", Soon, mark);
        w.Until(() => proxy.Failed >= 2, "two attempts that failed");
        Assert.True(Shown(w, Banner));
        Screenshots.Announce(output);
        x.Screenshot(window, Screenshots.PathOf("venue-reconnecting.png"));

        Volatile.Write(ref unreachable, false);
        w.WaitFor("reconnected", Soon, mark);
        w.Until(() => !Shown(w, Banner), "the strip gone");
        Assert.NotNull(w.Where(b.PlayerId));
        Assert.DoesNotContain(w.Seen.Skip(mark), l => l.StartsWith("dialog ", StringComparison.Ordinal));
    }

    static bool Shown(AutomatedApp app, string path) => app.Ask("shown " + path, "shown " + path + " ").EndsWith(" yes", StringComparison.Ordinal);
}
