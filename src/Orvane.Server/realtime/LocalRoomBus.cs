/*
 * Keeps the rooms of one process in memory and fans frames out to their members. Two records must
 * agree: each room's member table, and _players, which names the room and endpoint of a player's
 * latest connection. JoinAsync and LeaveAsync change both, taking _membership before the room's
 * Gate; the reverse order could deadlock. PublishAsync and SendToMembersAsync take just the Gate.
 * An endpoint acts for its player only while the member table still holds that same endpoint,
 * which is how a replaced connection loses its voice.
 */
using System.Collections.Concurrent;

namespace Orvane.Server.Realtime;

/// <summary>Rooms of this process. Membership changes take the bus lock, then the room's; fan-out takes only the
/// room's lock, so rooms never wait on each other. Under a room lock nothing blocks: delivery only queues.</summary>
public sealed class LocalRoomBus(IRoomPresence presence) : IRoomBus
{
    sealed class Member(RoomMemberState state, IRoomEndpoint endpoint)
    {
        /// <summary>
        /// Read and changed only under the room's Gate.
        /// </summary>
        public RoomMemberState State = state;
        public IRoomEndpoint Endpoint = endpoint;
    }

    sealed class Room
    {
        public readonly Lock Gate = new();
        public readonly Dictionary<string, Member> Members = new(StringComparer.Ordinal);
    }

    readonly Lock _membership = new();
    readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal); // changed only under _membership
    readonly Dictionary<string, (string RoomId, IRoomEndpoint Endpoint)> _players = new(StringComparer.Ordinal);

    public ValueTask<JoinOutcome> JoinAsync(string roomId, RoomMemberState member, IRoomEndpoint endpoint, int capacity,
        Func<IReadOnlyList<RoomMemberState>, byte[]> venueData, byte[] checkin)
    {
        // Kicked only after both locks are released, so nothing the kick sets off, such as the old
        // connection's leave, runs inside them.
        IRoomEndpoint? displaced = null;
        lock (_membership)
        {
            if (!_rooms.TryGetValue(roomId, out var room)) _rooms[roomId] = room = new Room();
            lock (room.Gate)
            {
                var present = room.Members.TryGetValue(member.PlayerId, out var existing);
                // A player already in the room may reconnect even when it is full, since the count
                // does not grow: with capacity 2 and members A and B, A gets in again and C is
                // refused. The refusal comes before _players changes, so C's connection elsewhere
                // stays.
                if (!present && room.Members.Count >= capacity)
                {
                    // Reached only with a capacity of zero or less; it removes the room just
                    // created, so no empty room stays behind.
                    if (room.Members.Count == 0) _rooms.TryRemove(roomId, out _);
                    return ValueTask.FromResult(JoinOutcome.RoomFull);
                }
                if (_players.TryGetValue(member.PlayerId, out var previous) && previous.Endpoint != endpoint) displaced = previous.Endpoint;
                // After a move, the old room still lists the player until the old connection
                // leaves it.
                _players[member.PlayerId] = (roomId, endpoint);

                // The Gate is held from this snapshot until the newcomer is in the table, so no
                // published frame can slip between: venue data comes first, and no member is
                // missed or told twice.
                var others = room.Members.Values.Where(m => m.State.PlayerId != member.PlayerId).ToList();
                endpoint.Deliver(venueData(others.Select(m => m.State).ToList()));
                foreach (var other in others) other.Endpoint.Deliver(checkin);
                if (present) { existing!.State = member; existing.Endpoint = endpoint; }
                else room.Members[member.PlayerId] = new Member(member, endpoint);
            }
            // Called under _membership so that presence sees joins and leaves in the order they
            // happened.
            presence.Join(roomId, new RoomMember(member.PlayerId, member.DisplayName));
        }
        displaced?.Kick("connected again");
        return ValueTask.FromResult(JoinOutcome.Joined);
    }

    public ValueTask LeaveAsync(string roomId, IRoomEndpoint endpoint, byte[] checkout)
    {
        lock (_membership)
        {
            // The endpoint test keeps a late leave by an old connection from erasing the entry of
            // the newer one.
            if (_players.TryGetValue(endpoint.PlayerId, out var entry) && entry.Endpoint == endpoint) _players.Remove(endpoint.PlayerId);
            if (!_rooms.TryGetValue(roomId, out var room)) return ValueTask.CompletedTask;
            lock (room.Gate)
            {
                // When the player reconnected to the same room, the old connection's leave stops
                // here: no check-out is sent and presence stays.
                if (!room.Members.TryGetValue(endpoint.PlayerId, out var member) || member.Endpoint != endpoint) return ValueTask.CompletedTask;
                room.Members.Remove(endpoint.PlayerId);
                foreach (var other in room.Members.Values) other.Endpoint.Deliver(checkout);
                if (room.Members.Count == 0) _rooms.TryRemove(roomId, out _);
            }
            presence.Leave(roomId, endpoint.PlayerId);
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask PublishAsync(string roomId, IRoomEndpoint sender, byte[] frame, bool echo, string? newPosition = null)
    {
        if (RoomOf(roomId) is not { } room) return ValueTask.CompletedTask;
        lock (room.Gate)
        {
            // A replaced connection may still be reading: it speaks for nobody.
            if (!room.Members.TryGetValue(sender.PlayerId, out var self) || self.Endpoint != sender) return ValueTask.CompletedTask;
            // Stored even without echo, so the venue data of later newcomers carries the latest
            // position.
            if (newPosition is not null) self.State = self.State with { Position = newPosition };
            foreach (var member in room.Members.Values)
                if (echo || member != self) member.Endpoint.Deliver(frame);
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask<int> SendToMembersAsync(string roomId, IRoomEndpoint sender, IEnumerable<string> playerIds, byte[] frame)
    {
        if (RoomOf(roomId) is not { } room) return ValueTask.FromResult(0);
        var reached = 0;
        lock (room.Gate)
        {
            if (!room.Members.TryGetValue(sender.PlayerId, out var self) || self.Endpoint != sender) return ValueTask.FromResult(0);
            // Repeated ids count once: sender A naming A, B, B and an absent C reaches 1.
            foreach (var id in playerIds.Distinct(StringComparer.Ordinal))
                if (id != sender.PlayerId && room.Members.TryGetValue(id, out var member))
                {
                    member.Endpoint.Deliver(frame);
                    reached++;
                }
        }
        return ValueTask.FromResult(reached);
    }

    /// <summary>
    /// Follows the latest connection: after a move it names the new room, even before the old one
    /// has been left.
    /// </summary>
    public string? CurrentRoomOf(string playerId)
    {
        lock (_membership) return _players.TryGetValue(playerId, out var entry) ? entry.RoomId : null;
    }

    // A room removed meanwhile is empty, so the sender test below finds nobody.
    Room? RoomOf(string roomId) => _rooms.TryGetValue(roomId, out var room) ? room : null;
}
