using System.Collections;
using System.Net.WebSockets;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// A room connection lost once the room has answered the join (while the venue loads, or in it: the node stopped,
/// the network blinked, the relay went away) is made again, with growing waits, and the user checks in again where
/// they stand: the room goes on around them instead of ending the visit. Lost before that, it is one failed attempt
/// of the join, which tries again. The relay keeps a dropped member for a grace period, so for a short blip the
/// others see no check-out. Only a refusal (the relay's 1008: replaced by another connection, flooding, the room
/// full) or a network gone for longer than <see cref="ReconnectPatience"/> ends the visit with the connection error.
/// </summary>
public sealed partial class AvatarAWSInterface
{
    /// <summary>Waits before each attempt (the last repeats), each give or take a quarter so that a room's worth of
    /// apps does not come back in one instant.</summary>
    static readonly float[] ReconnectWaits = [0.5f, 1f, 2f, 4f, 8f];

    /// <summary>Seconds of attempts before the visit is given up.</summary>
    public const float ReconnectPatience = 90f;

    /// <summary>
    /// Seconds a member missing from the room data after a reconnect is kept: it may be coming back too (a
    /// restarted node), or it left while we were away and its check-out never reached us.
    /// </summary>
    public const float MissingMemberPatience = 20f;

    int reconnectAttempt;
    float reconnectSince;

    /// <summary>True while the room connection is being made again (the venue shows "Reconnecting...").</summary>
    public bool IsReconnecting { get; private set; }

    /// <summary>Raised with true when reconnecting begins, with false when the user is back in the room.</summary>
    public Signal<bool> ReconnectingChanged { get; } = new();

    static bool MayComeBack(WebSocketCloseStatus? closedWith) => closedWith is null
        or WebSocketCloseStatus.EndpointUnavailable  // 1001: the node stops
        or WebSocketCloseStatus.InternalServerError  // 1011
        or (WebSocketCloseStatus)1012                // service restart
        or (WebSocketCloseStatus)1013;               // try again later

    void OnConnectionLost()
    {
        if (!Concerts.isJoinningVenue || leaving) return;
        var closedWith = Game.Server?.lostWith;
        if (!MayComeBack(closedWith))
        {
            Log.Error("The room connection was lost while in the venue");
            EndVisitWithError();
            return;
        }
        if (!roomAnswered && !Concerts.IsVenueLoaded)
        {
            // Nothing of the room is known yet: the join's attempt failed, and the join tries again.
            Log.Error("The room connection was lost while joining");
            JoinAttemptFailed();
            return;
        }
        if (IsReconnecting)
        {
            TryAgainLater(); // lost again before the room answered
            return;
        }
        Log.Info("The room connection was lost: reconnecting");
        IsReconnecting = true;
        reconnectAttempt = 0;
        reconnectSince = Time.Now;
        ReconnectingChanged.Invoke(true);
        StartRoutine(ReconnectAfter(Jittered(ReconnectWaits[0])));
    }

    IEnumerator ReconnectAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (IsReconnecting && !leaving) Game.Server?.ConnectToServer();
    }

    void TryAgainLater()
    {
        if (Time.Now - reconnectSince > ReconnectPatience)
        {
            Log.Info("Reconnect given up after " + reconnectAttempt + " attempts");
            StopReconnecting();
            EndVisitWithError();
            return;
        }
        reconnectAttempt++;
        StartRoutine(ReconnectAfter(Jittered(ReconnectWaits[Math.Min(reconnectAttempt, ReconnectWaits.Length - 1)])));
    }

    static float Jittered(float seconds) => seconds * (0.75f + 0.5f * Rng.Value);

    /// <summary>Connected again: the check-in carries where the user stands now, not a new arrival spot.</summary>
    void CheckInAgain()
    {
        var server = Game.Server;
        if (!server.Exists()) return;
        var me = Concerts.LocalPlayerAvatar;
        var at = me?.Transform.Position ?? Concerts.avatars.GetValueOrDefault(Game.playerId)?.GetPosition()?.Position ?? Concerts.RandomPosition();
        var facing = me?.Transform.EulerAngles ?? Concerts.avatars.GetValueOrDefault(Game.playerId)?.GetPosition()?.Rotation ?? Concerts.RandomRotation();
        var record = server.ConcertCheckin(Game.LoggedUser?.DisplayName ?? "", NPCs.playerCharacterWithClothes, at.X, at.Y, at.Z, facing.X, facing.Y, facing.Z);
        if (Concerts.avatars.TryGetValue(Game.playerId, out var known)) known.position = record.position;
        else Concerts.avatars[Game.playerId] = record;
    }

    /// <summary>
    /// The room's answer to the check-in again: members who came meanwhile are built, those already here stay as
    /// they are (no rebuild, no arrival). Members the room no longer lists are checked out after
    /// <see cref="MissingMemberPatience"/> unless they show up again.
    /// </summary>
    void Rejoined(VenueData data)
    {
        StopReconnecting();
        Log.Info("Back in the room after " + (reconnectAttempt + 1) + " attempts");
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in data.avatars ?? new())
        {
            if (member is null || member.playerId == Game.playerId) continue;
            listed.Add(member.playerId);
            OnPositionReceived(member.playerId, member);
        }
        var missing = Concerts.avatars.Keys.Where(id => id != Game.playerId && !listed.Contains(id)).ToList();
        if (missing.Count > 0) StartRoutine(CheckOutIfStillMissing(missing));
    }

    IEnumerator CheckOutIfStillMissing(List<string> missing)
    {
        // Anything heard from a member meanwhile (a check-in, a position) marks it present.
        var heard = new HashSet<string>(StringComparer.Ordinal);
        void Heard(string id) => heard.Add(id);
        var server = Game.Server;
        if (!server.Exists()) yield break;
        Action<AvatarData> onCheckin = a => Heard(a.playerId);
        Action<string, AvatarData> onPosition = (id, _) => Heard(id);
        server.OnCheckinReceived.AddListener(this, onCheckin);
        server.OnPositionReceived.AddListener(this, onPosition);
        yield return new WaitSeconds(MissingMemberPatience);
        server.OnCheckinReceived.RemoveListener(onCheckin);
        server.OnPositionReceived.RemoveListener(onPosition);
        var gone = missing.Where(id => !heard.Contains(id) && Concerts.avatars.ContainsKey(id)).ToList();
        if (gone.Count == 0 || IsReconnecting) yield break;
        Log.Info("Not back in the room: " + string.Join(", ", gone));
        StartRoutine(DoOnCheckout(gone));
    }

    void StopReconnecting()
    {
        if (!IsReconnecting) return;
        IsReconnecting = false;
        ReconnectingChanged.Invoke(false);
    }
}
