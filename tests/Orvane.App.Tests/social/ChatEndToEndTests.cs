using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.social;

/// <summary>
/// Three apps, each its own process, in one room of the real server: a venue chat line reaches everyone, and
/// in the friends-only mode only a friend's lines show, without counting as unread.
/// </summary>
public class ChatEndToEndTests(ContentBackend backend) : IClassFixture<ContentBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);
    const string Room = "c02#9";

    [Fact]
    public void A_venue_line_reaches_the_whole_room_and_in_the_friends_only_mode_only_friends_lines_show()
    {
        using var a = new AutomatedApp("Ana", backend.BaseUrl);
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        using var c = new AutomatedApp("Cyd", backend.BaseUrl);
        foreach (var app in new[] { a, b, c }) app.SignUp();
        foreach (var app in new[] { a, b, c }) app.Join(Room);
        foreach (var (viewer, other) in new[] { (a, b), (a, c), (b, a), (c, a), (c, b) }) viewer.WaitFor("spawned " + other.PlayerId + " ", Soon);
        MakeFriends(a, b);

        // Everyone: the line shows on all three, with the sender's name.
        Assert.Equal("chat sent", a.Ask("chat say hello room", "chat "));
        foreach (var app in new[] { a, b, c })
            app.Until(() => Lines(app).Contains("Ana ", StringComparison.Ordinal) && Lines(app).Contains(": hello room @ 1", StringComparison.Ordinal),
                "Ana's line shown", now: () => Lines(app));

        // Friends only, at Ben (Ana's friend) and Cyd (not): Cyd's socket gets the line, Cyd's chat does not show it.
        Assert.Equal("chat mode friends", b.Ask("chat mode friends", "chat mode"));
        Assert.Equal("chat mode friends", c.Ask("chat mode friends", "chat mode"));
        Assert.Equal("chat panel off", c.Ask("chat panel off", "chat panel"));
        int mc = c.Mark;
        Assert.Equal("chat sent", a.Ask("chat say just for friends", "chat "));
        b.Until(() => Lines(b).Contains("just for friends", StringComparison.Ordinal), "his friend's line shown", now: () => Lines(b));
        c.WaitFor(l => l.StartsWith("chat-received " + a.PlayerId + " ", StringComparison.Ordinal) && l.Contains("just for friends", StringComparison.Ordinal), Soon, mc);
        var atCyd = Lines(c);
        Assert.DoesNotContain("just for friends", atCyd);
        Assert.StartsWith("1 - |", atCyd); // still only the first line, and no unread badge

        // Cyd's own line always shows, and counts as unread while the panel is off; Ana, in the public mode, sees it.
        Assert.Equal("chat sent", c.Ask("chat say cyd here", "chat "));
        c.Until(() => Lines(c).StartsWith("2 1 |", StringComparison.Ordinal) && Lines(c).Contains("cyd here", StringComparison.Ordinal),
            "the own line shown and counted as unread", now: () => Lines(c));
        a.Until(() => Lines(a).Contains("cyd here", StringComparison.Ordinal), "Cyd's line shown", now: () => Lines(a));
        b.Until(() => b.Seen.Any(l => l.StartsWith("chat-received " + c.PlayerId, StringComparison.Ordinal) && l.Contains("cyd here", StringComparison.Ordinal)),
            "Cyd's line received");
        Assert.DoesNotContain("cyd here", Lines(b)); // Ben, friends only, does not show a stranger's line
    }

    /// <summary>Ana invites Ben from his avatar and Ben accepts; both apps then hold the friendship.</summary>
    static void MakeFriends(AutomatedApp a, AutomatedApp b)
    {
        int ma = a.Mark, mb = b.Mark;
        a.Send("invite " + b.PlayerId);
        a.WaitFor("dialog Would you like to invite", Soon, ma);
        ma = a.Mark;
        a.Ask("answer yes", "answered ");
        b.WaitFor("dialog Ana invited you as friend?", Soon, mb);
        b.Ask("answer yes", "answered ");
        a.WaitFor("dialog Ben has accepted your invitation.", Soon, ma);
        a.Ask("answer yes", "answered ");
        a.Until(() => a.Ask("friends", "friends").Contains(b.PlayerId, StringComparison.Ordinal)
                      && b.Ask("friends", "friends").Contains(a.PlayerId, StringComparison.Ordinal), "the friendship on both sides");
    }

    static string Lines(AutomatedApp app) => app.Ask("chat lines", "chat lines ")["chat lines ".Length..];
}
