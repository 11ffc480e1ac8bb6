/*
 * Signs in to a started app and checks what the login loads leave behind with a full catalog, a
 * catalog that never finishes loading and one that is missing. The store loads the record, moves,
 * friends, balance, NFTs and concerts, and holds back the avatar until catalog, moves and custom
 * head check are in or its wait runs out. Each test prepares account, content and preferences
 * before SignIn, then pumps the app until the state it needs is reached. The results are read from
 * NPCs, Concerts and the log.
 */
using Orvane.App.Tests.assets;
using Orvane.Engine;

namespace Orvane.App.Tests.backend;

/// <summary>The user data store's entry into the app against the real backend and a catalog on its content host.</summary>
public sealed class UserManagerLoginTests(StoreBackend backend) : IClassFixture<StoreBackend>
{
    /// <summary>
    /// Two free and two paid moves. The first test buys only d2, so d3 must stay out of the user's
    /// list.
    /// </summary>
    static void MoveCatalog()
    {
        foreach (var (id, price) in new[] { ("d0", 0), ("d1", 0), ("d2", 50), ("d3", 50) })
            AvatarMoves.Add(new AvatarMove { moveId = id, price = price });
    }

    [Fact]
    public void The_login_loads_fill_the_record_concerts_friends_balance_moves_outfit_clothes_nfts_and_the_avatar()
    {
        var account = Await(backend.NewAccountAsync("Zoe"));
        // The purchases cost 50 and 100, which uses up the 150 tokens of a new account exactly;
        // the balance of 0 checked later follows from this.
        Assert.Contains("d2", Await(backend.GetAsync("users/BuyPlayerMoves", account.IdToken, ("playerId", account.Id), ("moveId", "d2"), ("amount", "50"))));
        Assert.Contains("Cloth:", Await(backend.GetAsync("users/BuyPlayerMoves", account.IdToken, ("playerId", account.Id),
            ("moveId", "Cloth:body|Hoodie|100"), ("amount", "100"))));

        var (host, folder) = backend.NewContentHost();
        new TestCatalog(folder).BuiltIns().Model("Avatar_A", "npcs").Model("Hoodie", "ClothBody").Picture("Hoodie", "ClothImages")
            .Model("Cap", "ClothHead").Write();
        // Pictures of one concert and of the seeded NFTs; the other concerts' pictures are missing.
        foreach (var path in new[] { "images/concerts/c01_photo.png", "images/concerts/c01_image.png", "nft/aurora_pass.png", "nft/pavilion_poster.png" })
            WritePng(Path.Combine(backend.ContentFolder, path));

        using var app = new StoreHarness(backend.Endpoints, host, MoveCatalog);
        // The listeners are added before the sign-in, so no picture event is missed in the counts.
        int concertPictures = 0, nftPictures = 0;
        Game.Server!.OnNewConcertLoaded.AddListener(() => concertPictures++);
        Game.Server!.OnNewNFTImageLoaded.AddListener(() => nftPictures++);
        app.SignIn(account);

        // c02 has no picture files and must still become Ready: a picture that cannot be loaded
        // ends its load like one that can.
        Assert.True(app.Pump(() => app.Store.avatarLoadingDone && NPCs.userNFTs.Count == 2 && NPCs.userNFTs.All(n => n.Image is not null)
            && NPCs.clothImages.Count == 1 && NPCs.headClothes.Count == 1 && NPCs.userFriends is not null && NPCs.userTokenBalance.playerId != ""
            && Concerts.venues.Count == 4 && Concerts.venues["c01"].Ready && Concerts.venues["c02"].Ready), "the loads did not end");
        // Thirty more steps let a repeated login or a surplus picture event show up before the
        // counts are checked.
        app.Host.Step(30);

        Assert.Equal(1, app.Store.LoginCount);
        Assert.Equal(account.Id, NPCs.userData!.playerId);
        Assert.Equal(0, NPCs.userTokenBalance.tokens); // 150 welcome tokens, all spent
        Assert.Equal(0, NPCs.userFriends!.Count);
        Assert.Equal(new[] { "d0", "d1", "d2" }, NPCs.userMoves);
        Assert.Equal("Cloth:body|Hoodie|100", NPCs.avatarClothItems.GetKey());
        Assert.True(NPCs.customUserAvatar);
        Assert.Equal("ClothedMale", NPCs.playerCharacter);
        Assert.Equal("ClothedMale" + "Cloth:body|Hoodie|100", NPCs.playerCharacterWithClothes);
        // The clothed avatar is the catalog's built-in template, not the stand-in.
        Assert.Same(NPCs.ClothedPrefab, NPCs.PlayerPrefab);
        Assert.NotNull(NPCs.PlayerPrefab!.Transform.Find("Armature"));
        Assert.Equal(1f, app.Store.avatarsProgress);

        Assert.Equal(new[] { "c01", "c02", "c03", "c04_NoBots" }, Concerts.venues.Keys.Order());
        Assert.Equal("Melodra Pavilion", Concerts.venues["c01"].assetId);
        Assert.True(Concerts.venues["c01"].HasImage && Concerts.venues["c01"].HasPhoto);
        Assert.False(Concerts.venues["c02"].HasImage || Concerts.venues["c02"].HasPhoto);
        // Both events belong to c01, one for its image and one for its photo; the missing pictures
        // raise none.
        Assert.Equal(2, concertPictures);

        Assert.Equal(new[] { "Aurora Stage Pass", "Pavilion Night Poster" }.Order(), NPCs.userNFTs.Select(n => n.name).Order());
        Assert.Equal(2, nftPictures);

        Assert.Same(NPCs.bodyClothes["Hoodie"], NPCs.bodyClothes.Values.Single());
        Assert.Single(NPCs.getBodyImages);
        Assert.Empty(NPCs.getHeadImages); // "Cap" has no picture
        Assert.Contains("Catalog loaded: True", Log.InfoLines);
        Assert.Contains("User Moves: 3", Log.InfoLines);
        // The failed concert pictures are the only errors accepted, so an error from another load
        // fails the test here.
        Assert.All(Log.ErrorLines, l => Assert.StartsWith("Network error while getting " + backend.Endpoints.Content + "images/concerts/c0", l));
    }

