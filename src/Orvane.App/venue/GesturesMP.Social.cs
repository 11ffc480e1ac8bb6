/*
 * Carries friend, message and dance exchanges between the local user and the user of another
 * avatar. The outgoing methods run on the other person's avatar, whose playerId is the receiver,
 * and pass through a dialog or a move choice before anything goes to Game.ServerAPI. The matching
 * Received methods act only on the local avatar, where they ask for an answer or report one. A
 * dance reply carries its outcome in the move id, with "stop" meaning refusal.
 */
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The exchanges that start from an avatar: friend invitations, private messages to friends, dance
/// invitations and the answers to each, asked and told through the request dialog.
/// </summary>
public sealed partial class GesturesMP
{
    static UserFriendList? Friends => NPCs.userFriends;
    /// <summary>
    /// A list that is null or empty counts as not containing the id.
    /// </summary>
    static bool Listed(List<UserFriendDetails>? list, string id) => list is { Count: > 0 } && list.Any(f => f.playerId == id);

    public bool IsFriend => !IsLocal && Listed(Friends?.friends, playerId);
    public bool IsInvited => !IsLocal && Listed(Friends?.invited, playerId);
    public bool IsRejected => !IsLocal && Listed(Friends?.rejected, playerId);
    /// <summary>
    /// With no friend lists present the three checks above are false, so any avatar but the local
    /// one can be invited.
    /// </summary>
    public bool CanInvite => !IsLocal && !IsFriend && !IsInvited && !IsRejected;

    /// <summary>
    /// Without a dialog the question is only logged and the answer callback never runs, so nothing
    /// that depends on a yes is sent.
    /// </summary>
    static void Ask(string text, string yes, string no, Action<bool> answer)
    {
        if (RequestMessage.instance is { } dialog) dialog.Show(text, yes, no, answer);
        else Log.Info(text);
    }

    /// <summary>
    /// The dialog holds the two strings and returns them with the answer, so callers read the ids
    /// from the callback's arguments.
    /// </summary>
    static void AskAbout(string text, string friendId, string friendName, Action<string, string, bool> answer)
    {
        if (RequestMessage.instance is { } dialog) dialog.Show(text, "Accept", "Reject", friendId, friendName, answer);
        else Log.Info(text);
    }

    static void Tell(string text)
    {
        Log.Info(text);
        RequestMessage.instance?.Show(text);
    }

    static void SendInvite(string friendId, FriendRequest kind) => Game.ServerAPI?.SendInvites(friendId, (int)kind);

    // ---- chat ----

    public void TriggerChat(string name, string message)
    {
        // The time is sent as text in the date and time format of the sender's own culture.
        var now = DateTime.Now;
        var time = now.ToShortDateString() + " " + now.ToShortTimeString();
        Game.Track?.UseChat();
        Game.ServerAPI?.SendChatMessage(name, time, message);
    }

    public void ChatMessageReceived(string playerId, AvatarMessage message) => Log.Info("Chat " + message.name + ": " + message.text);

    /// <summary>A received voice message goes to the avatar's speaker.</summary>
    public void VoiceMessageReceived(SendVoiceMessage message) => Speaker?.PlayChatMessage(message);

    VoiceChatSpeaker? speaker;
    /// <summary>
    /// The speaker is searched for again once the cached one no longer exists; inactive children
    /// are included.
    /// </summary>
    VoiceChatSpeaker? Speaker => speaker.Exists() ? speaker : speaker = SceneObject.GetComponentInChildren<VoiceChatSpeaker>(true);

    /// <summary>This avatar's user is heard now.</summary>
    public bool IsSpeaking => Speaker is { IsSpeaking: true };

    /// <summary>The local user is talking (only ever true on the local avatar).</summary>
    public bool IsRecording => IsLocal && VoiceChatControl.instance is { IsRecording: true };

    // ---- friends ----

    public void Invite() => Ask("Would you like to invite " + playerName + " as friend?", "Yes", "Cancel", yes =>
    {
        if (!yes) return;
        // The invitation is recorded with the local UserManager first, then sent; Cancel does
        // neither.
        UserManager.instance?.InviteFriend(new UserFriendDetails(playerId, playerName));
        Game.Track?.SendInvite(playerId);
        SendInvite(playerId, FriendRequest.invite);
    });

