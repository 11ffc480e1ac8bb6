using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using StackExchange.Redis;

namespace Orvane.Server.Realtime.Redis;

/// <summary>How a node takes part in the shared rooms.</summary>
/// <param name="Presence">A node silent this long is taken for dead and its members are checked out.</param>
/// <param name="MessagesPerSecond">The player's message rate over all its connections, on any node.</param>
/// <param name="Burst">Messages a player may send at once over all its connections.</param>
public sealed record RedisBusOptions(TimeSpan Presence, double MessagesPerSecond, int Burst, string Prefix = "orvane:");

/// <summary>
/// Rooms shared by every node through one Redis (see <see cref="RoomScripts"/> for the keys and messages). The
/// scripts own the membership, the capacity and the one-connection-per-player rule; this node keeps only its own
/// connections. Its channel's messages are handed out by room to a few delivery workers, each room always to the
/// same one, so a room's messages keep their order while rooms are served in parallel. The node's presence key is
/// refreshed a few times per time-to-live, and every node checks out the members of any node whose key has lapsed.
/// </summary>
public sealed class RedisRoomBus : IRoomBus, IHealthCheck, IAsyncDisposable
{
    sealed class Local(IRoomEndpoint endpoint, string conn, string room, Func<IReadOnlyList<RoomMemberState>, byte[]> venueData)
    {
        public readonly IRoomEndpoint Endpoint = endpoint;
        public readonly string Conn = conn;
        public readonly string Room = room;
        public readonly Func<IReadOnlyList<RoomMemberState>, byte[]> VenueData = venueData;
    }

    sealed class Room
    {
        public readonly Lock Gate = new();
        public readonly Dictionary<string, Local> Members = new(StringComparer.Ordinal);
    }

    readonly IConnectionMultiplexer _redis;
    readonly IDatabase _db;
    readonly RedisBusOptions _options;
    readonly ILogger _log;
    readonly ConditionalWeakTable<IRoomEndpoint, string> _conns = new();
    long _nextConn;

    // Membership changes take _gate, then the room's lock; fan-out takes only the room's lock. Under _gate: joins
    // waiting for their room data, the live connections, and which rooms exist.
    readonly Lock _gate = new();
    readonly Dictionary<string, Local> _pending = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    readonly Dictionary<string, Local> _byConn = new(StringComparer.Ordinal);
    readonly Channel<byte[]>[] _workers;
    readonly ConcurrentQueue<RedisValue[]> _unrecordedLeaves = new();

    readonly CancellationTokenSource _stop = new();
    Task? _beat;
    int _refused;
    int _disposed;

