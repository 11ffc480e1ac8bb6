namespace Orvane.App.Tests.venue;

/// <summary>
/// Two apps (and a bystander) in one room of the real server: a wave and a dance seen on both sides, a
/// friend invitation accepted that the backend's friend lists show, a private message that reaches only
/// the friend, and an accepted dance invitation that makes both dance.
/// </summary>
public class GesturesEndToEndTests(ContentBackend backend) : IClassFixture<ContentBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);
    const string Room = "c02#7";

    [Fact]
    public void Waves_dances_friends_messages_and_dancing_together()
    {
        using var a = new AutomatedApp("Ana", backend.BaseUrl);
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        using var c = new AutomatedApp("Cyd", backend.BaseUrl);
        foreach (var app in new[] { a, b, c }) app.SignUp();
        foreach (var app in new[] { a, b, c }) app.Join(Room);
        foreach (var (viewer, other) in new[] { (a, b), (b, a), (c, a), (a, c) }) viewer.WaitFor("spawned " + other.PlayerId + " ", Soon);

        // A wave: relayed to everyone, the sender included (its own avatar waves from the relayed copy).
        int ma = a.Mark, mb = b.Mark;
        a.Ask("gesture wave", "gesture ");
        a.WaitFor("gesture-received " + a.PlayerId + " wave", Soon, ma);
        b.WaitFor("gesture-received " + a.PlayerId + " wave", Soon, mb);

        // A dance: both copies of Ana's avatar dance move 3, then stop.
        a.Ask("gesture d3", "gesture ");
        a.Until(() => Dance(a, a.PlayerId) == 3 && Dance(b, a.PlayerId) == 3, "Ana's dance seen on both sides");
        a.Ask("gesture stop", "gesture ");
        a.Until(() => Dance(a, a.PlayerId) == 0 && Dance(b, a.PlayerId) == 0, "Ana's dance stopped on both sides");

        // Not friends yet: no private message, only the notice.
        ma = a.Mark;
        a.Send("message " + b.PlayerId + " hi");
        Assert.Equal("dialog To chat you need to invite Ben to be your friend!", a.WaitFor("dialog ", Soon, ma));
        a.Ask("answer yes", "answered ");

        // A friend invitation, accepted: both backend friend lists hold the other.
        ma = a.Mark; mb = b.Mark;
        a.Send("invite " + b.PlayerId);
        Assert.Equal("dialog Would you like to invite Ben as friend?", a.WaitFor("dialog ", Soon, ma));
        ma = a.Mark;
        a.Ask("answer yes", "answered ");
        Assert.Equal("dialog Ana invited you as friend?", b.WaitFor("dialog ", Soon, mb));
        b.Ask("answer yes", "answered ");
        Assert.Equal("dialog Ben has accepted your invitation.", a.WaitFor("dialog ", Soon, ma));
        a.Ask("answer yes", "answered ");
        a.Until(() => a.Ask("friends", "friends").Contains(b.PlayerId, StringComparison.Ordinal)
                      && b.Ask("friends", "friends").Contains(a.PlayerId, StringComparison.Ordinal),
            "the friendship in both backend friend lists");

        // A private message reaches the friend only.
        mb = b.Mark;
        int mc = c.Mark;
        a.Send("message " + b.PlayerId + " see you at the front");
        Assert.Equal("dialog Ana wrote: see you at the front", b.WaitFor("dialog ", Soon, mb));
        b.Ask("answer yes", "answered ");
        Thread.Sleep(1500);
        Assert.DoesNotContain(c.Seen.Skip(mc), l => l.Contains("see you at the front", StringComparison.Ordinal));

        // A dance invitation: Ana picks move 2, Ben accepts, and both dance it on both sides.
        ma = a.Mark; mb = b.Mark;
        a.Send("dance " + b.PlayerId);
        Assert.Equal("dialog Would you like to invite Ben to dance?", a.WaitFor("dialog ", Soon, ma));
        a.Ask("answer yes", "answered ");
        a.Send("pick d2");
        Assert.Equal("dialog Ana invited you to dance!", b.WaitFor("dialog ", Soon, mb));
        Assert.Equal(0, Dance(a, a.PlayerId)); // the inviter waits for the answer
        b.Ask("answer yes", "answered ");
        a.Until(() => Dance(a, a.PlayerId) == 2 && Dance(a, b.PlayerId) == 2
                      && Dance(b, a.PlayerId) == 2 && Dance(b, b.PlayerId) == 2, "the two dancing move 2 together");
    }

    static int Dance(AutomatedApp app, string playerId) =>
        int.Parse(app.Ask("dancing " + playerId, "dancing " + playerId + " ").Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
}
