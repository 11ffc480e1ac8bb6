using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The venue chat over the concert view: the latest <see cref="maxMessageToShow"/> lines of the room, newest
/// at the bottom and fully opaque, older ones fading; its input, the panel's on/off toggle, the mode
/// (everyone or friends only) and the unread count while the panel is off. Lines arrive from the room
/// (<see cref="GesturesMP.ChatMessageReceived"/>), the user's own ones too. Made by scenes/VenueChatPanel.cs.
/// </summary>
public sealed class Chat : SceneSingleton<Chat>
{
    /// <summary>Unread-count notifications (0 when the panel was opened or closed).</summary>
    public Signal<int> chatNotify = new();
    public InputField? input;
    public Toggle? toggle;
    /// <summary>Mode: 0 everyone, 1 friends only.</summary>
    public Slider? slider;
    public ChatItem? other;
    public ChatItem? player;
    public int messageCount;
    public int maxMessageToShow = 5;
    public float itemsHeight = 230f;
    public float itemsSpace = 20f;
    public float maxAlpha = 1f;
    public float minAlpha = 0.5f;
    /// <summary>Lines on screen, oldest first.</summary>
    public List<ChatItem> messages = new();
    /// <summary><see cref="messageCount"/> when the panel was last opened or closed (name spelled so).</summary>
    public int readed;

    /// <summary>The panel the toggle shows and hides: the lines and the input.</summary>
    public SceneObject? panel;
    /// <summary>Where the lines go.</summary>
    public RectTransform? content;

    public bool IsPublic => slider is null || slider.Value < 0.5f;
    public bool IsPanelShown => panel is { ActiveSelf: true };

    protected override void OnSingletonCreated()
    {
        // A fresh list per copy: a copied template would otherwise share its listeners.
        chatNotify = new Signal<int>();
        input?.OnSubmit.AddListener(_ => Send());
    }

    protected override void OnFirstFrame()
    {
        slider?.SetValueWithoutNotify(0f);
        toggle?.SetIsOnWithoutNotify(true);
        panel?.SetActive(true);
        readed = 0;
        ClearChat();
    }

    public void AddListener(Action<int> callback) => chatNotify.AddListener(callback);

    public void ClearChat()
    {
        messages.Clear();
        messageCount = 0;
        var root = panel ?? SceneObject;
        foreach (var item in root.GetComponentsInChildren<ChatItem>(includeInactive: true))
        {
            if (ReferenceEquals(item, other) || ReferenceEquals(item, player)) item.SceneObject.SetActive(false);
            else SceneObject.Destroy(item.SceneObject);
        }
        if (content is not null) content.SizeDelta = new Vector2(content.SizeDelta.X, (itemsHeight + itemsSpace) * maxMessageToShow);
    }

    public void Send() => Send(input?.Text ?? "");

    /// <summary>Sends a line to the room; a text that cannot be sent stays in the field with the reason.</summary>
    public void Send(string text)
    {
        if (ChatText.Problem(text) is { } problem)
        {
            ChatText.Refuse(problem);
            return;
        }
        if (GesturesManager.instance?.LocalGestures() is null)
        {
            Game.Show("Message not sent", "You can chat once your avatar is in the room.");
            return;
        }
        if (input is not null) input.Text = "";
        GesturesManager.instance.ChatMessage(text);
    }

    public void SwitchChatMode()
    {
        if (slider is not null) slider.Value = IsPublic ? 1f : 0f;
    }

    public void SwitchChatOnOff(bool state)
    {
        readed = messageCount;
        chatNotify.Invoke(0);
        panel?.SetActive(state);
    }

    /// <summary>Shows a line of the room: the user's own always, others' in the public mode or when from a friend.</summary>
    public void ShowMessage(string playerId, string name, string time, string text)
    {
        bool own = playerId == Game.playerId;
        if (!own && !IsPublic && !NPCs.IsFriend(playerId)) return;
        var template = own ? player : other;
        if (template is null || content is null) return;
        messageCount++;

        var copy = SceneObject.Instantiate(template.SceneObject, content.Transform);
        copy.SetActive(true);
        var line = copy.GetComponent<ChatItem>()!;
        messages.Add(line);
        if (messages.Count > maxMessageToShow)
        {
            var oldest = messages[0];
            messages.RemoveAt(0);
            oldest.SceneObject.SetActive(false);
            SceneObject.Destroy(oldest.SceneObject);
        }

        float a = itemsHeight + itemsSpace;
        for (int j = 0; j < messages.Count; j++)
        {
            var item = messages[messages.Count - 1 - j];
            Place(item, a * 0.5f + a * j);
            float alpha = maxAlpha + (minAlpha - maxAlpha) / (maxMessageToShow - 1) * j;
            if (j == 0) item.Show(name, time, text, alpha);
            else item.Refresh(alpha);
        }

        if (!IsPanelShown && readed < messageCount) chatNotify.Invoke(messageCount - readed);
    }

    /// <summary>Centres a line <paramref name="height"/> above the bottom of the content, keeping its template's width.</summary>
    void Place(ChatItem item, float height)
    {
        if (item.GetComponent<RectTransform>() is not { } rt) return;
        rt.AnchorMin = new Vector2(rt.AnchorMin.X, 0f);
        rt.AnchorMax = new Vector2(rt.AnchorMax.X, 0f);
        rt.Pivot = new Vector2(rt.Pivot.X, 0.5f);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, itemsHeight);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, height);
    }

    /// <summary>Where a line stands: its centre's height above the bottom of the content.</summary>
    public static float HeightOf(ChatItem item) => item.GetComponent<RectTransform>()?.AnchoredPosition.Y ?? 0f;
}
