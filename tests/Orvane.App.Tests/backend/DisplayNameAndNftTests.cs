using Orvane.App.Tests.assets;
using Orvane.App.Tests.menus;
using Orvane.Engine;

namespace Orvane.App.Tests.backend;

/// <summary>The display name the app shows and sets, and the NFTs the product loads for a wallet.</summary>
public sealed class DisplayNameAndNftTests(StoreBackend backend) : IClassFixture<StoreBackend>
{
    static T Await<T>(Task<T> task) => task.GetAwaiter().GetResult();

    public static TheoryData<string, string?, string?, string> StoredNames => new()
    {
        // The provider's name wins over any stored copy.
        { "Pia", "Ana", "me", "Pia" },
        // Without one, the stored copy is used only when it is this user's.
        { "", "Mia", "me", "Mia" },
        { "", "Ana", "someone-else", "" },
        { "", "Ana", null, "" },
        { "", null, null, "" },
    };

    [Theory, MemberData(nameof(StoredNames))]
    public void The_display_name_never_falls_back_to_another_users_stored_name(string providerName, string? stored, string? owner, string shown)
    {
        using var app = new AppHarness();
        if (stored is not null) Preferences.SetString("DisplayName", stored);
        if (owner is not null) Preferences.SetString(UserPreferences.OwnerKey, owner);
        app.SignIn("me", providerName);
        Assert.Equal(shown, Game.firebase!.UserDisplayName);
    }

    [Fact]
    public void The_user_data_store_sets_the_display_name_through_the_wrapper_and_refuses_a_blank_one()
    {
        var account = Await(backend.NewAccountAsync("Zoe"));
        using var app = new StoreHarness(backend.Endpoints, backend.NewContentHost().Host);
        app.SignIn(account);
        Wait.Until(app.Host, () => app.Store.LoginCount == 1, "the entry into the app");

        app.Store.SetDisplayName("  Mia ");
        Wait.Until(app.Host, () => Game.LoggedUser?.DisplayName == "Mia" && MetaGameUI.instance!.displayNameUI!.Text == "Mia",
            "the identity service to take the name");
        Assert.Equal("Mia", Preferences.GetString("DisplayName"));
        Assert.True(UserPreferences.IsOwner(account.Id));

        app.Store.SetDisplayName("   ");
        Assert.Equal(("Display Name", "Please, Enter a valid display name"), MenuHarness.Message);
        Assert.Equal("Mia", Preferences.GetString("DisplayName"));
    }

    [Fact]
    public void The_start_scene_brings_the_nft_client_so_the_seeded_wallets_nfts_load()
    {
        foreach (var path in new[] { "nft/aurora_pass.png", "nft/pavilion_poster.png" })
            UserManagerLoginTests.WritePng(Path.Combine(backend.ContentFolder, path));
        var account = Await(backend.NewAccountAsync("Zoe"));
        using var app = new StoreHarness(backend.Endpoints, backend.NewContentHost().Host);
        app.SignIn(account);

        Wait.Until(app.Host, () => NPCs.userNFTs.Count == 2 && NPCs.userNFTs.All(n => n.Image is not null), "the seeded wallet's NFTs");
        Assert.Equal(["Aurora Stage Pass", "Pavilion Night Poster"], NPCs.userNFTs.Select(n => n.name).Order());

        var reload = app.Host.World.Scenes.Load(Game.mainScene);
        Wait.Until(app.Host, () => reload.IsDone, "the start scene again");
        Assert.Single(SceneObject.FindAll<ManageOpenSeaNFT>());
    }

    [Fact]
    public void The_nft_query_escapes_its_values()
    {
        using var app = new AppHarness();
        var client = ManageOpenSeaNFT.instance!;
        Assert.EndsWith("/v1/assets?owner=0xA%26owner%3D0xB%20c&order_by=sale_count&order_direction=desc&offset=0&limit=25",
            client.AssetsQuery("0xA&owner=0xB c", ordersByNFT.sale_count, 0, 25));
    }
}
