using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// One talk as it arrives at a speaker: the bytes in arrival order (16-bit big-endian samples, one channel) and
/// those samples decoded so far, so that when the closing message comes little is left to do before it plays.
/// </summary>
sealed class ReceivedTalk
{
    byte[] bytes = new byte[Game.voiceFrameSize];
    float[] decoded = new float[Game.voiceFrameSize / 2];

    public int ByteCount { get; private set; }
    /// <summary>Samples decoded so far, from the start of the talk.</summary>
    public int Decoded { get; private set; }
    /// <summary>The totals of the closing message; 0 while the talk is open.</summary>
    public int Length { get; private set; }
    public int Channels { get; private set; }
    public int Frequency { get; private set; }
    public bool Closed => Length > 0;

    /// <summary>Nothing is left to decode: the talk is closed and every sample it will play is decoded.</summary>
    public bool Ready => Closed && Decoded >= Math.Min(Length, ByteCount / 2);

    public byte[] Bytes => bytes[..ByteCount];

    public void Append(byte[] more)
    {
        if (ByteCount + more.Length > bytes.Length) Array.Resize(ref bytes, Math.Max(2 * bytes.Length, ByteCount + more.Length));
        more.CopyTo(bytes, ByteCount);
        ByteCount += more.Length;
    }

    public void Close(int length, int channels, int frequency) => (Length, Channels, Frequency) = (length, channels, frequency);

    /// <summary>Decodes up to <paramref name="budget"/> of the samples that have arrived; returns how many it did.</summary>
    public int Decode(int budget)
    {
        int available = ByteCount / 2;
        if (Closed) available = Math.Min(available, Length);
        int n = Math.Clamp(available - Decoded, 0, budget);
        if (n == 0) return 0;
        if (Decoded + n > decoded.Length) Array.Resize(ref decoded, Math.Max(2 * decoded.Length, Decoded + n));
        for (int i = Decoded, end = Decoded + n; i < end; i++)
            decoded[i] = (short)(bytes[2 * i] << 8 | bytes[2 * i + 1]) / 32767f;
        Decoded += n;
        return n;
    }

    /// <summary>The clip "voice" of the announced length: every channel alike, silence where no bytes came.</summary>
    public AudioClip ToClip()
    {
        var clip = AudioClip.Create("voice", Length, Channels, Frequency);
        int frames = Math.Min(Decoded, Length);
        if (Channels == 1)
        {
            clip.SetData(decoded.AsSpan(0, frames), 0);
            return clip;
        }
        var values = new float[frames * Channels];
        for (int j = 0; j < frames; j++)
            for (int c = 0; c < Channels; c++) values[j * Channels + c] = decoded[j];
        clip.SetData(values, 0);
        return clip;
    }
}
