namespace Orvane.Engine;

/// <summary>
/// A camera's live picture as a texture the app can draw and read: <see cref="Play"/> starts the device,
/// <see cref="Stop"/> ends it, and while it plays the newest frame is put into <see cref="Texture"/> once a
/// frame, before the frame's components run. Before the first frame the texture is a 16 × 16 black square.
/// </summary>
public sealed class LiveCamera : IDisposable
{
    ICameraCapture? capture;

    /// <param name="deviceName">A name from <see cref="DeviceCameras.Devices"/>; empty for the first camera.</param>
    /// <param name="requestedWidth">Wished frame width; zero for the device's default.</param>
    /// <param name="requestedHeight">Wished frame height; zero for the device's default.</param>
    /// <param name="requestedFps">Wished frame rate; zero for the device's default.</param>
    public LiveCamera(string deviceName = "", int requestedWidth = 0, int requestedHeight = 0, int requestedFps = 0)
    {
        DeviceName = deviceName;
        RequestedWidth = Math.Max(0, requestedWidth);
        RequestedHeight = Math.Max(0, requestedHeight);
        RequestedFps = Math.Max(0, requestedFps);
        Texture = new Texture2D(16, 16) { Name = "camera " + deviceName };
        Texture.Fill(Color.Black);
    }

    public string DeviceName { get; }
    public int RequestedWidth { get; }
    public int RequestedHeight { get; }
    public int RequestedFps { get; }

    /// <summary>The newest frame; it keeps the last one after <see cref="Stop"/>.</summary>
    public Texture2D Texture { get; }

    public int Width => Texture.Width;
    public int Height => Texture.Height;

    public bool IsPlaying => capture is not null;

    /// <summary>Degrees clockwise the picture must be turned to be upright (0 for the desktop's cameras).</summary>
    public int RotationAngle { get; internal set; }

    /// <summary>The picture arrives mirrored left to right (a front camera shown as a mirror).</summary>
    public bool Mirrored { get; internal set; }

    /// <summary>Frames received since the camera was made.</summary>
    public long FrameCount { get; private set; }

    /// <summary>A new frame arrived this frame.</summary>
    public bool DidUpdateThisFrame { get; private set; }

    /// <summary>Opens the device and starts the feed; a device that does not start is logged and the feed stays stopped.</summary>
    public void Play()
    {
        if (capture is not null) return;
        var system = DeviceCameras.System;
        var device = system.Find(DeviceName);
        if (device is null)
        {
            Log.Error(DeviceName == "" ? "Camera not started: there is no camera" : $"Camera \"{DeviceName}\" not started: no such camera");
            return;
        }
        try { capture = system.Backend.Open(device, RequestedWidth, RequestedHeight, RequestedFps); }
        catch (CameraException e)
        {
            Log.Error($"Camera \"{device.Name}\" not started: {e.Message}");
            return;
        }
        Mirrored = device.IsFrontFacing;
        RotationAngle = capture.RotationAngle;
        system.Started(this);
    }

    public void Stop()
    {
        if (capture is null) return;
        capture.Dispose();
        capture = null;
        DidUpdateThisFrame = false;
        DeviceCameras.System.Stopped(this);
    }

    /// <summary>The newest frame's pixels, bottom row first.</summary>
    public Color[] GetPixels() => Texture.GetPixels();

    public void Dispose() => Stop();

    /// <summary>Moves the newest frame into the texture; called by the camera system once a frame.</summary>
    internal void Update(float deltaSeconds)
    {
        DidUpdateThisFrame = false;
        if (capture is null) return;
        if (capture.Error is { } error)
        {
            Log.Error($"Camera \"{DeviceName}\" stopped: {error}");
            Stop();
            return;
        }
        if (capture.TakeNewest(deltaSeconds) is not { } frame) return;
        if (Texture.Width != frame.Width || Texture.Height != frame.Height) Texture.Reinitialize(frame.Width, frame.Height);
        int row = frame.Width * 4;
        var into = Texture.Rgba;
        for (int y = 0; y < frame.Height; y++)
            Buffer.BlockCopy(frame.Rgba, (frame.Height - 1 - y) * row, into, y * row, row);
        Texture.Apply();
        FrameCount++;
        DidUpdateThisFrame = true;
    }
}
