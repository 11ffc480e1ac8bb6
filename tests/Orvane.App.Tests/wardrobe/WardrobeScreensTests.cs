/*
 * Drives the avatar, locker, clothing and moves shop screens through their shared instances, with
 * purchases answered by a real backend. Apart from the slider check, each test starts with
 * SignedIn, which makes a new account and waits until its avatar, clothes and balance are in.
 * Checks then read both the screens and the state kept in the static NPCs, waiting with app.Until
 * where a result comes later. Tap and PieceIn let the clothing test work with piece names instead
 * of grid positions.
 */
using Orvane.App.Tests.menus;
using Orvane.App.Tests.venue;
using Orvane.Engine;

namespace Orvane.App.Tests.wardrobe;

/// <summary>The real backend over the built content, for the avatar screens.</summary>
public sealed class WardrobeBackend() : TestBackend("orvane-wardrobe-backend")
{
    /// <summary>
    /// Makes sure the content is built before the server settings point at its folder, so the
    /// backend has models and pictures to serve.
    /// </summary>
    protected override Orvane.Server.Host.ServerSettings Settings()
    {
        Orvane.Content.ContentBuilder.EnsureBuilt(ContentBackend.ContentFolder);
        var s = base.Settings();
        s.ContentFolder = ContentBackend.ContentFolder;
        return s;
    }
}

/// <summary>
/// The avatar screens of the start scene, headless against the real backend and content: the choice, the
/// studio's move preview, the locker grid, the clothing tiles with their prices and purchases, and the shop.
/// </summary>
public sealed class WardrobeScreensTests(WardrobeBackend backend) : IClassFixture<WardrobeBackend>
{
    /// <summary>
    /// Makes an account on the backend and gives the app its session directly, without going
    /// through a sign-in screen. The caller owns the returned harness and must dispose of it.
    /// </summary>
    MenuHarness SignedIn(out (string Id, string IdToken, string RefreshToken) account)
    {
        account = backend.NewAccountAsync("Zoe").GetAwaiter().GetResult();
        var app = new MenuHarness(backend.Endpoints);
        var a = account;
        Game.firebase!.auth!.UseSession(new IdentityUser(a.Id, "Zoe", "zoe@example.test"), a.IdToken, a.RefreshToken, TimeSpan.FromHours(1));
        // A non-empty playerId shows that the balance has arrived; a token count alone could not
        // tell an unloaded balance from a real one. Tests read prices, tiles and tokens right
        // after this, so all four conditions must hold.
        app.Until(() => app.Ui.AvatarsLoaded && NPCs.bodyClothes.Count > 0 && NPCs.clothImages.Count >= 22 && NPCs.userTokenBalance.playerId != "", "the user's avatar and clothes", 60);
        return app;
    }

    [Fact]
    public void The_choice_offers_stock_avatars_only_and_steps_within_them()
    {
        using var app = SignedIn(out _);
        // The middle entry is filtered out, so Avatar_Kai, third in this list, is expected at
        // index 1 of the filtered one.
        NPCs.characterList = ["Avatar_Mila", "my_CUSTOM_one", "Avatar_Kai"];
        NPCs.playerCharacter = "Avatar_Kai";
        app.Ui.SelectAvatar();
        var viewer = AvatarViewer.instance!;
        Assert.Equal(["Avatar_Mila", "Avatar_Kai"], viewer.filteredAvatars);
        Assert.Equal(1, viewer.avatarIndex);
        Assert.False(viewer.CanIncrementIndex);
        Assert.True(viewer.CanDecrementIndex);
        Assert.Equal("AVATAR", app.Ui.pageTitle!.Value);
        // Right steps down through the list, from 1 to 0, which is why only decrementing was
        // possible above.
        SelectionRoom.instance!.Right();
        SelectionRoom.instance.Right(); // at the first entry: stays there
        Assert.Equal(0, viewer.avatarIndex);
        app.Until(() => viewer.SelectionShown == "Avatar_Mila", "the first entry shown");
        SelectionRoom.instance.Close();
        Assert.Equal("HOME", app.Ui.pageTitle.Value); // the title does not stick
        Assert.Equal("Avatar_Kai", NPCs.playerCharacter);

        // A character missing from the list falls back to index 0, so saving without stepping
        // stores Avatar_Mila.
        NPCs.playerCharacter = "Avatar_Unknown";
        app.Ui.SelectAvatar();
        Assert.Equal(0, viewer.avatarIndex);
        SelectionRoom.instance.SaveAvatar();
        Assert.Equal("Avatar_Mila", NPCs.playerCharacter);
        Assert.Equal("HOME", app.Ui.pageTitle.Value);
    }

