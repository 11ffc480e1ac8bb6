using System.Collections.Concurrent;
using System.Globalization;

namespace Orvane.Engine.Video;

/// <summary>A decoded picture: its index in the whole video and its RGBA bytes, top row first.</summary>
internal readonly record struct DecodedFrame(long Index, byte[] Pixels);

/// <summary>
/// Decodes pictures from a start time at a constant rate and size into a small ring of buffers. The ring
/// keeps ffmpeg only a few frames ahead of the screen: when every buffer is full the reader waits, the pipe
/// fills and ffmpeg pauses.
/// </summary>
internal sealed class VideoFrameDecoder : DecoderWorker
{
    internal const int RingSize = 4;

    readonly BlockingCollection<byte[]> free = new();
    readonly ConcurrentQueue<DecodedFrame> ready = new();
    readonly long firstIndex;
    readonly int frameBytes;

    public VideoFrameDecoder(string ffmpeg, VideoInput input, IEnumerable<KeyValuePair<string, string>>? headers,
        double startSeconds, long firstIndex, double frameRate, int width, int height)
        : base(ffmpeg, Args(input, headers, startSeconds, frameRate, width, height), input, "video decoder")
    {
        this.firstIndex = firstIndex;
        frameBytes = width * height * 4;
        Begin();
    }

    static List<string> Args(VideoInput input, IEnumerable<KeyValuePair<string, string>>? headers, double start, double rate, int w, int h)
    {
        var args = BaseArgs(input, headers, start);
        string fps = rate.ToString("0.######", CultureInfo.InvariantCulture);
        args.AddRange(["-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", $"fps={fps},scale={w}:{h}:flags=bilinear",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        return args;
    }

    /// <summary>The oldest decoded frame not yet taken.</summary>
    public bool TryPeek(out DecodedFrame frame) => ready.TryPeek(out frame);

    public bool TryTake(out DecodedFrame frame) => ready.TryDequeue(out frame);

    /// <summary>Gives a taken frame's buffer back to the ring.</summary>
    public void Recycle(byte[] pixels)
    {
        if (pixels.Length == frameBytes) free.Add(pixels);
    }

    /// <summary>Nothing more will come: the output ended and every frame was taken.</summary>
    public bool Drained => Finished && ready.IsEmpty;

    protected override void ReadAll(Stream output, CancellationToken cancel)
    {
        // The ring's pictures are a few megabytes: allocated here, off the frame loop.
        for (int i = 0; i < RingSize; i++) free.Add(new byte[frameBytes]);
        long index = firstIndex;
        while (true)
        {
            var buffer = free.Take(cancel);
            if (ReadFull(output, buffer) < buffer.Length)
            {
                free.Add(buffer);
                return;
            }
            ready.Enqueue(new DecodedFrame(index++, buffer));
        }
    }
}
