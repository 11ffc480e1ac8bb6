/*
 * Once a player id is known, every frame decides which widgets over one avatar are on, from who
 * the avatar belongs to, its distance and visibility, and its voice state read from GesturesMP.
 * The widgets are built once, on the first frame, under the shared overlay, which must be set by
 * then. A later step of each frame projects the head position to the screen and moves or hides the
 * root panel as a whole. So a widget is seen only when both its own switch and the root's are on.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The panel over one avatar: the talking icons (the user heard, the local user recording), the local name
/// for its first seconds, and for a remote avatar in front of the local one its name (mid range) or the full
/// panel with the friend badge and the social actions (close range). The panel's widgets live on the venue's
/// screen canvas under <see cref="overlay"/> and follow the avatar's head through the main camera.
/// </summary>
public sealed class VoiceIcons : Component
{
    /// <summary>
    /// Both ranges include their upper bound: at 2.5 the full panel may open, just above 2.5 and up
    /// to 6 only the name shows, beyond 6 neither.
    /// </summary>
    public const float FullPanelRange = 2.5f;
    public const float NameRange = 6f;
    public const float ViewAngle = 45f;

    /// <summary>Where the panels of all avatars go (the venue canvas sets it); none: nothing is shown.</summary>
    public static RectTransform? overlay;

    public GesturesMP? gestures;
    public RectTransform? panel;
    /// <summary>
    /// Goes by use, not by name: this is the loudspeaker icon shown while the avatar is heard, and
    /// speakerSprite is the microphone icon shown while recording.
    /// </summary>
    public Image? recorderSprite;
    public Image? speakerSprite;
    public Text? displayName;
    public Text? remoteDisplayName;
    public Button? addFriend, messageFriend, inviteDance, settings, close;
    public Image? friendImage;
    public Image? fullMenuPanel;
    public Image? nameOnlyPanel;
    public Text? nameOnlyDisplayName;
    /// <summary>
    /// Seconds left for the local name. It runs down only once the player id is known, and the name
    /// is hidden when it reaches 0.
    /// </summary>
    public float localDisplayTimer = 6f;
    /// <summary>
    /// Set by Close to keep the full panel shut; cleared once the avatar is visible in the name
    /// range.
    /// </summary>
    public bool isHidden;
    /// <summary>Height of the panel's foot above the avatar's feet.</summary>
    public float headHeight = 2.4f;

    bool started;

    /// <summary>A name of this avatar is on screen here (the venue's plain name label then stays away).</summary>
    public bool ShowsName => Shown(displayName) || Shown(nameOnlyPanel) || Shown(fullMenuPanel);

    /// <summary>
    /// Tests the whole hierarchy, since a name can be switched on while OnLateFrame has the root
    /// panel off; such a name does not count as shown.
    /// </summary>
    static bool Shown(Component? c) => c is not null && c.SceneObject.ActiveInHierarchy && c.Exists();

    public void AddFriend() => gestures?.Invite();
    public void MessageToFriend() => gestures?.MessageToFriend();
    public void InviteDance() => gestures?.InviteToDance();
    public void ShowSettings() { }

    /// <summary>
    /// Closed at distance 2, the full panel stays shut there. Stepping back to 3 with the avatar in
    /// view clears the flag, and returning to 2 opens it again.
    /// </summary>
    public void Close()
    {
        isHidden = true;
        Show(fullMenuPanel, false);
        Show(nameOnlyPanel, true);
    }

    /// <summary>
    /// Runs on each frame the full panel is open, so a friendship made or ended meanwhile changes
    /// the badge and button without reopening.
    /// </summary>
    public void UpdateFriendState()
    {
        if (gestures is null) return;
        Show(friendImage, gestures.IsFriend);
        Show(addFriend, !gestures.IsFriend && gestures.CanInvite);
    }

    public void HideAddFriendButton() => Show(addFriend, false);

    /// <summary>
    /// Called every frame for the same widgets, so it touches the object only on a change. Null or
    /// destroyed widgets are skipped, which lets the callers run without a built panel.
    /// </summary>
    static void Show(Component? c, bool on)
    {
        if (c is not null && c.Exists() && c.SceneObject.ActiveSelf != on) c.SceneObject.SetActive(on);
    }

    protected override void OnFirstFrame()
    {
        gestures ??= SceneObject.GetComponentInParent<GesturesMP>();
        if (panel is null && overlay.Exists()) Build(overlay!);
    }

    /// <summary>
    /// Sets the starting state once, from OnFrame and not earlier, because IsLocal is only asked
    /// after the player id is there.
    /// </summary>
    void Start()
    {
        started = true;
        bool local = gestures!.IsLocal;
        Show(recorderSprite, false);
        Show(speakerSprite, false);
        Show(friendImage, gestures.IsFriend);
        Show(addFriend, gestures.CanInvite);
        Show(displayName, local);
        Show(fullMenuPanel, !local);
        Show(remoteDisplayName, !local);
        // A remote avatar's panel also ends up off here; the range test in OnFrame, later in the
        // same call, decides whether it opens.
        if (!local) Show(fullMenuPanel, false);
        Show(nameOnlyPanel, false);
        if (displayName is not null) displayName.Value = "";
        if (remoteDisplayName is not null) remoteDisplayName.Value = "";
    }

    protected override void OnFrame()
    {
        if (gestures is null || !gestures.Exists() || gestures.playerId == "") return;
        if (!started) Start();
        if (!gestures.IsLocal)
        {
            // Only remote names obey this switch; the local name and the talking icons do not.
            if (Concerts.hideDisplayNames)
            {
                Show(fullMenuPanel, false);
                Show(nameOnlyPanel, false);
            }
            else
            {
                if (remoteDisplayName is not null) remoteDisplayName.Value = gestures.playerName;
                var at = gestures.AvatarPosition;
                bool visible = Concerts.LocalPlayerAvatar is not null && Concerts.VisibleToLocalAvatar(at, ViewAngle);
                float d = Concerts.LocalAvatarDistance(at);
                bool full = d <= FullPanelRange && visible && !isHidden;
                Show(fullMenuPanel, full);
                if (full) UpdateFriendState();
                bool nameOnly = d > FullPanelRange && d <= NameRange && visible;
                if (nameOnly) isHidden = false;
                Show(nameOnlyPanel, nameOnly);
                if (nameOnly && nameOnlyDisplayName is not null) nameOnlyDisplayName.Value = gestures.playerName;
            }
        }
        else if (displayName is not null && localDisplayTimer > 0f)
        {
            // Written each frame while the timer runs, so a name that arrives late still appears.
            displayName.Value = gestures.playerName;
            localDisplayTimer -= Time.DeltaTime;
            if (localDisplayTimer <= 0f)
            {
                localDisplayTimer = 0f;
                Show(displayName, false);
            }
        }
        Show(recorderSprite, gestures.IsSpeaking);
        Show(speakerSprite, gestures.IsRecording);
    }

    // Faces the viewer: on a screen canvas that is where the avatar's head shows through the main camera.
    protected override void OnLateFrame()
    {
        if (panel is null || !panel.Exists()) return;
        var cam = Camera.Main;
        var canvas = panel.SceneObject.GetComponentInParent<Canvas>();
        var screen = cam?.WorldToScreenPoint(Transform.Position + new Vector3(0f, headHeight, 0f));
        // Z is the depth from the camera: a head behind the near plane or 30 or more units away
        // hides the whole panel.
        bool inView = screen is { } s && s.Z > cam!.NearClip && s.Z < 30f && canvas is not null;
        Show(panel, inView);
        // Turns screen pixels into canvas units: at a scale factor of 2, the point (800, 600)
        // becomes (400, 300). The lower bound prevents a division by zero.
        if (inView) panel.AnchoredPosition = new Vector2(screen!.Value.X, screen.Value.Y) / MathF.Max(1e-6f, canvas!.ScaleFactor);
    }

    /// <summary>
    /// The panel hangs under the overlay, not under the avatar, so it would outlive the avatar if
    /// it were not destroyed here.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (panel.Exists()) SceneObject.Destroy(panel!.SceneObject);
    }

    /// <summary>The panel's widgets: a column over the head, the talking icons on top.</summary>
    void Build(RectTransform parent)
    {
        var id = gestures?.playerId ?? "";
        // The root has no size, so its children's anchors all fall on the one point that
        // OnLateFrame moves; only their offsets spread them out.
        panel = Ui.Node(parent, "Voice " + id, Place.At(Vector2.Zero, 0f, 0f));
        recorderSprite = Icon(panel, "Heard", IconPainter.Speaker, AppTheme.Glow, 230f);
        speakerSprite = Icon(panel, "Recording", IconPainter.Mic, AppTheme.Glow, 230f);
        displayName = Ui.Text(panel, "DisplayName", "", Place.At(new Vector2(0.5f, 0f), 420f, 60f, new Vector2(0f, 40f)), 34f, TextAnchor.MiddleCenter, Color.White);
        displayName.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // Takes the same place as displayName. The two do not collide, as one serves remote
        // avatars and the other the local one.
        nameOnlyPanel = Ui.Panel(panel, "NameOnly", Place.At(new Vector2(0.5f, 0f), 420f, 60f, new Vector2(0f, 40f)), AppTheme.Night.WithAlpha(0.45f), 30f);
        nameOnlyPanel.RaycastTarget = false;
        nameOnlyDisplayName = Ui.Text(nameOnlyPanel, "Name", "", Place.Fill.Inset(12f), 32f, TextAnchor.MiddleCenter, Color.White);

        fullMenuPanel = Ui.Panel(panel, "FullMenu", Place.At(new Vector2(0.5f, 0f), 520f, 190f, new Vector2(0f, 100f)), AppTheme.Card.WithAlpha(0.92f), 24f);
        remoteDisplayName = Ui.Text(fullMenuPanel, "Name", "", Place.Top(60f, 10f).Inset(70f, 0f, 70f, 0f), 32f, TextAnchor.MiddleCenter, Color.White);
        friendImage = Icon(fullMenuPanel, "FriendBadge", IconPainter.Friends, AppTheme.Glow, 0f, new Vector2(-220f, 55f), 50f);
        close = Ui.Button(fullMenuPanel, "Close", "x", Place.At(new Vector2(0.5f, 0.5f), 56f, 56f, new Vector2(220f, 55f)), Close);
        addFriend = Ui.Button(fullMenuPanel, "AddFriend", "Add friend", Place.At(new Vector2(0.5f, 0.5f), 150f, 70f, new Vector2(-170f, -35f)), AddFriend, AppTheme.Glow);
        messageFriend = Ui.Button(fullMenuPanel, "Message", "Message", Place.At(new Vector2(0.5f, 0.5f), 150f, 70f, new Vector2(-5f, -35f)), MessageToFriend);
        inviteDance = Ui.Button(fullMenuPanel, "Dance", "Dance", Place.At(new Vector2(0.5f, 0.5f), 110f, 70f, new Vector2(140f, -35f)), InviteDance);
        settings = Ui.Button(fullMenuPanel, "Settings", "...", Place.At(new Vector2(0.5f, 0.5f), 56f, 56f, new Vector2(230f, -35f)), ShowSettings);
        fullMenuPanel.SceneObject.SetActive(false);
        nameOnlyPanel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Without a position the icon is anchored to the parent's bottom centre, raised by y; with one
    /// it is offset from the parent's centre and y is ignored. It starts hidden and takes no
    /// pointer hits.
    /// </summary>
    static Image Icon(UiParent parent, string name, Sprite sprite, Color color, float y, Vector2? at = null, float size = 90f)
    {
        var image = Ui.Image(parent, name, Place.At(new Vector2(0.5f, at is null ? 0f : 0.5f), size, size, at ?? new Vector2(0f, y)), sprite, color, preserveAspect: true);
        image.RaycastTarget = false;
        image.SceneObject.SetActive(false);
        return image;
    }
}
