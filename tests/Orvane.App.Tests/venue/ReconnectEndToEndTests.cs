using Orvane.App.Tests.backend;
using Orvane.Server.Host;

namespace Orvane.App.Tests.venue;

/// <summary>
/// Two apps in a room whose connections break under them: a network blip on Ben's side (the proxy he goes through
/// drops his room connection) and the server restarted. Each app reconnects and checks in again where it stands,
/// and both still see each other; Ana, who stayed connected, sees no check-out of Ben for the blip, which is
/// shorter than the relay's grace period.
/// </summary>
public sealed class ReconnectEndToEndTests : IAsyncLifetime
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(60);
    const string Room = "c02#1";

    readonly string data = Directory.CreateTempSubdirectory("orvane-reconnect-backend").FullName;
    readonly int port = LoopbackPort.Free();
    RunningServer server = null!;
    DroppingProxy proxy = null!;

    Task<RunningServer> StartServerAsync() => OrvaneServerHost.StartAsync(new ServerSettings
    {
        DataFolder = data, ContentFolder = ContentBackend.ContentFolder, Port = port, ConsoleLog = false, BuildContent = false,
        SignUpsPerAddress = 100_000, FaceSocketPort = 0, RelayGraceSeconds = 30,
    });

    public async Task InitializeAsync()
    {
        Orvane.Content.ContentBuilder.EnsureBuilt(ContentBackend.ContentFolder);
        server = await StartServerAsync();
        proxy = await DroppingProxy.StartAsync(server.BaseUrl, _ => false);
    }

    public async Task DisposeAsync()
    {
        await proxy.DisposeAsync();
        await server.DisposeAsync();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Apps_in_a_room_come_back_after_a_blip_and_a_server_restart_and_still_see_each_other()
    {
        using var a = new AutomatedApp("Ana", server.BaseUrl);
        using var b = new AutomatedApp("Ben", proxy.BaseUrl);
        AutomatedApp.Meet(a, b, Room, Soon);
        a.Ask("place 3 4 90", "sent ");
        b.Until(() => b.Where(a.PlayerId) is { } p && Near(p, 3, 4), "Ana's avatar at (3, 4)");

        // The blip: Ben shows that he is reconnecting, comes back where he stood, and Ana never sees him leave.
        var before = b.Where(b.PlayerId)!.Value;
        int fromA = a.Mark, fromB = b.Mark;
        proxy.DropRoomConnections();
        b.WaitFor("reconnecting", Soon, fromB);
        b.WaitFor("reconnected", Soon, fromB);
        Assert.True(b.Where(b.PlayerId) is { } now && Near(now, before.X, before.Z), $"Ben kept his place {before}: {b.Where(b.PlayerId)}");
        a.Until(() => a.Where(b.PlayerId) is { } p && Near(p, before.X, before.Z), "Ben's avatar where he stood");
        b.Ask("place -2 1 0", "sent ");
        a.WaitFor("position " + b.PlayerId + " -2 1", Soon, fromA);
        a.Until(() => a.Where(b.PlayerId) is { } p && Near(p, -2, 1), "Ben's avatar at (-2, 1) after the blip");
        b.Until(() => b.Where(a.PlayerId) is { } p && Near(p, 3, 4), "Ana's avatar still at (3, 4) after the blip");
        Assert.DoesNotContain(a.Seen.Skip(fromA), l => l == "checkout " + b.PlayerId);
        Assert.DoesNotContain(b.Seen.Skip(fromB), l => l == "checkout " + a.PlayerId);
        Assert.DoesNotContain(b.Seen.Skip(fromB), l => l.StartsWith("dialog ", StringComparison.Ordinal));

        // The server stops (closing the room "going away") and comes back on the same address: both rejoin.
        fromA = a.Mark;
        fromB = b.Mark;
        await server.DisposeAsync();
        a.WaitFor("reconnecting", Soon, fromA);
        b.WaitFor("reconnecting", Soon, fromB);
        server = await StartServerAsync();
        a.WaitFor("reconnected", Soon, fromA);
        b.WaitFor("reconnected", Soon, fromB);
        a.Ask("place 5 -1 180", "sent ");
        b.WaitFor("position " + a.PlayerId + " 5 -1", Soon, fromB);
        b.Until(() => b.Where(a.PlayerId) is { } p && Near(p, 5, -1), "Ana's avatar at (5, -1) after the restart");
        a.Until(() => a.Where(b.PlayerId) is { } p && Near(p, -2, 1), "Ben's avatar where he stood after the restart");
    }

    static bool Near((float X, float Z) p, float x, float z) => MathF.Abs(p.X - x) < 0.6f && MathF.Abs(p.Z - z) < 0.6f;
}
