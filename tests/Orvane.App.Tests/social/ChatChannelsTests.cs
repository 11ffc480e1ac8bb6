/*
 * Runs the chat screens against a real backend that all tests of the class share. SignedIn logs a
 * new account in through the login form; a test then opens the channel list or one channel and
 * steps the app until answers arrive, while PostAs talks to the backend directly as another user.
 * Posts stay on the backend between tests, so the exact row counts rely on the channels used: c01
 * receives posts in one test only, and artist-aurora must stay empty.
 */
using Orvane.App;
using Orvane.App.Tests.menus;
using Orvane.Engine;

namespace Orvane.App.Tests.social;

/// <summary>The Chat tab against the real backend: the channel list, a channel's messages with polling and
/// posting, texts that cannot be posted, and a post the backend refuses.</summary>
public sealed class ChatChannelsTests(MenuBackend backend) : IClassFixture<MenuBackend>
{
    /// <summary>
    /// Without endpoints the app uses the normal backend; a test can pass changed ones to make one
    /// API fail. The account is handed out so the test can also call the backend as this user.
    /// </summary>
    MenuHarness SignedIn(string name, out (string Id, string Email, string IdToken) account, BackendEndpoints? endpoints = null)
    {
        account = backend.NewLogin(name);
        var app = new MenuHarness(endpoints ?? backend.Endpoints);
        app.Ui.OpenLogin();
        app.Ui.LoginForm!.userEmail!.Text = account.Email;
        app.Ui.LoginForm.password!.Text = "pass-word-1";
        app.Ui.LogInEnter();
        // Being signed in is not enough: the channel list takes its pictures from the concerts, so
        // the wait also covers their loading.
        app.Until(() => Game.isSignedIn && Concerts.venues.ContainsKey("c01"), "no entry");
        UserMessage.instance!.Close(); // what the failed loads of a broken user API may have said
        return app;
    }

    static ChatChannelsList Channels => ChatChannelsList.instance!;
    static ChatChannelMessages Messages => ChatChannelMessages.instance!;
    /// <summary>
    /// Counts answers by their log lines, whereas AnswersShown is the screen's own counter.
    /// </summary>
    static int AnswersLogged() => Log.Lines.Count(l => l.Text.StartsWith("Channel messages: ", StringComparison.Ordinal));

    /// <summary>
    /// Column 0 is the author and column 2 the message. Column 1 holds the time, which varies, so
    /// it is left out.
    /// </summary>
    static string[] Rows() => Messages.list!.Rows.Select(r => r.Text(0).Value + ": " + r.Text(2).Value).ToArray();

    /// <summary>Posts (or, with "", reads) as someone else; the answer's messages, oldest first.</summary>
    string[] PostAs((string Id, string Email, string IdToken) account, string channel, string text) =>
        System.Text.Json.JsonDocument.Parse(backend.GetAsync("users/GetChannelMessages", account.IdToken, ("channelId", channel), ("size", "100"),
                ("userMessage", text)).GetAwaiter().GetResult())
            .RootElement.GetProperty("messages").EnumerateArray().Select(m => m.GetProperty("userMessage").GetString()!).ToArray();

