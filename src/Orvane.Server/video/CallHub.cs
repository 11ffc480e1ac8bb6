using System.Diagnostics;
using Orvane.Server.Host;
using Orvane.Server.Realtime;

namespace Orvane.Server.Video;

/// <summary>A call: the members of one channel name within one concert room.</summary>
public sealed class CallChannel(string room, string name)
{
    public string Room { get; } = room;
    public string Name { get; } = name;
    /// <summary>Replaced, never changed, under the hub's lock: the media relay reads it without one.</summary>
    public CallConnection[] Members = [];
}

/// <summary>
/// The calls of this process. A channel belongs to the concert room its members are checked in to: one may join
/// only a channel of the room its room connection is in now, the same name in two rooms is two calls, and leaving
/// the room ends the call. The hub assigns each member a uid and tells the others of arrivals, departures and
/// picture sizes; media is relayed to every other member of the channel.
/// </summary>
public sealed class CallHub(IRoomBus rooms, ServerSettings settings, ILogger<CallHub> log)
{
    public const int ChannelCapacity = 16;
    public const int MaxChannelName = 64;
    const int LoggedDropsPerConnection = 20;

    readonly Lock _gate = new();
    readonly Dictionary<string, CallChannel> _channels = new(StringComparer.Ordinal);
    readonly Dictionary<string, CallConnection> _byPlayer = new(StringComparer.Ordinal);
    uint _lastUid;

    public void HandleText(CallConnection c, ReadOnlySpan<byte> text)
    {
        var request = CallJson.Read(text);
        switch (request?.Op)
        {
            case CallOps.Join: Join(c, request); break;
            case CallOps.Leave: Leave(c, OfflineReason.Quit, tellSelf: true); break;
            case CallOps.Audio when request.Enabled is { } on: c.AudioOn = on; break;
            case CallOps.Video when request.Enabled is { } on: c.VideoOn = on; break;
            default: Drop(c, "not a call message"); break;
        }
    }

    void Join(CallConnection c, CallRequest r)
    {
        var channelName = r.Channel ?? "";
        if (r.AppId != settings.CallAppId)
        {
            Refuse(c, channelName, "unknown application id");
            return;
        }
        if (channelName.Trim().Length == 0 || channelName.Length > MaxChannelName || channelName.Any(char.IsControl))
        {
            Refuse(c, channelName, $"a channel name is 1 to {MaxChannelName} characters without control characters");
            return;
        }
        // The room is the one the player's room connection checked in to, never a claim of this message.
        if (r.Room is not { Length: > 0 } room || rooms.CurrentRoomOf(c.PlayerId) != room)
        {
            Refuse(c, channelName, "the channel's room is not the room you are in");
            return;
        }
        lock (_gate)
        {
            var key = room + "\n" + channelName;
            if (_channels.TryGetValue(key, out var full) && full.Members.Length >= ChannelCapacity && !full.Members.Contains(c))
            {
                Refuse(c, channelName, "the call is full");
                return;
            }
            LeaveLocked(c, OfflineReason.Quit, tellSelf: false);
            // One call per player: a join from another of its connections takes it out of the earlier call.
            if (_byPlayer.TryGetValue(c.PlayerId, out var earlier) && earlier != c) LeaveLocked(earlier, OfflineReason.Quit, tellSelf: true);
            _byPlayer[c.PlayerId] = c;
            if (!_channels.TryGetValue(key, out var channel)) _channels[key] = channel = new CallChannel(room, channelName);
            c.Channel = channel;
            c.Uid = ++_lastUid == 0 ? ++_lastUid : _lastUid;
            c.JoinedAt = Stopwatch.GetTimestamp();
            c.PictureSize = null; // the switches stay as the member set them, also before joining
            c.Signal(CallJson.Frame(new JoinedEvent(CallOps.Joined, channelName, c.Uid, 0)));
            foreach (var other in channel.Members)
            {
                c.Signal(CallJson.Frame(new UserJoinedEvent(CallOps.UserJoined, other.Uid, Elapsed(other))));
                if (other.PictureSize is { } p) c.Signal(SizeFrame(other.Uid, p));
                other.Signal(CallJson.Frame(new UserJoinedEvent(CallOps.UserJoined, c.Uid, 0)));
            }
            channel.Members = [.. channel.Members, c];
        }
        log.LogInformation("{Player} joined call {Channel} of {Room} as {Uid}", c.PlayerId, channelName, room, c.Uid);
    }

    /// <summary>The connection ended: its call hears the member dropped.</summary>
    public void Disconnected(CallConnection c)
    {
        lock (_gate)
        {
            LeaveLocked(c, OfflineReason.Dropped, tellSelf: false);
            if (_byPlayer.TryGetValue(c.PlayerId, out var entry) && entry == c) _byPlayer.Remove(c.PlayerId);
        }
    }

