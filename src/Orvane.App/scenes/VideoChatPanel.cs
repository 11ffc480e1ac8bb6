using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The venue's video-call panel (behaviour: <see cref="InteractionHandler"/>): on the left, under the chat input and
/// above the joystick, the "Video chat" entry with the channel name, or in a call the channel label, the self view,
/// Mute and Leave call; on
/// the right, the column of the other participants' tiles, which slides in from the edge and out again with its tab.
/// </summary>
static class VideoChatPanel
{
    static readonly Vector2 TopLeftCorner = new(0f, 1f);

    public static InteractionHandler Build(Canvas canvas, RectTransform joystick)
    {
        var root = Ui.Node(canvas, "VideoChat", Place.Fill);
        var calls = root.SceneObject.AddComponent<InteractionHandler>();
        var background = Ui.RawImage(root, "BackgroundVideo", Place.Fill);
        background.SceneObject.AddComponent<VideoSurface>();
        background.SceneObject.SetActive(false);
        calls._backgroundVideo = background.SceneObject;

        // Not in a call: the entry, then the name and Join.
        var login = Ui.Node(root, "LoginView", Place.Fill);
        calls._loginView = login.SceneObject;
        var start = MenuKit.Secondary(login, "VideoChatButton", "Video chat", TopLeft(40, 1020, 260, 84), calls.initiateLogIn);
        calls.initiateLogInButton = start.SceneObject;
        var entry = Ui.Node(login, "ChannelEntry", TopLeft(40, 1020, 480, 210));
        calls.inputFieldObject = entry.SceneObject;
        var name = Ui.InputField(entry, "ChannelName", TopLeft(0, 0, 480, 96), "Channel name", InputContentType.Standard);
        calls._channelName = name;
        MenuKit.Secondary(entry, "CancelCall", "Cancel", TopLeft(260, 120, 220, 84), calls.quitLogin);
        entry.SceneObject.SetActive(false);
        var join = MenuKit.Primary(login, "JoinCall", "Join", TopLeft(40, 1140, 200, 84));
        calls.logInButton = join.SceneObject;
        join.SceneObject.SetActive(false);

        // In a call.
        var channel = Ui.Node(root, "ChannelView", Place.Fill);
        calls._channelView = channel.SceneObject;
        var label = MenuKit.Pill(channel, "SessionName", "", TopLeft(40, 1020, 440, 60), AppTheme.Night.WithAlpha(0.7f), size: 36f);
        calls.AgoraSessionName = label.SceneObject.Transform.Parent!.SceneObject; // the pill around the text
        calls.channelNameText = label;
        var self = Ui.RawImage(channel, "SelfView", TopLeft(40, 1090, 235, 380));
        self.Color = Color.White;
        calls.selfViewVideo = self.SceneObject;
        calls.selfViewRect = self.RectTransform;
        calls.myView = self.SceneObject.AddComponent<VideoSurface>();
        var mute = MenuKit.Secondary(channel, "MuteCall", "Mute", TopLeft(290, 1090, 190, 80), calls.OnMuteButtonClicked);
        calls.muteButton = mute.SceneObject;
        calls.muteButtonText = mute.SceneObject.GetComponentInChildren<Text>();
        var leave = Ui.Button(channel, "LeaveCall", "Leave call", TopLeft(290, 1185, 190, 80), color: AppTheme.Glow);
        calls.leaveButton = leave.SceneObject;
        channel.SceneObject.SetActive(false);

        BuildTiles(root, calls);
        calls.JoystickPos = joystick;
        calls.joystickPortraitPos = joystick.AnchoredPosition;
        calls.joystickLandscapePos = joystick.AnchoredPosition + new Vector2(40f, -40f);
        return calls;
    }

    static void BuildTiles(RectTransform root, InteractionHandler calls)
    {
        calls.panelEnablePos = new Vector2(-235f, -560f);
        calls.panelDisablePos = new Vector2(245f, -560f);
        var panel = Ui.Node(root, "RemoteVidPanel", new Place(Vector2.One, Vector2.One, new(-225f, -1100f), new(225f, 0f), new(0.5f, 1f)));
        panel.AnchoredPosition = calls.panelDisablePos;
        calls.RemoteVidPanel = panel;

        calls.panelEnabledSprite = IconPainter.Next;
        calls.panelDisabledSprite = IconPainter.Back;
        var tab = MenuKit.IconButton(panel, "PanelTab", IconPainter.Back, new Place(new(0f, 1f), new(0f, 1f), new(-80f, -120f), new(0f, 0f), new(1f, 1f)),
            calls.OpenorClosePanel, AppTheme.Night.WithAlpha(0.7f), Color.White, 20f, 20f);
        calls.panelEnableImage = tab.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Image>(); // the tab's icon

        var column = Ui.Node(panel, "ScrollView", new Place(new(0.5f, 1f), new(0.5f, 1f), new(-215f, -1040f), new(215f, 0f), new(0.5f, 1f)));
        column.AnchoredPosition = InteractionHandler.PortraitColumn;
        column.SceneObject.AddComponent<RectMask>();
        calls.ScrollView = column;
        calls.scrollBar = Ui.Node(column, "ScrollBar", Place.Fill);
        // The wheel and drags over a tile scroll the column (between tiles the venue keeps its clicks).
        var scroll = column.SceneObject.AddComponent<TileColumn>();
        scroll.content = calls.scrollBar;
        scroll.calls = calls;

        // The tile template, kept out of the column so it is never counted as a tile.
        var template = Ui.RawImage(root, "VideoTile", new Place(new(0.5f, 1f), new(0.5f, 1f), new(-205f, -275f), new(205f, 0f), new(0.5f, 1f)));
        template.Color = Color.White;
        template.RaycastTarget = true;
        template.SceneObject.AddComponent<VideoHandler>();
        template.SceneObject.AddComponent<VideoSurface>();
        template.SceneObject.SetActive(false);
        calls.videoPrefab = template.SceneObject;
    }

    /// <summary>A rectangle by its top-left corner, measured from the parent's top-left.</summary>
    static Place TopLeft(float x, float y, float width, float height) =>
        new(TopLeftCorner, TopLeftCorner, new(x, -y - height), new(x + width, -y), TopLeftCorner);
}