    public RedisRoomBus(IConnectionMultiplexer redis, RedisBusOptions options, ILogger<RedisRoomBus> log)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _options = options;
        _log = log;
        NodeId = Guid.NewGuid().ToString("N");
        _workers = new Channel<byte[]>[Math.Clamp(Environment.ProcessorCount / 2, 1, 8)];
        for (var i = 0; i < _workers.Length; i++)
        {
            var worker = _workers[i] = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
            _ = Task.Run(async () =>
            {
                await foreach (var message in worker.Reader.ReadAllAsync())
                {
                    // One bad delivery must not stop this worker's rooms for good.
                    try { Handle(message); }
                    catch (Exception e) { _log.LogError(e, "Room bus message not delivered"); }
                }
            });
        }
    }

    /// <summary>This node's id in the shared state (one per process start).</summary>
    public string NodeId { get; }

    TimeSpan Beat => _options.Presence / 5;

    static readonly TimeSpan WelcomeWait = TimeSpan.FromSeconds(30);

    // The presence key outlives a beat three times over, so a node is taken for dead after missing three in a row;
    // with a sweep every beat, the others see its members checked out within the presence time.
    long PresenceKeyMs => (long)Math.Max(1, (_options.Presence * 0.6).TotalMilliseconds);

    /// <summary>Listens on this node's channel and announces the node; the members of nodes that died are checked out
    /// from then on.</summary>
    public async Task StartAsync()
    {
        var queue = await _redis.GetSubscriber().SubscribeAsync(RedisChannel.Literal(_options.Prefix + "node:" + NodeId));
        queue.OnMessage(m => Dispatch((byte[])m.Message!));
        // What was published while this node was cut off never arrives: its members' views of their rooms are stale.
        _redis.ConnectionRestored += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Subscription) DropAll("the link to Redis came back after a break");
        };
        await _db.ScriptEvaluateAsync(RoomScripts.Register, values: [_options.Prefix, NodeId, PresenceKeyMs]);
        _beat = Task.Run(BeatAsync);
        _log.LogInformation("Room bus on Redis {Endpoint} as node {Node}", _redis.Configuration, NodeId);
    }

    public async ValueTask<JoinOutcome> JoinAsync(string roomId, RoomMemberState member, IRoomEndpoint endpoint, int capacity,
        Func<IReadOnlyList<RoomMemberState>, byte[]> venueData, byte[] checkin)
    {
        var conn = ConnOf(endpoint);
        var joining = new Local(endpoint, conn, roomId, venueData);
        lock (_gate)
        {
            Unlink(conn);
            _pending[conn] = joining;
        }
        var info = JsonSerializer.Serialize(new[] { member.DisplayName, member.ModelId });
        int joined;
        try
        {
            joined = (int)await _db.ScriptEvaluateAsync(RoomScripts.Join, values:
            [
                _options.Prefix, roomId, member.PlayerId, conn, capacity, info, member.Position, checkin,
                RoomRelay.CheckoutFrame(roomId, member.PlayerId),
            ]);
        }
        catch
        {
            lock (_gate) _pending.Remove(conn);
            throw;
        }
        if (joined == 1)
        {
            _ = WatchWelcomeAsync(joining);
            return JoinOutcome.Joined;
        }
        lock (_gate) _pending.Remove(conn);
        return JoinOutcome.RoomFull;
    }

    public async ValueTask LeaveAsync(string roomId, IRoomEndpoint endpoint, byte[] checkout)
    {
        var conn = ConnOf(endpoint);
        lock (_gate) Unlink(conn); // nothing after the leave reaches it
        RedisValue[] leave = [_options.Prefix, roomId, endpoint.PlayerId, conn, checkout];
        try { await _db.ScriptEvaluateAsync(RoomScripts.Leave, values: leave); }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Tried again with each beat: the others would otherwise see the member stay for as long as this node lives.
            _log.LogWarning("Leave of {Player} from {Room} not recorded yet: {Reason}", endpoint.PlayerId, roomId, e.Message);
            _unrecordedLeaves.Enqueue(leave);
        }
    }

    /// <summary>The room of the player's live connection on this node: a call is joined on the node that holds the
    /// member's room connection (the app speaks to one node for both), so another node's member is never let in.</summary>
    public string? CurrentRoomOf(string playerId)
    {
        lock (_gate)
            foreach (var live in _byConn.Values)
                if (live.Endpoint.PlayerId == playerId) return live.Room;
        return null;
    }

    /// <summary>Not waited for: commands of this node reach Redis in the order they are issued, so the sender's next
    /// message cannot overtake this one, and the sender's reads do not wait for a round trip each.</summary>
    public ValueTask PublishAsync(string roomId, IRoomEndpoint sender, byte[] frame, bool echo, string? newPosition = null)
    {
        _ = SendAsync(roomId, sender, "", frame, echo, newPosition ?? "");
        return ValueTask.CompletedTask;
    }

    public async ValueTask<int> SendToMembersAsync(string roomId, IRoomEndpoint sender, IEnumerable<string> playerIds, byte[] frame)
    {
        var targets = string.Join(',', playerIds.Where(id => id != sender.PlayerId && !id.Contains(',')).Distinct(StringComparer.Ordinal));
        return targets.Length == 0 ? 0 : Math.Max(0, await SendAsync(roomId, sender, targets, frame, echo: false, ""));
    }

    async Task<int> SendAsync(string roomId, IRoomEndpoint sender, string targets, byte[] frame, bool echo, string position)
    {
        var conn = ConnOf(sender);
        int result;
        try
        {
            // Issued before the first await, so in call order.
            var sent = _db.ScriptEvaluateAsync(RoomScripts.Publish, values:
            [
                _options.Prefix, roomId, sender.PlayerId, conn, echo ? "" : conn, targets, frame, position, _options.MessagesPerSecond, _options.Burst,
            ]);
            result = (int)await sent;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            _log.LogWarning("Room message of {Player} in {Room} not sent: {Reason}", sender.PlayerId, roomId, e.Message);
            return 0;
        }
        // Within its own connection's limit a player never reaches this: only several connections in turn do.
        if (result == -2 && Interlocked.Increment(ref _refused) % 100 == 1)
            _log.LogWarning("Room messages of {Player} dropped: over the player's rate across nodes", sender.PlayerId);
        return result;
    }

    string ConnOf(IRoomEndpoint endpoint) =>
        _conns.GetValue(endpoint, _ => NodeId + "/" + Interlocked.Increment(ref _nextConn).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Under the gate: forgets the connection here, pending or live.</summary>
    void Unlink(string conn)
    {
        _pending.Remove(conn);
        if (!_byConn.Remove(conn, out var live)) return;
        if (!_rooms.TryGetValue(live.Room, out var room)) return;
        lock (room.Gate)
        {
            if (room.Members.TryGetValue(live.Endpoint.PlayerId, out var entry) && entry == live) room.Members.Remove(live.Endpoint.PlayerId);
            if (room.Members.Count == 0) _rooms.TryRemove(live.Room, out _);
        }
    }

    /// <summary>The channel's single reader: a room's messages go to that room's worker, in the order the scripts
    /// published them; kicks are done at once.</summary>
    void Dispatch(byte[] message)
    {
        if (message.Length > 2 && message[0] == (byte)'K') Handle(message);
        else
        {
            var start = Array.IndexOf(message, (byte)'\n') + 1;
            var end = start > 0 ? Array.IndexOf(message, (byte)'\n', start) : -1;
            var shard = end < 0 ? 0 : (int)((uint)HashCode.Combine(Encoding.UTF8.GetString(message, start, end - start)) % (uint)_workers.Length);
            _workers[shard].Writer.TryWrite(message);
        }
    }

    void Handle(byte[] message)
    {
        try
        {
            var fields = new Fields(message);
            switch (fields.Next())
            {
                case "W": Welcome(fields.Next(), fields.Next(), fields.Rest()); break;
                case "F": FanOut(fields.Next(), fields.Next(), fields.Next(), fields.RestBytes()); break;
                case "K": KickLocal(fields.Next(), Encoding.UTF8.GetString(fields.RestBytes())); break;
                default: _log.LogWarning("Unknown room bus message"); break;
            }
        }
        catch (Exception e) when (e is FormatException or JsonException or IndexOutOfRangeException or ArgumentException)
        {
            _log.LogWarning("Unreadable room bus message: {Reason}", e.Message);
        }
    }

    void Welcome(string room, string conn, string present)
    {
        var list = JsonSerializer.Deserialize<string[]>(present) ?? [];
        var states = new List<RoomMemberState>(list.Length / 3);
        for (var i = 0; i + 2 < list.Length; i += 3)
        {
            var info = JsonSerializer.Deserialize<string[]>(list[i + 1]) ?? ["", ""];
            states.Add(new RoomMemberState(list[i], info[0], info[1], list[i + 2]));
        }
        lock (_gate)
        {
            // A connection that left (or checked in again) meanwhile no longer waits for this room.
            if (!_pending.TryGetValue(conn, out var joining) || joining.Room != room) return;
            _pending.Remove(conn);
            var members = _rooms.GetOrAdd(room, _ => new Room());
            lock (members.Gate)
            {
                joining.Endpoint.Deliver(joining.VenueData(states));
                if (members.Members.Remove(joining.Endpoint.PlayerId, out var replaced)) _byConn.Remove(replaced.Conn);
                members.Members[joining.Endpoint.PlayerId] = joining;
            }
            _byConn[conn] = joining;
        }
    }

    void FanOut(string room, string excluded, string targets, byte[] frame)
    {
        // A room removed meanwhile is empty: nobody gets it.
        if (!_rooms.TryGetValue(room, out var r)) return;
        lock (r.Gate)
        {
            var members = r.Members;
            if (targets.Length == 0)
            {
                foreach (var m in members.Values)
                    if (m.Conn != excluded) m.Endpoint.Deliver(frame);
                return;
            }
            foreach (var id in targets.Split(','))
                if (members.TryGetValue(id, out var m)) m.Endpoint.Deliver(frame);
        }
    }

    void KickLocal(string conn, string reason)
    {
        IRoomEndpoint? endpoint;
        lock (_gate)
        {
            endpoint = _byConn.TryGetValue(conn, out var live) ? live.Endpoint : _pending.TryGetValue(conn, out var joining) ? joining.Endpoint : null;
            Unlink(conn);
        }
        endpoint?.Kick(reason);
    }

    async Task BeatAsync()
    {
        using var timer = new PeriodicTimer(Beat);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    if ((int)await _db.ScriptEvaluateAsync(RoomScripts.Heartbeat, values: [_options.Prefix, NodeId, PresenceKeyMs]) == 0)
                        await RejoinAsync();
                    while (_unrecordedLeaves.TryPeek(out var leave))
                    {
                        await _db.ScriptEvaluateAsync(RoomScripts.Leave, values: leave);
                        _unrecordedLeaves.TryDequeue(out _);
                    }
                    var swept = (int)await _db.ScriptEvaluateAsync(RoomScripts.Sweep, values: [_options.Prefix]);
                    if (swept > 0) _log.LogInformation("Checked out {Count} room members of nodes that stopped answering", swept);
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    _log.LogWarning("Room bus presence not refreshed: {Reason}", e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>The others took this node for dead (it was silent too long) and checked its members out: they are
    /// told to connect again, and the node starts afresh.</summary>
    async Task RejoinAsync()
    {
        DropAll("this node was taken for dead by the others");
        await _db.ScriptEvaluateAsync(RoomScripts.Register, values: [_options.Prefix, NodeId, PresenceKeyMs]);
    }

    /// <summary>Closes every room connection of this node so the apps check in again and get their rooms afresh.</summary>
    void DropAll(string why)
    {
        List<IRoomEndpoint> dropped;
        lock (_gate)
        {
            dropped = _byConn.Values.Select(l => l.Endpoint).Concat(_pending.Values.Select(l => l.Endpoint)).ToList();
            _byConn.Clear();
            _pending.Clear();
            _rooms.Clear();
        }
        _log.LogError("Room state of this node lost ({Why}): {Count} room connections are closed so they check in again", why, dropped.Count);
        foreach (var endpoint in dropped) endpoint.Kick("server restarted its rooms");
    }

    /// <summary>A newcomer whose room data never came (lost with a break of the link) would wait for it for ever.</summary>
    async Task WatchWelcomeAsync(Local joining)
    {
        await Task.Delay(WelcomeWait);
        lock (_gate)
        {
            if (!_pending.TryGetValue(joining.Conn, out var still) || still != joining) return;
            _pending.Remove(joining.Conn);
        }
        _log.LogWarning("Room data for {Player} in {Room} never came; the connection is closed so it checks in again", joining.Endpoint.PlayerId, joining.Room);
        joining.Endpoint.Kick("server restarted its rooms");
    }

    /// <summary>For "/health": the rooms are only as up as the Redis that holds them.</summary>
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        try
        {
            await _db.PingAsync().WaitAsync(ct);
            return HealthCheckResult.Healthy();
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy("Redis does not answer");
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return HealthCheckResult.Unhealthy("Redis unreachable", e);
        }
    }

    /// <summary>A node that stops leaves its remaining members in their rooms until its presence lapses: the apps it
    /// closed check in again elsewhere meanwhile and replace them there without a checkout.</summary>
    public async ValueTask DisposeAsync()
    {
        // Registered under two service types, so disposed twice.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _stop.CancelAsync();
        if (_beat is not null) await _beat;
        foreach (var worker in _workers) worker.Writer.TryComplete();
        _stop.Dispose();
    }

    /// <summary>The newline-separated fields of a bus message; the last one may hold anything.</summary>
    ref struct Fields(byte[] message)
    {
        int _at;

        public string Next()
        {
            var end = Array.IndexOf(message, (byte)'\n', _at);
            if (end < 0) throw new FormatException("missing field");
            var field = Encoding.UTF8.GetString(message, _at, end - _at);
            _at = end + 1;
            return field;
        }

        public readonly string Rest() => Encoding.UTF8.GetString(message, _at, message.Length - _at);

        public readonly byte[] RestBytes() => message[_at..];
    }
}
