/*
 * Stands in for a sound device by accepting each voice call and doing nothing, so callers need no
 * special case when there is no sound.
 */
namespace Orvane.Engine.Audio;

/// <summary>Plays nothing; the engine keeps every source's timing itself.</summary>
internal sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>
    /// The reason ends up in the name: "no device" gives "silent (no device)".
    /// </summary>
    public SilentAudioBackend(string reason) => Name = $"silent ({reason})";

    public string Name { get; }

    public IAudioVoice CreateVoice() => new Voice();

    public void Update() { }

    public void Dispose() { }

    sealed class Voice : IAudioVoice
    {
        public float Volume { set { } }
        public bool Loop { set { } }
        public void Play(AudioClip clip, double startSeconds, bool loop) { }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public void Seek(double seconds) { }
        public void Dispose() { }
    }
}
