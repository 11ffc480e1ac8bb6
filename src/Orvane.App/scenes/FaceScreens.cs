using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The custom-face screen: the face flow's events, requester and image broker, the on-device fitting, the face
/// client, the selfie with its landmark markers, the photo booth over it, "Create Avatar", and the editor and
/// pictures browser as modals. The navigation opens the face client, which leads the flow; the host stays active
/// (the client's polls and downloads outlive the screen), the screen under it is what opens and closes.
/// </summary>
public static class FaceScreens
{
    // Below the shopping tabs the face screen is opened with.
    const float Top = 140f;

    public static void Build(RectTransform screens, MetaGameUI ui) => ui.RegisterScreen(HookedScreen.faceGeneration, BuildScreen(screens).client!);

    /// <summary>The screen and what works behind it, without the navigation.</summary>
    public static FacePhotoScreen BuildScreen(RectTransform screens)
    {
        var host = Ui.Node(screens, "OrvaneFace", Place.Fill);
        host.AddComponent<ManageEvents>();
        var getFile = host.AddComponent<GetFile>();
        var broker = host.AddComponent<NativeInterface>();
        host.AddComponent<Server>(); // the on-device fitting, asked through the flow's createAvatar
        var client = host.AddComponent<OrvaneFaceClient>();
        var screen = Ui.Node(host, "FaceScreen", Place.Fill);
        var face = screen.AddComponent<FacePhotoScreen>();

        var frame = Ui.Panel(screen, "PhotoFrame", Place.Top(780, Top).Inset(150, 0, 150, 0), AppTheme.Card, 40f);
        var thumbnail = Ui.Image(frame, "Thumbnail", Place.Fill.Inset(10), preserveAspect: true);
        thumbnail.Color = Color.White;
        var instruction = Ui.Text(screen, "Instruction", "Drag each point onto your face.", Place.Top(60, Top + 790).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0),
            30f, TextAnchor.MiddleCenter, AppTheme.Muted);
        SelfieScreens.BuildMarkers(frame.RectTransform, thumbnail, instruction);
        MenuKit.Primary(screen, "TakeSelfie", "Take a selfie", Place.Top(110, Top + 860).Inset(AppTheme.Edge + 120, 0, AppTheme.Edge + 120, 0),
            () => ManageEvents.instance?.addPhoto.Invoke());
        MenuKit.Secondary(screen, "ChoosePicture", "Choose a picture", Place.Top(100, Top + 985).Inset(AppTheme.Edge, 0, 560, 0),
            () => broker.OpenGallery(getFile.ImageLoaded));
        MenuKit.Secondary(screen, "RotatePhoto", "Rotate", Place.Top(100, Top + 985).Inset(560, 0, AppTheme.Edge, 0), getFile.RotateImage);
        MenuKit.Primary(screen, "CreateAvatar", "Create Avatar", Place.Top(110, Top + 1100).Inset(AppTheme.Edge + 120, 0, AppTheme.Edge + 120, 0), client.CreateAvatar);

        getFile.thumbnail = thumbnail;
        getFile.photoBooth = SelfieScreens.BuildBooth(screen, Place.Top(1090, Top).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0));
        SelfieScreens.BuildEditor(host);
        broker.gallery = SelfieScreens.BuildGallery(host);
        face.screen = screen.SceneObject;
        face.client = client;
        client.screen = screen.SceneObject;
        client.thumbnail = thumbnail;
        client.photoBooth = getFile.photoBooth;
        return face;
    }
}

/// <summary>The face screen shown and hidden by itself (the navigation opens the face client, which shows it too).</summary>
public sealed class FacePhotoScreen : Component, IMenuScreen
{
    public SceneObject? screen;
    public OrvaneFaceClient? client;

    bool open;

    protected override void OnFirstFrame()
    {
        if (!open && client is not { IsOpen: true }) screen?.SetActive(false);
    }

    public void Open()
    {
        open = true;
        screen?.SetActive(true);
    }

    public void Close()
    {
        open = false;
        SimpleCamera.instance?.Close();
        screen?.SetActive(false);
    }
}