    [Fact]
    public void A_previewed_move_replaces_the_idle_clip_and_closing_the_studio_brings_the_idle_back()
    {
        using var app = SignedIn(out _);
        app.Ui.ShowLockerRoom();
        var viewer = AvatarViewer.instance!;
        // The preview needs both the avatar's animator controller and the clip of d1, so nothing
        // is clicked before they are loaded.
        app.Until(() => viewer.anim is { Controller: not null } && AvatarMoves.moves.ContainsKey("d1"), "the studio avatar animated");
        var locker = LockerRoom.instance!;
        app.Until(() => locker.list!.Rows.Count == 1, "the locker grid");
        // Two free moves: one row, the shop button and two of the three cells.
        var row = locker.list!.Rows[0];
        Assert.True(row.Button(0).SceneObject.ActiveSelf);
        Assert.False(row.Button(1).SceneObject.ActiveSelf);
        Assert.Equal([true, true, false], Enumerable.Range(2, 3).Select(i => row.Button(i).SceneObject.ActiveSelf));
        // Cells start at button 2, so button 3 holds the second move, d1, and its label counts
        // from 1.
        Assert.Equal("2", MoveCells.CellText(row.Button(3), 1).Value);

        row.Button(3).Click();
        Assert.Equal("d1", viewer.PreviewMove);
        // The preview is an override keyed by the idle clip's name: the controller stays as it is
        // and plays Dance01 where it would play the idle. Removing the override is therefore
        // enough to bring the idle back.
        Assert.Equal("Dance01", viewer.anim!.GetOverride("DancePack@Idle01")!.Name);
        app.Host.Step(3);
        Assert.Equal("Dance01", viewer.anim.CurrentClip!.Name);
        app.Ui.ShowHome(); // the studio closes
        Assert.Null(viewer.anim.GetOverride("DancePack@Idle01"));
        app.Ui.ShowLockerRoom();
        app.Host.Step(3);
        Assert.Equal("", viewer.PreviewMove);
        Assert.Equal("DancePack@Idle01", viewer.anim.CurrentClip!.Name);
    }

