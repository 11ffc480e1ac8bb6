using System.Text.Json;
using StackExchange.Redis;

namespace Orvane.Server.Realtime.Redis;

/// <summary>The room list's view of the shared rooms: every node's members. The membership itself is written by
/// <see cref="RedisRoomBus"/>'s scripts, atomically with the join or leave, so this side only reads.</summary>
public sealed class RedisRoomPresence(IConnectionMultiplexer redis, RedisBusOptions options) : IRoomPresence
{
    public IReadOnlyList<RoomOccupancy> RoomsOf(string concertId)
    {
        var db = redis.GetDatabase();
        var rooms = new List<RoomOccupancy>();
        foreach (var room in db.SetMembers(options.Prefix + "rooms:" + concertId))
        {
            var members = db.HashGetAll(options.Prefix + "room:" + room + ":info")
                .Select(e => new RoomMember(e.Name!, (JsonSerializer.Deserialize<string[]>(e.Value.ToString()) ?? [""])[0]))
                .ToList();
            if (members.Count > 0) rooms.Add(new RoomOccupancy(room!, members));
        }
        return rooms;
    }

    public void Join(string roomId, RoomMember member) { }

    public void Leave(string roomId, string playerId) { }
}
