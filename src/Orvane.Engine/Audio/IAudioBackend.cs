namespace Orvane.Engine;

/// <summary>Where sources' sound goes: a sound device, or nowhere (timing is kept by the engine either way).</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Short description for the log.</summary>
    string Name { get; }
    IAudioVoice CreateVoice();
    /// <summary>Once a frame, after every source has set its volume: keep the device fed.</summary>
    void Update();
}

/// <summary>One source's playback on a backend.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClip clip, double startSeconds, bool loop);
    void Stop();
    void Pause();
    void Resume();
    void Seek(double seconds);
    float Volume { set; }
    bool Loop { set; }
}
