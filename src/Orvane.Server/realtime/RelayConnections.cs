using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Orvane.Server.Realtime;

/// <summary>The room connections open on this node: what the metrics count and what a shutdown closes.</summary>
public sealed class RelayConnections
{
    public const string ShutdownReason = "server shutting down";

    readonly ConcurrentDictionary<RelayConnection, byte> _open = new();
    volatile bool _stopping;

    /// <summary>False once the node is stopping: the connection is closed "going away" at once.</summary>
    public bool Add(RelayConnection c)
    {
        _open.TryAdd(c, 0);
        if (!_stopping) return true;
        c.GoAway(ShutdownReason);
        return false;
    }

    public void Remove(RelayConnection c) => _open.TryRemove(c, out _);

    public ICollection<RelayConnection> Open => _open.Keys;

    /// <summary>The node is stopping: every connection is closed with 1001 "going away", the apps' cue to connect
    /// again (to another node, or to this one once it is back).</summary>
    public void CloseAll()
    {
        _stopping = true;
        foreach (var c in _open.Keys) c.GoAway(ShutdownReason);
    }
}
