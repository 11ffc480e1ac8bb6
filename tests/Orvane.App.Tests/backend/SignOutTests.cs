/*
 * Runs two accounts one after the other through one app instance, against the test backend and a
 * content host holding one clothing model. User state sits in static members of NPCs, Concerts,
 * Game and Preferences, so the tests read it there directly after each change of user. Each test
 * creates its accounts, starts the app, signs in and pumps until Missing returns an empty text.
 * Only then does it log out or swap the session, because a load still running could otherwise hide
 * a leak or look like one.
 */
using Orvane.App.Tests.assets;
using Orvane.Engine;

namespace Orvane.App.Tests.backend;

/// <summary>Two users one after the other on the same app: nothing of the first one reaches the second.</summary>
public sealed class SignOutTests(StoreBackend backend) : IClassFixture<StoreBackend>
{
    const string Hoodie = "Cloth:body|Hoodie|100";

    /// <summary>
    /// Blocks until the backend has answered; GetResult rethrows the task's own exception instead
    /// of wrapping it in an AggregateException.
    /// </summary>
    static T Await<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// Catalog and pictures are written before the harness is built, so they are there when the app
    /// asks for them. The amounts match what Missing waits for: one body model, one clothing
    /// picture and two NFT pictures. With a file left out, UntilLoaded would run to its time limit.
    /// </summary>
    StoreHarness NewApp()
    {
        var (host, folder) = backend.NewContentHost();
        new TestCatalog(folder).BuiltIns().Model("Avatar_A", "npcs").Model("Hoodie", "ClothBody").Picture("Hoodie", "ClothImages").Write();
        foreach (var path in new[] { "nft/aurora_pass.png", "nft/pavilion_poster.png" })
            UserManagerLoginTests.WritePng(Path.Combine(backend.ContentFolder, path));
        return new StoreHarness(backend.Endpoints, host);
    }

    (string Id, string IdToken, string RefreshToken) AccountWithHoodie(string name)
    {
        var account = Await(backend.NewAccountAsync(name));
        // The price stands in the key and is sent again as the amount, 100 both times. Checking
        // the answer here makes a refused purchase fail at once, not later as a missing outfit.
        Assert.Contains("Cloth:", Await(backend.GetAsync("users/BuyPlayerMoves", account.IdToken, ("playerId", account.Id), ("moveId", Hoodie), ("amount", "100"))));
        return account;
    }

    /// <summary>What is still missing of <paramref name="playerId"/>'s loads; empty once all are in.</summary>
    static string Missing(StoreHarness app, string playerId) => string.Join(", ", new (bool Done, string What)[]
    {
        (NPCs.userData?.playerId == playerId, "record"), (app.Store.avatarLoadingDone, "avatar"), (NPCs.NPCsUserMovesLoaded, "moves"),
        (NPCs.userFriends is not null, "friends"), (NPCs.userTokenBalance.playerId == playerId, "balance"), (NPCs.bodyClothes.Count == 1, "clothes"),
        (NPCs.clothImages.Count == 1, "clothing pictures"), (NPCs.userNFTs.Count == 2 && NPCs.userNFTs.All(n => n.Image is not null), "NFTs"),
        (Concerts.venues.Count == 4, "concerts"),
    }.Where(c => !c.Done).Select(c => c.What));

    static void UntilLoaded(StoreHarness app, string playerId)
    {
        // Missing is evaluated again after the time limit, so the failure message names the loads
        // still open at that moment.
        if (!Wait.Holds(app.Host, () => Missing(app, playerId) == "", Wait.Patience))
            Assert.Fail("The loads of " + playerId + " did not end; missing: " + Missing(app, playerId) + "\nLog tail:\n" + Wait.LogTail());
    }

