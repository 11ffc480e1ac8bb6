/*
 * Each test creates fresh accounts on the shared backend, arranges their friendships by direct
 * calls, then signs the app in as one of them and works its Friends tab. Direct calls go past the
 * proxy, so proxy.Passed holds only what the app itself asked for. Results are checked on both
 * sides: what the screens and the app's NPCs state show, and what the backend answers when asked
 * directly. The screens are reached through static instances, so FriendsTab must have run before a
 * test touches them.
 */
using Orvane.App.Tests.backend;
using Orvane.App.Tests.menus;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.social;

/// <summary>
/// The Friends tab against the real backend: its rows, accepting an invitation, and gifts of tokens with every
/// way a gift can be refused, each with its message and no change to anyone's tokens. The app's requests go
/// through a proxy that counts them (and, for one test, loses an answer).
/// </summary>
public sealed class FriendsAndGiftsTests(MenuBackend backend) : IClassFixture<MenuBackend>
{
    /// <summary>
    /// The path as the proxy records it, with a leading slash; direct backend calls write theirs
    /// without one.
    /// </summary>
    const string Gifts = "/users/FriendGift";

    /// <summary>
    /// The id and tokens let a test call the backend as this user and also start an app session for
    /// them without a sign-in screen.
    /// </summary>
    sealed record Account(string Id, string Name, string IdToken, string RefreshToken);

    Account New(string name)
    {
        var (id, idToken, refresh) = Wait(backend.NewAccountAsync(name));
        return new Account(id, name, idToken, refresh);
    }

    /// <summary>
    /// Acts as who, by their token, towards other; the request word selects the action, such as
    /// invite, accept or reject.
    /// </summary>
    string Friends(Account who, string request, Account other) =>
        Wait(backend.GetAsync("users/UserFriends", who.IdToken, ("friendId", other.Id), ("request", request)));

    /// <summary>
    /// The order matters: b can accept only once a's invitation is pending.
    /// </summary>
    void Befriend(Account a, Account b)
    {
        Friends(a, "invite", b);
        Friends(b, "accept", a);
    }

    /// <summary>
    /// Asks the backend, not the app's copy in NPCs.userTokenBalance, so the two can be compared.
    /// </summary>
    int Balance(Account a) => backend.GetJson("users/UserTokenBalance", a.IdToken).GetProperty("tokens").GetInt32();

    /// <summary>The app signed in as <paramref name="me"/> with its user API behind <paramref name="proxy"/>, on the Friends tab.</summary>
    static MenuHarness FriendsTab(MenuBackend backend, Account me, FaultyProxy proxy, int rows)
    {
        // Only the user API is redirected through the proxy; the other endpoints stay as the
        // backend gives them.
        var app = new MenuHarness(backend.Endpoints with { UserApi = proxy.BaseUrl + "users/" });
        Game.firebase!.auth!.UseSession(new IdentityUser(me.Id, me.Name, me.Name.ToLowerInvariant() + "@example.test"), me.IdToken, me.RefreshToken,
            TimeSpan.FromHours(1));
        // Comparing playerId makes the wait accept only this account's balance.
        app.Until(() => Game.isSignedIn && NPCs.userTokenBalance.playerId == me.Id && ConcertsTickets.instance!.IsListOpen,
            "signed in on the home screen with the balance loaded");
        app.Ui.ShowFriendsList();
        // With rows at 0 this can hold before the list has been answered, so a caller expecting no
        // rows must also wait on Answers.
        app.Until(() => FriendsListUI.instance!.list!.Rows.Count == rows, rows + " rows");
        return app;
    }

    /// <summary>
    /// The predicate is false for every request, so nothing fails until a test sets Fails or
    /// LosesAnswer.
    /// </summary>
    FaultyProxy Proxy() => new(backend.Endpoints.BaseUrl, (_, _) => false);

    /// <summary>
    /// Each row becomes its name and its action joined by a colon, such as "Ian:Add" or "Fay:Send
    /// Gift".
    /// </summary>
    static string[] Rows() => FriendsListUI.instance!.list!.Rows.Select(r => r.Text(0).Value + ":" + r.Text(1).Value).ToArray();

