using System.Runtime.CompilerServices;
using Orvane.App.Tests.backend;
using Orvane.Server.Host;
using Orvane.Tests.Shared;

namespace Orvane.App.Tests.venue;

/// <summary>Two server nodes over one SQLite file and a private redis-server, serving the built content.</summary>
public sealed class ClusterBackend : IAsyncLifetime
{
    readonly string root = Directory.CreateTempSubdirectory("orvane-cluster-backend").FullName;
    RedisProcess redis = null!;
    readonly List<RunningServer> nodes = [];

    public string BaseUrl(int node) => nodes[node - 1].BaseUrl;

    /// <summary>A further node as its own process (one that can be killed), on the same database, keys and Redis.</summary>
    public Task<ChildServer> StartChildNodeAsync() => ChildServer.StartAsync(root, ContentBackend.ContentFolder, new Dictionary<string, string>
    {
        ["ORVANE_REDIS"] = redis.Configuration,
        ["ORVANE_REDISPRESENCESECONDS"] = "5",
        ["ORVANE_FACESOCKETPORT"] = "0",
        ["ORVANE_SIGNUPSPERADDRESS"] = "100000",
    });

    public async Task InitializeAsync()
    {
        Orvane.Content.ContentBuilder.EnsureBuilt(ContentBackend.ContentFolder);
        redis = await RedisProcess.StartAsync();
        // One after the other: the first applies the migrations and the seed to the shared file.
        for (var i = 0; i < 2; i++)
            nodes.Add(await OrvaneServerHost.StartAsync(new ServerSettings
            {
                DataFolder = root, ContentFolder = ContentBackend.ContentFolder, Port = 0, ConsoleLog = false, BuildContent = false,
                SignUpsPerAddress = 100_000, FaceSocketPort = 0, Redis = redis.Configuration,
            }));
    }

    public async Task DisposeAsync()
    {
        foreach (var node in nodes) await node.DisposeAsync();
        redis.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Two apps, each its own process, each on its own server node, in one room: they see each other arrive,
/// walk, gesture and chat as on one server.</summary>
public class ClusterEndToEndTests(ClusterBackend cluster) : IClassFixture<ClusterBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);
    const string Room = "c02#1";

    [Fact]
    public void Apps_on_different_nodes_see_each_other_walk_gesture_and_chat()
    {
        using var a = new AutomatedApp("Ana", cluster.BaseUrl(1));
        using var b = new AutomatedApp("Ben", cluster.BaseUrl(2));
        AutomatedApp.Meet(a, b, Room, Soon);

        foreach (var (mover, viewer, x, z) in new[] { (a, b, 3, 4), (b, a, -2, 1) })
        {
            mover.Ask($"place {x} {z} 90", "sent ");
            viewer.WaitFor($"position {mover.PlayerId} {x} {z}", Soon);
            viewer.Until(() => viewer.Where(mover.PlayerId) is { } p && MathF.Abs(p.X - x) < 0.6f && MathF.Abs(p.Z - z) < 0.6f,
                $"{mover.Name}'s avatar walked to ({x}, {z})");
        }

        foreach (var (sender, viewer) in new[] { (a, b), (b, a) })
        {
            int mark = viewer.Mark;
            sender.Ask("gesture wave", "gesture ");
            viewer.WaitFor("gesture-received " + sender.PlayerId + " wave", Soon, mark);

            mark = viewer.Mark;
            Assert.Equal("chat sent", sender.Ask("chat say hello from " + sender.Name, "chat "));
            viewer.WaitFor(l => l.StartsWith("chat-received " + sender.PlayerId + " ", StringComparison.Ordinal)
                && l.Contains("hello from " + sender.Name, StringComparison.Ordinal), Soon, mark);
        }

        b.Quit();
        a.WaitFor("checkout " + b.PlayerId, Soon);
    }

    /// <summary>Ben's node is killed under him. Ana, on the other node, sees him checked out once the dead node's
    /// presence lapses; Ben's app, reconnecting through the front address that now leads to the live node, is back in
    /// the room and walks again.</summary>
    [Fact]
    public async Task A_member_whose_node_is_killed_is_checked_out_and_comes_back_through_the_other_node()
    {
        const string room = "c02#2";
        await using var doomed = await cluster.StartChildNodeAsync();
        var outage = new StrongBox<bool>(false);
        await using var front = await DroppingProxy.StartAsync(doomed.BaseUrl, _ => Volatile.Read(ref outage.Value));
        using var a = new AutomatedApp("Ana", cluster.BaseUrl(1));
        using var b = new AutomatedApp("Ben", front.BaseUrl);
        AutomatedApp.Meet(a, b, room, Soon);

        // No live node behind the front until Ana has seen Ben go.
        int fromA = a.Mark, fromB = b.Mark;
        Volatile.Write(ref outage.Value, true);
        await doomed.KillAsync();
        b.WaitFor("reconnecting", Soon, fromB);
        a.WaitFor("checkout " + b.PlayerId, Soon, fromA);

        fromA = a.Mark;
        front.Target = cluster.BaseUrl(1);
        Volatile.Write(ref outage.Value, false);
        b.WaitFor("reconnected", TimeSpan.FromSeconds(90), fromB);
        a.WaitFor("spawned " + b.PlayerId + " ", Soon, fromA);
        b.Ask("place 2 5 90", "sent ");
        a.Until(() => a.Where(b.PlayerId) is { } p && MathF.Abs(p.X - 2) < 0.6f && MathF.Abs(p.Z - 5) < 0.6f,
            "Ben's avatar walked to (2, 5) after coming back through the live node");
    }
}
