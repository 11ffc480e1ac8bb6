using System.Diagnostics;
using System.Threading.RateLimiting;
using Orvane.Server.Host;

namespace Orvane.Server.Realtime;

/// <summary>The relay's limits, read once from the settings (checked at start).</summary>
public sealed class RelayLimits(ServerSettings s)
{
    public int MaxMessageBytes { get; } = s.RelayMaxMessageBytes;
    public int QueueMessages { get; } = s.RelayQueueMessages;
    public long QueueBytes { get; } = s.RelayQueueBytes;
    public int MessagesPerSecond { get; } = s.RelayMessagesPerSecond;
    public int Burst { get; } = s.RelayBurst;
    public TimeSpan FloodPatience { get; } = TimeSpan.FromSeconds(s.RelayFloodSeconds);
    /// <summary>The longest a connection may go without a pong: then it is dropped and checked out.</summary>
    public TimeSpan PongTimeout { get; } = TimeSpan.FromSeconds(s.RelayPongTimeoutSeconds);

    /// <summary>The ping interval; the settings keep it at most 3/4 of the pong time-out, so a pong wait is left.</summary>
    public TimeSpan Ping => TimeSpan.FromSeconds(s.RelayPingSeconds);

    /// <summary>How long the runtime waits for the pong of one ping. A peer that vanishes right after a pong is
    /// dropped a ping interval plus this wait later, each up to one keep-alive beat late (the runtime looks at its
    /// keep-alive state every quarter of the shorter of the two): the wait is what keeps that sum within
    /// <see cref="PongTimeout"/>.</summary>
    public TimeSpan PongWait
    {
        get
        {
            double timeout = PongTimeout.TotalSeconds, ping = Ping.TotalSeconds;
            var wait = 2 * (timeout - ping) / 3; // ping + wait + 2 * wait / 4 = timeout, when the wait is the shorter
            return TimeSpan.FromSeconds(wait <= ping ? wait : timeout - 1.5 * ping);
        }
    }

    public TimeSpan CheckinDeadline { get; } = TimeSpan.FromSeconds(s.RelayCheckinSeconds);
    public TimeSpan CloseWait { get; } = TimeSpan.FromSeconds(5);
    public int RoomCapacity { get; } = s.RoomCapacity;
}

/// <summary>Per-connection rate limit: a token bucket that makes a fast sender wait (its messages are delayed,
/// never dropped). A sender kept waiting for more than half of a patience-long window is a flooder.</summary>
public sealed class FloodGuard : IDisposable
{
    const int PeriodsPerSecond = 10;
    readonly TokenBucketRateLimiter _bucket;
    readonly TimeSpan _patience;
    long _windowStart = Stopwatch.GetTimestamp();
    TimeSpan _waited;

    public FloodGuard(RelayLimits limits)
    {
        _patience = limits.FloodPatience;
        _bucket = new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
        {
            TokenLimit = limits.Burst,
            TokensPerPeriod = Math.Max(1, limits.MessagesPerSecond / PeriodsPerSecond),
            ReplenishmentPeriod = TimeSpan.FromSeconds(1.0 / PeriodsPerSecond),
            QueueLimit = 1,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
            AutoReplenishment = true,
        });
    }

    /// <summary>Waits for the next message's turn; false when the sender is flooding.</summary>
    public async ValueTask<bool> AdmitAsync(CancellationToken ct)
    {
        using (var lease = _bucket.AttemptAcquire())
            if (lease.IsAcquired) return !Flooding(TimeSpan.Zero);
        var start = Stopwatch.GetTimestamp();
        using var waited = await _bucket.AcquireAsync(1, ct);
        return waited.IsAcquired && !Flooding(Stopwatch.GetElapsedTime(start));
    }

    bool Flooding(TimeSpan waited)
    {
        _waited += waited;
        var now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(_windowStart, now) < _patience) return false;
        var flooding = _waited > _patience / 2;
        _windowStart = now;
        _waited = TimeSpan.Zero;
        return flooding;
    }

    public void Dispose() => _bucket.Dispose();
}