    [Fact]
    public void Two_invitations_and_three_friends_make_five_rows_and_accepting_row_1_accepts_the_second_invitation()
    {
        var me = New("Zoe");
        var inviters = new[] { New("Ivy"), New("Ian") };
        foreach (var i in inviters) Friends(i, "invite", me);
        foreach (var f in new[] { New("Fay"), New("Finn"), New("Flo") }) Befriend(me, f);
        using var proxy = Proxy();
        using var app = FriendsTab(backend, me, proxy, 5);
        var screen = FriendsListUI.instance!;
        Assert.Equal("FRIENDS", app.Ui.pageTitle!.Value);
        Assert.False(screen.noteCard!.ActiveSelf);

        // The invitations first, in list order, then the friends.
        var lists = NPCs.userFriends!;
        // Sorted before comparing, because the order in which the backend lists invitations is not
        // part of the test; the next check then takes the app's own list order as given.
        Assert.Equal(new[] { "Ian", "Ivy" }, lists.invited.Select(f => f.playerName).Order());
        Assert.Equal(lists.invited.Select(f => f.playerName + ":Add").Concat(lists.friends.Select(f => f.playerName + ":Send Gift")), Rows());
        var rows = screen.list!.Rows;
        Assert.All(rows.Take(2), r => Assert.Same(screen.addIcon, r.Picture(screen.actionPicture).Sprite));
        Assert.All(rows.Skip(2), r => Assert.Same(screen.giftIcon, r.Picture(screen.actionPicture).Sprite));

        // Both invitations are noted before the click, since accepting makes the app read the list
        // again. Clicking row 1 rather than row 0 would expose a button that always acts on the
        // first invitation.
        var second = lists.invited[1];
        var first = lists.invited[0];
        rows[1].Button(0).Click();
        app.Until(() => Rows().Count(r => r.EndsWith(":Add", StringComparison.Ordinal)) == 1, "the list was not read again after the accept");
        Assert.Equal(first.playerName + ":Add", Rows()[0]);
        Assert.True(NPCs.IsFriend(second.playerId));
        var backendLists = System.Text.Json.JsonDocument.Parse(Wait(backend.GetAsync("users/UserFriends", me.IdToken, ("request", "list"))))
            .RootElement.GetProperty("response");
        Assert.Contains(second.playerId, backendLists.GetProperty("friends").EnumerateArray().Select(f => f.GetProperty("playerId").GetString()));
        Assert.Equal(first.playerId, backendLists.GetProperty("invited")[0].GetProperty("playerId").GetString());

        // An invitation answered elsewhere meanwhile: the accept is refused, the user is told, the list is read again.
        Friends(me, "reject", inviters.Single(i => i.Id == first.playerId));
        screen.list.Rows[0].Button(0).Click();
        app.ExpectMessage("Friend request", first.playerName + "'s invitation is no longer pending.");
        // Four rows are the three friends plus the inviter accepted above; the rejected invitation
        // has gone.
        app.Until(() => Rows().Length == 4 && Rows().All(r => r.EndsWith(":Send Gift", StringComparison.Ordinal)), "the list was not read again");
    }

    [Fact]
    public void With_nobody_yet_the_tab_says_so_and_a_list_that_cannot_be_read_says_that()
    {
        var me = New("Nia");
        using var proxy = Proxy();
        using var app = FriendsTab(backend, me, proxy, 0);
        var screen = FriendsListUI.instance!;
        app.Until(() => screen.Answers > 0, "the friend list answered");
        Assert.True(screen.noteCard!.ActiveSelf);
        Assert.Equal("Friends you meet at concerts will show up here.", screen.note!.Value);

        proxy.Fails = (path, _) => path == "/users/UserFriends";
        // Taken before the tab is shown again, so the earlier successful answer cannot end the
        // wait.
        int answers = screen.Answers;
        app.Ui.ShowFriendsList();
        app.Until(() => screen.Answers > answers, "the failed friend list answered");
        Assert.Equal("We could not load your friends. Please try again.", screen.note.Value);
        // A failed read clears the list held before instead of leaving the old one in place.
        Assert.Null(NPCs.userFriends);
        Assert.Empty(screen.list!.Rows);
    }

    [Fact]
    public void A_gift_of_the_whole_balance_is_sent_one_token_more_is_out_of_coins_and_cancelling_sends_nothing()
    {
        var me = New("Gus");
        var pal = New("Pam");
        Befriend(me, pal);
        using var proxy = Proxy();
        using var app = FriendsTab(backend, me, proxy, 1);
        var dialog = GiftMessage.instance!;
        var row = FriendsListUI.instance!.list!.Rows[0];

        row.Button(0).Click();
        Assert.True(dialog.IsShown);
        Assert.Equal(("Send a gift to Pam", "10 tokens", "50 tokens", "Cancel"), (dialog.header!.Value, dialog.gift1!.Value, dialog.gift2!.Value, dialog.no!.Value));
        Assert.Equal("You have 150 tokens.", dialog.balance!.Value);
        app.Host.Input.Tap(Key.Escape); // the dialog's "No"
        app.Host.Step(3);
        Assert.False(dialog.IsShown);

        row.Button(0).Click();
        // One more than the 150 tokens a new account holds. The dialog closes and the app refuses
        // by itself, as the check on proxy.Passed shows.
        dialog.amount!.Text = "151";
        Click(dialog, "SendAmount");
        Assert.False(dialog.IsShown);
        app.ExpectMessage("Out of coins", "You can not send a gift because you have not enough coins!");
        // Gives a request sent by mistake time to reach the proxy before its absence is checked.
        app.Host.Step(30);
        Assert.DoesNotContain(proxy.Passed, r => r.Path == Gifts);
        Assert.Equal((150, 150), (Balance(me), Balance(pal)));

        row.Button(0).Click();
        app.Host.Step(2); // the amount field takes the keys
        app.Host.Input.Type("150");
        app.Host.Input.Tap(Key.Enter);
        app.Until(() => UserMessage.instance!.IsShown, "no word that the gift went");
        Assert.Equal(("", "You sent 150 tokens to Pam."), MenuHarness.Message);
        Assert.Equal(0, NPCs.userTokenBalance.tokens);
        Assert.Equal((0, 300), (Balance(me), Balance(pal)));
        // Exactly one gift request in the whole test: neither the cancelled dialog nor the refused
        // 151 added one.
        Assert.Single(proxy.Passed, r => r.Path == Gifts);
    }

