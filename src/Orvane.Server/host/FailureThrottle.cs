using System.Collections.Concurrent;

namespace Orvane.Server.Host;

/// <summary>
/// At most <c>maxAttempts</c> attempts per key in a sliding window (sign-ins per e-mail address, codes per client
/// address, promo codes per player). An attempt is counted before it is checked, in one step with the limit test,
/// so parallel requests cannot all pass the test before any of them is counted.
/// </summary>
public abstract class FailureThrottle(int maxAttempts, TimeSpan window)
{
    sealed class Attempts
    {
        public readonly Queue<DateTimeOffset> Times = new();
        public bool Dropped; // swept out of the table; a late caller takes a fresh entry
    }

    const int SweepEvery = 4096;
    readonly ConcurrentDictionary<string, Attempts> _attempts = new(StringComparer.OrdinalIgnoreCase);
    int _calls;

    /// <summary>Counts one attempt and returns true, or returns false (counting nothing) while the key is locked out.</summary>
    public bool TryBegin(string key, DateTimeOffset now)
    {
        if (Interlocked.Increment(ref _calls) % SweepEvery == 0) Sweep(now);
        while (true)
        {
            var entry = _attempts.GetOrAdd(key, _ => new Attempts());
            lock (entry)
            {
                if (entry.Dropped) continue;
                Expire(entry, now);
                if (entry.Times.Count >= maxAttempts) return false;
                entry.Times.Enqueue(now);
                return true;
            }
        }
    }

    /// <summary>A successful attempt clears the key's count.</summary>
    public void Succeeded(string key)
    {
        if (_attempts.TryGetValue(key, out var entry))
            lock (entry) entry.Times.Clear();
    }

    void Expire(Attempts entry, DateTimeOffset now)
    {
        while (entry.Times.Count > 0 && entry.Times.Peek() <= now - window) entry.Times.Dequeue();
    }

    /// <summary>Drops keys without attempts in the window, so guessing many keys does not grow the table for ever.</summary>
    void Sweep(DateTimeOffset now)
    {
        foreach (var (key, entry) in _attempts)
            lock (entry)
            {
                Expire(entry, now);
                if (entry.Times.Count > 0) continue;
                entry.Dropped = true;
                _attempts.TryRemove(KeyValuePair.Create(key, entry));
            }
    }
}

public sealed class PromoThrottle() : FailureThrottle(10, TimeSpan.FromMinutes(15));

/// <summary>Password checks per e-mail address: sign-in and re-authentication.</summary>
public sealed class SignInThrottle(ServerSettings settings)
    : FailureThrottle(settings.SignInMaxFailures, TimeSpan.FromMinutes(settings.SignInLockMinutes));

/// <summary>Reset and verification code checks per client address (a code names no account before it is checked).</summary>
public sealed class CodeThrottle(ServerSettings settings)
    : FailureThrottle(settings.CodeMaxFailures, TimeSpan.FromMinutes(settings.CodeLockMinutes));
