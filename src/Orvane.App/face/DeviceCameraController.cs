using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// A standalone camera preview: a 640 × 480 feed put on a plane's material while the plane shows, with the
/// screen-to-video ratio handed once to the plane's scale correction. A desktop asks no camera permission,
/// so the feed opens at once.
/// </summary>
public sealed class DeviceCameraController : Component
{
    public SceneObject? e_CameraPlaneObj;
    /// <summary>The plane's scale correction, given the ratio once the feed's real size is known.</summary>
    public Action<float>? scaleCorrection;
    public LiveCamera? webCameraTexture;
    public bool isPlay;
    public bool isCorrected;
    public float screenVideoRatio = 1f;

    protected override void OnFirstFrame() => StartScanCamera();

    /// <summary>Opens and starts the feed (again).</summary>
    public void StartScanCamera()
    {
        if (DeviceCameras.Devices.Count == 0) return;
        webCameraTexture ??= new LiveCamera(DeviceCameras.Devices[0].Name, 640, 480);
        webCameraTexture.Play();
        isPlay = webCameraTexture.IsPlaying;
    }

    protected override void OnFrame()
    {
        if (!isPlay || webCameraTexture is null || e_CameraPlaneObj is not { ActiveInHierarchy: true } plane) return;
        if (plane.GetComponent<Renderer>()?.Material is { } material) material.MainTexture = webCameraTexture.Texture;
        if (isCorrected || !webCameraTexture.IsPlaying || webCameraTexture.Width <= 200) return;
        var screen = HostServices.ScreenSize;
        screenVideoRatio = MathF.Max(screen.X, screen.Y) / MathF.Min(screen.X, screen.Y) / (webCameraTexture.Width / (float)webCameraTexture.Height);
        isCorrected = true;
        scaleCorrection?.Invoke(screenVideoRatio);
    }

    public void StopWork()
    {
        isPlay = false;
        if (webCameraTexture is { IsPlaying: true } feed)
        {
            feed.Stop();
            feed.Dispose();
            webCameraTexture = null;
        }
    }

    protected override void OnDestroyed() => webCameraTexture?.Dispose();
}
