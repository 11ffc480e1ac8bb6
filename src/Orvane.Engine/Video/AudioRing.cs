namespace Orvane.Engine.Video;

/// <summary>
/// The video's sound as a short looping clip that an <see cref="AudioSource"/> plays: decoded blocks are
/// written a few seconds ahead of the play position, wrapping around, so an hour-long concert needs only
/// seconds of sample memory. A stretch just ahead of what was written is kept silent, so a decoder that
/// falls behind is heard as a gap, never as sound from a lap ago. Frame-loop thread only.
/// </summary>
internal sealed class AudioRing
{
    const int Rate = AudioDecoder.Rate, Channels = AudioDecoder.Channels;
    const int RingFrames = Rate * 8;
    const int GuardFrames = Rate;           // silence kept after the written part
    const int MaxLeadFrames = Rate * 6;     // written at most this far past the play position (lead + guard < ring)

    long writeHead;   // absolute frame of the video written next
    long silentTo;    // [writeHead, silentTo) holds silence
    AudioBlock? pending;
    int pendingOffset;

    public AudioClip Clip { get; } = AudioClip.Create("video sound", RingFrames, Channels, Rate);

    public static long FrameAt(double seconds) => (long)Math.Floor(Math.Max(0, seconds) * Rate);

    /// <summary>Position in the looping clip that plays the video's <paramref name="seconds"/>.</summary>
    public static float ClipTime(double seconds) => (float)((FrameAt(seconds) % RingFrames) / (double)Rate);

    public static float ClipLength => RingFrames / (float)Rate;

    /// <summary>Frames decoded and written past the play position (for tests and diagnostics).</summary>
    public long WrittenUpTo => writeHead;

    /// <summary>Forgets everything: the clip is silent and the next block expected at <paramref name="startFrame"/>.</summary>
    public void Reset(long startFrame)
    {
        Array.Clear(Clip.Samples);
        writeHead = startFrame;
        silentTo = startFrame + RingFrames;
        pending = null;
        pendingOffset = 0;
    }

    /// <summary>Moves decoded sound into the clip up to the lead limit past <paramref name="playFrame"/>.</summary>
    public void Pump(AudioDecoder? decoder, long playFrame)
    {
        if (writeHead < playFrame) writeHead = playFrame; // fell behind: what is late is skipped
        long limit = playFrame + MaxLeadFrames;
        while (writeHead < limit)
        {
            if (pending is null)
            {
                if (decoder is null || !decoder.TryTake(out pending) || pending is null) break;
                pendingOffset = 0;
            }
            long at = pending.StartFrame + pendingOffset;
            int left = pending.Frames - pendingOffset;
            if (at < writeHead)
            {
                pendingOffset += (int)Math.Min(left, writeHead - at);
            }
            else
            {
                if (at > writeHead)
                {
                    // A gap in the stream stays silent.
                    long to = Math.Min(at, limit);
                    KeepSilentTo(to);
                    writeHead = to;
                }
                int count = (int)Math.Min(left, limit - writeHead);
                if (count <= 0) break;
                KeepSilentTo(writeHead + count + GuardFrames);
                Copy(pending.Samples.AsSpan(pendingOffset * Channels, count * Channels), writeHead);
                writeHead += count;
                pendingOffset += count;
            }
            if (pendingOffset >= pending.Frames) pending = null;
        }
        KeepSilentTo(writeHead + GuardFrames);
    }

    void KeepSilentTo(long end)
    {
        long from = Math.Max(silentTo, writeHead);
        if (end <= from) return;
        long count = Math.Min(end - from, RingFrames);
        long pos = from % RingFrames;
        while (count > 0)
        {
            int n = (int)Math.Min(count, RingFrames - pos);
            Clip.Samples.AsSpan((int)(pos * Channels), n * Channels).Clear();
            count -= n;
            pos = 0;
        }
        silentTo = end;
    }

    void Copy(ReadOnlySpan<float> samples, long atFrame)
    {
        long pos = atFrame % RingFrames;
        while (!samples.IsEmpty)
        {
            int n = (int)Math.Min(samples.Length / Channels, RingFrames - pos) * Channels;
            samples[..n].CopyTo(Clip.Samples.AsSpan((int)(pos * Channels)));
            samples = samples[n..];
            pos = 0;
        }
    }
}
