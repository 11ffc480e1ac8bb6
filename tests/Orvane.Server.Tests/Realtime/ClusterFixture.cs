using Orvane.Server.Host;
using Orvane.Tests.Shared;

namespace Orvane.Server.Tests.Realtime;

/// <summary>The relay's server with its rooms in a private redis-server.</summary>
public class RedisRelayFixture : RelayFixture
{
    /// <summary>Long enough that a node is never taken for dead on a busy machine, short enough to wait for.</summary>
    public const double PresenceSeconds = 5;

    public RedisProcess Redis { get; private set; } = null!;

    public override async Task InitializeAsync()
    {
        Redis = await RedisProcess.StartAsync();
        await base.InitializeAsync();
    }

    protected override void Configure(ServerSettings s)
    {
        base.Configure(s);
        s.Redis = Redis.Configuration;
        s.RedisPresenceSeconds = PresenceSeconds;
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Redis.Dispose();
    }
}

/// <summary>Two server nodes on one database and one private redis-server, as the cluster runs them: the fixture's
/// <see cref="ServerFixture.Server"/> is node 1, <see cref="Node2"/> node 2. More nodes can be started as child
/// processes (to be killed).</summary>
public sealed class ClusterFixture : RedisRelayFixture
{
    public RunningServer Node2 { get; private set; } = null!;
    public string DataFolder => Path.Combine(Root, "data");
    public string ContentFolder => Path.Combine(Root, "content");

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // After node 1: the first start migrates and seeds the shared database.
        Node2 = await StartAsync(DataFolder, ContentFolder);
    }

    /// <summary>No test here waits for a ping: patient ones keep a loaded machine from dropping members.</summary>
    protected override double PingSeconds => 5;

    protected override void Configure(ServerSettings s)
    {
        base.Configure(s);
        s.RelayCheckinSeconds = 30;
        s.GiftsSentPerDay = 1000;
        s.GiftsReceivedPerDay = 1000;
    }

    public override async Task DisposeAsync()
    {
        await Node2.DisposeAsync();
        await base.DisposeAsync();
    }

    /// <summary>The ORVANE_* settings of a child node that joins this cluster.</summary>
    public IReadOnlyDictionary<string, string> ChildEnvironment => new Dictionary<string, string>
    {
        ["ORVANE_REDIS"] = Redis.Configuration,
        ["ORVANE_REDISPRESENCESECONDS"] = PresenceSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["ORVANE_FACESOCKETPORT"] = "0",
        ["ORVANE_SIGNUPSPERADDRESS"] = "100000",
    };

    public RunningServer Node(int n) => n == 1 ? Server : Node2;

    public Task<RelayClient> ConnectAsync(string socketUrl, TestUser user) => RelayClient.ConnectAsync(new Uri(socketUrl), user);

    /// <summary>Checks in on the node's relay; the "venuedata" answer has arrived when this returns.</summary>
    public async Task<RelayClient> JoinOnAsync(string socketUrl, TestUser user, string room, double x = 0)
    {
        var client = await ConnectAsync(socketUrl, user);
        await client.SendAsync(RelayClient.Checkin(user, room, x));
        await client.WaitForAsync(m => m.Action() == "venuedata");
        client.Room = room;
        return client;
    }

    public async Task<RelayClient> JoinOnAsync(int node, string room, string name, double x = 0) =>
        await JoinOnAsync(Node(node).Endpoints.WebSocket, await NewUserAsync(name), room, x);
}
