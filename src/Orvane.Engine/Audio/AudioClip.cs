namespace Orvane.Engine;

/// <summary>
/// Sound held as interleaved float samples (−1..1), <see cref="Frames"/> frames of <see cref="Channels"/>
/// samples each at <see cref="Frequency"/> frames per second. Create it empty and write it block by block;
/// sources that play it hear what has been written so far.
/// </summary>
public sealed class AudioClip : EngineObject
{
    readonly float[] samples;

    AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        Frames = samples.Length / channels;
        Channels = channels;
        Frequency = frequency;
        this.samples = samples;
    }

    static void CheckFormat(int channels, int frequency)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 to 8 channels.");
        if (frequency is < 1 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), "Frequency must be 1 to 384000 Hz.");
    }

    /// <summary>A silent clip of <paramref name="frames"/> frames.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), "A clip cannot have a negative length.");
        CheckFormat(channels, frequency);
        return new AudioClip(name, new float[(long)frames * channels], channels, frequency);
    }

    /// <summary>
    /// A clip of the interleaved <paramref name="samples"/> themselves, not a copy: for sound held once and played
    /// by several clips. Whatever writes to the array or to the clip changes them all.
    /// </summary>
    public static AudioClip Wrap(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckFormat(channels, frequency);
        if (samples.Length % channels != 0) throw new ArgumentException("The samples are not whole frames.", nameof(samples));
        return new AudioClip(name, samples, channels, frequency);
    }

    public int Frames { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => Frames / (float)Frequency;

    internal float[] Samples => samples;

    /// <summary>
    /// Writes interleaved <paramref name="data"/> starting at frame <paramref name="offsetFrames"/>. Samples
    /// past the end of the clip are dropped; false when anything was dropped or the offset is outside.
    /// </summary>
    public bool SetData(float[] data, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(data);
        return SetData(data.AsSpan(), offsetFrames);
    }

    /// <inheritdoc cref="SetData(float[], int)"/>
    public bool SetData(ReadOnlySpan<float> data, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames > Frames) return false;
        long start = (long)offsetFrames * Channels;
        int count = (int)Math.Min(data.Length, samples.Length - start);
        data[..count].CopyTo(samples.AsSpan((int)start));
        return count == data.Length;
    }

    /// <summary>Reads interleaved samples from frame <paramref name="offsetFrames"/>; the part past the end reads as silence.</summary>
    public bool GetData(float[] into, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (offsetFrames < 0 || offsetFrames > Frames) return false;
        long start = (long)offsetFrames * Channels;
        int count = (int)Math.Min(into.Length, samples.Length - start);
        Array.Copy(samples, start, into, 0, count);
        Array.Clear(into, count, into.Length - count);
        return true;
    }
}