    public void InviteReceived(string friendId, string friendName)
    {
        if (!IsLocal) return;
        AskAbout(friendName + " invited you as friend?", friendId, friendName, (id, name, accepted) =>
        {
            var friend = new UserFriendDetails(id, name);
            // The local friend lists are told first, then the same verdict goes to the inviter,
            // who gets it through InviteReplyReceived.
            if (accepted) UserManager.instance?.AcceptFriend(friend);
            else UserManager.instance?.RejectFriend(friend);
            SendInvite(id, accepted ? FriendRequest.accept : FriendRequest.reject);
        });
    }

    public void InviteReplyReceived(string friendId, string friendName, bool accepted)
    {
        if (!IsLocal) return;
        Tell(friendName + " has " + (accepted ? "accepted" : "rejected") + " your invitation.");
        // The answer changes how the two users stand to each other, so the friend lists are loaded
        // again after either reply.
        UserManager.instance?.LoadUserFriends();
    }

    // ---- private messages ----

    public void MessageToFriend()
    {
        if (!IsFriend)
        {
            Tell("To chat you need to invite " + playerName + " to be your friend!");
            return;
        }
        // The dialog calls SendMessageResult on this avatar with the typed text; while no dialog
        // has set the delegate, the header is only logged.
        if (FriendMessageDialog is { } open) open("Send a message to " + playerName, SendMessageResult);
        else Log.Info("Send a message to " + playerName);
    }

    /// <summary>Opens the friend message dialog with its header and the receiver of the text (set by that dialog).</summary>
    public static Action<string, Action<string>>? FriendMessageDialog { get; set; }

    public void SendMessageResult(string text)
    {
        // Empty text is dropped before it is tracked or sent.
        if (string.IsNullOrEmpty(text)) return;
        Game.Track?.SendFriendMessage(playerId);
        Game.ServerAPI?.SendFriendMessage(playerId, text);
    }

    public void FriendMessageReceived(string friendId, string friendName, string message)
    {
        if (!IsLocal) return;
        Tell(friendName + " wrote: " + message);
    }

    // ---- dancing together ----

    public void InviteToDance()
    {
        if (!IsFriend)
        {
            Tell("To dance together you need to invite " + playerName + " to be your friend!");
            return;
        }
        Ask("Would you like to invite " + playerName + " to dance?", "Yes", "Cancel", yes =>
        {
            // Agreeing sends nothing yet: the invitation leaves from SelectMoveResponse, once a
            // move has been picked.
            if (yes) GesturesManager.instance?.SelectMove(SelectMoveResponse);
        });
    }

    public void SelectMoveResponse(string moveId)
    {
        Game.Track?.SendFriendDance(playerId);
        Game.ServerAPI?.SendDanceInvite(playerId, moveId);
    }

    public void InviteDanceReceived(string friendId, string friendName, string moveId)
    {
        if (!IsLocal) return;
        // The dialog carries the move in the place of the name and hands it back with the answer.
        AskAbout(friendName + " invited you to dance!", friendId, moveId, (id, move, accepted) =>
        {
            if (!accepted)
            {
                // A refusal travels as the move id "stop", which InviteDanceAcceptReceived turns
                // into the rejection text.
                Game.ServerAPI?.SendDanceAccept(id, "stop");
                return;
            }
            // The invited user's avatar starts here, before the reply is sent; the inviter's
            // starts when that reply arrives.
            if (move != "" && move != "stop") TriggerGesture(move);
            Game.ServerAPI?.SendDanceAccept(id, move);
        });
    }

    public void InviteDanceAcceptReceived(string friendId, string friendName, string moveId)
    {
        if (!IsLocal) return;
        // Any id other than empty or "stop" is an acceptance, and the inviter's own avatar plays
        // that same move.
        if (moveId != "" && moveId != "stop") TriggerGesture(moveId);
        else Tell(friendName + " has rejected your invitation to dance.");
    }
}
