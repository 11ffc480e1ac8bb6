/*
 * Checks audio playback, clip storage and distance falloff without a sound device. Setup makes a
 * host, a speaker and a clip; a test then plays the source and steps the host, which moves the
 * playback clock by Dt a frame. Expected times are therefore frame counts times 0.05 s. Setup
 * hands the host to its caller, who must dispose it.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests.Audio;

/// <summary>Headless hosts play silently; timing and state must be exactly what a device would give.</summary>
public class AudioSourceTests
{
    const float Dt = 0.05f;

    /// <summary>
    /// At 1000 Hz and one channel a millisecond is one frame, so 0.5 s makes a clip of 500 frames.
    /// The source is stepped once before it is returned, while it is not yet playing.
    /// </summary>
    static (HeadlessHost host, AudioSource source) Setup(float clipSeconds = 1f, bool loop = false)
    {
        var host = new HeadlessHost(Dt);
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("tone", (int)(clipSeconds * 1000), 1, 1000);
        source.Loop = loop;
        host.Step();
        return (host, source);
    }

    /// <summary>
    /// 10 frames reach 0.5 s and 19 reach 0.95 s; the 20th reaches the 1 s end, where playback
    /// stops and Time returns to 0.
    /// </summary>
    [Fact]
    public void A_clip_plays_for_its_length_then_stops_and_rewinds()
    {
        var (host, source) = Setup();
        using var _ = host;
        source.Play();
        Assert.True(source.IsPlaying);
        host.Step(10);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        host.Step(9);
        Assert.True(source.IsPlaying, "still 0.05 s to go");
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        var (host, source) = Setup(clipSeconds: 0.5f, loop: true);
        using var _ = host;
        source.Play();
        host.Step(23); // 1.15 s
        Assert.True(source.IsPlaying);
        // 1.15 s less two full rounds of 0.5 s leaves 0.15 s.
        Assert.Equal(0.15f, source.Time, 3);
    }

    [Fact]
    public void Pause_freezes_time_and_disabling_the_object_stops_playback()
    {
        var (host, source) = Setup();
        using var _ = host;
        source.Play();
        host.Step(4);
        source.Pause();
        // 40 frames are 2 s, twice the clip's length, so a clock that ran on during the pause
        // would show.
        host.Step(40);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.2f, source.Time, 3);
        source.UnPause();
        host.Step(2);
        Assert.Equal(0.3f, source.Time, 3);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // Activating the object again does not resume the sound; it would take another Play.
        source.SceneObject.SetActive(true);
        host.Step(30);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Seeking_and_volume_stay_in_range()
    {
        var (host, source) = Setup();
        using var _ = host;
        source.Play();
        // From 0.9 s two frames reach the end at 1 s. Seeking past the end gives the clip's
        // length, and volume is held to 0..1.
        source.Time = 0.9f;
        host.Step(2);
        Assert.False(source.IsPlaying);
        source.Time = 7f;
        Assert.Equal(1f, source.Time);
        source.Volume = 1.5f;
        Assert.Equal(1f, source.Volume);
        source.Volume = -1f;
        Assert.Equal(0f, source.Volume);
    }

    /// <summary>
    /// Offsets count frames, not floats: in this stereo clip frame 2 starts at float 4. A block
    /// that overruns is written as far as it fits and reported with false, so 0.7 and 0.8 land in
    /// frame 3 while 0.9 and 1 are dropped.
    /// </summary>
    [Fact]
    public void Clips_are_written_block_by_block_and_refuse_what_does_not_fit()
    {
        var clip = AudioClip.Create("voice", 4, 2, 8000);
        Assert.Equal(0.0005f, clip.Length, 6);
        Assert.True(clip.SetData(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, 0));
        Assert.True(clip.SetData(new[] { 0.5f, 0.6f }, 2));
        Assert.False(clip.SetData(new[] { 0.7f, 0.8f, 0.9f, 1f }, 3)); // one frame past the end is dropped
        Assert.False(clip.SetData(new[] { 1f }, 5));

        // The buffer is two floats longer than the clip's eight, and those two read as 0.
        var read = new float[10];
        Assert.True(clip.GetData(read, 0));
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0f, 0f }, read);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 10, 0, 8000));
    }

    [Fact]
    public void A_spatial_source_is_louder_the_nearer_the_listener_and_silent_beyond_its_range()
    {
        var (host, source) = Setup();
        using var _ = host;
        source.SpatialBlend = 1f;
        source.MinDistance = 1f;
        source.MaxDistance = 10f;
        var listener = new SceneObject("Ears").AddComponent<AudioListener>();
        source.Play();
        // Moves the listener along x from the speaker at the origin and steps once so the volume
        // is worked out for the new distance.
        float At(float d)
        {
            listener.Transform.Position = new System.Numerics.Vector3(d, 0, 0);
            host.Step();
            return source.EffectiveVolume;
        }
        // Full volume up to MinDistance, then MinDistance / distance: 1/2 at 2 and 1/4 at 4.
        // Beyond MaxDistance it is 0. With SpatialBlend 0 distance has no effect.
        Assert.Equal([1f, 1f, 0.5f, 0.25f, 0f], new[] { At(0.5f), At(1f), At(2f), At(4f), At(11f) });
        source.SpatialBlend = 0f;
        Assert.Equal(1f, At(11f));
    }
}