    [Fact]
    public void With_a_catalog_that_never_loads_the_avatar_is_not_requested_until_the_wait_gives_up_on_the_default()
    {
        var account = Await(backend.NewAccountAsync("Zoe"));
        using var silent = new SilentHost();
        using var app = new StoreHarness(backend.Endpoints, silent.BaseUrl);
        // Twelve checks in three seconds means one check every 0.25 s.
        app.Store.avatarWaitChecks = 12; // 3 s of game time
        Preferences.SetString(NPCs.key, "Avatar_A");
        app.SignIn(account);

        // Once these three are in, the catalog is the only thing the avatar wait still lacks.
        Assert.True(app.Pump(() => NPCs.userData is not null && NPCs.NPCsUserMovesLoaded && NPCs.NPCsUserCustomHeadChecked));
        var started = app.Now;
        Assert.True(app.Pump(() => app.Store.avatarLoadingDone));
        // Part of the three seconds may have passed before the clock is read, hence the lower
        // bound of 2.0.
        Assert.InRange(app.Now - started, 2.0, 3.5);

        Assert.False(NPCs.NPCsCatalogLoaded);
        Assert.DoesNotContain(Log.InfoLines, l => l.StartsWith("LoadUserAvatar: ", StringComparison.Ordinal));
        Assert.Contains("Avatar wait timed out (catalog False, moves True, custom head True). Will use default", Log.ErrorLines);
        Assert.Same(NPCs.DefaultPrefab, NPCs.PlayerPrefab);
        Assert.Equal(1f, app.Store.avatarsProgress);
        // The stand-in is not cached under the id that was never tried.
        Assert.False(NPCs.IsNPCCached("Avatar_A"));
        // Giving up changes only the prefab shown; the user's chosen id is kept.
        Assert.Equal("Avatar_A", NPCs.playerCharacter);
    }

    [Fact]
    public void Until_the_wait_ends_the_progress_stays_at_one_half_and_an_unreachable_catalog_still_ends_the_wait()
    {
        var account = Await(backend.NewAccountAsync("Zoe"));
        var (host, _) = backend.NewContentHost(); // no catalog there: 404
        using var app = new StoreHarness(backend.Endpoints, host);
        Assert.Equal(0.5f, app.Store.avatarsProgress);
        Assert.NotNull(NPCs.DefaultPrefab);
        app.SignIn(account);

        Assert.True(app.Pump(() => app.Store.avatarLoadingDone));
        Assert.Contains("Catalog loaded: False", Log.InfoLines);
        // The flag says that the catalog load has ended, not that it succeeded; the outcome is in
        // the log line above. That is why a 404 lets the avatar request go ahead, while a host
        // that never answers runs into the time limit.
        Assert.True(NPCs.NPCsCatalogLoaded);
        Assert.Empty(NPCs.characterList);
        Assert.Contains("LoadUserAvatar: Default cached: True", Log.InfoLines);
        Assert.Same(NPCs.DefaultPrefab, NPCs.PlayerPrefab);
        Assert.DoesNotContain(Log.ErrorLines, l => l.Contains("Avatar wait"));
    }

    static T Await<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// Writes a 4 by 4 picture: 16 pixels of 4 channels are 64 bytes, all 180. The folder is
    /// created first, since the content folder may lack the sub-folder.
    /// </summary>
    internal static void WritePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(Enumerable.Repeat((byte)180, 4 * 4 * 4).ToArray(), 4, 4, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        File.WriteAllBytes(path, png.ToArray());
    }
}
