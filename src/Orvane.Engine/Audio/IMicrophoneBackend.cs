namespace Orvane.Engine;

/// <summary>Where microphone audio comes from: a capture device, a scripted file, or nothing.</summary>
public interface IMicrophoneBackend : IDisposable
{
    /// <summary>Short description for the log.</summary>
    string Name { get; }

    /// <summary>Capture device names, the default device first; empty when there is none.</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>The capture rates the device accepts; 0 means no limit.</summary>
    (int Min, int Max) GetCaps(string device);

    /// <summary>Opens and starts capture of one channel at <paramref name="frequency"/> Hz; throws <see cref="MicrophoneException"/>.</summary>
    IMicrophoneCapture Open(string device, int frequency);
}

/// <summary>One running capture.</summary>
public interface IMicrophoneCapture : IDisposable
{
    /// <summary>Moves the samples captured since the last call into <paramref name="into"/> (−1..1, one channel);
    /// returns how many were written. <paramref name="deltaSeconds"/> is the frame's game time.</summary>
    int Read(Span<float> into, float deltaSeconds);
}

/// <summary>A capture device that cannot be opened or started.</summary>
public sealed class MicrophoneException(string message) : Exception(message);
