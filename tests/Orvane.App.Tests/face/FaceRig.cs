using System.Numerics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Fitting;
using StbImageWriteSharp;

namespace Orvane.App.Tests.face;

/// <summary>
/// The face screen alone in a headless app: the dialogs, the screen with its booth, editor and pictures
/// browser, fed by the given cameras. Presses and drags go through the UI's pointer dispatch.
/// </summary>
sealed class FaceRig : IDisposable
{
    public readonly AppHarness App;
    public readonly FacePhotoScreen Screen;
    public readonly string Folder = Directory.CreateTempSubdirectory("orvane-face").FullName;

    public FaceRig(ICameraBackend cameras, Vector2? screenSize = null, bool openScreen = true)
    {
        App = new AppHarness(loadStartScene: false);
        if (screenSize is { } size) App.Host.Input.ScreenSize = size;
        App.Step();
        DeviceCameras.Backend = cameras;
        Dialogs.Build();
        var canvas = AppTheme.Canvas("MainCanvas");
        var screens = AppTheme.Column(canvas, "Screens", Place.Fill.Inset(0, AppTheme.BottomMenuHeight, 0, AppTheme.TitleBarHeight + AppTheme.ProfileHeight));
        Screen = FaceScreens.BuildScreen(screens);
        if (!openScreen)
        {
            // As the app starts: the navigation closes every screen before their first frames.
            Screen.Close();
            App.Step(2);
            return;
        }
        App.Step(2);
        Screen.Open();
        App.Step();
    }

    public HeadlessHost Host => App.Host;
    public SimpleCamera Booth => SimpleCamera.instance!;
    public CameraFeed Editor => CameraFeed.instance!;
    public NativeInterface Broker => NativeInterface.instance!;
    public GetFile Requester => GetFile.instance!;
    public PhotoPointsManager Markers => PhotoPointsManager.instance!;
    public PictureBrowser Gallery => Broker.gallery!;

    public static PictureCamera SampleCamera(int cameras = 1) =>
        PictureCamera.FromImage(new DecodedImage(SampleFace.Width, SampleFace.Height, SampleFace.Draw().Rgba), cameras);

    public void Until(Func<bool> condition, string what) => Wait.Until(Host, condition, what);

    /// <summary>Clicks the named button shown in <paramref name="within"/> as the mouse does.</summary>
    public void Press(Component within, string name)
    {
        var button = within.GetComponentsInChildren<Button>().Single(b => b.Name == name);
        Host.Input.Click(button.GetComponent<RectTransform>()!.WorldRect.Center);
        Host.Step(2);
    }

    /// <summary>Drags from one screen point to another in small moves.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Host.Input.MovePointer(from);
        Host.Input.PointerDown(from);
        for (int i = 1; i <= 8; i++) Host.Input.MovePointer(Vector2.Lerp(from, to, i / 8f));
        Host.Input.PointerUp(to);
        Host.Step(12);
    }

    /// <summary>Asks for a photo as the face client does, and waits for the booth's live picture.</summary>
    public void OpenBooth()
    {
        ManageEvents.instance!.addPhoto.Invoke();
        Until(() => Booth.SceneObject.ActiveInHierarchy && Booth.cameraFeed is { IsPlaying: true, FrameCount: > 0 }, "the booth's live picture");
    }

    public string WritePicture(string name, int width, int height, Func<int, int, (byte r, byte g, byte b)> colour)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = colour(x, y);
                int i = (y * width + x) * 4;
                rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255;
            }
        var path = Path.Combine(Folder, name);
        using var file = File.Create(path);
        if (name.EndsWith(".png")) new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, file);
        else new ImageWriter().WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, file, 90);
        return path;
    }

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
