/*
 * Screens that need the avatars are held back in afterLoading while a loading overlay shows, and
 * open during a later step once the avatars are there. The tests ask for a screen first, step the
 * app, then let the avatars arrive through AvatarsArrive and step again. Only one request is kept
 * at a time, so a newer one replaces it and closing the overlay drops it.
 */
using Orvane.Engine;

namespace Orvane.App.Tests.menus;

/// <summary>Screens that need the avatars, opened before the avatars have loaded.</summary>
public sealed class LoadingOverlayTests
{
    /// <summary>
    /// Builds the template in whichever world is current at the time of the call, so call it only
    /// after the harness of the test exists.
    /// </summary>
    static void AvatarsArrive() => NPCs.SetPlayerPrefabUncached(World.Current.CreateTemplate("Avatar"));

    [Fact]
    public void A_waiting_screen_opens_behind_the_overlay_once_the_avatars_are_there()
    {
        using var app = new MenuHarness(null);
        app.Host.Step(3);
        Assert.False(app.Ui.avatarsLoaded);
        app.Ui.ShowLockerRoom();
        app.Host.Step(5);
        Assert.True(app.Ui.assetsLoadingScreen!.ActiveSelf);
        // Without avatars the bar stays at one half, however many steps pass, and the page behind
        // keeps its title.
        Assert.Equal(0.5f, app.Ui.sliderLoading!.Value);
        Assert.Equal("HOME", app.Ui.pageTitle!.Value);

        AvatarsArrive();
        app.Host.Step(2);
        Assert.False(app.Ui.assetsLoadingScreen.ActiveSelf);
        Assert.Equal("LOCKER", app.Ui.pageTitle.Value);
        Assert.Equal(1f, app.Ui.sliderLoading.Value);
        // Cleared after use, so that later steps do not open the same screen again.
        Assert.Null(app.Ui.afterLoading);

        // From now on a waiting screen opens at once.
        app.Ui.ShowMoves();
        // Checked without a step in between: with the avatars present the screen opens inside the
        // call.
        Assert.Equal("Moves", app.Ui.pageTitle.Value);
    }

    [Fact]
    public void Closing_the_overlay_cancels_the_screen_and_a_newer_waiting_screen_replaces_an_older_one()
    {
        using var app = new MenuHarness(null);
        app.Host.Step(3);
        app.Ui.ShowLockerRoom();
        app.Ui.ShowClothRoom();
        app.Host.Step();
        // Drops the waiting screen too, so the later arrival must leave the user on HOME.
        app.Ui.HideLoadingScreen();
        app.Host.Step();
        Assert.Null(app.Ui.afterLoading);
        AvatarsArrive();
        app.Host.Step(3);
        Assert.Equal("HOME", app.Ui.pageTitle!.Value);

        using var second = new MenuHarness(null);
        second.Host.Step(3);
        second.Ui.ShowLockerRoom();
        second.Ui.ShowClothRoom();
        AvatarsArrive();
        second.Host.Step(3);
        // Only the last request survives; had both been kept, the locker would have opened as
        // well.
        Assert.Equal("CLOTHES", second.Ui.pageTitle!.Value);
    }

    [Fact]
    public void A_room_chosen_before_the_avatars_is_joined_when_they_arrive_unless_the_list_changed()
    {
        using var app = new MenuHarness(null);
        app.Host.Step(3);
        var joined = new List<string>();
        // Replaces the real joining with a recorder, so the list shows which rooms were asked for
        // and how often.
        RoomList.JoinVenue = joined.Add;
        var rooms = ConcertsTickets.instance!.rooms;
        rooms.roomsList = [new ConcertRoom { roomId = "c01#1", canJoin = true }, new ConcertRoom { roomId = "c01#7", canJoin = true }];
        // The argument is an index into roomsList, so 1 means c01#7.
        rooms.JoinRoom(1);
        app.Host.Step(2);
        Assert.Empty(joined);
        Assert.True(app.Ui.assetsLoadingScreen!.ActiveSelf);
        AvatarsArrive();
        app.Host.Step(2);
        Assert.Equal(new[] { "c01#7" }, joined);

        using var again = new MenuHarness(null);
        again.Host.Step(3);
        joined.Clear();
        RoomList.JoinVenue = joined.Add;
        var list = ConcertsTickets.instance!.rooms;
        list.roomsList = [new ConcertRoom { roomId = "c01#1" }, new ConcertRoom { roomId = "c01#2" }];
        list.JoinRoom(1);
        // The list shrinks while the choice is waiting, so index 1 no longer names a room and the
        // join has to be dropped.
        list.roomsList = [new ConcertRoom { roomId = "c01#1" }];
        AvatarsArrive();
        again.Host.Step(3);
        Assert.Empty(joined);
    }

    [Fact]
    public void The_nft_gallery_without_nfts_changes_nothing()
    {
        using var app = new MenuHarness(null);
        app.Host.Step(3);
        // Starts from a page other than HOME, so that falling back to the home page would be
        // noticed too.
        app.Ui.ShowTokensShop();
        var music = AppMusic.instance!.playingMusic;
        app.Ui.ShowNFTList();
        Assert.Equal("TOKENS", app.Ui.pageTitle!.Value);
        Assert.True(ShopTokens.instance!.IsOpen);
        Assert.Equal(music, AppMusic.instance.playingMusic);
    }
}