    /// <summary>The player's room connection ended or moved: a call of a room it is no longer in ends for it.</summary>
    public void RoomLeft(string playerId)
    {
        lock (_gate)
        {
            if (!_byPlayer.TryGetValue(playerId, out var c) || c.Channel is not { } channel) return;
            if (rooms.CurrentRoomOf(playerId) == channel.Room) return;
            log.LogInformation("{Player} left room {Room}: out of its call {Channel}", playerId, channel.Room, channel.Name);
            LeaveLocked(c, OfflineReason.Dropped, tellSelf: true);
        }
    }

    void Leave(CallConnection c, OfflineReason reason, bool tellSelf)
    {
        lock (_gate) LeaveLocked(c, reason, tellSelf);
    }

    void LeaveLocked(CallConnection c, OfflineReason reason, bool tellSelf)
    {
        if (c.Channel is not { } channel) return;
        c.Channel = null;
        channel.Members = channel.Members.Where(m => m != c).ToArray();
        if (channel.Members.Length == 0) _channels.Remove(channel.Room + "\n" + channel.Name);
        var offline = CallJson.Frame(new UserOfflineEvent(CallOps.UserOffline, c.Uid, (int)reason));
        foreach (var other in channel.Members) other.Signal(offline);
        if (tellSelf) c.Signal(CallJson.Frame(new LeftEvent(CallOps.Left, channel.Name)));
        log.LogInformation("{Player} ({Uid}) left call {Channel} of {Room}: {Reason}", c.PlayerId, c.Uid, channel.Name, channel.Room,
            reason == OfflineReason.Quit ? "left" : "dropped");
    }

    /// <summary>A binary frame from a member: checked, then queued for every other member of its channel.</summary>
    public void HandleMedia(CallConnection c, ReadOnlySpan<byte> frame)
    {
        if (c.Channel is null)
        {
            Drop(c, "media outside a call");
            return;
        }
        if (frame.Length < 1) { Drop(c, "empty media frame"); return; }
        var body = frame[1..];
        switch ((MediaKind)frame[0])
        {
            case MediaKind.Video:
                if (CallMedia.CheckVideo(body, out var picture) is { } videoProblem) { Drop(c, videoProblem); return; }
                if (!c.VideoOn) return;
                var relayedPicture = CallJson.Relayed(MediaKind.Video, c.Uid, body[1..]);
                CallConnection[] viewers;
                lock (_gate)
                {
                    if (c.Channel is not { } channel) return;
                    viewers = channel.Members;
                    // Viewers hear of a new size before its first picture; joiners later get it with the member.
                    if (c.PictureSize != picture)
                    {
                        c.PictureSize = picture;
                        var size = SizeFrame(c.Uid, picture);
                        foreach (var v in viewers) if (v != c) v.Signal(size);
                    }
                }
                foreach (var v in viewers) if (v != c) v.Outbox.Picture(c.Uid, relayedPicture);
                break;
            case MediaKind.Audio:
                if (CallMedia.CheckAudio(body) is { } audioProblem) { Drop(c, audioProblem); return; }
                if (!c.AudioOn || c.Channel is not { } room) return;
                var relayedSound = CallJson.Relayed(MediaKind.Audio, c.Uid, body);
                foreach (var v in room.Members) if (v != c) v.Outbox.Audio(relayedSound);
                break;
            default:
                Drop(c, "unknown media kind");
                break;
        }
    }

    static byte[] SizeFrame(uint uid, CallMedia.Picture p) =>
        CallJson.Frame(new VideoSizeEvent(CallOps.VideoSize, uid, p.Width, p.Height, p.Rotation));

    static long Elapsed(CallConnection c) => (long)Stopwatch.GetElapsedTime(c.JoinedAt).TotalMilliseconds;

    void Refuse(CallConnection c, string channel, string reason)
    {
        log.LogInformation("Call join of {Player} refused: {Reason}", c.PlayerId, reason);
        c.Signal(CallJson.Frame(new RefusedEvent(CallOps.Refused, channel, reason)));
    }

    /// <summary>Logged, within reason: a sender of nonsense must not flood the log.</summary>
    public void Drop(CallConnection c, string reason)
    {
        if (++c.Dropped > LoggedDropsPerConnection) return;
        log.LogWarning("Call frame from {Player} dropped: {Reason}{More}", c.PlayerId, reason,
            c.Dropped == LoggedDropsPerConnection ? "; further drops of this connection are not logged" : "");
    }
}
