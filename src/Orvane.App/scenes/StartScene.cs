using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The start scene "MVPStart": the services' launcher and cover, the authentication wrapper and bridge, the
/// purchase manager, the NFT client, the main canvas with its screens, the account forms, the share and promo-code dialogs,
/// the message dialogs and the music player.
/// </summary>
public static class StartScene
{
    public static void Register(World world) => world.Scenes.Register(Game.mainScene, () => Build(world));

    static void Build(World world)
    {
        var templates = AppTemplates.For(world);

        new SceneObject("FirebaseWrapper").AddComponent<FirebaseWrapper>();
        new SceneObject("FirebaseManager").AddComponent<FirebaseManager>();
        new SceneObject("InAppPurchaseManager").AddComponent<InAppPurchaseManager>();
        // The NFT client the user data store asks for the wallet's assets (its API key, when one is needed, is set here).
        new SceneObject("ManageOpenSeaNFT").AddComponent<ManageOpenSeaNFT>();

        var ui = MainCanvas.Build();
        AccountScreens.Build(ui);
        var overlays = AppTheme.Canvas("Overlays", sortOrder: 80);
        ShopScreens.BuildPromoCode(overlays);
        ShopScreens.BuildShare(overlays);
        ShopScreens.BuildPurchaseSheet(AppTheme.Canvas("StoreSheet", sortOrder: 120));
        var cover = CoverScreen.Build();
        Dialogs.Build();
        MusicPlayer.Build();
        VenueEntry.Build(); // the venue presence the room lists join through, and the loading overlay

        var launcher = new SceneObject("ServicesLauncher").AddComponent<ServicesLauncher>();
        launcher.coverScreen = cover;
        launcher.MixPanelManagerPrefab = templates.MixPanelManager;
        launcher.AWSGameServerManagerPrefab = templates.ManageAWS;
        launcher.AddressableManagerPrefab = templates.AddressableManager;
        launcher.VoiceChatPrefab = templates.VoiceChat;
        launcher.UserManagerPrefab = templates.UserManager;
    }
}
