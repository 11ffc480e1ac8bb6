/*
 * Applies room messages to the member records in Concerts.avatars and to the avatars built from
 * them. Check-ins and check-outs run as routines that first wait for the venue, while positions
 * update the record at once. Gestures, chat, voice and friend requests need a built avatar and are
 * dropped without one. The reconnect code uses the same paths: Rejoined feeds listed members
 * through OnPositionReceived and removes missing ones through DoOnCheckout.
 */
using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>What arrives from the room: members coming, going and moving, and what goes to their avatars.</summary>
public sealed partial class AvatarAWSInterface
{
    void OnCheckinReceived(AvatarData avatar)
    {
        Log.Info("OnCheckedin " + avatar.displayName + " id: " + avatar.playerId + " modelid: " + avatar.modelId);
        StartRoutine(DoOnCheckin(avatar));
    }

    IEnumerator DoOnCheckin(AvatarData avatar)
    {
        // The lookup comes after the wait because a position message may have added the member
        // meanwhile; the check-in then fills in that record instead of replacing it.
        yield return WaitForVenue();
        Log.Info("DoOnCheckin " + avatar.playerId + " " + avatar.modelId);
        if (Concerts.avatars.TryGetValue(avatar.playerId, out var known))
        {
            known.displayName = avatar.displayName;
            known.modelId = avatar.modelId;
            known.position = avatar.position;
            if (known.instance is { IsDestroyed: false } built)
            {
                // A member checking in again is moved, not rebuilt: a changed model shows at the next spawn.
                if (known.GetPosition() is { } p)
                {
                    built.Transform.SetPositionAndRotation(p.Position, EulerMath.FromEuler(p.Rotation));
                    // The target is set to the same pose, so one left from an earlier position
                    // message does not stay in force.
                    built.GetComponent<GesturesMP>()?.SetTarget(avatar.playerId, p);
                }
            }
            else SpawnOnce(avatar.playerId);
            yield break;
        }
        // The record is stored first, since SpawnOnce is handed only the id.
        Concerts.avatars[avatar.playerId] = new AvatarData(avatar);
        SpawnOnce(avatar.playerId);
    }

    void OnCheckoutReceived(List<string> ids) => StartRoutine(DoOnCheckout(ids));

    IEnumerator DoOnCheckout(List<string> ids)
    {
        yield return WaitForVenue();
        foreach (var id in ids)
        {
            // Skips unknown ids, and also an id listed twice, whose record is gone by the second
            // pass.
            if (!Concerts.avatars.TryGetValue(id, out var member)) continue;
            if (member.instance is { IsDestroyed: false } built) SceneObject.Destroy(built);
            member.ClearInstance();
            // spawns holds records, not ids, so this uses the member found above.
            spawns.Remove(member);
            Concerts.avatars.Remove(id);
            Log.Info("Checked out: " + id);
        }
    }

    void OnPositionReceived(string playerId, AvatarData avatar)
    {
        // A position from an unknown member counts as an arrival. Rejoined relies on this to build
        // those who came during the disconnect.
        if (!Concerts.avatars.TryGetValue(playerId, out var known))
        {
            Concerts.avatars[avatar.playerId] = new AvatarData(avatar);
            SpawnOnce(avatar.playerId);
            return;
        }
        // The latest position is where a build that is still to come puts the avatar.
        known.position = avatar.position;
        if (known.instance is { IsDestroyed: false } built)
        {
            // A built avatar is only given a new target here, whereas a repeated check-in places
            // it directly.
            if (avatar.GetPosition() is { } target) built.GetComponent<GesturesMP>()?.SetTarget(playerId, target);
            return;
        }
        SpawnOnce(playerId);
    }

    /// <summary>
    /// Gives null when the id is unknown, the avatar is not built or is destroyed, or it has no
    /// GesturesMP.
    /// </summary>
    GesturesMP? BuiltAvatarOf(string playerId) =>
        Concerts.avatars.TryGetValue(playerId, out var member) && member.instance is { IsDestroyed: false } built
            ? built.GetComponent<GesturesMP>()
            : null;

    void OnGestureReceived(string playerId, string gesture) => BuiltAvatarOf(playerId)?.GestureMessageReceived(playerId, gesture);

    void OnMessageReceived(string playerId, string message)
    {
        if (BuiltAvatarOf(playerId) is not { } social) return;
        AvatarMessage chat;
        // Unreadable JSON costs only this one message: it is logged and dropped.
        try { chat = JsonRecord.FromJson<AvatarMessage>(message); }
        catch (JsonRecordException e)
        {
            Log.Error("Chat message of " + playerId + " not read: " + e.Message);
            return;
        }
        social.ChatMessageReceived(playerId, chat);
    }

    void OnVoiceMessageReceived(SendVoiceMessage message) => BuiltAvatarOf(message.playerId)?.VoiceMessageReceived(message);

    /// <summary>
    /// The request is shown through the local player's avatar, not the sender's. The sender needs a
    /// record, for the display name, but no built avatar.
    /// </summary>
    void OnInviteReceived(string friendId, string request, string content)
    {
        if (!Concerts.avatars.TryGetValue(friendId, out var sender) || BuiltAvatarOf(Game.playerId) is not { } me) return;
        var name = sender.displayName;
        // Matches the enum names exactly, including case; any other request does nothing. For
        // example, "reject" calls InviteReplyReceived with false.
        switch (request)
        {
            case nameof(FriendRequest.invite): me.InviteReceived(friendId, name); break;
            case nameof(FriendRequest.accept): me.InviteReplyReceived(friendId, name, true); break;
            case nameof(FriendRequest.reject): me.InviteReplyReceived(friendId, name, false); break;
            case nameof(FriendRequest.message): me.FriendMessageReceived(friendId, name, content); break;
            case nameof(FriendRequest.dance): me.InviteDanceReceived(friendId, name, content); break;
            case nameof(FriendRequest.danceAccept): me.InviteDanceAcceptReceived(friendId, name, content); break;
        }
    }
}
