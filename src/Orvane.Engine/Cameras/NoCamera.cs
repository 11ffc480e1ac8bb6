namespace Orvane.Engine;

/// <summary>A machine without cameras (the headless host's default, or cameras turned off).</summary>
public sealed class NoCamera(string reason) : ICameraBackend
{
    public string Name => "none (" + reason + ")";
    public IReadOnlyList<CameraDevice> Devices => [];
    public ICameraCapture Open(CameraDevice device, int requestedWidth, int requestedHeight, int requestedFps) =>
        throw new CameraException("there is no camera (" + reason + ")");
    public void Dispose() { }
}
