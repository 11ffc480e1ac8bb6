/*
 * Drives the Redis room bus directly, without sockets or HTTP. Each test starts its own
 * redis-server, connects to it, and starts one or two buses before any member joins. Members only
 * record what the bus hands them, so a test acts, polls until an expected record appears, and then
 * asserts on it. Where two nodes are needed, they are two bus instances over the same connection.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging.Abstractions;
using Orvane.Server.Realtime;
using Orvane.Server.Realtime.Redis;
using Orvane.Tests.Shared;
using StackExchange.Redis;

namespace Orvane.Server.Tests.Realtime;

/// <summary>The Redis bus itself, nodes in one process over a private redis-server, members as plain endpoints.</summary>
public sealed class RedisBusTests
{
    /// <summary>
    /// Frames and kicks go into one queue, so their relative order can be checked. The queue is
    /// concurrent because the bus may deliver while the test is reading.
    /// </summary>
    sealed class Endpoint(string playerId) : IRoomEndpoint
    {
        public readonly ConcurrentQueue<string> Frames = new();
        public string PlayerId { get; } = playerId;
        public void Deliver(byte[] frame) => Frames.Enqueue(Encoding.UTF8.GetString(frame));
        public void Kick(string reason) => Frames.Enqueue("kicked: " + reason);
    }

    /// <summary>
    /// Returns quietly after 30 seconds even if the condition never held, so callers must still
    /// assert what they waited for.
    /// </summary>
    static async Task UntilAsync(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < until) await Task.Delay(20);
    }

    /// <summary>
    /// The joiner itself receives "venuedata", while the members already in the room receive
    /// "checkin" with the player's id.
    /// </summary>
    static Task JoinAsync(RedisRoomBus bus, string room, Endpoint e) => bus.JoinAsync(room, new RoomMemberState(e.PlayerId, e.PlayerId, "Default", "{}"), e, 10,
        _ => "venuedata"u8.ToArray(), Encoding.UTF8.GetBytes("checkin " + e.PlayerId)).AsTask();

    /// <summary>The player's message rate is one budget over every node: reconnecting elsewhere does not refill it.</summary>
    [Fact]
    public async Task Messages_over_the_players_budget_are_dropped_whichever_node_sends_them()
    {
        using var redis = await RedisProcess.StartAsync();
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        // A budget of five that refills too slowly to matter during the test.
        var options = new RedisBusOptions(TimeSpan.FromSeconds(30), MessagesPerSecond: 0.0001, Burst: 5);
        // Both buses share the connection and the options but are separate objects, so a budget
        // held only in one bus's memory would start afresh on the other.
        await using var node1 = new RedisRoomBus(connection, options, NullLogger<RedisRoomBus>.Instance);
        await using var node2 = new RedisRoomBus(connection, options, NullLogger<RedisRoomBus>.Instance);
        await node1.StartAsync();
        await node2.StartAsync();

        const string room = "c02#1";
        var observer = new Endpoint("observer");
        // Two endpoints with one player id: the budget has to follow the player, not the
        // connection.
        var (first, second) = (new Endpoint("talker"), new Endpoint("talker"));
        await JoinAsync(node1, room, observer);
        await JoinAsync(node1, room, first);
        for (var i = 0; i < 4; i++) await node1.PublishAsync(room, first, Encoding.UTF8.GetBytes($"m{i}"), echo: false);
        await JoinAsync(node2, room, second); // ends the first connection
        for (var i = 4; i < 8; i++) await node2.PublishAsync(room, second, Encoding.UTF8.GetBytes($"m{i}"), echo: false);
        // The observer's own message is a marker behind everything the talker sent.
        await node1.PublishAsync(room, observer, "end"u8.ToArray(), echo: true);

        await UntilAsync(() => observer.Frames.Contains("end"));
        // Of the budget of five, m0 to m3 use four on node 1 and m4 uses the last on node 2, so m5
        // to m7 are missing. The joins take nothing from it, and "end" passes because the observer
        // has a budget of its own. No checkout appears between the two check-ins.
        Assert.Equal(["venuedata", "checkin talker", "m0", "m1", "m2", "m3", "checkin talker", "m4", "end"], observer.Frames);
        Assert.Contains("kicked: connected again", first.Frames);
    }

    /// <summary>Messages published while a node's subscription was broken are lost: its members are sent to check in
    /// again rather than left with a room that no longer matches the others'.</summary>
    [Fact]
    public async Task A_break_in_the_subscription_closes_the_nodes_room_connections()
    {
        using var redis = await RedisProcess.StartAsync();
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        // StackExchange.Redis refuses administrative commands unless allowAdmin is set, so the
        // kill goes through a separate connection and the node keeps an ordinary one.
        await using var admin = await ConnectionMultiplexer.ConnectAsync(redis.Configuration + ",allowAdmin=true");
        await using var node = new RedisRoomBus(connection, new RedisBusOptions(TimeSpan.FromSeconds(30), 100, 200), NullLogger<RedisRoomBus>.Instance);
        await node.StartAsync();
        var member = new Endpoint("member");
        await JoinAsync(node, "c02#2", member);
        await UntilAsync(() => member.Frames.Contains("venuedata"));

        // Closes only the subscriber connections; the redis-server itself keeps running, so what
        // the node has to notice is the gap in its subscription.
        await admin.GetServer(admin.GetEndPoints()[0]).ExecuteAsync("CLIENT", "KILL", "TYPE", "pubsub");
        await UntilAsync(() => member.Frames.Contains("kicked: server restarted its rooms"));
        Assert.Contains("kicked: server restarted its rooms", member.Frames);
    }

    [Fact]
    public async Task Health_fails_while_redis_is_gone()
    {
        var redis = await RedisProcess.StartAsync();
        // Time-outs of one second make commands to the stopped server fail well within the ten
        // seconds allowed below.
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis.Configuration + ",connectTimeout=1000,syncTimeout=1000,asyncTimeout=1000");
        await using var node = new RedisRoomBus(connection, new RedisBusOptions(TimeSpan.FromSeconds(30), 100, 200), NullLogger<RedisRoomBus>.Instance);
        await node.StartAsync();
        // A healthy answer first shows that the later failure comes from losing Redis and not from
        // the set-up.
        Assert.Equal(HealthStatus.Healthy, (await node.CheckHealthAsync(new HealthCheckContext())).Status);

        redis.Dispose();
        // Bounds the check if it hangs. The bus must report Unhealthy as a result; an exception
        // thrown out of the check would fail the test.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        Assert.Equal(HealthStatus.Unhealthy, (await node.CheckHealthAsync(new HealthCheckContext(), patience.Token)).Status);
    }
}