    [Fact]
    public void The_channels_are_grouped_by_type_with_the_concert_picture_or_the_type_stand_in_and_a_row_opens_its_channel()
    {
        using var app = SignedIn("Zoe", out _);
        var photo = new Texture2D(8, 8) { Name = "c01-photo" };
        var c01 = Concerts.venues["c01"];
        c01.photoURL = "http://pictures/c01.png";
        c01.imageURL = "http://pictures/c01-square.png";
        // The concert gets both a photo and a square image, so the check below shows that the list
        // prefers the photo.
        c01.photo = photo;
        c01.image = new Texture2D(8, 8);

        app.Ui.OpenChannels();
        Assert.Equal("CHANNELS", app.Ui.pageTitle!.Value);
        Assert.True(Channels.IsOpen);
        // Seven rows are three headings and four channels.
        app.Until(() => Channels.list!.Rows.Count == 7, "the channel list was not filled");
        var rows = Channels.list!.Rows;
        Assert.Equal(["CONCERT", "# Aurora Lights", "# Ferelis Chord", "ARTIST", "# Aurora", "COMMUNITY", "# Lobby"], rows.Select(r => r.Text(0).Value));
        Assert.Equal(["", "Talk about tonight's show", "Orchestra fans", "", "News from the band", "", "Say hello"], rows.Select(r => r.Text(1).Value));
        // Headings are rows too, but their buttons are off, so only channels can be opened.
        Assert.Equal([false, true, true, false, true, false, true], rows.Select(r => r.Button(0).Interactable));
        Assert.False(Channels.loadingIcon!.ActiveSelf);

        Assert.Same(photo, Channels.channelsHeaderList[1]!.Texture);
        Assert.Same(Channels.defaultConcert, Channels.channelsHeaderList[2]); // c03's pictures did not come
        Assert.Same(Channels.defaultArtist, Channels.channelsHeaderList[4]);
        Assert.Same(Channels.defaultCommunity, Channels.channelsHeaderList[6]);
        // Rows 0, 3 and 5 are the headings; the part of the picture's name after the last dash
        // tells its type.
        Assert.Equal(["concert", "artist", "community"], new[] { 0, 3, 5 }.Select(i => Channels.channelsHeaderList[i]!.Name.Split('-')[^1]));
        Assert.Same(rows[1].Picture(1).Sprite, Channels.channelsHeaderList[1]);

        rows[6].Button(0).Click();
        Assert.Equal("CHAT", app.Ui.pageTitle.Value);
        Assert.False(Channels.IsOpen);
        Assert.True(Messages.IsOpen);
        Assert.Equal(("lobby", "#Lobby"), (Messages.channelId, Messages.channelTittle!.Value));
        Assert.Equal(["Lobby", "Say hello"], Messages.texts.Take(2).Select(t => t.Value));
        Assert.Same(Channels.defaultCommunity, Messages.images[1].Sprite);

        // Another screen closes the channel and ends its polling.
        app.Ui.ShowHome();
        Assert.Equal("", Messages.channelId);
        Assert.False(Messages.IsOpen);
    }

    [Fact]
    public void Channels_that_cannot_be_loaded_stop_the_spinner_and_say_so_and_opening_the_tab_again_retries()
    {
        // Only the user API points to a path that does not exist. Login and concerts still load,
        // which SignedIn waits for, and the channel list fails on its own.
        using var app = SignedIn("Zoe", out _, backend.Endpoints with { UserApi = backend.Endpoints.BaseUrl + "no-such-api/" });
        app.Ui.OpenChannels();
        Assert.True(Channels.loadingIcon!.ActiveSelf);
        app.Until(() => Channels.failureNote!.ActiveSelf, "the failure was not shown");
        Assert.False(Channels.loadingIcon.ActiveSelf);
        Assert.Empty(Channels.list!.Rows);
        app.Ui.OpenChannels();
        // Checked without a step in between: opening the tab must swap the failure note for the
        // spinner at once.
        Assert.True(Channels.loadingIcon.ActiveSelf);
        Assert.False(Channels.failureNote!.ActiveSelf);
    }