    [Fact]
    public void Clothing_tiles_sum_the_outfit_an_unbought_try_on_is_not_sent_and_owned_pieces_are_free()
    {
        using var app = SignedIn(out var account);
        var sentBefore = NPCs.playerCharacterWithClothes;
        app.Ui.ShowClothRoom();
        var room = ClothingRoom.instance!;
        var options = ClothingOptionsManager.instance!;
        Assert.Equal("CLOTHES", app.Ui.pageTitle!.Value);
        Assert.Equal(1, ShoppingRoom.instance!.index);
        Assert.Equal("Select an item", room.description!.Value);
        // 7 head pieces: two rows, the second with three tiles.
        Assert.Equal(2, room.HeadList!.Rows.Count);
        Assert.Equal(3, Enumerable.Range(0, 4).Count(j => room.HeadList.Rows[1].Button(j).SceneObject.ActiveSelf));

        // Hoodie and tee share the body slot, so the tee replaces the hoodie. The total is 100 for
        // the tee plus 100 for the jeans; a hoodie still counted would make it more than 200.
        Tap(options, room.BodyList!, "Hoodie_Red");
        Tap(options, room.BodyList!, "Tee_White");
        Tap(options, room.LegsList!, "Jeans_Blue");
        Assert.Equal(("Outfit total: ", "200"), (room.description.Value, room.price!.Value));
        Assert.Equal("Tee_White", PieceIn(options.Avatar!, "BODY"));
        // Tried on, not bought: nobody sees it and the user's outfit is as it was.
        Assert.Equal(sentBefore, NPCs.playerCharacterWithClothes);
        Assert.False(NPCs.avatarClothItems.HasClothes);

        // 200 with 150 tokens: the token shop, and nothing sent.
        room.Buy();
        Assert.Equal("TOKENS", app.Ui.pageTitle.Value);
        app.ExpectMessage("Not enough tokens", "This outfit costs 200 tokens and you have 150. Get more tokens here.");
        Assert.False(RequestMessage.instance!.IsShown);

        // The tee alone, confirmed: 100 tokens, and it is worn and sent.
        app.Ui.ShowClothRoom();
        Tap(options, room.BodyList!, "Tee_White");
        room.Buy();
        Assert.Equal("Buy this outfit for 100 tokens?\nTee_White", RequestMessage.instance.header!.Value);
        RequestMessage.instance.Yes();
        app.ExpectMessage("Clothes Purchase", "Your clothes purchase was successful");
        app.Until(() => NPCs.userTokenBalance.tokens == 50, "the balance after the purchase");
        Assert.Equal("LOCKER", app.Ui.pageTitle.Value);
        Assert.Equal("ClothedMaleCloth:body|Tee_White|100", NPCs.playerCharacterWithClothes);

        // The tee again with jeans: only the jeans cost, and 50 tokens are not enough for them. The server
        // refuses the same outfit sent with a price too low: the tokens and the outfit stay, and it says why.
        app.Ui.ShowClothRoom();
        Tap(options, room.LegsList!, "Jeans_Blue");
        Assert.Equal("100", room.price!.Value);
        int answered = 0;
        // Sent straight to the server with a price of 0, because Buy compares the total with the
        // balance first and would open the token shop instead. The counter goes up after GetTicket
        // has handled the answer, so the checks below see its effects.
        Game.Server!.PurchaseUserMoves(room.outfit.GetKey(), 0, json => { room.GetTicket(json); answered++; });
        app.Until(() => answered == 1, "the refused purchase");
        app.ExpectMessage("Move Purchase", "There was an error while processing your purchase. Please, try again.\nAmount below the price.");
        Assert.Equal("ClothedMaleCloth:body|Tee_White|100", NPCs.playerCharacterWithClothes);
        Assert.Equal(50, NPCs.userTokenBalance.tokens);

        // A piece whose model did not load is offered but says so instead of being worn.
        NPCs.legsClothes.Remove("Shorts_Khaki");
        // Taking the model out of the loaded set stands for a failed load. The item is then shown
        // by a direct call with slot, name and price, and must not enter the outfit key.
        room.setItemDisplay("legs", "Shorts_Khaki", 100);
        app.ExpectMessage("Clothes", "Shorts_Khaki could not be loaded. Please, try again later.");
        Assert.DoesNotContain("Shorts_Khaki", room.outfit.GetKey());
    }

