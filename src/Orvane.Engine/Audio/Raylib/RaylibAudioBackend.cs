using Raylib_cs;

namespace Orvane.Engine.Audio;

/// <summary>
/// Plays through the sound device: each voice is an audio stream fed from its clip's samples every frame,
/// so clips still being written, loops and seeks all work the same way.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream half-buffer: ~85 ms at 48 kHz, enough to ride out a slow frame.</summary>
    internal const int BufferFrames = 4096;

    readonly List<RaylibVoice> voices = new();

    public RaylibAudioBackend() => Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);

    public string Name => "sound device";

    public IAudioVoice CreateVoice()
    {
        var v = new RaylibVoice(this);
        voices.Add(v);
        return v;
    }

    internal void Forget(RaylibVoice v) => voices.Remove(v);

    public void Update()
    {
        foreach (var v in voices) v.Feed();
    }

    public void Dispose()
    {
        foreach (var v in voices.ToArray()) v.Dispose();
        Raylib.CloseAudioDevice();
    }
}
