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
        a.SignUp();
        b.SignUp();
        a.Join(Room);
        b.Join(Room);
        a.WaitFor("spawned " + b.PlayerId + " ", Soon);
        b.WaitFor("spawned " + a.PlayerId + " ", Soon);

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
}
