using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.social;

/// <summary>
/// Three apps, each its own process, against one server: Ana invites Ben by clicking his avatar in a room,
/// Ben accepts from his friends list, Ana gifts him tokens, and Ana's private message reaches Ben and only Ben
/// (not Cyd's socket, not the venue chat).
/// </summary>
public class FriendsEndToEndTests(ContentBackend backend) : IClassFixture<ContentBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);
    const string Room = "c02#9";

    [Fact]
    public void Invited_from_the_avatar_accepted_in_the_friends_list_gifted_once_and_messaged_privately()
    {
        using var a = new AutomatedApp("Ana", backend.BaseUrl);
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        using var c = new AutomatedApp("Cyd", backend.BaseUrl);
        foreach (var app in new[] { a, b, c }) app.SignUp();
        foreach (var app in new[] { a, b, c }) app.Join(Room);
        foreach (var (viewer, other) in new[] { (a, b), (a, c), (b, a), (c, a) }) viewer.WaitFor("spawned " + other.PlayerId + " ", Soon);

        // Ana clicks Ben's avatar: his actions, with "add friend"; after the invitation it is gone.
        Assert.Equal("actions " + b.PlayerId + " stranger add", ClickAvatar(a, b));
        int ma = a.Mark, mb = b.Mark;
        a.Ask("act add", "acted ");
        Assert.Equal("dialog Would you like to invite Ben as friend?", a.WaitFor("dialog ", Soon, ma));
        a.Ask("answer yes", "answered ");
        Assert.Equal("actions " + b.PlayerId + " stranger noadd", a.Ask("actions", "actions "));
        Assert.Equal("dialog Ana invited you as friend?", b.WaitFor("dialog ", Soon, mb));

        // Ben answers from his friends list instead, back home.
        b.Send("leave");
        Assert.Equal("friendslist 1 Ana:Add", b.Ask("friendslist", "friendslist ", Soon));
        Assert.Equal("friendslist 1 Ana:Send Gift", b.Ask("accept 0", "friendslist ", Soon));

        // Ana gifts him ten tokens: each balance changes once.
        a.Send("leave");
        Assert.Equal("friendslist 1 Ben:Send Gift", a.Ask("friendslist", "friendslist ", Soon));
        ma = a.Mark;
        Assert.Equal("gift closed", a.Ask("gift 0 1", "gift ", Soon));
        a.Until(() => a.Ask("balance", "balance ", Soon) == "balance 140", "Ana's balance after the gift", now: () => a.Ask("balance", "balance "));
        Assert.DoesNotContain(a.Seen.Skip(ma), l => l.StartsWith("message ", StringComparison.Ordinal)); // no refusal
        Assert.Equal("balance 160", b.Ask("balance", "balance ", Soon));

        // Back in the room, a private message: Ben gets it, Cyd never does.
        a.Join(Room);
        b.Join(Room);
        a.WaitFor(l => l.StartsWith("spawned " + b.PlayerId + " ", StringComparison.Ordinal), Soon, ma);
        Assert.Equal("actions " + b.PlayerId + " friend noadd", ClickAvatar(a, b));
        ma = a.Mark;
        mb = b.Mark;
        int mc = c.Mark;
        a.Ask("act message", "acted ");
        Assert.Equal("friendmessage sent", a.Ask("say see you at the front", "friendmessage ", Soon));
        Assert.Equal("dialog Ana wrote: see you at the front", b.WaitFor("dialog ", Soon, mb));
        // A wave from Ana reaches everyone after anything she sent before it: once Cyd has the wave, he would
        // have had the message too.
        a.Ask("gesture wave", "gesture ");
        c.WaitFor("gesture-received " + a.PlayerId + " wave", Soon, mc);
        b.WaitFor("gesture-received " + a.PlayerId + " wave", Soon, mb);
        Assert.Equal("socket 0", c.Ask("socket see you at the front", "socket "));
        Assert.Equal("socket 1", b.Ask("socket see you at the front", "socket ")); // the private message, no chat line
        Assert.DoesNotContain(c.Seen.Skip(mc), l => l.Contains("see you", StringComparison.Ordinal));

        // Cyd is nobody's friend: a message from him goes nowhere, he is told why.
        mc = c.Mark;
        c.Send("message " + a.PlayerId + " psst");
        Assert.Equal("dialog To chat you need to invite Ana to be your friend!", c.WaitFor("dialog ", Soon, mc));
        Assert.Equal("socket 0", a.Ask("socket psst", "socket "));
    }

    static string ClickAvatar(AutomatedApp viewer, AutomatedApp other) =>
        InTheRoom.OpenByClick(viewer, other, () => viewer.Ask("click " + other.PlayerId, "actions "));
}
