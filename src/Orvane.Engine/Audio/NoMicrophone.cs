namespace Orvane.Engine.Audio;

/// <summary>No capture device: the device list is empty and starting fails.</summary>
internal sealed class NoMicrophone(string reason) : IMicrophoneBackend
{
    public string Name { get; } = $"none ({reason})";
    public IReadOnlyList<string> Devices => [];
    public (int Min, int Max) GetCaps(string device) => (0, 0);
    public IMicrophoneCapture Open(string device, int frequency) => throw new MicrophoneException("no microphone");
    public void Dispose() { }
}
