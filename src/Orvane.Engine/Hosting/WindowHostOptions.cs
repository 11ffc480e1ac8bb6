namespace Orvane.Engine;

/// <summary>How <see cref="WindowHost"/> opens its window.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; set; } = "Orvane";
    /// <summary>Initial client size in pixels; portrait like a phone by default.</summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Resizable { get; set; } = true;
    /// <summary>Keep the window's size and position in the stored preferences and open it there next time.</summary>
    public bool RememberPlacement { get; set; }
    /// <summary>4× multisampling for smoother 3D edges.</summary>
    public bool Msaa { get; set; } = true;
    public int TargetFps { get; set; } = 60;
    /// <summary>Frames per second while the screen is still (nothing drawn changes, no input, no camera or sound).</summary>
    public float IdleFps { get; set; } = 10f;
    /// <summary>Behind everything when no camera clears the screen.</summary>
    public Color ClearColor { get; set; } = Color.FromHex("#101218");
    /// <summary>Open the sound device; without one (or when false) audio runs silently with the same timing.</summary>
    public bool Audio { get; set; } = true;
    /// <summary>Open the capture devices (OpenAL); without one the microphone lists no device.</summary>
    public bool Microphone { get; set; } = true;
    /// <summary>Where camera pictures come from (<see cref="DeviceCameras.FromSetting"/>); null reads ORVANE_CAMERA, else the video devices.</summary>
    public string? Camera { get; set; }

    /// <summary>When set, a PNG of the window is saved after <see cref="ScreenshotFrames"/> frames and the host quits.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrames { get; set; } = 60;
}
