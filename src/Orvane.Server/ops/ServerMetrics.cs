/*
 * Publishes the relay's counters and the current sizes of its connections and queues. Counters are
 * pushed: other code calls Delivered, Rejected or LostToSlowConsumer as things happen. Gauges are
 * pulled: their callbacks read the live connections and channels whenever a collector asks, so
 * nothing has to keep them up to date, but each callback must stay cheap and bear concurrent
 * changes.
 */
using System.Diagnostics.Metrics;
using System.Threading.Channels;
using Orvane.Server.Analytics;
using Orvane.Server.Realtime;

namespace Orvane.Server.Ops;

/// <summary>The server's own instruments (meter "Orvane.Server"). The room figures are this node's: with several
/// nodes, members add up across them, and a room with members on two nodes counts on both.</summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Orvane.Server";

    /// <summary>
    /// Only the counters need fields, since the gauges are driven by the callbacks given to the
    /// meter.
    /// </summary>
    readonly Counter<long> _deliveries;
    readonly Counter<long> _drops;

    public ServerMetrics(IMeterFactory meters, RelayConnections connections, Channel<string> faceJobs, Channel<AnalyticsItem> analytics)
    {
        var meter = meters.Create(MeterName);
        _deliveries = meter.CreateCounter<long>("orvane.relay.deliveries", "{message}", "Room messages queued to a member's connection");
        _drops = meter.CreateCounter<long>("orvane.relay.drops", "{message}",
            "Room messages not passed on: reason \"rejected\" (broke a relay rule) or \"slow_consumer\" (lost with a receiver that could not keep up)");
        meter.CreateObservableGauge("orvane.relay.connections", () => (long)connections.Open.Count, "{connection}", "Open room connections");
        // A null RoomId marks a connection that is open but not checked in, so this can be lower
        // than the connections gauge.
        meter.CreateObservableGauge("orvane.relay.members", () => (long)connections.Open.Count(c => c.RoomId is not null), "{member}",
            "Checked-in room members");
        // OfType drops the null room ids before counting: connections in A, A, B and no room give
        // 2.
        meter.CreateObservableGauge("orvane.relay.rooms", () => (long)connections.Open.Select(c => c.RoomId).OfType<string>().Distinct().Count(),
            "{room}", "Rooms with a member");
        meter.CreateObservableGauge("orvane.relay.queued", () => (long)connections.Open.Sum(c => c.QueuedMessages), "{message}",
            "Room messages waiting in the connections' outgoing queues");
        // Max throws on an empty sequence of numbers; DefaultIfEmpty makes it 0 when no connection
        // is open.
        meter.CreateObservableGauge("orvane.relay.queued.max", () => (long)connections.Open.Select(c => c.QueuedMessages).DefaultIfEmpty().Max(),
            "{message}", "The longest outgoing queue of one connection");
        // Reader.Count throws on a channel that cannot count, so a replacement for either channel
        // must support it.
        meter.CreateObservableGauge("orvane.face.jobs.queued", () => (long)faceJobs.Reader.Count, "{job}", "Face jobs waiting for a worker");
        meter.CreateObservableGauge("orvane.analytics.queued", () => (long)analytics.Reader.Count, "{event}", "Analytics items waiting to be stored");
    }

    public void Delivered() => _deliveries.Add(1);

    /// <summary>
    /// Both kinds of drop share one counter and differ only in the "reason" tag, so a sum over the
    /// tag gives the total.
    /// </summary>
    public void Rejected() => _drops.Add(1, new KeyValuePair<string, object?>("reason", "rejected"));

    /// <summary>
    /// Adds a whole batch at once: 12 lost messages raise the counter by 12.
    /// </summary>
    public void LostToSlowConsumer(int messages) => _drops.Add(messages, new KeyValuePair<string, object?>("reason", "slow_consumer"));
}
