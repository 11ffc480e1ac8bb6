/*
 * Runs two RedisRoomBus nodes against one real Redis process and checks that a player who
 * reconnects on the other node goes on with the message budget already spent. An endpoint here is
 * a fake connection that only records the frames delivered to it and the reason it was kicked. The
 * observer's frames are then compared as one exact sequence.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Orvane.Server.Realtime;
using Orvane.Server.Realtime.Redis;
using Orvane.Tests.Shared;
using StackExchange.Redis;

namespace Orvane.Server.Tests.Realtime;

/// <summary>The player's message rate is one budget over every node: reconnecting elsewhere does not refill it.</summary>
public sealed class SharedRateTests
{
    sealed class Endpoint(string playerId) : IRoomEndpoint
    {
        public readonly ConcurrentQueue<string> Frames = new();
        public string PlayerId { get; } = playerId;
        public void Deliver(byte[] frame) => Frames.Enqueue(Encoding.UTF8.GetString(frame));
        public void Kick(string reason) => Frames.Enqueue("kicked: " + reason);
    }

    [Fact]
    public async Task Messages_over_the_players_budget_are_dropped_whichever_node_sends_them()
    {
        using var redis = await RedisProcess.StartAsync();
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        // A budget of five that refills too slowly to matter during the test.
        var options = new RedisBusOptions(TimeSpan.FromSeconds(30), MessagesPerSecond: 0.0001, Burst: 5);
        await using var node1 = new RedisRoomBus(connection, options, NullLogger<RedisRoomBus>.Instance);
        await using var node2 = new RedisRoomBus(connection, options, NullLogger<RedisRoomBus>.Instance);
        await node1.StartAsync();
        await node2.StartAsync();

        const string room = "c02#1";
        var observer = new Endpoint("observer");
        // Two connections of one player: the same PlayerId is what makes them share a budget and
        // the second replace the first.
        var (first, second) = (new Endpoint("talker"), new Endpoint("talker"));
        async Task JoinAsync(RedisRoomBus bus, Endpoint e) =>
            Assert.Equal(JoinOutcome.Joined, await bus.JoinAsync(room, new RoomMemberState(e.PlayerId, e.PlayerId, "Default", "{}"), e, 10,
                _ => "venuedata"u8.ToArray(), Encoding.UTF8.GetBytes("checkin " + e.PlayerId)));

        await JoinAsync(node1, observer);
        await JoinAsync(node1, first);
        for (var i = 0; i < 4; i++) await node1.PublishAsync(room, first, Encoding.UTF8.GetBytes($"m{i}"), echo: false);
        await JoinAsync(node2, second); // ends the first connection
        for (var i = 4; i < 8; i++) await node2.PublishAsync(room, second, Encoding.UTF8.GetBytes($"m{i}"), echo: false);
        // The observer's own message is a marker behind everything the talker sent.
        await node1.PublishAsync(room, observer, "end"u8.ToArray(), echo: true);

        // Delivery through Redis is asynchronous, so the test polls for the marker; after 20 s the
        // comparison below fails and shows what did arrive.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!observer.Frames.Contains("end") && DateTime.UtcNow < until) await Task.Delay(20);
        // m0 to m3 spend four of the five on node1 and m4 the last on node2, so m5 to m7 are
        // dropped. The observer's marker comes from its own budget.
        Assert.Equal(["venuedata", "checkin talker", "m0", "m1", "m2", "m3", "checkin talker", "m4", "end"], observer.Frames);
        Assert.Contains("kicked: connected again", first.Frames);
    }
}
