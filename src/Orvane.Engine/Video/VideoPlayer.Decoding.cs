using Orvane.Engine.Video;

namespace Orvane.Engine;

// The frame-loop side of decoding: starting and ending the ffmpeg children, taking their pictures and
// sound, and keeping the audio source on the video clock.
public sealed partial class VideoPlayer
{
    /// <summary>Drift between the sound and the video clock tolerated before the sound is moved.</summary>
    const float MaxSoundDrift = 0.1f;

    void RestartDecoders()
    {
        StopDecoders();
        if (info is null || input is null || ffmpeg is null) return;
        if (!TryHeaders(out var headers)) return;
        // Decoded picture n must be picture first + n. Seeking exactly onto a picture's start can lose it to
        // rounding in the rate filter, so the seek lands a quarter of a picture earlier. At the end: the last picture.
        long first = Math.Min((long)Math.Floor(time * info.FrameRate + 1e-6), Math.Max(0, info.FrameCount - 1));
        double start = Math.Max(0, (first - 0.25) / info.FrameRate);
        // The decoders start their children themselves; one that cannot start reports it as its error.
        video = new VideoFrameDecoder(ffmpeg, input, headers, start, first, info.FrameRate, outWidth, outHeight);
        if (ring is not null)
        {
            audio = new AudioDecoder(ffmpeg, input, headers, time, AudioRing.FrameAt(time));
            ring.Reset(AudioRing.FrameAt(time));
            SyncSoundPosition(force: true);
        }
    }

    void StopDecoders()
    {
        if (video is not null)
        {
            finishedDecoderTime += video.ChildProcessorTime;
            video.Dispose();
            video = null;
        }
        if (audio is not null)
        {
            finishedDecoderTime += audio.ChildProcessorTime;
            audio.Dispose();
            audio = null;
        }
    }

    /// <summary>Puts the newest decoded picture not later than the clock on the texture; older ones are skipped.</summary>
    void ShowFrameForTime()
    {
        if (video is null) return;
        long target = (long)Math.Floor(time * info!.FrameRate + 1e-6);
        DecodedFrame? pick = null;
        while (video.TryPeek(out var next) && next.Index <= target && video.TryTake(out next))
        {
            if (pick is { } skipped) video.Recycle(skipped.Pixels);
            pick = next;
        }
        if (pick is not { } chosen) return;
        Upload(chosen.Pixels);
        video.Recycle(chosen.Pixels);
        shownFrame = chosen.Index;
    }

    /// <summary>ffmpeg gives the top row first; textures keep the bottom row first.</summary>
    void Upload(byte[] topDown)
    {
        var texture = Texture;
        if (texture is null) return;
        if (texture.Width != outWidth || texture.Height != outHeight) texture.Reinitialize(outWidth, outHeight);
        int row = outWidth * 4;
        var dst = texture.Rgba.AsSpan();
        var src = topDown.AsSpan();
        for (int y = 0; y < outHeight; y++)
            src.Slice(y * row, row).CopyTo(dst.Slice((outHeight - 1 - y) * row, row));
        texture.Apply();
    }

    void EnsureTexture()
    {
        if (outWidth == 0) return;
        Texture2D texture;
        if (targetTexture is not null) texture = targetTexture;
        else texture = ownTexture ??= new Texture2D(outWidth, outHeight) { Name = "Video" };
        if (texture.Width != outWidth || texture.Height != outHeight) texture.Reinitialize(outWidth, outHeight);
        if (targetMaterial is not null) targetMaterial.MainTexture = texture;
    }

    void StartAudioOutput()
    {
        if (ring is null) return;
        var source = AudioOutput ??= AddComponent<AudioSource>();
        if (!ReferenceEquals(source.Clip, ring.Clip)) source.Clip = ring.Clip;
        source.Loop = true;
        source.Volume = audioVolume;
        if (source.IsPaused)
        {
            source.Time = AudioRing.ClipTime(time);
            source.UnPause();
        }
        else
        {
            source.Stop();
            source.Time = AudioRing.ClipTime(time);
            source.Play();
        }
        lastSourceTime = source.Time;
    }

    void PumpAudio()
    {
        if (ring is null) return;
        ring.Pump(audio, AudioRing.FrameAt(time));
        if (playing) SyncSoundPosition(force: false);
    }

    /// <summary>Keeps the looping sound clip at the video clock's place in it.</summary>
    void SyncSoundPosition(bool force)
    {
        if (AudioOutput is not { } source || !ReferenceEquals(source.Clip, ring?.Clip)) return;
        if (source.IsPlaying || source.IsPaused)
        {
            float expected = AudioRing.ClipTime(time);
            float drift = Math.Abs(source.Time - expected);
            drift = Math.Min(drift, AudioRing.ClipLength - drift);
            if (force || drift > MaxSoundDrift) source.Time = expected;
        }
        lastSourceTime = source.Time;
    }

    /// <summary>Frames of sound written into the clip so far, as an absolute position in the video (tests).</summary>
    internal long SoundWrittenUpTo => ring?.WrittenUpTo ?? 0;

    internal AudioClip? SoundClip => ring?.Clip;

    /// <summary>Ids of the running decoder processes (tests).</summary>
    internal IReadOnlyList<int> DecoderProcessIds =>
        new[] { video, (DecoderWorker?)audio }.Where(d => d is not null).Select(d => d!.ProcessId).ToList();
}
