using System.Collections.Concurrent;

namespace Orvane.Server.Host;

/// <summary>Counts failed attempts per key in a sliding window (promo codes per player, sign-ins per e-mail).</summary>
public abstract class FailureThrottle(int maxFailures, TimeSpan window)
{
    readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _failures = new(StringComparer.OrdinalIgnoreCase);

    public bool IsBlocked(string key, DateTimeOffset now)
    {
        if (!_failures.TryGetValue(key, out var q)) return false;
        lock (q)
        {
            while (q.Count > 0 && q.Peek() <= now - window) q.Dequeue();
            return q.Count >= maxFailures;
        }
    }

    public void Failed(string key, DateTimeOffset now)
    {
        var q = _failures.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (q) q.Enqueue(now);
    }

    public void Succeeded(string key) => _failures.TryRemove(key, out _);
}

public sealed class PromoThrottle() : FailureThrottle(10, TimeSpan.FromMinutes(15));

public sealed class SignInThrottle() : FailureThrottle(10, TimeSpan.FromMinutes(5));
