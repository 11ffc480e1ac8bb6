using System.Collections.Concurrent;
using System.Globalization;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Our analytics collector's client: events and profile changes are queued on the frame loop and sent in
/// batches by a worker, so nothing waits for the network. Failed batches are dropped (analytics never
/// reports to the user). Profile values (an e-mail address among them) are never logged.
/// </summary>
public sealed class AnalyticsClient
{
    /// <summary>The collector takes at most this many events per request.</summary>
    public const int MaxBatch = 100;

    readonly ConcurrentQueue<Dictionary<string, object?>> events = new();
    readonly ConcurrentQueue<Dictionary<string, object?>> profile = new();
    readonly Dictionary<string, double> timed = new();
    int sending;
    double lastFlush;

    /// <summary>Seconds between two automatic sends.</summary>
    public double FlushInterval { get; set; } = 10;

    /// <summary>The identified user; empty until <see cref="Identify"/>.</summary>
    public string DistinctId { get; private set; } = "";

    /// <summary>Ready once the collector's address is known.</summary>
    public bool IsInitialised => BackendLocation.Endpoints is not null;

    /// <summary>Requests sent and answered, for diagnostics.</summary>
    public int BatchesSent => batchesSent;
    int batchesSent;

    public void Identify(string id) => DistinctId = id ?? "";

    /// <summary>Starts timing <paramref name="name"/>: its next sending carries the seconds since.</summary>
    public void StartTimedEvent(string name, double now) => timed[name] = now;

    public void Track(string name, IReadOnlyDictionary<string, string>? properties, double now)
    {
        var props = new Dictionary<string, object?>();
        if (properties is not null) foreach (var (k, v) in properties) props[k] = v;
        if (timed.Remove(name, out var started)) props["$duration"] = Math.Round(now - started, 3);
        events.Enqueue(new Dictionary<string, object?>
        {
            ["event"] = name,
            ["properties"] = props,
            ["time"] = DateTimeOffset.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            ["distinctId"] = DistinctId,
        });
        if (events.Count >= MaxBatch) Flush();
    }

    public void Set(string property, string value) => profile.Enqueue(new() { ["set"] = new Dictionary<string, object?> { [property] = value }, ["distinctId"] = DistinctId });

    public void Add(string property, double value) => profile.Enqueue(new() { ["add"] = new Dictionary<string, object?> { [property] = value }, ["distinctId"] = DistinctId });

    public void Charge(double amount) => profile.Enqueue(new() { ["charge"] = amount, ["distinctId"] = DistinctId });

    /// <summary>Called every frame: sends what is queued every <see cref="FlushInterval"/> seconds.</summary>
    public void Tick(double now)
    {
        if (now - lastFlush < FlushInterval) return;
        lastFlush = now;
        Flush();
    }

    /// <summary>Sends everything queued so far on a worker; returns at once. The task ends when the sending has.</summary>
    public Task Flush()
    {
        if (!IsInitialised || events.IsEmpty && profile.IsEmpty) return Task.CompletedTask;
        if (Interlocked.Exchange(ref sending, 1) == 1) return Task.CompletedTask; // the running send takes the rest too
        var bearer = Game.identity.IdToken;
        return Task.Run(() => SendAllAsync(bearer));
    }

    /// <summary>Sends what is queued before the process ends, waiting at most <paramref name="timeout"/>.</summary>
    public void FlushAndWait(TimeSpan timeout)
    {
        try { Flush().Wait(timeout); }
        catch (AggregateException) { }
    }

    async Task SendAllAsync(string bearer)
    {
        try
        {
            var root = BackendLocation.Endpoints?.Analytics;
            if (root is null) return;
            while (!events.IsEmpty)
            {
                var batch = new List<Dictionary<string, object?>>();
                while (batch.Count < MaxBatch && events.TryDequeue(out var e)) batch.Add(e);
                if ((await StandInHttp.SendAsync(HttpMethod.Post, root + "track", batch, bearer).ConfigureAwait(false)).Body is not null)
                    Interlocked.Increment(ref batchesSent);
            }
            while (profile.TryDequeue(out var change))
                await StandInHttp.SendAsync(HttpMethod.Post, root + "engage", change, bearer).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error("Analytics send failed: " + e.GetType().Name);
        }
        finally
        {
            Volatile.Write(ref sending, 0);
        }
    }
}
