using Concentus;
using Concentus.Structs;

namespace Orvane.Server.Video;

/// <summary>What a media frame must be to be relayed: a small baseline or progressive JPEG picture, or one Opus
/// packet of 20 ms. Anything else is dropped; the call goes on.</summary>
public static class CallMedia
{
    public const int MaxWidth = 320, MaxHeight = 240;
    public const int MaxPictureBytes = 60 * 1024;
    /// <summary>The largest packet Opus makes.</summary>
    public const int MaxOpusBytes = 1275;
    const int SamplesPer20Ms = 960; // at 48 kHz, the rate Opus packets are measured in

    public readonly record struct Picture(int Width, int Height, int Rotation);

    /// <summary>The picture's size and rotation, or the reason it is not relayed.</summary>
    public static string? CheckVideo(ReadOnlySpan<byte> body, out Picture picture)
    {
        picture = default;
        if (body.Length < 1) return "empty video frame";
        int quarterTurns = body[0];
        if (quarterTurns > 3) return "rotation not 0..3 quarter turns";
        var jpeg = body[1..];
        if (jpeg.Length > MaxPictureBytes) return $"picture over {MaxPictureBytes} bytes";
        if (JpegSize(jpeg) is not var (w, h)) return "not a JPEG picture";
        // A portrait camera sends the same picture on its side.
        if (w < 1 || h < 1 || Math.Max(w, h) > MaxWidth || Math.Min(w, h) > MaxHeight) return $"picture of {w}×{h}, over {MaxWidth}×{MaxHeight}";
        picture = new Picture(w, h, quarterTurns * 90);
        return null;
    }

    /// <summary>Null for one mono Opus packet of 20 ms, else the reason.</summary>
    public static string? CheckAudio(ReadOnlySpan<byte> packet)
    {
        if (packet.Length is < 1 or > MaxOpusBytes) return $"audio packet of {packet.Length} bytes, not 1..{MaxOpusBytes}";
        try
        {
            if (OpusPacketInfo.GetNumEncodedChannels(packet) != 1) return "audio not mono";
            var samples = OpusPacketInfo.GetNumSamples(packet, 48000);
            if (samples != SamplesPer20Ms) return samples < 0 ? "not an Opus packet" : $"audio packet of {samples / 48} ms, not 20";
            OpusPacketInfo.ParseOpusPacket(packet); // the frame lengths inside must add up
            return null;
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            return "not an Opus packet";
        }
    }

    /// <summary>Width and height from the first frame header, for a stream that starts and ends as JPEG does.</summary>
    static (int W, int H)? JpegSize(ReadOnlySpan<byte> j)
    {
        if (j.Length < 4 || j[0] != 0xFF || j[1] != 0xD8 || j[^2] != 0xFF || j[^1] != 0xD9) return null;
        int i = 2;
        while (i + 4 <= j.Length)
        {
            if (j[i] != 0xFF) return null;
            byte marker = j[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            if (marker is 0xD9 or 0xDA) return null; // no frame header before the data
            int length = (j[i + 2] << 8) | j[i + 3];
            if (length < 2 || i + 2 + length > j.Length) return null;
            bool frameHeader = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frameHeader)
            {
                if (length < 7) return null;
                return ((j[i + 7] << 8) | j[i + 8], (j[i + 5] << 8) | j[i + 6]);
            }
            i += 2 + length;
        }
        return null;
    }
}
