using System.Globalization;
using Orvane.App.Tests.social;
using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.window;

/// <summary>
/// The windowed app under Xvfb: a mouse click on another member's avatar opens its actions, then the friends
/// list with an invitation and a friend, and the gift dialog, each saved as a screenshot (<see cref="Screenshots"/>).
/// </summary>
public class FriendsWindowTests(ContentBackend backend, ITestOutputHelper output) : IClassFixture<ContentBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);
    const string Room = "c02#10";

    [Fact]
    public void A_click_on_an_avatar_opens_its_actions_and_the_friends_list_and_gift_dialog_show()
    {
        Screenshots.Announce(output);
        using var x = new XvfbSession();
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        using var c = new AutomatedApp("Cyd", backend.BaseUrl);
        using var w = new AutomatedApp("Wil", backend.BaseUrl, window: true, display: x.DisplayName);
        var window = x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
        foreach (var app in new[] { b, c, w }) app.SignUp();
        b.Ask("outfit ClothedMale Cloth:body|Jacket_Denim|100,legs|Skirt_Plum|100,head|Cap_Red|50", "outfit ");
        foreach (var app in new[] { b, c, w }) app.Join(Room);
        w.WaitFor("spawned " + b.PlayerId + " ", Soon);

        // Ben stands in front of Wil; Wil clicks him with the mouse.
        var actions = InTheRoom.OpenByClick(w, b, () =>
        {
            var at = w.Ask("screen " + b.PlayerId, "screen ").Split(' ');
            if (at[2] != "none") x.Click(window, float.Parse(at[2], CultureInfo.InvariantCulture), float.Parse(at[3], CultureInfo.InvariantCulture));
            return w.Ask("actions", "actions ");
        }, 3.5f, 0.4f);
        Assert.Equal("actions " + b.PlayerId + " stranger add", actions);
        Thread.Sleep(800);
        x.Screenshot(window, Screenshots.PathOf("avatar-actions.png"));

        // Wil invites Ben, who accepts in the room; Cyd invites Wil, who leaves that for later.
        int mw = w.Mark, mb = b.Mark;
        w.Ask("act add", "acted ");
        w.WaitFor("dialog Would you like to invite Ben as friend?", Soon, mw);
        w.Ask("answer yes", "answered ");
        b.WaitFor("dialog Wil invited you as friend?", Soon, mb);
        mw = w.Mark;
        b.Ask("answer yes", "answered ");
        w.WaitFor("dialog Ben has accepted your invitation.", Soon, mw);
        w.Ask("answer yes", "answered ");
        int mc = c.Mark;
        mw = w.Mark;
        c.Send("invite " + w.PlayerId);
        c.WaitFor("dialog Would you like to invite Wil as friend?", Soon, mc);
        c.Ask("answer yes", "answered ");
        w.WaitFor("dialog Cyd invited you as friend?", Soon, mw);

        w.Send("leave");
        Assert.Equal("friendslist 2 Cyd:Add;Ben:Send Gift", w.Ask("friendslist", "friendslist ", Soon));
        Thread.Sleep(1500);
        x.Screenshot(window, Screenshots.PathOf("friends-list.png"));

        Assert.Equal("gift shown", w.Ask("gift 1 open", "gift ", Soon));
        Thread.Sleep(1000);
        x.Screenshot(window, Screenshots.PathOf("gift-dialog.png"));
        Assert.False(w.HasExited, w.LogTail(40));
    }
}
