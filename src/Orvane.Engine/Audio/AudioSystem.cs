using Orvane.Engine.Audio;

namespace Orvane.Engine;

/// <summary>
/// Moves every playing source on by the frame's game time, ends sources whose clip ran out, and keeps the
/// backend fed. Runs after the late calls so volumes set anywhere in the frame apply the same frame.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    readonly List<AudioSource> active = new();
    internal readonly List<AudioListener> listeners = new();
    IAudioBackend? backend;

    /// <summary>The sound output; silent unless the host opened a device.</summary>
    public IAudioBackend Backend
    {
        get => backend ??= AudioBackends.Silent("no window host");
        set => backend = value;
    }

    public override int Order => 1000;

    /// <summary>A source is playing (the host keeps feeding the device at the full frame rate).</summary>
    public bool IsPlaying => active.Count > 0;

    internal void Track(AudioSource s)
    {
        if (!active.Contains(s)) active.Add(s);
    }

    internal void Untrack(AudioSource s) => active.Remove(s);

    public override void OnLate()
    {
        if (active.Count > 0)
        {
            float dt = World.Clock.DeltaTime;
            int frame = World.Clock.FrameCount;
            var listener = AudioListener.Position;
            foreach (var s in active.ToArray())
            {
                s.Advance(dt, frame);
                s.UpdateGain(listener);
            }
        }
        backend?.Update();
    }
}