    [Fact]
    public void The_moves_shop_sells_what_is_not_owned_asks_first_and_the_move_joins_the_locker()
    {
        using var app = SignedIn(out _);
        app.Ui.ShowMoves();
        var shop = ShopRoom.instance!;
        app.Until(() => shop.availableMoves.Count == 8 && shop.list!.Rows.Count == 3, "eight moves for sale");
        Assert.DoesNotContain("d0", shop.availableMoves);
        Assert.Equal(2, ShoppingRoom.instance!.index);
        // The last row shows none of its cells (8 moves, floor(8 / 4) + 1 rows).
        Assert.All(Enumerable.Range(0, 4), c => Assert.False(shop.list!.Rows[2].Button(c).SceneObject.ActiveSelf));

        // Four cells to a row make this index 1 * 4 + 3 = 7, the last of the eight moves for sale.
        shop.list!.Rows[1].Button(3).Click(); // d9, 250 tokens
        Assert.Equal("d9", AvatarViewer.instance!.PreviewMove);
        Assert.Equal("250", shop.price!.Value);
        shop.Buy();
        app.ExpectMessage("Not enough tokens", "Jump with the drop costs 250 tokens and you have 150. Get more tokens here.");
        Assert.Equal("TOKENS", app.Ui.pageTitle!.Value);

        app.Ui.ShowMoves();
        app.Until(() => shop.list!.Rows.Count == 3, "the shop again");
        // Opened by its index in the list, with no cell passed. A price equal to the balance must
        // still be accepted, which this move tests at the limit.
        shop.OpenMove(shop.availableMoves.IndexOf("d6"), null); // 150: the whole balance
        shop.Buy();
        Assert.Equal("Buy the move Shake those shoulders for 150 tokens?", RequestMessage.instance!.header!.Value);
        // Declining costs nothing and leaves the move selected, so the next Buy can ask again
        // without reopening it.
        RequestMessage.instance.No();
        Assert.Equal(150, NPCs.userTokenBalance.tokens);
        shop.Buy();
        RequestMessage.instance.Yes();
        app.ExpectMessage("Move Purchase", "Your move purchase was successful");
        // The message alone does not prove the purchase took effect, so the test also waits for
        // the balance, the owned moves and the shop list to agree.
        app.Until(() => NPCs.userTokenBalance.tokens == 0 && NPCs.userMoves.Contains("d6") && !shop.availableMoves.Contains("d6"), "the move owned and paid");
    }

    /// <summary>
    /// The sign gives the direction, and exactly 0.5 stands still. These rows fit -1.5 * value
    /// above the centre and 1.25 - 1.5 * value below it, so the two sides are not mirror images.
    /// With a speed of 40 over one second, 0.75 gives -1.125 * 40 = -45.
    /// </summary>
    [Theory]
    [InlineData(0.75f, -1.125f)]
    [InlineData(0.25f, 0.875f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, -1.5f)]
    [InlineData(0f, 1.25f)]
    public void The_slider_turns_faster_away_from_its_centre(float value, float perSecond) =>
        Assert.Equal(perSecond * 40f, RotateClothingAvatar.TurnFor(value, 40f, 1f), 3);

    /// <summary>
    /// Switches to the tab that holds the list, then clicks the tile with the given piece name.
    /// Rows have four buttons even when fewer are used, so inactive tiles are skipped; First throws
    /// if no visible tile matches.
    /// </summary>
    static void Tap(ClothingOptionsManager options, Orvane.Engine.UI.ScrollList list, string name)
    {
        options.SelectList(options.ClothOptionsLists.IndexOf(list.SceneObject));
        var tile = list.Rows.SelectMany(r => Enumerable.Range(0, 4).Select(r.Button)).Select(b => b.GetComponent<ChoiceTile>()!)
            .First(t => t.ItemName == name && t.SceneObject.ActiveSelf);
        tile.GetComponent<Orvane.Engine.UI.Button>()!.Click();
    }

    /// <summary>
    /// Reads what the avatar wears from its object tree: the slot is a direct child of the avatar
    /// and the piece is the slot's first child. The "(Clone)" ending of instantiated objects is cut
    /// off, so "Tee_White(Clone)" compares equal to "Tee_White".
    /// </summary>
    static string PieceIn(SceneObject avatar, string slot)
    {
        var s = avatar.Transform.Children.First(c => c.SceneObject.Name == slot);
        var name = s.GetChild(0).SceneObject.Name;
        return name.EndsWith("(Clone)", StringComparison.Ordinal) ? name[..^"(Clone)".Length] : name;
    }
}
