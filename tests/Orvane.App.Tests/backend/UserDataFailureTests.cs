using Orvane.App.Tests.assets;
using Orvane.App.Tests.menus;
using Orvane.Engine;

namespace Orvane.App.Tests.backend;

/// <summary>The entry into the app when the user record cannot be loaded: the backend drops that one call.</summary>
public sealed class UserDataFailureTests(StoreBackend backend) : IClassFixture<StoreBackend>
{
    [Fact]
    public async Task A_record_that_fails_after_its_tries_is_said_once_and_the_avatar_screens_and_the_room_join_still_open()
    {
        var account = await backend.NewAccountAsync("Zoe");
        var (host, folder) = backend.NewContentHost();
        new TestCatalog(folder).BuiltIns().Model("Avatar_A", "npcs").Model("Hoodie", "ClothBody").Write();
        await using var proxy = await DroppingProxy.StartAsync(backend.Endpoints.UserApi, path => path == "UserData");
        using var app = new StoreHarness(backend.Endpoints with { UserApi = proxy.BaseUrl }, host);
        var ui = MetaGameUI.instance!;
        app.SignIn(account);

        Wait.Until(app.Host, () => MenuHarness.Message is not null, "the message about the record");
        Assert.Equal((UserManager.UserDataErrorTitle, UserManager.UserDataErrorText), MenuHarness.Message);
        Assert.Equal(3, proxy.Failed);
        Assert.Contains("Error after retrying at " + proxy.BaseUrl + "UserData", Log.ErrorLines);
        UserMessage.instance!.Close();

        // The avatar wait ran all the same: the default avatar, and the clothes of the catalog.
        Wait.Until(app.Host, () => ui.avatarsLoaded && NPCs.bodyClothes.Count == 1, "the avatar and the clothes");
        Assert.Null(NPCs.userData);
        Assert.Same(NPCs.DefaultPrefab, NPCs.PlayerPrefab);
        Assert.Equal(1f, app.Store.avatarsProgress);

        // Every screen that waits for the avatars opens at once, and a chosen room is joined.
        foreach (var (open, title) in new (Action, string)[]
                 {
                     (ui.ShowLockerRoom, "LOCKER"), (ui.ShowShopping, "SHOPPING"), (ui.ShowMyAvatar, "MY AVATAR"),
                     (ui.ShowAvatarChanges, "CHANGE AVATAR"), (ui.SelectAvatar, "AVATAR"),
                 })
        {
            open();
            Assert.Equal(title, ui.pageTitle!.Value);
            Assert.False(ui.assetsLoadingScreen!.ActiveSelf);
        }
        var joined = new List<string>();
        RoomList.JoinVenue = joined.Add;
        var rooms = ConcertsTickets.instance!.rooms;
        rooms.roomsList = [new ConcertRoom { roomId = "c02#1", canJoin = true }];
        rooms.JoinRoom(0);
        app.Host.Step(2);
        Assert.Equal(["c02#1"], joined);

        // Said once: nothing more comes of the failed record.
        var until = app.Now + 5;
        app.Pump(() => app.Now > until);
        Assert.Null(MenuHarness.Message);
        Assert.Equal(3, proxy.Failed);
    }
}
