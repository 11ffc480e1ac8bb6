/*
 * Streams one clip to the sound device block by block. Play, Seek and the backend's per-frame
 * Update all end in Feed, which copies frames from the cursor into each buffer the device has
 * finished with. The stream is created on the first Play and kept while clips share its rate and
 * channel count. The playing and paused flags decide whether Feed does anything, so they must
 * match the state of the native stream.
 */
using Raylib_cs;

namespace Orvane.Engine.Audio;

/// <summary>One source's stream: reads the clip from a cursor into the device's buffers as they free up.</summary>
internal sealed unsafe class RaylibVoice : IAudioVoice
{
    readonly RaylibAudioBackend owner;
    AudioStream stream;
    bool hasStream;
    AudioClip? clip;
    long cursor;    // next frame of the clip to send
    bool loop;
    bool playing;
    bool paused;
    float volume = 1f;
    float[] block = Array.Empty<float>();

    public RaylibVoice(RaylibAudioBackend owner) => this.owner = owner;

    public float Volume
    {
        set
        {
            // Kept even without a stream, since Restart applies it once there is one.
            volume = value;
            if (hasStream) Raylib.SetAudioStreamVolume(stream, value);
        }
    }

    /// <summary>
    /// Takes effect in the next block Feed fills. Turned on after the clip has run out, it makes a
    /// voice that is still playing start again from frame 0.
    /// </summary>
    public bool Loop { set => loop = value; }

    public void Play(AudioClip clip, double startSeconds, bool loop)
    {
        this.clip = clip;
        this.loop = loop;
        EnsureStream(clip);
        Restart(startSeconds);
        paused = false;
    }

    public void Stop()
    {
        playing = paused = false;
        if (hasStream) Reset();
    }

    /// <summary>raylib only rewinds a stream that is playing, so a paused one is resumed first.</summary>
    void Reset()
    {
        Raylib.ResumeAudioStream(stream);
        Raylib.StopAudioStream(stream);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        Raylib.PauseAudioStream(stream);
    }

    public void Resume()
    {
        if (!playing || !paused) return;
        paused = false;
        Raylib.ResumeAudioStream(stream);
    }

    public void Seek(double seconds)
    {
        if (!playing || clip is null) return;
        bool wasPaused = paused;
        Restart(seconds);
        // Restart ends by playing the stream, so a paused voice has to be paused again; the paused
        // flag itself was not touched.
        if (wasPaused) Raylib.PauseAudioStream(stream);
    }

    void Restart(double seconds)
    {
        Reset();
        // At 44100 Hz, 1.5 s gives frame 66150. A negative time becomes 0, and one past the end
        // becomes Frames, which is silence unless the voice loops.
        cursor = Math.Clamp((long)(seconds * clip!.Frequency), 0, clip.Frames);
        playing = true;
        // Fills the buffers freed by Reset before playback begins, so the stream does not start on
        // old audio.
        Feed();
        Raylib.SetAudioStreamVolume(stream, volume);
        Raylib.PlayAudioStream(stream);
    }

    void EnsureStream(AudioClip c)
    {
        // A stream's rate and channel count are fixed when it is loaded, so a clip that differs in
        // either needs a new one.
        if (hasStream && stream.SampleRate == c.Frequency && stream.Channels == c.Channels) return;
        if (hasStream) Raylib.UnloadAudioStream(stream);
        stream = Raylib.LoadAudioStream((uint)c.Frequency, 32, (uint)c.Channels);
        hasStream = true;
        block = new float[RaylibAudioBackend.BufferFrames * c.Channels];
    }

    /// <summary>Fills every buffer the device has finished with; silence after the end of a clip that does not loop.</summary>
    public void Feed()
    {
        if (!playing || paused || clip is null || !hasStream) return;
        var samples = clip.Samples;
        int ch = clip.Channels;
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            for (int f = 0; f < RaylibAudioBackend.BufferFrames; f++)
            {
                // Checked for each frame, so a loop wraps in the middle of a block without a gap.
                if (cursor >= clip.Frames && loop && clip.Frames > 0) cursor = 0;
                bool inClip = cursor < clip.Frames;
                for (int c = 0; c < ch; c++)
                {
                    // Samples are interleaved: frame 10 of a stereo clip is at indexes 20 and 21.
                    float s = inClip ? samples[cursor * ch + c] : 0f;
                    // NaN is tested first because Math.Clamp would pass it through.
                    block[f * ch + c] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
                }
                if (inClip) cursor++;
            }
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, RaylibAudioBackend.BufferFrames);
        }
    }

    public void Dispose()
    {
        // Leaves the backend's list so Update no longer feeds this voice; the backend's own
        // Dispose loops over a copy because of this removal.
        owner.Forget(this);
        if (hasStream) Raylib.UnloadAudioStream(stream);
        hasStream = false;
        playing = false;
    }
}
