/*
 * Drives the venue chat panel from both sides: incoming lines enter as relayed JSON through the
 * game server's message connector, and outgoing text goes through the panel's own Send. The
 * constructor signs in as "me", builds the panel, then registers three avatars in the static
 * Concerts.avatars, with "fay" as the one friend. Each test relays or types something, then reads
 * the panel's messages, the badge or the message dialog.
 */
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.social;

/// <summary>
/// The venue chat fed as the room feeds it (a relayed "sendmessage" through the avatar's GesturesMP): five
/// fading lines, the mode, the unread badge, and texts that cannot be sent.
/// </summary>
public sealed class VenueChatTests : IDisposable
{
    readonly AppHarness app = new();
    readonly Chat chat;

    public VenueChatTests()
    {
        app.StartServices();
        app.SignIn("me", "Zoe");
        chat = VenueChatPanel.Build(11);
        app.Step(2);
        NPCs.userFriends = new UserFriendList { friends = [new UserFriendDetails("fay", "Fay")] };
        // A relayed line carries a player id, so each id the tests relay from has an avatar here
        // under the same key, with its GesturesMP on the same object.
        foreach (var (id, name) in new[] { ("me", "Zoe"), ("fay", "Fay"), ("sam", "Sam") })
        {
            var avatar = new SceneObject("Avatar " + id);
            var social = avatar.AddComponent<GesturesMP>();
            social.playerId = id;
            social.playerName = name;
            Concerts.avatars[id] = new AvatarData { playerId = id, displayName = name, modelId = "Default", instance = avatar };
        }
        app.Step(2);
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// The line is wrapped twice: the AvatarMessage becomes a JSON string, which is itself a field
    /// of the SendMessage JSON. The fixed time "12:00" is what the small line's "Sam 12:00" is
    /// checked against.
    /// </summary>
    static void Relay(string playerId, string name, string text) =>
        Game.Server!.MessageConector(JsonRecord.ToJson(new SendMessage
        {
            action = nameof(Actions.sendmessage), concertId = "c02#1", playerId = playerId,
            message = JsonRecord.ToJson(new AvatarMessage { name = name, time = "12:00", text = text }),
        }));

    string Badge => SceneObject.FindFirst<ChatNotification>()!.Shown;

    [Fact]
    public void The_sixth_line_removes_the_first_and_the_lines_fade_from_the_newest_at_the_bottom()
    {
        for (int i = 1; i <= 6; i++) Relay(i == 3 ? "me" : "sam", i == 3 ? "Zoe" : "Sam", "line " + i);
        app.Step(2);

        // The count is a running total and stays at 6, although only five lines are kept.
        Assert.Equal(6, chat.messageCount);
        Assert.Equal(["line 2", "line 3", "line 4", "line 5", "line 6"], chat.messages.Select(m => m.messageLine!.Value));
        // The newest line has alpha 1 and each older one 0.125 less, which gives 0.5 for the
        // fifth.
        Assert.Equal([0.5f, 0.625f, 0.75f, 0.875f, 1f], chat.messages.Select(m => m.Alpha));
        Assert.All(chat.messages, m => Assert.Equal(m.Alpha, m.messageLine!.Color.A, 3));
        // Lines are 250 apart and the newest is centred at 125, so the oldest is at 125 + 4 * 250
        // = 1125 and the content is 5 * 250 = 1250 high.
        Assert.Equal([1125f, 875f, 625f, 375f, 125f], chat.messages.Select(Chat.HeightOf));
        Assert.Equal("Sam 12:00", chat.messages[^1].smallLine!.Value);
        // The user's own line is the player template's; the first line is gone, only the templates are left hidden.
        Assert.Equal(chat.player!.bubbleColor, chat.messages[1].bubbleColor);
        Assert.Equal(chat.other!.bubbleColor, chat.messages[0].bubbleColor);
        var items = chat.content!.SceneObject.GetComponentsInChildren<ChatItem>(includeInactive: true).ToList();
        // Five lines and the two hidden templates.
        Assert.Equal(7, items.Count);
        Assert.Equal(2, items.Count(i => !i.SceneObject.ActiveSelf));
        Assert.Equal(1250f, chat.content.SizeDelta.Y);
    }

    [Fact]
    public void With_the_panel_off_the_badge_counts_only_the_lines_shown_and_opening_the_panel_clears_it()
    {
        chat.toggle!.IsOn = false;
        Assert.False(chat.IsPanelShown);
        chat.SwitchChatMode();
        Assert.False(chat.IsPublic);
        Assert.Equal("", Badge);

        Relay("fay", "Fay", "a friend");
        Relay("sam", "Sam", "a stranger");
        Relay("fay", "Fay", "the friend again");
        Relay("me", "Zoe", "my own");
        // In friends mode the user's own line is shown too, though "me" is not in the friend list.
        // The stranger's line is left out of both the list and the badge, hence 3.
        Assert.Equal(["a friend", "the friend again", "my own"], chat.messages.Select(m => m.messageLine!.Value));
        Assert.Equal("3", Badge);

        chat.toggle.IsOn = true;
        Assert.True(chat.IsPanelShown);
        Assert.Equal("", Badge);
        // Back to everyone: the stranger's next line shows, and with the panel open no badge.
        chat.SwitchChatMode();
        Relay("sam", "Sam", "hello all");
        Assert.Equal("hello all", chat.messages[^1].messageLine!.Value);
        Assert.Equal("", Badge);
    }

    [Fact]
    public void Keys_typed_into_the_chat_are_text_and_do_not_walk_the_avatar()
    {
        var controls = new SceneObject("Controls").AddComponent<VenueControls>();
        app.Step();
        app.Host.Input.KeyDown(Key.W);
        app.Step(2);
        // Shows that W does move the avatar without focus; otherwise the zero axis below would
        // also pass with dead controls.
        Assert.Equal(1f, controls.Axis.Y);
        app.Host.Input.KeyUp(Key.W);
        chat.input!.ActivateInputField();
        // The key press and the typed character are separate inputs. The field ends with a single
        // "w", so the press itself adds no letter.
        app.Host.Input.KeyDown(Key.W);
        app.Host.Input.Type("w");
        app.Step(4);
        Assert.True(chat.input.IsFocused, "focus lost");
        Assert.Equal(System.Numerics.Vector2.Zero, controls.Axis);
        Assert.Equal("w", chat.input.Text);
    }

    /// <summary>
    /// A null reason stands for the blank-text dialog, which has an empty title and ChatText.Empty
    /// as its message. 501 characters is one over the limit.
    /// </summary>
    public static TheoryData<string, string?> Unsendable => new()
    {
        { "", null },
        { "   ", null },
        { new string('a', 501), "A message can have at most 500 characters; this one has 501." },
        { "two\nlines", "A message cannot contain line breaks, tabs or other control characters." },
        { "a\tb", "A message cannot contain line breaks, tabs or other control characters." },
    };

    [Theory]
    [MemberData(nameof(Unsendable))]
    public void A_text_that_cannot_be_sent_says_why_and_stays_in_the_field(string text, string? reason)
    {
        // Sent as the field's text where a field can hold it (it takes no control characters), else as a call.
        bool typed = !text.Any(char.IsControl);
        // With a text the field cannot hold, "draft" stands in the field, so the check at the end
        // shows that a refused call leaves the user's text alone.
        chat.input!.Text = typed ? text : "draft";
        if (typed) chat.Send();
        else chat.Send(text);
        app.Step(2);

        var shown = UserMessage.instance!;
        Assert.True(shown.IsShown);
        if (reason is null) Assert.Equal(("", ChatText.Empty), (shown.title!.Value, shown.message!.Value));
        else Assert.Equal(("Message not sent", reason), (shown.title!.Value, shown.message!.Value));
        Assert.Equal(typed ? text : "draft", chat.input.Text);
        // A refused text must not appear as a line of the user's own either.
        Assert.Equal(0, chat.messageCount);
    }
}
