using System.Collections.Concurrent;

namespace Orvane.Server.Host;

/// <summary>Side-effecting GETs are re-sent by the app when an answer is lost. With an optional "requestId"
/// header, a repeat from the same player gets the first answer instead of a second post, gift or invite.</summary>
public sealed class RequestDedupFilter(RequestDedupCache cache, TimeProvider time) : IEndpointFilter
{
    static readonly TimeSpan Keep = TimeSpan.FromMinutes(10);
    readonly ConcurrentDictionary<string, (DateTimeOffset At, Lazy<Task<object?>> Answer)> _seen = cache.Seen;

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var requestId = http.Request.Get("requestId");
        if (requestId.Length is 0 or > 64) return await next(context);

        var now = time.GetUtcNow();
        if (_seen.Count > 10_000)
            foreach (var old in _seen.Where(e => now - e.Value.At > Keep).Select(e => e.Key).ToList()) _seen.TryRemove(old, out _);

        var key = http.Player() + "\n" + http.Request.Path + "\n" + requestId;
        var entry = _seen.GetOrAdd(key, _ => (now, new Lazy<Task<object?>>(() => next(context).AsTask())));
        return await entry.Answer.Value;
    }
}

/// <summary>The first answers by player, path and request id (filters are created per request; this outlives them).</summary>
public sealed class RequestDedupCache
{
    internal ConcurrentDictionary<string, (DateTimeOffset At, Lazy<Task<object?>> Answer)> Seen { get; } = new(StringComparer.Ordinal);
}
