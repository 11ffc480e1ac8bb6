using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.window;

/// <summary>
/// The chat in a real window under Xvfb, with a second app to talk to: the channel list, a channel with
/// messages, and the venue chat over the concert (lines, then the unread badge with the panel off), each saved as a
/// screenshot (<see cref="Screenshots"/>).
/// </summary>
public class ChatWindowTests(ContentBackend backend, ITestOutputHelper output) : IClassFixture<ContentBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);
    const string Room = "c02#4";

    [Fact]
    public void The_channel_list_a_channel_and_the_venue_chat_over_the_concert_in_the_window()
    {
        Screenshots.Announce(output);
        using var x = new XvfbSession();
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        using var w = new AutomatedApp("Wil", backend.BaseUrl, window: true, display: x.DisplayName);
        var window = x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
        b.SignUp();
        w.SignUp();

        b.Ask("channels", "channels ", Soon);
        b.Ask("channel open c01", "channel c01 1", Soon);
        foreach (var line in new[] { "Who else is coming tonight?", "The light show last time was unreal" })
            Assert.Equal("channel sent", b.Ask("channel say " + line, "channel "));

        var rows = w.Ask("channels", "channels ", Soon);
        Assert.Equal("channels CONCERT;# Aurora Lights;# Ferelis Chord;ARTIST;# Aurora;COMMUNITY;# Lobby", rows);
        Thread.Sleep(2500); // the concert pictures
        x.Screenshot(window, Screenshots.PathOf("chat-channels.png"));

        int mark = w.Mark;
        w.Send("channel open c01");
        w.WaitFor("channel c01 1", Soon, mark);
        mark = w.Mark;
        Assert.Equal("channel sent", w.Ask("channel say Front row, see you there!", "channel "));
        w.WaitFor(l => l.StartsWith("channel c01 ", StringComparison.Ordinal) && l.Contains("Wil : Front row", StringComparison.Ordinal), Soon, mark);
        Thread.Sleep(800);
        x.Screenshot(window, Screenshots.PathOf("chat-channel-messages.png"));

        w.Ask("outfit Avatar_Kai", "outfit ");
        b.Ask("outfit Avatar_Zuri", "outfit ");
        w.Ask("starts c02 -20", "starts "); // the concert playing on the stage behind the chat
        b.Join(Room);
        w.Join(Room);
        w.WaitFor("spawned " + b.PlayerId + " ", Soon);
        // Each app's own avatar may come after the other's: both must be in before they are placed.
        w.WaitFor("spawned " + w.PlayerId + " ", Soon);
        b.WaitFor("spawned " + b.PlayerId + " ", Soon);
        // Both face the pavilion's stage (towards -z), Ben a little ahead.
        w.Ask("place 0 9 180", "sent ");
        b.Ask("place -1.6 6 180", "sent ");
        string[] said = ["Hi everyone!", "This sound is amazing", "Who's dancing?", "Me, watch this", "Front row is packed", "Turn it up!"];
        for (int i = 0; i < said.Length; i++)
        {
            var speaker = i % 2 == 0 ? b : w;
            Assert.Equal("chat sent", speaker.Ask("chat say " + said[i], "chat "));
            var line = said[i];
            w.Until(() => Lines(w).Contains(line, StringComparison.Ordinal), "the line shown: " + line, now: () => Lines(w));
        }
        var lines = Lines(w);
        Assert.StartsWith("6 - |", lines);
        Assert.DoesNotContain(said[0], lines); // the sixth line took the first one's place
        Thread.Sleep(1500);
        x.Screenshot(window, Screenshots.PathOf("venue-chat.png"));

        Assert.Equal("chat panel off", w.Ask("chat panel off", "chat panel"));
        b.Ask("chat say Are you still there?", "chat ");
        b.Ask("chat say Come to the front", "chat ");
        w.Until(() => Lines(w).StartsWith("8 2 |", StringComparison.Ordinal), "two unread lines", now: () => Lines(w));
        Thread.Sleep(800);
        x.Screenshot(window, Screenshots.PathOf("venue-chat-unread.png"));
        Assert.False(w.HasExited, w.LogTail(40));
    }

    static string Lines(AutomatedApp app) => app.Ask("chat lines", "chat lines ")["chat lines ".Length..];
}
