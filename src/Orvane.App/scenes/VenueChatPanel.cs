using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The venue chat's layout: its bar (the on/off toggle with the unread badge, the everyone / friends-only
/// mode), and the panel the toggle shows and hides (the five fading lines and the input). The behaviour is
/// <see cref="Chat"/>'s.
/// </summary>
static class VenueChatPanel
{
    /// <summary>The chat keeps its lines' layout units (230 high) on a canvas drawn at half the venue's scale, so
    /// five lines take a third of the view: under the countdown, left of the venue's buttons, above the avatar's head
    /// and clear of the joystick and the moves panel.</summary>
    const float Units = 2f;

    public static Chat Build(int sortOrder)
    {
        var canvas = Ui.Canvas("ChatCanvas", sortOrder);
        canvas.ReferenceResolution = new Vector2(1080f, 1920f) * Units;
        var chat = canvas.SceneObject.AddComponent<Chat>();

        var panel = Ui.Node(canvas, "ChatPanel", Place.Fill);
        chat.panel = panel.SceneObject;
        var content = Ui.Node(panel, "Lines", BottomLeft(80, 2000, 1500, 1250));
        chat.content = content;
        chat.other = Line(content, "OtherLine", AppTheme.Night.WithAlpha(0.62f));
        chat.player = Line(content, "PlayerLine", AppTheme.Violet.WithAlpha(0.55f));

        var input = Ui.InputField(panel, "ChatInput", BottomLeft(80, 1850, 1220, 130), "Say something to the room", InputContentType.Standard);
        input.TextComponent!.FontSize = 60f;
        ((Text)input.Placeholder!).FontSize = 60f;
        chat.input = input;
        var send = MenuKit.IconButton(panel, "ChatSend", IconPainter.Next, BottomLeft(1330, 1850, 250, 130), () => chat.Send(), AppTheme.Violet, Color.White, 30f, 40f);
        _ = send;

        BuildBar(canvas, chat);
        return chat;
    }

    static ChatItem Line(RectTransform content, string name, Color bubbleColor)
    {
        var bubble = Ui.Panel(content, name, Place.Bottom(230), bubbleColor, 56f);
        bubble.RaycastTarget = false;
        var item = bubble.SceneObject.AddComponent<ChatItem>();
        item.bubble = bubble;
        item.bubbleColor = bubbleColor;
        item.messageIcon = MenuKit.Icon(bubble, "Icon", IconPainter.Person, Place.At(new Vector2(0f, 0.5f), 130, 130, new Vector2(105, 0)));
        item.smallLine = Ui.Text(bubble, "NameAndTime", "", Place.Top(70, 18).Inset(200, 0, 40, 0), 50f, TextAnchor.MiddleLeft);
        item.smallLine.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var message = Ui.Text(bubble, "Message", "", Place.Fill.Inset(200, 16, 40, 92), 64f, TextAnchor.UpperLeft);
        message.BestFit = true;
        message.MinFontSize = 40f;
        message.VerticalOverflow = VerticalWrapMode.Truncate;
        item.messageLine = message;
        bubble.SceneObject.SetActive(false);
        return item;
    }

    static void BuildBar(Canvas canvas, Chat chat)
    {
        var pill = Ui.Panel(canvas, "ChatToggle", BottomLeft(80, 3270, 420, 130), AppTheme.Violet, 65f);
        MenuKit.Icon(pill, "Icon", IconPainter.Chat, Place.Left(90, 40).Inset(0, 20, 0, 20));
        Ui.Text(pill, "Label", "Chat", Place.Fill.Inset(150, 0, 30, 0), 60f, TextAnchor.MiddleLeft, Color.White);
        var toggle = pill.AddComponent<Toggle>();
        toggle.TargetGraphic = pill;
        toggle.Track = pill;
        toggle.OnColor = AppTheme.Violet;
        toggle.OffColor = AppTheme.Night.WithAlpha(0.8f);
        toggle.SetIsOnWithoutNotify(true);
        toggle.OnValueChanged.AddListener(chat.SwitchChatOnOff);
        chat.toggle = toggle;

        var badge = Ui.Panel(pill, "Unread", Place.At(new Vector2(1f, 1f), 100, 100, new Vector2(-10, -10)), AppTheme.Glow, 50f);
        badge.RaycastTarget = false;
        var count = Ui.Text(badge, "Count", "", Place.Fill, 56f, TextAnchor.MiddleCenter, Color.White);
        count.BestFit = true;
        count.MinFontSize = 30f;
        var notification = pill.SceneObject.AddComponent<ChatNotification>();
        notification.msgBox = badge.SceneObject;

        var mode = Ui.Panel(canvas, "ChatMode", BottomLeft(540, 3270, 1040, 130), AppTheme.Night.WithAlpha(0.8f), 65f);
        var everyone = Ui.Text(mode, "Everyone", "Everyone", Place.Left(330, 30), 54f, TextAnchor.MiddleCenter, Color.White);
        var friends = Ui.Text(mode, "Friends", "Friends only", Place.Right(380, 30), 54f, TextAnchor.MiddleCenter, AppTheme.Muted);
        var slider = Ui.Slider(mode, "Mode", Place.Fill.Inset(360, 20, 410, 20), 0f, 1f, 0f, wholeNumbers: true);
        slider.Interactable = false;
        slider.DisabledTint = Color.White;
        slider.GetComponent<Image>()!.RaycastTarget = false; // the click goes to the whole control
        slider.HandleRect!.SizeDelta = new Vector2(80, 80);
        slider.OnValueChanged.AddListener(v =>
        {
            everyone.Color = v < 0.5f ? Color.White : AppTheme.Muted;
            friends.Color = v < 0.5f ? AppTheme.Muted : Color.White;
        });
        // The whole control flips the mode, as a tap on a phone's switch does.
        var flip = mode.AddComponent<Button>();
        flip.TargetGraphic = mode;
        flip.OnClick.AddListener(chat.SwitchChatMode);
        chat.slider = slider;
    }

    /// <summary>A rectangle by its lower-left corner and size, from the canvas's lower-left corner.</summary>
    static Place BottomLeft(float x, float y, float width, float height) =>
        new(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(x + width, y + height), new Vector2(0.5f));
}
