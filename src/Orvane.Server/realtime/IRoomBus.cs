namespace Orvane.Server.Realtime;

/// <summary>The receiving end of a room: one member's connection on this node.</summary>
public interface IRoomEndpoint
{
    string PlayerId { get; }

    /// <summary>Queues a finished frame without blocking; a connection that cannot keep up closes itself.</summary>
    void Deliver(byte[] frame);

    /// <summary>Ends the connection from the server side (the player connected again elsewhere).</summary>
    void Kick(string reason);
}

/// <summary>What the room knows of a member; "venuedata" is made of these.</summary>
public sealed record RoomMemberState(string PlayerId, string DisplayName, string ModelId, string Position)
{
    public AvatarData ToAvatarData() => new(PlayerId, ModelId, DisplayName, Position);
}

public enum JoinOutcome { Joined, RoomFull }

/// <summary>Membership and fan-out of concert rooms. The in-process <see cref="LocalRoomBus"/> serves one node; a
/// Redis implementation (member hashes per room, a pub/sub channel per room and per player) replaces it when
/// several nodes share rooms. Every operation of one sender is applied in call order, and each reaches a live
/// receiver in that order: that is how one sender's messages stay in order.</summary>
public interface IRoomBus
{
    /// <summary>Makes the endpoint the player's member entry in the room. Atomically with that, the newcomer gets
    /// <paramref name="venueData"/> of the members already present (itself excluded), then the others get
    /// <paramref name="checkin"/>. Another connection of the same player is kicked: in the same room it is replaced
    /// silently (the others just see the check-in), in another room its own leave checks it out there.</summary>
    ValueTask<JoinOutcome> JoinAsync(string roomId, RoomMemberState member, IRoomEndpoint endpoint, int capacity,
        Func<IReadOnlyList<RoomMemberState>, byte[]> venueData, byte[] checkin);

    /// <summary>Removes the endpoint's member entry, when it still is the player's, and sends <paramref name="checkout"/>
    /// to the remaining members.</summary>
    ValueTask LeaveAsync(string roomId, IRoomEndpoint endpoint, byte[] checkout);

    /// <summary>Sends to every member (or every other member), first storing the sender's new position when given.</summary>
    ValueTask PublishAsync(string roomId, IRoomEndpoint sender, byte[] frame, bool echo, string? newPosition = null);

    /// <summary>Sends to the named members of the room, skipping the sender and anyone not in the room;
    /// answers how many were reached.</summary>
    ValueTask<int> SendToMembersAsync(string roomId, IRoomEndpoint sender, IEnumerable<string> playerIds, byte[] frame);

    /// <summary>The room the player's current connection is checked in to, or null (the calls are tied to it). A bus
    /// that cannot tell answers null, which keeps every call closed.</summary>
    string? CurrentRoomOf(string playerId) => null;
}
