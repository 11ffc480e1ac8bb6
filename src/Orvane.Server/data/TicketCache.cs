using System.Collections.Concurrent;

namespace Orvane.Server.Data;

/// <summary>
/// Players' tickets held in memory, for at most <c>capacity</c> players (past it the least recently asked go).
/// What it holds was read at one version of the database's tickets (<see cref="Database.TicketsVersionAsync"/>);
/// a newer version drops it all. A read of the database stores its answer only if nothing was forgotten since
/// the read began (<see cref="Generation"/>), so an answer read before a change never outlives the change.
/// </summary>
public sealed class TicketCache(int capacity)
{
    sealed class Entry(IReadOnlySet<string> tickets)
    {
        public readonly IReadOnlySet<string> Tickets = tickets;
        public long LastUsed = Environment.TickCount64;
    }

    readonly ConcurrentDictionary<string, Entry> _players = new(StringComparer.Ordinal);
    readonly Lock _changing = new();
    long _generation;
    long _version = long.MinValue;

    public int Count => _players.Count;

    /// <summary>Take it before reading the database, and hand it to <see cref="Store"/>.</summary>
    public long Generation => Interlocked.Read(ref _generation);

    /// <summary>Brings the cache to the database's current version: true when it may answer. A version older than
    /// the one held (read by a call that began before another's) answers nothing from memory.</summary>
    public bool Follow(long version)
    {
        var held = Interlocked.Read(ref _version);
        if (version == held) return true;
        if (version < held) return false;
        lock (_changing)
        {
            if (version > _version)
            {
                _players.Clear();
                _generation++;
                Volatile.Write(ref _version, version);
            }
            return version == _version;
        }
    }

    public bool TryGet(string player, out IReadOnlySet<string> tickets)
    {
        if (_players.TryGetValue(player, out var entry))
        {
            entry.LastUsed = Environment.TickCount64;
            tickets = entry.Tickets;
            return true;
        }
        tickets = null!;
        return false;
    }

    /// <summary>Keeps what was read at <paramref name="generation"/>, unless something was forgotten since.</summary>
    public void Store(string player, IReadOnlySet<string> tickets, long generation)
    {
        if (capacity <= 0) return;
        lock (_changing)
        {
            if (generation != _generation) return;
            _players[player] = new Entry(tickets);
            if (_players.Count > capacity) Trim();
        }
    }

    /// <summary>The player's tickets changed: read them again next time.</summary>
    public void Forget(string player)
    {
        lock (_changing)
        {
            _players.TryRemove(player, out _);
            _generation++;
        }
    }

    // A tenth below the cap at once, so trimming happens once per many stores.
    void Trim()
    {
        var keep = capacity - Math.Max(1, capacity / 10);
        foreach (var (player, _) in _players.OrderBy(p => p.Value.LastUsed).Take(_players.Count - keep).ToList())
            _players.TryRemove(player, out _);
    }
}
