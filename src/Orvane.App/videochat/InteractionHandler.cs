/*
 * Runs a group video call beside a concert. OnFirstFrame hands the engine its callbacks, Join and
 * Leave switch the views, the engine and the concert volume together, and the callbacks add,
 * resize and remove tiles. _userTiles and _users describe the same participants and must change
 * together: both grow in OnUserJoined, shrink in OnUserOffline and are emptied in Leave. OnFrame
 * does the continuous work: the join button's visibility, the panel's slide and the layout for the
 * screen's orientation. TileColumn reads _userTiles to limit its scrolling.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The venue's video-call panel: a channel name (the concert's name unless changed), a self view and one tile per
/// other participant in a column that slides in and out, mute, leave. While joined the concert's sound is lowered.
/// Escape leaves the call (and closes the name entry); it never quits the app. Made by scenes/VideoChatPanel.cs.
/// </summary>
public sealed class InteractionHandler : Component
{
    /// <summary>
    /// Vertical step from one tile to the next, in canvas units. It must exceed the tallest tile:
    /// at 360, portrait tiles of 330 keep a gap of 30 and landscape tiles of 275 a gap of 85.
    /// </summary>
    public const float TilePitch = 360f;
    public const int LabelLength = 14;
    /// <summary>The Escape chain's place: after leaving full screen, before going back.</summary>
    public const int EscapeOrder = 150;

    public SceneObject? _loginView, _channelView, _backgroundVideo;
    public InputField? _channelName;
    public RectTransform? scrollBar;
    public SceneObject? videoPrefab;
    public RectTransform? RemoteVidPanel;
    /// <summary>
    /// Only the wanted state; OnFrame moves the panel towards the matching position.
    /// </summary>
    public bool panelEnabled;
    public Vector2 panelEnablePos, panelDisablePos;
    public Image? panelEnableImage;
    public Sprite? panelEnabledSprite, panelDisabledSprite;
    public float moveSpeed = 6f;
    /// <summary>
    /// Kept in column order: a tile's index here is the k that Place turns into its position.
    /// </summary>
    public readonly List<SceneObject> _userTiles = new();
    public readonly HashSet<uint> _users = new();
    public uint _numUsers;
    public uint NumberOfUsers => _numUsers;
    public RtcEngine? mRtcEngine;
    public string ChannelName = "";
    public VideoSurface? myView;
    public Text? channelNameText;
    /// <summary>
    /// While true, OnFrame decides whether the join button shows.
    /// </summary>
    public bool monitorJoinButtonState;
    public SceneObject? logInButton, leaveButton, muteButton, AgoraSessionName, selfViewVideo, initiateLogInButton, inputFieldObject;
    public RectTransform? ScrollView;
    public RectTransform? JoystickPos;
    public Vector2 joystickPortraitPos, joystickLandscapePos;
    public RectTransform? selfViewRect;
    public bool AudioOff;
    public Text? muteButtonText;
    public VideoPlayer? VidPlayer;
    public string[] mPermissions = ["android.permission.CAMERA", "android.permission.RECORD_AUDIO"];

    public static readonly Vector2 LandscapeColumn = new(0f, -815f), PortraitColumn = new(0f, -38f);
    public static readonly Vector2 LandscapeSelfView = new(395f, 275f), PortraitSelfView = new(235f, 380f), EditorSelfView = new(390f, 275f);
    public static readonly Vector2 LandscapeTile = new(410f, 275f), PortraitTile = new(200f, 330f);

    /// <summary>"on the Windows editor": this desktop build counts as the editor only on Windows.</summary>
    static bool WindowsEditor => Game.isEditor && OperatingSystem.IsWindows();

    protected override void OnCreated()
    {
        leaveButton?.GetComponent<Button>()?.OnClick.AddListener(Leave);
        logInButton?.GetComponent<Button>()?.OnClick.AddListener(Join);
        monitorJoinButtonState = true;
        // HasPermission answers true for each entry, so this loop requests nothing.
        foreach (var permission in mPermissions)
            if (!HasPermission(permission))
            {
                Log.Info("Start: requesting permission " + permission);
                RequestPermission(permission);
            }
        var escape = SceneObject.AddComponent<EscapeHandler>();
        escape.Order = EscapeOrder;
        escape.Handle = OnEscape;
    }

    /// <summary>The desktop asks for no runtime permission: the operating system's privacy settings decide.</summary>
    static bool HasPermission(string permission) => true;

    static void RequestPermission(string permission) { }

    protected override void OnFirstFrame()
    {
        mRtcEngine = RtcEngine.GetEngine(Game.videoCallAppId);
        if (mRtcEngine is { } e)
        {
            e.OnJoinedChannel = OnJoinedChannel;
            e.OnLeftChannel = OnLeftChannel;
            e.OnUserJoined = OnUserJoined;
            e.OnUserOffline = OnUserOffline;
            e.OnVideoSizeChanged = OnVideoSizeChanged;
            e.OnError = OnError;
        }
        // Set once here, because OnFrame leaves the self view's size alone in this case.
        if (WindowsEditor && selfViewRect is { } self) self.SizeDelta = EditorSelfView;
        // A player already assigned is kept. Join repeats this lookup in case no concert manager
        // exists yet.
        VidPlayer ??= ConcertManager.instance?.Player;
        if (_channelName is { } input) input.Text = ConcertName;
    }

    static string ConcertName => Concerts.currentVenue?.name ?? "";

    protected override void OnFrame()
    {
        // The button shows only for a non-empty name. This check stops once the entry is hidden,
        // which is why quitLogin and Leave hide the button themselves.
        if (monitorJoinButtonState && inputFieldObject is { ActiveInHierarchy: true } && logInButton is { } join)
            join.SetActive((_channelName?.Text ?? "") != "");

        if (RemoteVidPanel is { } panel)
        {
            var target = panelEnabled ? panelEnablePos : panelDisablePos;
            // The share of the remaining distance covered this frame, so the slide slows as it
            // nears its target. At speed 6 and a 0.1 s frame it is 0.6; a 0.5 s frame would give
            // 3, and the clamp to 1 lands on the target instead of overshooting.
            var t = Math.Clamp(moveSpeed * Time.DeltaTime, 0f, 1f);
            panel.AnchoredPosition += (target - panel.AnchoredPosition) * t;
        }

        var screen = HostServices.ScreenSize;
        // Read each frame, so a resized window is laid out anew. A square screen counts as
        // portrait.
        bool landscape = screen.X > screen.Y;
        if (ScrollView is { } column) column.AnchoredPosition = landscape ? LandscapeColumn : PortraitColumn;
        if (JoystickPos is { } stick) stick.AnchoredPosition = landscape ? joystickLandscapePos : joystickPortraitPos;
        if (!WindowsEditor && selfViewRect is { } selfView) selfView.SizeDelta = landscape ? LandscapeSelfView : PortraitSelfView;
    }

    /// <summary>Escape leaves the call, or closes the name entry; otherwise the next link of the chain has it.</summary>
    bool OnEscape()
    {
        // The open channel view counts as well as the engine's channel, because Join shows that
        // view even when there is no engine. The call is tested before the name entry; Leave hides
        // both, so one Escape is enough.
        if (mRtcEngine is { Channel.Length: > 0 } || _channelView is { ActiveSelf: true })
        {
            Leave();
            return true;
        }
        if (inputFieldObject is { ActiveSelf: true })
        {
            quitLogin();
            return true;
        }
        return false;
    }

    /// <summary>
    /// The join button is not shown here: OnFrame does that once the entry is active and holds a
    /// name.
    /// </summary>
    public void initiateLogIn()
    {
        initiateLogInButton?.SetActive(false);
        inputFieldObject?.SetActive(true);
    }

    /// <summary>
    /// Drops whatever was typed and puts the concert's name back for the next attempt.
    /// </summary>
    public void quitLogin()
    {
        initiateLogInButton?.SetActive(true);
        inputFieldObject?.SetActive(false);
        logInButton?.SetActive(false);
        if (_channelName is { } input) input.Text = ConcertName;
    }

    public void Join()
    {
        _loginView?.SetActive(false);
        _channelView?.SetActive(true);
        leaveButton?.SetActive(true);
        muteButton?.SetActive(true);
        AgoraSessionName?.SetActive(true);
        selfViewVideo?.SetActive(true);
        mRtcEngine?.EnableVideo();
        mRtcEngine?.EnableVideoObserver();
        myView?.SetEnabled(true);
        // The name is read once, at joining; later edits of the field do not reach the running
        // call.
        ChannelName = _channelName?.Text ?? "";
        if (channelNameText is { } label) label.Value = Label(ChannelName);
        mRtcEngine?.JoinChannel(ChannelName, "", 0);
        panelEnabled = true;
        // Each call starts unmuted, whatever the last one ended with. The engine, AudioOff and the
        // button text must agree, since OnMuteButtonClicked chooses its action from AudioOff.
        mRtcEngine?.EnableLocalAudio(true);
        AudioOff = false;
        if (muteButtonText is { } mute) mute.Value = "Mute";
        VidPlayer ??= ConcertManager.instance?.Player;
        // A quarter of full volume while in the call; Leave sets it back to 1.
        if (VidPlayer is { } concert) concert.AudioVolume = 0.25f;
    }

    /// <summary>The channel label: names longer than 13 characters are cut to their first 14.</summary>
    public static string Label(string channel) => channel.Length > 13 ? channel[..LabelLength] : channel;

    /// <summary>
    /// Also called by OnEscape and OnError, so it must work when no call was joined: each step
    /// tolerates a missing object, and the tile loop may find nothing.
    /// </summary>
    public void Leave()
    {
        mRtcEngine?.LeaveChannel();
        mRtcEngine?.DisableVideo();
        mRtcEngine?.DisableVideoObserver();
        if (channelNameText is { } label) label.Value = "";
        _loginView?.SetActive(true);
        initiateLogInButton?.SetActive(true);
        _channelView?.SetActive(false);
        leaveButton?.SetActive(false);
        muteButton?.SetActive(false);
        logInButton?.SetActive(false);
        AgoraSessionName?.SetActive(false);
        selfViewVideo?.SetActive(false);
        inputFieldObject?.SetActive(false);
        if (_channelName is { } input) input.Text = ConcertName;
        panelEnabled = false;
        if (VidPlayer is { } concert) concert.AudioVolume = 1f;
        // The tiles of the call just left; the engine reports no departures once out of the channel.
        foreach (var tile in _userTiles) SceneObject.DestroyNow(tile);
        _userTiles.Clear();
        // Without this, a participant met again in the next call would be taken for a duplicate by
        // OnUserJoined and get no tile.
        _users.Clear();
    }

    void OnJoinedChannel(string channelName, uint uid, int elapsed)
    {
        Log.Info("Successfully Joined channel: " + channelName + " with id: " + uid);
        myView?.SetMirror(true, true);
        _backgroundVideo?.GetComponent<VideoSurface>()?.SetMirror(true, true);
    }

    void OnLeftChannel() => myView?.SetEnabled(false);

    void OnUserJoined(uint uid, int elapsed)
    {
        // A repeated report for the same uid adds no second tile. This comes before any change, so
        // an early return leaves the lists and the count as they were.
        if (_users.Contains(uid) || videoPrefab is null || scrollBar is null) return;
        _numUsers++;
        var tile = SceneObject.Instantiate(videoPrefab, scrollBar.Transform, keepLocalLayout: true);
        tile.Name = "VideoTile " + uid;
        tile.SetActive(true);
        // The prefab must carry a VideoHandler, or this throws. Its uid is how OnUserOffline and
        // OnVideoSizeChanged find the tile again.
        tile.GetComponent<VideoHandler>()!.uid = uid;
        _userTiles.Add(tile);
        // The count already includes the new tile, so the third tile gets k = 2 and y = -720. This
        // matches its index in _userTiles as long as scrollBar holds nothing but tiles.
        int c = scrollBar.Transform.ChildCount;
        Place(tile, c - 1);
        var surface = tile.GetComponent<VideoSurface>() ?? tile.AddComponent<VideoSurface>();
        surface.BindToUser(uid);
        surface.SetEnabled(true);
        surface.SetMirror(true, true);
        _users.Add(uid);
        Log.Info("USER JOINED RM " + uid);
    }

    void OnUserOffline(uint uid, int reason)
    {
        // Destroyed tiles are skipped, and a uid without a tile gives -1 and changes nothing.
        int index = _userTiles.FindIndex(t => t.Exists() && t.GetComponent<VideoHandler>()?.uid == uid);
        if (index < 0) return;
        var tile = _userTiles[index];
        _userTiles.RemoveAt(index);
        _users.Remove(uid);
        SceneObject.DestroyNow(tile);
        // Tiles above the gap stay put. With four tiles and index 1 removed, the old tiles 2 and 3
        // move to y = -360 and -720.
        for (int k = index; k < _userTiles.Count; k++) Place(_userTiles[k], k);
    }

    /// <summary>Tile k of the column (0 at the top). Arrivals and departures place tiles alike, so after a departure
    /// every following tile takes the place of the one before it.</summary>
    static void Place(SceneObject tile, int k) => tile.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -TilePitch * k);

    void OnVideoSizeChanged(uint uid, int width, int height, int rotation)
    {
        Log.Info(" SCREEN CHANGE - UID : " + uid + " Width : " + width + " Height : " + height + " Rott : " + rotation);
        var tile = _userTiles.FirstOrDefault(t => t.GetComponent<VideoHandler>()?.uid == uid);
        if (tile?.GetComponent<RectTransform>() is not { } rect) return;
        // The tile's shape follows the rotation alone; width and height are only logged. For any
        // other angle the tile keeps its size.
        if (rotation is 90 or 270) rect.SizeDelta = PortraitTile;
        else if (rotation is 0 or 180) rect.SizeDelta = LandscapeTile;
    }

    void OnError(CallError error, string message)
    {
        // The call is ended first, so the panel is back at its login view and the concert at full
        // volume when the message shows.
        Leave();
        Game.Show("Video chat", message);
    }

    /// <summary>
    /// Switches only the local audio; the channel, the tiles and the concert's volume stay as they
    /// are.
    /// </summary>
    public void OnMuteButtonClicked()
    {
        if (AudioOff)
        {
            mRtcEngine?.EnableLocalAudio(true);
            AudioOff = false;
            if (muteButtonText is { } t) t.Value = "Mute";
        }
        else
        {
            mRtcEngine?.EnableLocalAudio(false);
            AudioOff = true;
            if (muteButtonText is { } t) t.Value = "Unmute";
        }
    }

    public void OpenorClosePanel()
    {
        panelEnabled = !panelEnabled;
        if (panelEnableImage is { } toggle) toggle.Sprite = panelEnabled ? panelEnabledSprite : panelDisabledSprite;
    }

    /// <summary>The venue is left: so is its call (the engine lives on for the next venue's panel).</summary>
    protected override void OnDestroyed()
    {
        if (mRtcEngine is not { } e) return;
        if (e.Channel != "") e.LeaveChannel();
        // The engine outlives this component, so its callbacks must no longer point here.
        e.ClearHandlers();
    }

    /// <summary>
    /// The engine itself is destroyed only when the app quits, not with the panel.
    /// </summary>
    protected override void OnAppQuit() => RtcEngine.Destroy();
}
