/*
 * Turns each room text into a typed event that screens can listen to. OnFrame takes texts off the
 * socket's queue and hands them one by one to Dispatch, which picks the payload type from the
 * action and raises the matching signal before it returns. MessageConector enters the same path
 * without a socket or the queue. The signals start out null, so SetupEvents has to run before
 * anything is dispatched, subscribed or cleared. OnConnectionLost is the exception here:
 * OnSocketLost raises it, not a received text.
 */
using Orvane.Engine;

namespace Orvane.App;

/// <summary>Received room texts: each decoded once and raised as the event of its action.</summary>
public sealed partial class ManageAWS
{
    public Signal<AvatarData> OnCheckinReceived { get; private set; } = null!;
    public Signal<List<string>> OnCheckoutReceived { get; private set; } = null!;
    public Signal<VenueData> OnVenueDataReceived { get; private set; } = null!;
    public Signal<string, string> OnMessageReceived { get; private set; } = null!;
    public Signal<string, AvatarData> OnPositionReceived { get; private set; } = null!;
    public Signal<string, string> OnGestureReceived { get; private set; } = null!;
    public Signal<SendVoiceMessage> OnVoiceMessageReceived { get; private set; } = null!;
    public Signal<string, string, string> OnInviteReceived { get; private set; } = null!;

    /// <summary>The room connection ended without a disconnect of ours (the relay closed it, or the network).</summary>
    public Signal OnConnectionLost { get; private set; } = null!;

    /// <summary>
    /// Assigns only where a signal is still null, so a repeated call keeps the existing signals
    /// together with their listeners.
    /// </summary>
    void SetupSocketEvents()
    {
        OnCheckinReceived ??= new();
        OnCheckoutReceived ??= new();
        OnVenueDataReceived ??= new();
        OnMessageReceived ??= new();
        OnPositionReceived ??= new();
        OnGestureReceived ??= new();
        OnVoiceMessageReceived ??= new();
        OnInviteReceived ??= new();
        OnConnectionLost ??= new();
    }

    /// <summary>
    /// Removes listeners but keeps the signal objects, so screens can subscribe again afterwards.
    /// With false, as ClearGameEvents passes, listeners for a lost connection stay registered while
    /// the room listeners go.
    /// </summary>
    void ClearSocketEvents(bool clearConnection)
    {
        OnCheckinReceived.RemoveAllListeners();
        OnCheckoutReceived.RemoveAllListeners();
        OnVenueDataReceived.RemoveAllListeners();
        OnMessageReceived.RemoveAllListeners();
        OnPositionReceived.RemoveAllListeners();
        OnGestureReceived.RemoveAllListeners();
        OnVoiceMessageReceived.RemoveAllListeners();
        OnInviteReceived.RemoveAllListeners();
        if (clearConnection) OnConnectionLost.RemoveAllListeners();
    }

    /// <summary>Handles <paramref name="message"/> as if the relay had sent it (bots appear this way).</summary>
    public void MessageConector(string message) => Dispatch(message);

    void Dispatch(string text)
    {
        try
        {
            // This first decode serves only to read the action; the chosen case decodes the same
            // text again as its full type.
            var envelope = JsonRecord.FromJson<SocketAction>(text);
            switch (envelope.ActionType)
            {
                case Actions.checkin:
                    OnCheckinReceived.Invoke(new AvatarData(JsonRecord.FromJson<Checkin>(text)));
                    break;
                case Actions.checkout:
                    // A text without a checkouts list reaches listeners as an empty list, never
                    // null.
                    OnCheckoutReceived.Invoke(JsonRecord.FromJson<Checkouts>(text).checkouts ?? new());
                    break;
                case Actions.venuedata:
                    OnVenueDataReceived.Invoke(JsonRecord.FromJson<VenueData>(text));
                    break;
                case Actions.sendmessage:
                    var chat = JsonRecord.FromJson<SendMessage>(text);
                    OnMessageReceived.Invoke(chat.playerId, chat.message);
                    break;
                case Actions.sendposition:
                    var moved = JsonRecord.FromJson<SendPosition>(text);
                    OnPositionReceived.Invoke(moved.playerId, new AvatarData(moved));
                    break;
                case Actions.sendgesture:
                    var gesture = JsonRecord.FromJson<SendGesture>(text);
                    // The message field is itself JSON text, so the gesture name takes a second
                    // decode.
                    OnGestureReceived.Invoke(gesture.playerId, JsonRecord.FromJson<AvatarGesture>(gesture.message).gesture);
                    break;
                case Actions.sendvoicemessage:
                    var voice = JsonRecord.FromJson<SendVoiceMessage>(text);
                    // Logs the first data element, or 0 when data is null or empty.
                    Log.Info("voiceMessage: " + voice.index + " " + (voice.data is { Length: > 0 } d ? d[0] : 0));
                    OnVoiceMessageReceived.Invoke(voice);
                    break;
                case Actions.sendinvites:
                    var invite = JsonRecord.FromJson<SendInvite>(text);
                    var content = invite.ReadContent();
                    // An invite without readable content still raises the event, with empty
                    // strings for request and content.
                    OnInviteReceived.Invoke(invite.friendId, content?.request ?? "", content?.content ?? "");
                    Log.Info("Message invite received: " + invite.friendId);
                    break;
                default:
                    Log.Info("Uncatch command: " + text);
                    break;
            }
        }
        catch (Exception e)
        {
            // An exception caught here ends the handling of this one text only; the loop in
            // OnFrame goes on with the next.
            Log.Error("Exception: " + e.Message);
        }
    }
}
