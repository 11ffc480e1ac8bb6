namespace Orvane.Server.Realtime.Redis;

/// <summary>
/// The room state in Redis, changed only by these scripts, each atomic. Per room: "conn" (player → connection key
/// "node/n"), "info" (player → [name, model]), "pos" (player → position), "nodes" (node → members there); per
/// concert the set of occupied rooms; per player its one connection ("conn\nroom"); per node the members it holds
/// (room\nplayer → checkout frame) and a presence key with a time-to-live. Every delivery is a message on the
/// receiving node's channel, published by the script that made the change, so each node sees the changes and the
/// messages of a room in the order Redis applied them:
/// "W\nroom\nconn\n[present]" (the newcomer's room data), "F\nroom\nexcludedConn\ntargets\nframe" (fan-out to the
/// local members, or to the comma-separated targets), "K\nconn\nreason" (end that connection).
/// </summary>
static class RoomScripts
{
    // Shared pieces. P is the key prefix (ARGV), room keys are P.."room:"..room..":conn" and so on.
    const string Helpers = """
        local function nodeOf(conn) return string.match(conn, '^([^/]*)/') end
        local function fanout(P, room, nodesKey, exclude, targets, frame)
          for _, n in ipairs(redis.call('HKEYS', nodesKey)) do
            redis.call('PUBLISH', P .. 'node:' .. n, 'F\n' .. room .. '\n' .. exclude .. '\n' .. targets .. '\n' .. frame)
          end
        end
        local function dropMember(P, room, pid, node)
          local rk = P .. 'room:' .. room
          redis.call('HDEL', rk .. ':conn', pid)
          redis.call('HDEL', rk .. ':info', pid)
          redis.call('HDEL', rk .. ':pos', pid)
          if redis.call('HINCRBY', rk .. ':nodes', node, -1) <= 0 then redis.call('HDEL', rk .. ':nodes', node) end
          redis.call('HDEL', P .. 'node:' .. node .. ':members', room .. '\n' .. pid)
          if redis.call('HLEN', rk .. ':conn') == 0 then
            redis.call('DEL', rk .. ':nodes')
            redis.call('SREM', P .. 'rooms:' .. string.match(room, '^(.*)#'), room)
          end
        end
        """;

    /// <summary>ARGV: prefix, room, player, conn, capacity, info, position, checkin frame, checkout frame.
    /// 0 = the room is full, 1 = joined.</summary>
    public const string Join = Helpers + "\n" + """
        local P, room, pid, conn = ARGV[1], ARGV[2], ARGV[3], ARGV[4]
        local rk = P .. 'room:' .. room
        local node = nodeOf(conn)
        local existing = redis.call('HGET', rk .. ':conn', pid)
        if not existing and redis.call('HLEN', rk .. ':conn') >= tonumber(ARGV[5]) then return 0 end

        -- One connection per player: the earlier one is ended wherever it is. In another room its own leave
        -- checks it out there; in this room it is replaced below without a checkout.
        local playerKey = P .. 'player:' .. pid
        local previous = redis.call('GET', playerKey)
        if previous then
          local pconn = string.match(previous, '^([^\n]*)')
          if pconn ~= conn then redis.call('PUBLISH', P .. 'node:' .. nodeOf(pconn), 'K\n' .. pconn .. '\nconnected again') end
        end
        redis.call('SET', playerKey, conn .. '\n' .. room)

        local present = {}
        local infos = redis.call('HGETALL', rk .. ':info')
        for i = 1, #infos, 2 do
          if infos[i] ~= pid then
            table.insert(present, infos[i])
            table.insert(present, infos[i + 1])
            table.insert(present, redis.call('HGET', rk .. ':pos', infos[i]) or '')
          end
        end

        if existing and existing ~= conn then dropMember(P, room, pid, nodeOf(existing)) end
        if existing ~= conn then redis.call('HINCRBY', rk .. ':nodes', node, 1) end
        redis.call('HSET', rk .. ':conn', pid, conn)
        redis.call('HSET', rk .. ':info', pid, ARGV[6])
        redis.call('HSET', rk .. ':pos', pid, ARGV[7])
        redis.call('SADD', P .. 'rooms:' .. string.match(room, '^(.*)#'), room)
        redis.call('HSET', P .. 'node:' .. node .. ':members', room .. '\n' .. pid, ARGV[9])

        local list = '[]'
        if #present > 0 then list = cjson.encode(present) end
        redis.call('PUBLISH', P .. 'node:' .. node, 'W\n' .. room .. '\n' .. conn .. '\n' .. list)
        fanout(P, room, rk .. ':nodes', conn, '', ARGV[8])
        return 1
        """;

