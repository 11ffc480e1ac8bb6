using System.Collections;
using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Venue presence: joins a concert room (connect, check in, the room's members, the venue load, everyone
/// spawned), keeps <see cref="Concerts.avatars"/> in step with the room, builds each member's avatar, routes
/// what arrives to the right avatar and runs the way out. The room's state lives in <see cref="Concerts"/>.
/// <para>
/// The copy that starts a join stays for the whole visit (it is kept across the venue's scene loads, so the
/// room's messages that arrive while the venue loads still find it) and ends with the visit.
/// </para>
/// </summary>
public sealed partial class AvatarAWSInterface : SceneSingleton<AvatarAWSInterface>
{
    public SceneObject? voiceLocalPrefab;
    public SceneObject? voicePrefab;
    public AnimatorController? baseController;
    public AnimatorController? selectionController;
    public int retries;

    /// <summary>Connect attempts of one join: the first and three retries.</summary>
    public const int maxRetries = 3;
    /// <summary>Waits before each retry of a join, each give or take a quarter (as the reconnect's): a relay that
    /// failed an instant ago is not asked again in that same instant.</summary>
    static readonly float[] JoinRetryWaits = [0.5f, 1f, 2f];
    const float LoadedCheckInterval = 0.25f;
    /// <summary>The longest the join waits for the builds of those present on arrival.</summary>
    const float StartBuildsWait = 30f;

    bool leaving;
    /// <summary>The room answered this join's check-in: from then on a lost connection is made again in place.</summary>
    bool roomAnswered;
    bool connectedOnce;
    Routine? checkin;

    protected override void OnSingletonCreated()
    {
        NPCs.selectionController = selectionController;
        ManageAWS.WhenUp(this, Subscribe);
    }

    protected override void OnFirstFrame()
    {
        if (!Concerts.isJoinningVenue)
        {
            Concerts.sceneLoaded = false;
            Concerts.venueAssetLoaded = false;
        }
    }

    // Each listener is this copy's: it goes when the copy is destroyed (the start scene's copy with its scene),
    // or earlier when the visit ends.
    void Subscribe(ManageAWS server)
    {
        server.OnConnectToServer.AddListener(this, OnConnectToServer);
        server.OnConnectToServerFail.AddListener(this, OnConnectToServerFail);
        server.OnDisconnectToServer.AddListener(this, OnDisconnectToServer);
        server.OnDisconnectToServerFail.AddListener(this, OnDisconnectToServerFail);
        server.OnConnectionLost.AddListener(this, OnConnectionLost);
        server.OnCheckinReceived.AddListener(this, OnCheckinReceived);
        server.OnCheckoutReceived.AddListener(this, OnCheckoutReceived);
        server.OnVenueDataReceived.AddListener(this, OnVenueDataReceived);
        server.OnMessageReceived.AddListener(this, OnMessageReceived);
        server.OnPositionReceived.AddListener(this, OnPositionReceived);
        server.OnGestureReceived.AddListener(this, OnGestureReceived);
        server.OnVoiceMessageReceived.AddListener(this, OnVoiceMessageReceived);
        server.OnInviteReceived.AddListener(this, OnInviteReceived);
    }

    protected override void OnAppQuit() => Disconnect();

    // ---- joining ----

    public void JoinVenue(string roomId)
    {
        var concertId = roomId.Split('#')[0];
        if (!Concerts.venues.TryGetValue(concertId, out var venue))
        {
            Log.Info("JoinVenue: unknown concert " + concertId);
            return;
        }
        KeepForTheVisit();
        leaving = false;
        Concerts.isJoinningVenue = true;
        Concerts.currentVenue = venue;
        venue.roomId = roomId;
        Concerts.bots.Clear();
        Concerts.avatars.Clear();
        AvatarAnimations.EnsureLoading();
        Game.Track?.SelectConcert(venue);
        LoadingIcon.instance?.Show();
        retries = 0;
        roomAnswered = connectedOnce = false;
        Game.Server?.ConnectToServer();
    }

    void KeepForTheVisit()
    {
        if (SceneObject.Transform.Parent is not null) SceneObject.Transform.SetParent(null);
        SceneObject.KeepAcrossScenes(SceneObject);
    }

    void OnConnectToServer()
    {
        if (!Concerts.isJoinningVenue) return;
        if (IsReconnecting)
        {
            CheckInAgain();
            return;
        }
        Log.Info("Conected");
        if (!connectedOnce)
        {
            connectedOnce = true;
            var loading = LoadingIcon.instance;
            loading?.AddProgress(0.1f, "Conected to server.");
            loading?.AddProgress(0.1f, "Assets loaded.");
        }
        StopRoutine(checkin);
        checkin = StartRoutine(DoCheckin());
    }

    void OnConnectToServerFail()
    {
        if (!Concerts.isJoinningVenue) return;
        if (IsReconnecting)
        {
            TryAgainLater();
            return;
        }
        JoinAttemptFailed();
    }

    /// <summary>
    /// A connect of the join failed, or its connection was lost before the room answered: after a short wait the
    /// join tries again, up to <see cref="maxRetries"/> times, then gives up with the connection error.
    /// </summary>
    void JoinAttemptFailed()
    {
        StopRoutine(checkin); // a check-in still waiting belonged to the connection that failed
        retries++;
        Log.Info("Fail. Retry " + retries);
        if (retries <= maxRetries)
        {
            StartRoutine(RetryJoinAfter(Jittered(JoinRetryWaits[Math.Min(retries, JoinRetryWaits.Length) - 1])));
            return;
        }
        Log.Info("Retry limit. Will abort after " + retries);
        EndVisitWithError();
    }

    IEnumerator RetryJoinAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (Concerts.isJoinningVenue && !leaving && !IsReconnecting) Game.Server?.ConnectToServer();
    }

    IEnumerator DoCheckin()
    {
        yield return WaitEndOfFrame.Instance;
        yield return new WaitSeconds(0.5f);
        Concerts.avatars.Clear();
        Concerts.bots.Clear();
        spawns.Clear();
        Log.Info("DoCheckin NPCs.isClothed: " + NPCs.Bool(NPCs.isClothed) + " NPCs.avatarClothItems.HasClothes: " + NPCs.Bool(NPCs.avatarClothItems.HasClothes));
        var modelId = NPCs.playerCharacterWithClothes;
        Log.Info("DoCheckin modelId: " + modelId);
        var server = Game.Server;
        if (!server.Exists()) yield break;
        var at = Concerts.RandomPosition();
        var facing = Concerts.RandomRotation();
        var me = server.ConcertCheckin(Game.LoggedUser?.DisplayName ?? "", modelId, at.X, at.Y, at.Z, facing.X, facing.Y, facing.Z);
        Concerts.avatars[Game.playerId] = me;
    }

    void OnVenueDataReceived(VenueData data)
    {
        if (IsReconnecting)
        {
            Rejoined(data);
            return;
        }
        roomAnswered = true;
        LoadingIcon.instance?.AddProgress(0.1f, "Server data received.");
        Concerts.startAvatars.Clear();
        var members = data.avatars ?? new();
        Log.Info("OnVenueDataReceived " + members.Count);
        foreach (var member in members)
        {
            if (member is null) continue;
            Log.Info("New avatar " + member.playerId + " - " + member.modelId + " - " + member.position + " - " + PositionText(member));
            if (Concerts.avatars.ContainsKey(member.playerId)) continue;
            var present = new AvatarData(member);
            Concerts.avatars[member.playerId] = present;
            Concerts.startAvatars.Add(new AvatarData(member));
            spawns[present] = 0; // the arrival spawn builds it, whatever arrives for it before then
        }
        BOTs.AddRequiredBots();
        LoadingIcon.instance?.LoadVenueScene();
    }

    static string PositionText(AvatarData member) => member.GetPosition() is { } p ? p.Position + " " + p.Rotation : "";

    /// <summary>Both venue scenes are in: everyone present at arrival is spawned, a few per frame.</summary>
    public void OnVenueLoaded(bool succeed)
    {
        if (!succeed) return;
        Game.Server?.OnVenueLoaded.Invoke();
        Concerts.RemoveNonAvatarCameras();
        StartRoutine(SpawnStartAvatars());
    }

    IEnumerator SpawnStartAvatars()
    {
        yield return WaitEndOfFrame.Instance;
        if (Concerts.avatars.TryGetValue(Game.playerId, out var me))
        {
            PlaceOnArrival(me);
            SpawnAvatar(Game.playerId);
        }
        // Asked for all at once: the templates load side by side and the builds go a few per frame. The room
        // counts as joined once everyone present on arrival stands in it (or could not be built).
        var present = Concerts.startAvatars.Select(m => m.playerId).Where(id => id != Game.playerId).ToList();
        foreach (var id in present) SpawnQueued(id);
        float waited = 0f;
        while (waited < StartBuildsWait && present.Append(Game.playerId).Any(IsSpawning))
        {
            yield return null;
            waited += Time.DeltaTime;
        }
        yield return WaitEndOfFrame.Instance;
        Game.Server?.OnInitialAvatarsLoaded.Invoke();
    }

    /// <summary>
    /// The check-in went out before anyone's place was known: now that the room and the stage are in, the user
    /// stands at a free spot facing the screen, and the room is told.
    /// </summary>
    static void PlaceOnArrival(AvatarData me)
    {
        var taken = Concerts.avatars.Values.Concat(Concerts.bots.Values)
            .Where(a => a.playerId != Game.playerId)
            .Select(a => a.GetPosition()?.Position)
            .OfType<Vector3>()
            .ToList();
        var box = Concerts.IsDefaultVenue ? Concerts.defaultVenueBounds : Concerts.newVenueBounds;
        var screen = ConcertManager.instance.Exists() ? ConcertManager.instance!.ScreenPosition : box.Center;
        var (spot, yaw) = ArrivalSpots.Choose(box, screen, taken, () => Rng.Value);
        var facing = new Vector3(0f, yaw, 0f);
        me.position = JsonRecord.ToJson(new AvatarPosition(spot, facing));
        Game.Server?.SendUserPosition(spot, facing);
    }

    IEnumerator WaitForVenue()
    {
        while (!Concerts.IsVenueLoaded) yield return new WaitSeconds(LoadedCheckInterval);
    }

    // ---- leaving ----

    public void LeaveVenue()
    {
        if (leaving) return;
        leaving = true;
        Log.Info("LeaveVenue");
        Game.Track?.SkipVenue();
        Game.Server?.DisconnectFromServer();
        EndVisit();
        LoadingIcon.instance?.LoadMainScene();
    }

    /// <summary>Closes the socket only (the app is quitting).</summary>
    public void Disconnect()
    {
        if (Game.Server.Exists() && Game.Server.webSocket is not null) Game.Server.ClearSocket();
    }

    void EndVisit()
    {
        StopReconnecting();
        Concerts.isJoinningVenue = false;
        Concerts.currentVenue = null;
        Concerts.bots.Clear();
        Concerts.avatars.Clear();
        Concerts.startAvatars.Clear();
        spawns.Clear();
        readyBuilds.Clear();
        ContentLoader.ReleaseUnused();
        StopAllRoutines();
        RemoveOwnListeners(); // the rest of this frame's messages are not the visit's any more
        // The start scene brings its own copy; this one was the visit's.
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>
    /// The room cannot be reached or was lost for good (refused, or not back within the reconnect's patience):
    /// back to the start scene, then "Connection error". The user is told and is not left in a room that no
    /// longer moves.
    /// </summary>
    void EndVisitWithError()
    {
        if (leaving) return;
        leaving = true;
        Game.Server?.ClearSocket();
        EndVisit();
        Log.Info("Connection error: the room could not be reached");
        var loading = LoadingIcon.instance;
        if (loading is null)
        {
            Game.Show("Connection error", "Error while trying to connect. Try again!");
            return;
        }
        loading.AbortLoading();
        loading.ShowAfterSceneChange("Connection error", "Error while trying to connect. Try again!");
    }

    void OnDisconnectToServer() { }

    void OnDisconnectToServerFail() { }

    // ---- senders ----

    public void SendPosition(Transform transform) => Game.Server?.SendUserPosition(transform);
    public void SendGesture(string gesture) => Game.Server?.SendUserGesture(gesture);
    public void SendVoiceMessage(SendVoiceMessage message) => Game.Server?.SendUserVoiceMessage(message);
    public void SendInvites(string friendId, int request) => Game.Server?.SendInvites(friendId, request);
    public void SendFriendMessage(string friendId, string message) => Game.Server?.SendFriendMessage(friendId, message);
    public void SendDanceInvite(string friendId, string danceId) => Game.Server?.SendDanceInvite(friendId, danceId);
    public void SendDanceAccept(string friendId, string danceId) => Game.Server?.SendDanceAccept(friendId, danceId);

    public void SendChatMessage(string name, string time, string message) =>
        Game.Server?.SendUserMessage(JsonRecord.ToJson(new AvatarMessage { name = name, time = time, text = message }));
}
