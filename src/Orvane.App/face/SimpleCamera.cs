using System.Collections;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The photo booth: a live camera view and a shutter that takes one frame, turns it upright and cuts it to a
/// centred square for <see cref="NativeInterface.CameraFeedResult"/>. With two or more cameras it uses the
/// second of the list.
/// </summary>
public sealed class SimpleCamera : SceneSingleton<SimpleCamera>
{
    public bool hasSelfieCamera;
    public LiveCamera? cameraTexture;
    public LiveCamera? cameraTextureSelfie;
    public Color[] photoPixels = [];
    public int photoWidth;
    public int photoHeight;
    public Texture2D? editedPhoto;
    /// <summary>Shows the live feed, then the captured photo.</summary>
    public RawImage? frame;

    public bool HasCamera => DeviceCameras.Devices.Count > 0 && cameraTexture is not null;
    public bool isSelfie => cameraTextureSelfie is not null;
    public LiveCamera? cameraFeed => isSelfie ? cameraTextureSelfie : cameraTexture;

    protected override void OnSingletonCreated()
    {
        frame = GetComponentInChildren<RawImage>(true);
        DeviceCamera.Probe = () => instance is { } booth && booth.HasCamera;
        var devices = DeviceCameras.Devices;
        if (devices.Count == 0)
        {
            // An error where the machine's cameras were looked for; a host that never looks (headless tools) just notes it.
            if (DeviceCameras.Configured) Log.Error("Not camera available");
            else Log.Info("Not camera available");
            return;
        }
        // A portrait screen asks for a landscape frame.
        var screen = HostServices.ScreenSize;
        int width = (int)screen.Y, height = (int)screen.X;
        cameraTexture = new LiveCamera(devices[0].Name, width, height, 30);
        if (devices.Count >= 2)
        {
            hasSelfieCamera = true;
            cameraTextureSelfie = new LiveCamera(devices[1].Name, width, height, 30);
        }
        Log.Info("Cameras available: " + devices.Count + " HasCamera " + HasCamera);
    }

    bool opened;

    // Hidden until asked for; a booth first shown by Open() (its first frame comes only then) stays open.
    protected override void OnFirstFrame()
    {
        if (!opened) Close();
    }

    /// <summary>Shows the live feed in <see cref="frame"/>, starts it and shows the booth.</summary>
    public void Open()
    {
        if (frame is not null && cameraFeed is { } feed) frame.Texture = feed.Texture;
        cameraFeed?.Play();
        opened = true;
        SceneObject.SetActive(true);
    }

    /// <summary>The shutter.</summary>
    public void TakePhoto()
    {
        if (cameraFeed is null) return;
        StartRoutine(Capture(cameraFeed));
    }

    IEnumerator Capture(LiveCamera feed)
    {
        // After the frame is drawn, so the pixels are the ones on screen.
        yield return WaitEndOfFrame.Instance;
        int width = feed.Width, height = feed.Height;
        var pixels = feed.GetPixels();
        // Turned upright by the feed's own angle: a phone's sensor gives a quarter clockwise, a desktop camera none.
        for (int q = 0; q < QuarterTurns(feed.RotationAngle); q++) TextureScale.Rotate(ref pixels, ref width, ref height, clockWise: true);
        photoPixels = pixels;
        photoWidth = width;
        photoHeight = height;
        feed.Stop();
        Log.Info("photoWidth: " + photoWidth + " photoHeight: " + photoHeight);
        Log.Info("Photo: W: " + feed.Width + " H: " + feed.Height);
        editedPhoto = new Texture2D(photoWidth, photoHeight) { Name = "editedPhoto" };
        TextureScale.Copy(photoPixels, photoWidth, photoHeight, editedPhoto);

        yield return WaitEndOfFrame.Instance;
        int side = Math.Min(editedPhoto.Width, editedPhoto.Height);
        var square = new Texture2D(side, side) { Name = "square" };
        TextureScale.CropSquared(editedPhoto, square);
        Log.Info("Photo: side: " + side);
        var photo = new Texture2D(side, side) { Name = "photo" };
        TextureScale.Copy(square, photo);
        if (frame is not null) frame.Texture = photo;
        NativeInterface.instance?.CameraFeedResult(photo);
    }

    internal static int QuarterTurns(int angle) => ((angle / 90) % 4 + 4) % 4;

    /// <summary>The discard button: the requester hears that no photo was taken.</summary>
    public void Discard()
    {
        NativeInterface.instance?.CameraFeedDiscard();
        Close();
    }

    /// <summary>Stops the feed and hides the booth.</summary>
    public void Close()
    {
        cameraFeed?.Stop();
        opened = false;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        cameraTexture?.Dispose();
        cameraTextureSelfie?.Dispose();
    }
}