    [Fact]
    public void A_channel_shows_the_newest_first_takes_others_posts_at_the_next_poll_and_posts_the_users_text()
    {
        var ben = backend.NewLogin("Ben");
        // Posted before the app starts, so the very first answer already holds a message.
        PostAs(ben, "c01", "first");
        using var app = SignedIn("Zoe", out var zoe);
        app.Ui.OpenChat(new OpenChatChannel { id = "c01", type = "concert", name = "Aurora Lights" }, null);
        app.Until(() => Messages.AnswersShown == 1, "the channel was not loaded");
        Assert.Equal(["Ben: first"], Rows());

        PostAs(ben, "c01", "second");
        int before = Messages.AnswersShown;
        app.Until(() => Messages.AnswersShown > before, "no poll");
        Assert.Equal(["Ben: second", "Ben: first"], Rows());
        Assert.NotEqual("", Messages.list!.Rows[0].Text(1).Value); // the time

        Messages.input!.Text = "hello from Zoe";
        Messages.Send();
        // The field is emptied on sending, before the backend has answered; the row appears only
        // with the answer.
        Assert.Equal("", Messages.input.Text);
        app.Until(() => Rows().Length == 3, "the post did not come back");
        Assert.Equal(["Zoe: hello from Zoe", "Ben: second", "Ben: first"], Rows());

        // A poll and a post in flight together (the read usually answers first): each answer replaces the rows,
        // none adds to the other.
        var shown = new List<string[]>();
        // Takes a copy of the rows each time they are filled, so a wrong state between the two
        // answers is caught even if the final rows are right.
        Messages.Filled = () => shown.Add(Rows());
        int answers = AnswersLogged();
        // Makes the next poll due within one frame. The step sends it, and the post follows while
        // that read may still be under way.
        Messages.updateTimer = 0.001f;
        app.Host.Step();
        Messages.Send("and again");
        app.Until(() => AnswersLogged() >= answers + 2, "the two answers did not come");
        app.Until(() => Rows().Length == 4, "the post did not come back");
        Assert.Equal(["Zoe: and again", "Zoe: hello from Zoe", "Ben: second", "Ben: first"], Rows());
        // All posts in this channel have different texts, so a repeated row can only come from an
        // answer added to the rows instead of replacing them.
        Assert.All(shown, rows => Assert.Equal(rows.Distinct().Count(), rows.Length));
        _ = zoe;
    }

    /// <summary>
    /// Each case is the text, then the title and reason expected in the message. 501 characters is
    /// the shortest text over the limit of 500; the empty text has its own reason and no title.
    /// </summary>
    public static TheoryData<string, string, string> Unpostable => new()
    {
        { "", "", ChatText.Empty },
        { new string('b', 501), "Message not sent", "A message can have at most 500 characters; this one has 501." },
    };

    [Theory]
    [MemberData(nameof(Unpostable))]
    public void A_text_that_cannot_be_posted_says_why_keeps_the_text_and_posts_nothing(string text, string title, string reason)
    {
        using var app = SignedIn("Zoe", out var zoe);
        app.Ui.OpenChat(new OpenChatChannel { id = "artist-aurora", type = "artist", name = "Aurora" }, null);
        app.Until(() => Messages.AnswersShown == 1, "the channel was not loaded");
        Messages.input!.Text = text;
        Messages.Send();
        Assert.Equal((title, reason), MenuHarness.Message);
        Assert.Equal(text, Messages.input.Text);
        UserMessage.instance!.Close();
        // Control characters cannot be typed into the field; a call with them is refused the same way.
        Messages.Send("line\nbreak");
        Assert.Equal(("Message not sent", "A message cannot contain line breaks, tabs or other control characters."), MenuHarness.Message);
        // Ten frames give a post that was sent by mistake a chance to leave. Reading the channel
        // directly with an empty text then shows what the backend stored.
        app.Host.Step(10);
        Assert.Empty(PostAs(zoe, "artist-aurora", ""));
    }

    [Fact]
    public void A_post_the_backend_refuses_says_why_and_puts_the_text_back_and_an_unreadable_answer_stops_the_polling()
    {
        using var app = SignedIn("Zoe", out _);
        // The screen is opened by hand with an id the backend does not know, so reading and
        // posting both come back as errors.
        app.Ui.OpenChat(new OpenChatChannel { id = "closed-channel", type = "community", name = "Closed" }, null);
        app.Until(() => Log.ErrorLines.Any(l => l.StartsWith("Channel List Error: Error: request error: unknown channel", StringComparison.Ordinal)), "no answer");
        // A timer of zero means no further poll is planned, unlike the tiny positive value that
        // makes one due at once.
        Assert.Equal(0f, Messages.updateTimer);
        Assert.Empty(Messages.list!.Rows);

        Messages.input!.Text = "anyone here?";
        Messages.Send();
        // Sending empties the field here as well. The text returns only once the refusal has
        // arrived, so the user can try again without retyping.
        Assert.Equal("", Messages.input.Text);
        app.Until(() => MenuHarness.Message is not null, "the refusal was not shown");
        Assert.Equal(("Message not sent", "Unknown channel."), MenuHarness.Message);
        Assert.Equal("anyone here?", Messages.input.Text);
    }
}