    [Fact]
    public void Signing_out_forgets_everything_the_user_owned_and_the_next_user_gets_only_their_own()
    {
        var ana = AccountWithHoodie("Ana");
        using var app = NewApp();
        app.SignIn(ana, name: "");
        UntilLoaded(app, ana.Id);
        // A display name and an open room connection are set up first, so that the checks after
        // the logout have something to find cleared.
        Game.firebase!.UserDisplayName = "Ana";
        Game.Server!.ConnectToServer();
        Wait.Until(app.Host, () => Game.Server.IsSocketOpen, "the room connection");
        Assert.Equal("ClothedMale" + Hoodie, NPCs.playerCharacterWithClothes);
        Assert.True(NPCs.customUserAvatar);
        // The preference holds the model id alone, while playerCharacterWithClothes above is that
        // id with the outfit key appended.
        Assert.Equal("ClothedMale", Preferences.GetString(NPCs.key));
        Assert.True(MetaGameUI.instance!.avatarsLoaded);

        MetaGameUI.instance.Logout();

        // No frame is pumped between Logout and these checks, so the clearing has to be complete
        // when Logout returns.
        Assert.False(Game.isSignedIn);
        Assert.Null(NPCs.userData);
        Assert.Empty(NPCs.userMoves);
        Assert.False(NPCs.avatarClothItems.HasClothes);
        Assert.Empty(NPCs.userNFTs);
        Assert.Null(NPCs.userFriends);
        Assert.Equal(("", 0), (NPCs.userTokenBalance.playerId, NPCs.userTokenBalance.tokens));
        Assert.Empty(Concerts.venues);
        Assert.False(NPCs.customUserAvatar);
        Assert.Null(NPCs.PlayerPrefab);
        Assert.False(NPCs.NPCsUserMovesLoaded);
        // The three are joined with "or" inside Assert.False, so a single key left behind fails
        // the test.
        Assert.False(Preferences.HasKey(NPCs.key) || Preferences.HasKey("DisplayName") || Preferences.HasKey(UserPreferences.OwnerKey));
        Assert.Equal("Default", NPCs.playerCharacter);
        Assert.Equal("", Game.firebase.UserDisplayName);
        Assert.Null(Game.Server.webSocket);
        Assert.False(MetaGameUI.instance.avatarsLoaded);
        Assert.Equal("", MetaGameUI.instance.displayNameUI!.Text);

        // Ben signs up with the registration form, without a display name of his own.
        Game.authentication!.StopAutoLog();
        // The random part of the address keeps the registration from clashing with an account
        // already on the shared backend.
        Game.firebase.Register("", $"ben{Guid.NewGuid():N}@example.test", "pass-word-1");
        Wait.Until(app.Host, () => Game.isSignedIn && app.Store.LoginCount == 2, "Ben's entry into the app");
        UntilLoaded(app, Game.playerId);
        Wait.Until(app.Host, () => MetaGameUI.instance.avatarsLoaded, "Ben's avatar on the screens");
        // A new account starts with a stock avatar picked for it (nothing of Ana's) and is offered the choice.
        Assert.Contains(NPCs.playerCharacter, AvatarViewer.StockAvatars());
        Assert.Equal(NPCs.playerCharacter, NPCs.playerCharacterWithClothes);
        Assert.True(SelectionRoom.instance!.IsOpen);
        Assert.False(NPCs.customUserAvatar);
        // The clothes table comes from the catalog, not from purchases, so the hoodie is listed
        // for Ben too. That he wears none is shown by the two equal character keys above.
        Assert.Equal(["Hoodie"], NPCs.bodyClothes.Keys);
        Assert.Equal("", Game.firebase.UserDisplayName);
        Assert.Equal(2, app.Store.LoginCount);
    }

    [Fact]
    public void An_answer_asked_for_the_user_who_signed_out_is_dropped()
    {
        var ana = AccountWithHoodie("Ana");
        using var app = NewApp();
        app.SignIn(ana);
        UntilLoaded(app, ana.Id);

        // Three requests go out and the logout follows without a pump in between, so their answers
        // are handled when no user is signed in.
        app.Store.LoadUserMoves();
        app.Store.LoadUserData();
        app.Store.LoadAllConcerts();
        MetaGameUI.instance!.Logout();
        var until = app.Now + 3;
        app.Pump(() => app.Now > until);

        Assert.False(NPCs.avatarClothItems.HasClothes);
        Assert.Null(NPCs.userData);
        Assert.Empty(Concerts.venues);
        Assert.Equal("Default", NPCs.playerCharacter);
        // Proves that an answer did arrive and was turned away; without it the empty state above
        // could just mean that nothing came back in the three seconds.
        Assert.Contains("An answer for a user who has gone is dropped", Log.InfoLines);
    }

    [Fact]
    public void Someone_else_entering_without_a_sign_out_gets_none_of_the_stored_choices()
    {
        var ana = AccountWithHoodie("Ana");
        var ben = Await(backend.NewAccountAsync("Ben"));
        using var app = NewApp();
        app.SignIn(ana);
        UntilLoaded(app, ana.Id);

        // Ana's session ends without a sign-out (refused when the app starts again, say), and Ben signs in.
        Game.identity.UseSession(new IdentityUser(ben.Id, "", "ben@example.test"), ben.IdToken, ben.RefreshToken, TimeSpan.FromHours(1));
        // Enters the game directly with the replaced session, so Logout never runs and the entry
        // itself has to notice the new user.
        FirebaseManager.instance!.EnterGame();
        UntilLoaded(app, ben.Id);

        Assert.Equal("Default", NPCs.playerCharacterWithClothes);
        // The key may be absent or hold another value; only Ana's stored model fails here.
        Assert.False(Preferences.HasKey(NPCs.key) && Preferences.GetString(NPCs.key) == "ClothedMale");
        Assert.Equal(ben.Id, Preferences.GetString(UserPreferences.OwnerKey));
        Assert.False(NPCs.customUserAvatar);
    }
}
