using System.Collections.Concurrent;

namespace Orvane.Server.Realtime;

public sealed record RoomMember(string PlayerId, string PlayerName);

public sealed record RoomOccupancy(string RoomId, IReadOnlyList<RoomMember> Members);

/// <summary>Who is in which concert room right now. The WebSocket relay (this folder) is the only writer: it
/// joins a member at check-in and removes it when its connection ends. The room list reads it. A Redis
/// implementation replaces this one when several nodes serve one room.</summary>
public interface IRoomPresence
{
    /// <summary>Occupied rooms of a concert ("&lt;concertId&gt;#&lt;tag&gt;").</summary>
    IReadOnlyList<RoomOccupancy> RoomsOf(string concertId);
    void Join(string roomId, RoomMember member);
    void Leave(string roomId, string playerId);
}

public sealed class InMemoryRoomPresence : IRoomPresence
{
    readonly ConcurrentDictionary<string, ConcurrentDictionary<string, RoomMember>> _rooms = new(StringComparer.Ordinal);

    public IReadOnlyList<RoomOccupancy> RoomsOf(string concertId)
    {
        var prefix = concertId + "#";
        return _rooms
            .Where(r => r.Key.StartsWith(prefix, StringComparison.Ordinal) && !r.Value.IsEmpty)
            .Select(r => new RoomOccupancy(r.Key, r.Value.Values.ToList()))
            .ToList();
    }

    public void Join(string roomId, RoomMember member) =>
        _rooms.GetOrAdd(roomId, _ => new ConcurrentDictionary<string, RoomMember>(StringComparer.Ordinal))[member.PlayerId] = member;

    public void Leave(string roomId, string playerId)
    {
        if (_rooms.TryGetValue(roomId, out var members)) members.TryRemove(playerId, out _);
    }
}
