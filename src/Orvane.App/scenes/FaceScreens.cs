using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The custom-face screen: the face flow's events and requester, the on-device fitting, the face client, the photo booth, the selfie
/// with its landmark markers and the "Create Avatar" button. The client's object stays active (its polls and
/// downloads outlive the screen); the screen under it is what opens and closes.
/// </summary>
public static class FaceScreens
{
    public static void Build(RectTransform screens, MetaGameUI ui)
    {
        var host = Ui.Node(screens, "OrvaneFace", Place.Fill);
        host.AddComponent<ManageEvents>();
        host.AddComponent<GetFile>();
        host.AddComponent<Server>(); // the on-device fitting, asked through the flow's createAvatar
        var client = host.AddComponent<OrvaneFaceClient>();
        var screen = Ui.Node(host, "FaceScreen", Place.Fill);
        client.screen = screen.SceneObject;

        var frame = Ui.Panel(screen, "PhotoFrame", Place.Top(900, 40).Inset(AppTheme.Edge + 40, 0, AppTheme.Edge + 40, 0), AppTheme.Card, 40f);
        client.thumbnail = Ui.Image(frame, "Thumbnail", Place.Fill.Inset(10), preserveAspect: true);
        frame.AddComponent<PhotoPointsManager>();
        var booth = Ui.Node(screen, "PhotoBooth", Place.Top(900, 40).Inset(AppTheme.Edge + 40, 0, AppTheme.Edge + 40, 0));
        booth.AddComponent<SimpleCamera>();
        client.photoBooth = booth.GetComponent<SimpleCamera>();
        Ui.Text(screen, "Hint", "Take a selfie, drag the eleven points onto your face, then create your avatar.",
            Place.Top(120, 960).Inset(AppTheme.Edge + 20, 0, AppTheme.Edge + 20, 0), 30f, TextAnchor.MiddleCenter, AppTheme.Muted).BestFit = true;
        MenuKit.Primary(screen, "CreateAvatar", "Create Avatar", Place.Top(130, 1100).Inset(AppTheme.Edge + 120, 0, AppTheme.Edge + 120, 0), client.CreateAvatar);
        ui.RegisterScreen(HookedScreen.faceGeneration, client);
    }
}
