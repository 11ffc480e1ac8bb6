using System.Buffers.Text;
using System.Net.WebSockets;
using System.Text.Json;
using Orvane.Server.Concerts;
using Orvane.Server.Data;
using Orvane.Server.Identity;
using Orvane.Server.Ops;

namespace Orvane.Server.Realtime;

/// <summary>What the relay does with one received message. Identity and room always come from the connection:
/// a message naming another player or room is dropped, and everything forwarded is rebuilt with the
/// connection's player id and room, so nothing a client writes in those fields reaches anyone.</summary>
public sealed class RoomRelay(IRoomBus bus, ICatalogStore catalog, IWalletStore wallet, IAccountStore accounts, ISocialStore social,
    RelayLimits limits, ServerMetrics metrics, Video.CallHub calls, ILogger<RoomRelay> log)
{
    const int MaxModelId = 2048;
    const int MaxRoomTag = 1000;
    /// <summary>Audio bytes in one voice message (the app sends at most 5000).</summary>
    public const int MaxVoiceBytes = 5000;
    /// <summary>Receivers looked at per voice message: more friends than that cannot stand within reach.</summary>
    const int MaxVoiceReceivers = 64;
    const int LoggedDropsPerConnection = 20;
    static readonly HashSet<string> InviteRequests = new(StringComparer.Ordinal) { "invite", "accept", "reject", "message", "dance", "danceAccept" };
    static readonly HashSet<string> FriendsOnlyRequests = new(StringComparer.Ordinal) { "message", "dance", "danceAccept" };

    public async Task HandleAsync(RelayConnection c, ReadOnlyMemory<byte> text)
    {
        IncomingMessage? m;
        try { m = JsonSerializer.Deserialize<IncomingMessage>(text.Span, RelayJson.Options); }
        catch (JsonException) { m = null; }
        if (m?.Action is not { } action)
        {
            Drop(c, null, "not a room message");
            return;
        }
        if (m.PlayerId is { Length: > 0 } claimed && claimed != c.PlayerId)
        {
            Drop(c, action, "playerId is not the connection's");
            return;
        }
        if (action == RelayActions.Checkin)
        {
            await CheckinAsync(c, m);
            return;
        }
        if (c.RoomId is not { } room)
        {
            Drop(c, action, "not checked in");
            return;
        }
        if (m.ConcertId is { Length: > 0 } claimedRoom && claimedRoom != room)
        {
            Drop(c, action, "concertId is not the checked-in room");
            return;
        }
        switch (action)
        {
            case RelayActions.SendPosition: await PositionAsync(c, room, m); break;
            case RelayActions.SendGesture: await GestureAsync(c, room, m); break;
            case RelayActions.SendMessage: await ChatAsync(c, room, m); break;
            case RelayActions.SendVoiceMessage: await VoiceAsync(c, room, m); break;
            case RelayActions.SendInvites: await InviteAsync(c, room, m); break;
            default: Drop(c, action, "unknown action"); break;
        }
    }

    /// <summary>Joins the room named by "concertId" (leaving an earlier one), answers "venuedata", tells the others.
    /// A room that cannot be joined closes the connection with 1008 and the reason: the app waits for
    /// "venuedata" and would otherwise wait for ever.</summary>
    async Task CheckinAsync(RelayConnection c, IncomingMessage m)
    {
        if (Position(m.Message) is not { } position || Model(m.ModelId) is not { } modelId)
        {
            Drop(c, m.Action, "bad check-in");
            return;
        }
        var roomId = m.ConcertId ?? "";
        if (ConcertOf(roomId) is not { } concertId || await catalog.GetConcertAsync(concertId) is not { } concert)
        {
            Refuse(c, "unknown room");
            return;
        }
        if (!ConcertCatalog.MayWatch(concert, await wallet.GetTicketsAsync(c.PlayerId)))
        {
            Refuse(c, "a ticket is required");
            return;
        }
        c.DisplayName ??= await DisplayNameAsync(c.PlayerId, m.DisplayName);

        if (c.RoomId is { } earlier && earlier != roomId)
        {
            await bus.LeaveAsync(earlier, c, CheckoutFrame(earlier, c.PlayerId));
            c.RoomId = null;
        }
        var member = new RoomMemberState(c.PlayerId, c.DisplayName, modelId, position);
        var checkin = RelayJson.Frame(new PositionFrame(RelayActions.Checkin, roomId, c.PlayerId, position, c.DisplayName, modelId));
        var outcome = await bus.JoinAsync(roomId, member, c, limits.RoomCapacity,
            present => RelayJson.Frame(new VenueDataFrame(RelayActions.VenueData, roomId, c.PlayerId, "", present.Select(p => p.ToAvatarData()).ToList())),
            checkin);
        if (outcome == JoinOutcome.RoomFull)
        {
            Refuse(c, "room is full");
            return;
        }
        c.RoomId = roomId;
        calls.RoomLeft(c.PlayerId); // a call of the earlier room ends
        log.LogInformation("{Player} checked in to {Room}", c.PlayerId, roomId);
    }

    /// <summary>Stores the member's latest position (for later "venuedata") and tells the others, never the sender.</summary>
    async Task PositionAsync(RelayConnection c, string room, IncomingMessage m)
    {
        if (Position(m.Message) is not { } position || Model(m.ModelId) is not { } modelId)
        {
            Drop(c, m.Action, "bad position");
            return;
        }
        var frame = RelayJson.Frame(new PositionFrame(RelayActions.SendPosition, room, c.PlayerId, position, c.DisplayName!, modelId));
        await bus.PublishAsync(room, c, frame, echo: false, newPosition: position);
    }

    /// <summary>To everyone, the sender too: the sender's avatar plays the gesture from this copy.</summary>
    async Task GestureAsync(RelayConnection c, string room, IncomingMessage m)
    {
        if (RelayJson.Inner<AvatarGesture>(m.Message) is not { Gesture: { } gesture })
        {
            Drop(c, m.Action, "bad gesture");
            return;
        }
        var inner = RelayJson.Text(new AvatarGesture(gesture));
        await bus.PublishAsync(room, c, RelayJson.Frame(new PayloadFrame(RelayActions.SendGesture, room, c.PlayerId, inner)), echo: true);
    }

    /// <summary>To everyone, the sender too; the author's name is the room's, not the one the text claims.</summary>
    async Task ChatAsync(RelayConnection c, string room, IncomingMessage m)
    {
        if (RelayJson.Inner<AvatarMessage>(m.Message) is not { } chat)
        {
            Drop(c, m.Action, "bad chat message");
            return;
        }
        // The channels' rules: no empty line, none too long, no control characters.
        if (string.IsNullOrWhiteSpace(chat.Text) || Users.Chat.Problem(chat.Text) is not null)
        {
            Drop(c, m.Action, "chat text empty, too long or with control characters");
            return;
        }
        var inner = RelayJson.Text(new AvatarMessage(c.DisplayName, chat.Time ?? "", chat.Text ?? ""));
        await bus.PublishAsync(room, c, RelayJson.Frame(new PayloadFrame(RelayActions.SendMessage, room, c.PlayerId, inner)), echo: true);
    }

    /// <summary>Only to the listed receivers who are in the room and friends of the speaker, never back to the speaker.</summary>
    async Task VoiceAsync(RelayConnection c, string room, IncomingMessage m)
    {
        if (m.Index is not { } index || m.Receivers is not { } listed || m.Data is not { Count: 3 } data || m.Samples is not { } samples
            || !Base64.IsValid(samples, out var audioBytes))
        {
            Drop(c, m.Action, "bad voice message");
            return;
        }
        if (audioBytes > MaxVoiceBytes)
        {
            Drop(c, m.Action, $"voice message of {audioBytes} audio bytes, over {MaxVoiceBytes}");
            return;
        }
        var receivers = new List<string>();
        foreach (var id in listed.Distinct(StringComparer.Ordinal))
            if (id != c.PlayerId && receivers.Count < MaxVoiceReceivers && await social.AreFriendsAsync(c.PlayerId, id)) receivers.Add(id);
        if (receivers.Count == 0) return;
        var frame = RelayJson.Frame(new VoiceFrame(RelayActions.SendVoiceMessage, room, c.PlayerId, m.Message ?? "", index, receivers, data, samples));
        await bus.SendToMembersAsync(room, c, receivers, frame);
    }

    /// <summary>Only to the named member of the same room; on delivery "friendId" names the sender. Private
    /// messages and dances only between friends, as the app offers them.</summary>
    async Task InviteAsync(RelayConnection c, string room, IncomingMessage m)
    {
        if (m.FriendId is not { Length: > 0 } target || RelayJson.Inner<SendInviteContent>(m.Message) is not { Request: { } request } content
            || !InviteRequests.Contains(request))
        {
            Drop(c, m.Action, "bad invitation");
            return;
        }
        if (FriendsOnlyRequests.Contains(request) && !await social.AreFriendsAsync(c.PlayerId, target))
        {
            Drop(c, m.Action, "not friends");
            return;
        }
        var inner = RelayJson.Text(new SendInviteContent(request, content.Content ?? ""));
        var frame = RelayJson.Frame(new InviteFrame(RelayActions.SendInvites, room, c.PlayerId, inner, c.PlayerId));
        if (await bus.SendToMembersAsync(room, c, [target], frame) == 0) Drop(c, m.Action, "addressee not in the room");
    }

    public static byte[] CheckoutFrame(string room, string playerId) =>
        RelayJson.Frame(new CheckoutFrame(RelayActions.Checkout, room, playerId, "", [playerId]));

    /// <summary>The concert of a room id "&lt;concertId&gt;#&lt;n&gt;" (n 1..1000, as the room list numbers them), else null.</summary>
    public static string? ConcertOf(string roomId)
    {
        var hash = roomId.IndexOf('#');
        if (hash <= 0) return null;
        var concertId = roomId[..hash];
        var tag = roomId.AsSpan(hash + 1);
        return Ids.IsConcertId(concertId) && tag.Length is > 0 and <= 4 && tag[0] != '0' && int.TryParse(tag, System.Globalization.NumberStyles.None, null, out var n)
            && n <= MaxRoomTag ? concertId : null;
    }

    async Task<string> DisplayNameAsync(string playerId, string? claimed)
    {
        // The profile's name, like the chat author: a claimed name would let anyone appear as anyone.
        var profile = (await accounts.FindByIdAsync(playerId))?.DisplayName;
        return profile is { Length: > 0 } ? profile : AuthEndpoints.CleanDisplayName(claimed) ?? "";
    }

    /// <summary>A position document rewritten in our own form (stray keys dropped), or null.</summary>
    static string? Position(string? message) => RelayJson.Inner<AvatarPosition>(message) is { } p ? RelayJson.Text(p) : null;

    static string? Model(string? modelId)
    {
        var model = modelId ?? "";
        return model.Length <= MaxModelId && !model.Any(char.IsControl) ? model : null;
    }

    void Refuse(RelayConnection c, string reason)
    {
        log.LogInformation("Check-in of {Player} refused: {Reason}", c.PlayerId, reason);
        c.Close(WebSocketCloseStatus.PolicyViolation, reason);
    }

    /// <summary>Logged, within reason: a client sending nonsense must not flood the log either.</summary>
    public void Drop(RelayConnection c, string? action, string reason)
    {
        metrics.Rejected();
        if (++c.Dropped > LoggedDropsPerConnection) return;
        var known = action is RelayActions.Checkin or RelayActions.Checkout or RelayActions.VenueData or RelayActions.SendMessage
            or RelayActions.SendPosition or RelayActions.SendGesture or RelayActions.SendVoiceMessage or RelayActions.SendInvites or "none";
        log.LogWarning("Room message from {Player} dropped: {Reason} (action {Action}){More}", c.PlayerId, reason,
            known ? action : "?", c.Dropped == LoggedDropsPerConnection ? "; further drops of this connection are not logged" : "");
    }
}