    /// <summary>ARGV: prefix, room, player, conn, checkout frame. 1 when the connection was the member.</summary>
    public const string Leave = Helpers + "\n" + """
        local P, room, pid, conn = ARGV[1], ARGV[2], ARGV[3], ARGV[4]
        local rk = P .. 'room:' .. room
        local playerKey = P .. 'player:' .. pid
        local current = redis.call('GET', playerKey)
        if current and string.match(current, '^([^\n]*)') == conn then redis.call('DEL', playerKey) end
        if redis.call('HGET', rk .. ':conn', pid) ~= conn then return 0 end
        dropMember(P, room, pid, nodeOf(conn))
        fanout(P, room, rk .. ':nodes', '', '', ARGV[5])
        return 1
        """;

    /// <summary>ARGV: prefix, room, player, conn, excluded conn ("" = echo), targets (comma-separated, "" = everyone),
    /// frame, new position ("" = none), rate (tokens/s), burst. -1 = not the member, -2 = over the player's rate,
    /// else the number of targets reached (1 for everyone).</summary>
    public const string Publish = Helpers + "\n" + """
        local P, room, pid, conn = ARGV[1], ARGV[2], ARGV[3], ARGV[4]
        local rk = P .. 'room:' .. room
        if redis.call('HGET', rk .. ':conn', pid) ~= conn then return -1 end

        -- The player's token bucket, whichever node its connection is on.
        local rate, burst = tonumber(ARGV[9]), tonumber(ARGV[10])
        local bucketKey = P .. 'rate:' .. pid
        local t = redis.call('TIME')
        local now = tonumber(t[1]) + tonumber(t[2]) / 1000000
        local b = redis.call('HMGET', bucketKey, 'tokens', 'at')
        local tokens = tonumber(b[1]) or burst
        local at = tonumber(b[2]) or now
        tokens = math.min(burst, tokens + math.max(0, now - at) * rate)
        if tokens < 1 then return -2 end
        redis.call('HSET', bucketKey, 'tokens', tostring(tokens - 1), 'at', tostring(now))
        redis.call('PEXPIRE', bucketKey, math.ceil(burst / rate * 1000) + 1000)

        if ARGV[8] ~= '' then redis.call('HSET', rk .. ':pos', pid, ARGV[8]) end
        local targets, reached = ARGV[6], 1
        if targets ~= '' then
          local present = {}
          for id in string.gmatch(targets, '[^,]+') do
            if id ~= pid and redis.call('HEXISTS', rk .. ':conn', id) == 1 then table.insert(present, id) end
          end
          if #present == 0 then return 0 end
          targets, reached = table.concat(present, ','), #present
        end
        fanout(P, room, rk .. ':nodes', ARGV[5], targets, ARGV[7])
        return reached
        """;

    /// <summary>ARGV: prefix, node, presence milliseconds. 0 when the node had been checked out as dead.</summary>
    public const string Heartbeat = """
        local P, node = ARGV[1], ARGV[2]
        if redis.call('SISMEMBER', P .. 'nodes', node) == 0 then return 0 end
        redis.call('SET', P .. 'node:' .. node .. ':alive', '1', 'PX', ARGV[3])
        return 1
        """;

    /// <summary>ARGV: prefix, node, presence milliseconds.</summary>
    public const string Register = """
        redis.call('SADD', ARGV[1] .. 'nodes', ARGV[2])
        redis.call('SET', ARGV[1] .. 'node:' .. ARGV[2] .. ':alive', '1', 'PX', ARGV[3])
        return 1
        """;

    /// <summary>Checks out every member of each node whose presence has lapsed. ARGV: prefix. Answers the members
    /// checked out.</summary>
    public const string Sweep = Helpers + "\n" + """
        local P = ARGV[1]
        local gone = {}
        for _, n in ipairs(redis.call('SMEMBERS', P .. 'nodes')) do
          if redis.call('EXISTS', P .. 'node:' .. n .. ':alive') == 0 then table.insert(gone, n) end
        end
        local count = 0
        for _, node in ipairs(gone) do
          local membersKey = P .. 'node:' .. node .. ':members'
          local members = redis.call('HGETALL', membersKey)
          for i = 1, #members, 2 do
            local room, pid = string.match(members[i], '^(.*)\n([^\n]*)$')
            local rk = P .. 'room:' .. room
            local conn = redis.call('HGET', rk .. ':conn', pid)
            if conn and nodeOf(conn) == node then
              dropMember(P, room, pid, node)
              fanout(P, room, rk .. ':nodes', '', '', members[i + 1])
              count = count + 1
            end
            local playerKey = P .. 'player:' .. pid
            local current = redis.call('GET', playerKey)
            if current and nodeOf(current) == node then redis.call('DEL', playerKey) end
          end
          redis.call('DEL', membersKey)
          redis.call('DEL', P .. 'node:' .. node .. ':alive')
          redis.call('SREM', P .. 'nodes', node)
        end
        return count
        """;
}
