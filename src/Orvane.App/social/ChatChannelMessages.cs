using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// One channel's latest messages, newest first: loaded when the channel is opened, reloaded every
/// <see cref="updateTime"/> seconds after each answer while it is open, and the user's posts (a post is a
/// load that carries the text). Made by scenes/ChatScreens.cs.
/// </summary>
public sealed class ChatChannelMessages : SceneSingleton<ChatChannelMessages>, IMenuScreen
{
    public Text? channelTittle;
    /// <summary>The channel shown; "" when none is.</summary>
    public string channelId = "";
    public ScrollList? list;
    public InputField? input;
    public float updateTime = 5f;
    public float updateTimer;
    public SceneObject? headerPanel;
    public List<Image> images = new();
    public List<Text> texts = new();

    /// <summary>The screen this component shows and hides; the component itself stays active.</summary>
    public SceneObject? screen;
    /// <summary>Shown while the channel has no messages.</summary>
    public SceneObject? emptyNote;

    // Answers may overtake each other, and a channel may be left before its answer comes: only the answer to
    // the latest request of the channel on screen counts.
    int requestsSent, latestShown;

    /// <summary>Answers shown since the channel was opened (the automation reports it).</summary>
    public int AnswersShown { get; private set; }

    /// <summary>Raised after the rows show a new answer.</summary>
    public Action? Filled { get; set; }

    protected override void OnSingletonCreated()
    {
        if (headerPanel is not null)
        {
            images = headerPanel.GetComponentsInChildren<Image>(includeInactive: true).ToList();
            texts = headerPanel.GetComponentsInChildren<Text>(includeInactive: true).ToList();
        }
        input?.OnSubmit.AddListener(_ => Send());
    }

    protected override void OnFirstFrame() => screen?.SetActive(false);

    public bool IsOpen => screen is { ActiveSelf: true };

    public void Open()
    {
        Reset();
        screen?.SetActive(true);
    }

    public void Close()
    {
        Reset();
        screen?.SetActive(false);
    }

    void Reset()
    {
        updateTimer = 0f;
        channelId = "";
    }

    public void FillList(OpenChatChannel channel, Sprite? header)
    {
        if (channelTittle is not null) channelTittle.Value = "#" + channel.name;
        channelId = channel.id;
        AnswersShown = 0;
        NPCs.openChatMessages.Clear();
        list?.Clear();
        emptyNote?.SetActive(false);
        Request("");
        if (texts.Count > 0) texts[0].Value = channel.name;
        if (texts.Count > 1) texts[1].Value = channel.tagLine;
        if (images.Count > 1 && header is not null) images[1].Sprite = header;
    }

    protected override void OnFrame()
    {
        if (channelId == "" || updateTimer <= 0f) return;
        updateTimer -= Time.DeltaTime;
        if (updateTimer > 0f) return;
        Request("");
        updateTimer = updateTime;
    }

    public void Send() => Send(input?.Text ?? "");

    /// <summary>Posts <paramref name="text"/> to the channel shown; a text that cannot be sent stays in the field.</summary>
    public void Send(string text)
    {
        if (channelId == "")
        {
            if (input is not null) input.Text = "";
            return;
        }
        if (ChatText.Problem(text) is { } problem)
        {
            ChatText.Refuse(problem);
            return;
        }
        if (input is not null) input.Text = "";
        updateTimer = updateTime;
        Request(text);
    }

    void Request(string text)
    {
        if (UserManager.instance is not { } store) return;
        int request = ++requestsSent;
        var channel = channelId;
        store.LoadChatMessages(channel, text, json => OnMessages(channel, request, text, json));
    }

    void OnMessages(string channel, int request, string posted, string json)
    {
        if (channel != channelId || request < latestShown) return;
        // An earlier request's answer may have filled the cache since this request emptied it.
        NPCs.openChatMessages.Clear();
        if (UserManager.instance?.SaveChatMessageList(json) != true)
        {
            if (posted != "")
            {
                ChatText.Refuse(ChatText.BackendRefusal(json));
                if (input is not null && input.Text == "") input.Text = posted; // nothing typed is lost
                updateTimer = updateTime;
            }
            // Unreadable answers stop the polling until the channel is opened again; an unreachable backend
            // (an empty answer) is tried again at the next poll.
            else updateTimer = json == "" ? updateTime : 0f;
            return;
        }
        latestShown = request;
        AnswersShown++;
        var messages = NPCs.openChatMessages;
        if (messages.Count > 0 && list is not null)
        {
            list.Fill(messages.Count, FillRow);
            list.ScrollToStart();
        }
        emptyNote?.SetActive(messages.Count == 0);
        updateTimer = updateTime;
        Filled?.Invoke();
    }

    void FillRow(int index, ListRow row)
    {
        var message = NPCs.openChatMessages[index];
        row.Text(0).Value = message.userName;
        row.Text(1).Value = TimeText(message);
        row.Text(2).Value = message.userMessage;
        RowStyle?.Invoke(row, message.userId == Game.playerId);
    }

    /// <summary>Lets the scene mark the user's own messages.</summary>
    public Action<ListRow, bool>? RowStyle { get; set; }

    /// <summary>The device's short date and time of the message, in its zone; "" when the time is not a tick count.</summary>
    public static string TimeText(OpenChatMessage message)
    {
        if (message.Time is not { } utc) return "";
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, AppClock.LocalZone);
        return local.ToShortDateString() + " " + local.ToShortTimeString();
    }
}