    [Fact]
    public void Amounts_that_are_not_gifts_stay_in_the_dialog_and_refusals_of_the_backend_say_why()
    {
        var me = New("Bo");
        var pal = New("Bea");
        var stranger = New("Stan");
        Befriend(me, pal);
        using var proxy = Proxy();
        using var app = FriendsTab(backend, me, proxy, 1);
        var dialog = GiftMessage.instance!;
        FriendsListUI.instance!.list!.Rows[0].Button(0).Click();

        const string whole = "Type the number of tokens as a whole number, like 25.";
        foreach (var (typed, problem) in new[]
                 {
                     ("0", "A gift is at least 1 token."), ("-5", "A gift is at least 1 token."), ("\u22125", "A gift is at least 1 token."),
                     ("abc", whole), ("", whole), ("2.5", whole), ("100001", "A gift can be at most 100000 tokens."),
                     ("999999999999", "A gift can be at most 100000 tokens."),
                 })
        {
            dialog.amount!.Text = typed;
            Click(dialog, "SendAmount");
            Assert.True(dialog.IsShown, typed);
            // The typed text must survive the refusal, so the user can correct it.
            Assert.Equal((typed, problem), (dialog.amount.Text, dialog.problem!.Value));
        }
        Click(dialog, "No");
        app.Host.Step(10);
        Assert.Null(MenuHarness.Message);
        Assert.DoesNotContain(proxy.Passed, r => r.Path == Gifts);

        // To someone who is not a friend: the backend refuses, the balance stays.
        FriendsListUI.instance.Gift(new UserFriendDetails(stranger.Id, "Stan"), 5);
        // Gift was called directly because the tab has rows only for friends and invitations, so
        // no button leads to a stranger.
        app.ExpectMessage("Gift not sent", "Gifts go to friends only, and Stan is not your friend.");
        Assert.Equal((150, 150), (Balance(me), Balance(stranger)));

        // Over the day's number of gifts (the friend has had ten from elsewhere in the app): the backend's own words,
        // and the balance shown is the backend's.
        for (int i = 0; i < 10; i++) Wait(backend.GetAsync("users/FriendGift", me.IdToken, ("friendId", pal.Id), ("amount", "1")));
        FriendsListUI.instance.Gift(new UserFriendDetails(pal.Id, "Bea"), 1);
        app.ExpectMessage("Gift not sent", "This friend has received the most gifts allowed today (10).");
        // The ten direct gifts of 1 token took the backend's balance from 150 to 140 without the
        // app. The eleventh is refused, so the figure settles at 140, not 139, and the friend ends
        // with 160.
        app.Until(() => NPCs.userTokenBalance.tokens == 140, "the balance shown is not the backend's");
        Assert.Equal((140, 160), (Balance(me), Balance(pal)));
    }

    [Fact]
    public void A_gift_whose_answer_was_lost_is_sent_again_with_its_request_id_and_counts_once()
    {
        var me = New("Rae");
        var pal = New("Rex");
        Befriend(me, pal);
        using var proxy = Proxy();
        int gifts = 0;
        // True for the first gift request only: the path is tested first, so other requests do not
        // raise the counter, and the second gift's answer gets through. Interlocked keeps the
        // count right if requests arrive on different threads.
        proxy.LosesAnswer = (path, _) => path == Gifts && Interlocked.Increment(ref gifts) == 1;
        using var app = FriendsTab(backend, me, proxy, 1);
        FriendsListUI.instance!.list!.Rows[0].Button(0).Click();
        Click(GiftMessage.instance!, "Gift1");

        app.Until(() => UserMessage.instance!.IsShown, "no word that the gift went", 30);
        Assert.Equal("You sent 10 tokens to Rex.", UserMessage.instance!.message!.Value);
        var sent = proxy.Passed.Where(r => r.Path == Gifts).ToList();
        Assert.Equal(2, sent.Count);
        // Both attempts must carry the same requestId, with exactly one such header each.
        Assert.Single(sent.Select(r => r.Headers.Single(h => h.Name == "requestId").Value).Distinct());
        // Counted twice, the gift of 10 would have left 130 and 170.
        Assert.Equal((140, 160), (Balance(me), Balance(pal)));
        app.Until(() => NPCs.userTokenBalance.tokens == 140, "the balance shown is not the backend's");
    }

    /// <summary>
    /// Finds the button by its object name anywhere below the dialog, such as "SendAmount", "Gift1"
    /// or "No".
    /// </summary>
    static void Click(GiftMessage dialog, string button) =>
        dialog.SceneObject.Transform.FindDeep(button)!.SceneObject.GetComponent<Button>()!.Click();

    /// <summary>
    /// Blocks until the task ends; GetResult rethrows a failure as itself, not wrapped in an
    /// AggregateException.
    /// </summary>
    static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();
}
