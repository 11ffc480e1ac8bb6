using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/>. Playback time follows game time (the <see cref="AudioSystem"/> moves
/// it each frame), so <see cref="IsPlaying"/> and <see cref="Time"/> behave the same with or without a
/// sound device. Disabling the component stops it. A spatial source (<see cref="SpatialBlend"/> above 0) is
/// quieter the farther it is from the listener: full volume within <see cref="MinDistance"/>, then
/// MinDistance / distance, and silent beyond <see cref="MaxDistance"/>.
/// </summary>
public sealed class AudioSource : Component
{
    enum State { Stopped, Playing, Paused }

    AudioClip? clip;
    IAudioVoice? voice;
    State state;
    double time;
    float volume = 1f;
    float gain = 1f;
    bool loop;
    int startFrame = -1;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>0..1; fades set it every frame.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (voice is not null) voice.Volume = EffectiveVolume;
        }
    }

    /// <summary>0 (the same everywhere) to 1 (fully by distance to the listener).</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 20f;

    /// <summary>The volume the listener hears: <see cref="Volume"/> times the distance factor of the last frame.</summary>
    public float EffectiveVolume => volume * gain;

    /// <summary>The distance factor for a listener at <paramref name="listener"/> (none: full volume).</summary>
    public float GainAt(Vector3? listener)
    {
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (blend <= 0f || listener is not { } at) return 1f;
        float d = Vector3.Distance(Transform.Position, at);
        float min = MathF.Max(1e-3f, MinDistance);
        float spatial = d > MathF.Max(min, MaxDistance) ? 0f : d <= min ? 1f : min / d;
        return 1f - blend + blend * spatial;
    }

    internal void UpdateGain(Vector3? listener)
    {
        float g = GainAt(listener);
        if (g == gain) return;
        gain = g;
        if (voice is not null) voice.Volume = EffectiveVolume;
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null) voice.Loop = value;
        }
    }

    /// <summary>Starts playing when the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while playing (not while paused or stopped).</summary>
    public bool IsPlaying => state == State.Playing;

    public bool IsPaused => state == State.Paused;

    /// <summary>Position in the clip in seconds; setting it seeks.</summary>
    public float Time
    {
        get => (float)time;
        set
        {
            double length = clip?.Length ?? 0;
            time = Math.Clamp(double.IsNaN(value) ? 0 : value, 0, length);
            if (state != State.Stopped) voice?.Seek(time);
        }
    }

    /// <summary>Plays the clip from the start (from <see cref="Time"/> when it was set while stopped).</summary>
    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled) return;
        if (state != State.Stopped) time = 0;
        state = State.Playing;
        var system = World.Current.GetOrAddSystem<AudioSystem>();
        startFrame = World.Current.Clock.FrameCount;
        voice ??= system.Backend.CreateVoice();
        gain = GainAt(AudioListener.Position);
        voice.Volume = EffectiveVolume;
        voice.Play(clip, time, loop);
        system.Track(this);
    }

    public void Stop()
    {
        if (state == State.Stopped) { time = 0; return; }
        state = State.Stopped;
        time = 0;
        voice?.Stop();
        World.Current.GetSystem<AudioSystem>()?.Untrack(this);
    }

    public void Pause()
    {
        if (state != State.Playing) return;
        state = State.Paused;
        voice?.Pause();
    }

    public void UnPause()
    {
        if (state != State.Paused) return;
        state = State.Playing;
        voice?.Resume();
    }

    /// <summary>Moves playback on by one frame of game time; ends a clip that ran out.</summary>
    internal void Advance(float deltaTime, int frame)
    {
        if (state != State.Playing || clip is null) return;
        // The frame that started playback already had its time pass before the sound began.
        if (frame != startFrame) time += deltaTime;
        double length = clip.Length;
        // Sums of float frame times land a hair short of the end; that hair is not another frame of sound.
        if (time < length - 1e-5) return;
        if (loop && length > 0)
        {
            time %= length;
            if (length - time < 1e-5) time = 0;
        }
        else Stop();
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        voice?.Dispose();
        voice = null;
    }

    protected internal override void OnCopied(Component original)
    {
        // A copy starts silent with its own voice.
        voice = null;
        state = State.Stopped;
        time = 0;
    }
}
