namespace Orvane.Engine;

/// <summary>One camera the machine offers: its place in the list, the name to show, and where it is opened.</summary>
public sealed record CameraDevice(string Name, string Address, bool IsFrontFacing = false);

/// <summary>Where camera pictures come from: the machine's video devices, a picture camera, or nothing.</summary>
public interface ICameraBackend : IDisposable
{
    /// <summary>Short description for the log.</summary>
    string Name { get; }

    /// <summary>The cameras in the machine's order; empty when there is none.</summary>
    IReadOnlyList<CameraDevice> Devices { get; }

    /// <summary>
    /// Starts delivering frames from <paramref name="device"/>, as near the requested size and rate as the
    /// device allows (zero asks for the device's default); throws <see cref="CameraException"/>.
    /// </summary>
    ICameraCapture Open(CameraDevice device, int requestedWidth, int requestedHeight, int requestedFps);
}

/// <summary>One running capture.</summary>
public interface ICameraCapture : IDisposable
{
    /// <summary>
    /// The newest frame since the last call, RGBA top row first, or null when none came. Called once per
    /// frame on the frame loop; <paramref name="deltaSeconds"/> is the frame's game time.
    /// </summary>
    CameraFrame? TakeNewest(float deltaSeconds);

    /// <summary>Degrees clockwise the frames must be turned to be upright.</summary>
    int RotationAngle { get; }

    /// <summary>Set when the capture stopped by itself (the device went away); the reason for the log.</summary>
    string? Error { get; }
}

/// <summary>A picture from a camera, RGBA bytes top row first.</summary>
public sealed record CameraFrame(int Width, int Height, byte[] Rgba);

/// <summary>A camera that cannot be opened or started.</summary>
public sealed class CameraException(string message) : Exception(message);
