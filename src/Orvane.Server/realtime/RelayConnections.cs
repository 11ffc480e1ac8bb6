using System.Collections.Concurrent;

namespace Orvane.Server.Realtime;

/// <summary>The room connections open on this node: what the metrics count and what a shutdown closes.</summary>
public sealed class RelayConnections
{
    readonly ConcurrentDictionary<RelayConnection, byte> _open = new();

    public void Add(RelayConnection c) => _open.TryAdd(c, 0);

    public void Remove(RelayConnection c) => _open.TryRemove(c, out _);

    public ICollection<RelayConnection> Open => _open.Keys;
}
