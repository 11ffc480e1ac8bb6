using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Orvane.Engine.Video;

/// <summary>A block of decoded sound: interleaved stereo floats starting at an absolute frame of the video.</summary>
internal sealed record AudioBlock(long StartFrame, float[] Samples)
{
    public int Frames => Samples.Length / AudioDecoder.Channels;
}

/// <summary>Decodes the sound from a start time as 16-bit stereo PCM at 44.1 kHz, converted to floats in blocks.</summary>
internal sealed class AudioDecoder : DecoderWorker
{
    public const int Channels = 2, Rate = 44100;
    const int BlockFrames = 4096;
    // About 3 s decoded ahead of what the ring clip has taken; ffmpeg waits beyond that.
    const int QueuedBlocks = 32;

    readonly BlockingCollection<AudioBlock> blocks = new(QueuedBlocks);
    readonly long firstFrame;

    public AudioDecoder(string ffmpeg, VideoInput input, IEnumerable<KeyValuePair<string, string>>? headers, double startSeconds, long firstFrame)
        : base(ffmpeg, Args(input, headers, startSeconds), input, "audio decoder")
    {
        this.firstFrame = firstFrame;
        Begin();
    }

    static List<string> Args(VideoInput input, IEnumerable<KeyValuePair<string, string>>? headers, double start)
    {
        var args = BaseArgs(input, headers, start);
        args.AddRange(["-map", "0:a:0", "-vn", "-sn", "-dn", "-ac", "2", "-ar", "44100", "-f", "s16le", "pipe:1"]);
        return args;
    }

    public bool TryTake(out AudioBlock? block) => blocks.TryTake(out block);

    protected override void ReadAll(Stream output, CancellationToken cancel)
    {
        var bytes = new byte[BlockFrames * Channels * 2];
        long frame = firstFrame;
        while (true)
        {
            int n = ReadFull(output, bytes) / (Channels * 2) * (Channels * 2);
            if (n == 0) return;
            var samples = new float[n / 2];
            for (int i = 0; i < samples.Length; i++)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i * 2)) / 32768f;
            blocks.Add(new AudioBlock(frame, samples), cancel);
            frame += samples.Length / Channels;
            if (n < bytes.Length) return;
        }
    }
}
