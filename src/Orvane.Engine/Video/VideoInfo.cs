using System.Globalization;
using System.Text.Json;

namespace Orvane.Engine.Video;

/// <summary>What ffprobe says about a video: its length, picture size and rate, and whether it has sound.</summary>
internal sealed record VideoInfo(double Length, int Width, int Height, double FrameRate, bool HasAudio)
{
    /// <summary>Reads ffprobe's JSON (-show_format -show_streams); null when there is no video stream.</summary>
    public static VideoInfo? FromProbeJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        JsonElement? video = null;
        bool hasAudio = false;
        if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
            foreach (var s in streams.EnumerateArray())
            {
                string? type = Str(s, "codec_type");
                if (type == "video" && video is null && !IsCoverPicture(s)) video = s;
                else if (type == "audio") hasAudio = true;
            }
        if (video is not { } v) return null;

        int width = v.TryGetProperty("width", out var w) && w.TryGetInt32(out int wi) ? wi : 0;
        int height = v.TryGetProperty("height", out var h) && h.TryGetInt32(out int hi) ? hi : 0;
        double rate = Rational(Str(v, "avg_frame_rate"));
        if (rate <= 0 || rate > 240) rate = Rational(Str(v, "r_frame_rate"));
        if (rate <= 0 || rate > 240) rate = 30;

        // The container's duration covers every stream; a stream's own value is the fallback.
        double length = Seconds(root.TryGetProperty("format", out var f) ? Str(f, "duration") : null);
        if (length <= 0) length = Seconds(Str(v, "duration"));
        if (length <= 0 && long.TryParse(Str(v, "nb_frames"), out long n)) length = n / rate;
        return new VideoInfo(Math.Max(0, length), width, height, rate, hasAudio);
    }

    /// <summary>Frames in the whole video at the decoded rate.</summary>
    public long FrameCount => (long)Math.Round(Length * FrameRate);

    /// <summary>The decoded picture size: the source size, shrunk to fit within the limit, even numbers.</summary>
    public (int Width, int Height) OutputSize(int maxWidth, int maxHeight)
    {
        double w = Width > 0 ? Width : maxWidth, h = Height > 0 ? Height : maxHeight;
        double scale = Math.Min(1.0, Math.Min(maxWidth / w, maxHeight / h));
        int ow = Math.Max(2, (int)Math.Round(w * scale / 2) * 2);
        int oh = Math.Max(2, (int)Math.Round(h * scale / 2) * 2);
        return (ow, oh);
    }

    static bool IsCoverPicture(JsonElement s) =>
        s.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var a) && a.TryGetInt32(out int x) && x == 1;

    static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) ? p.ValueKind == JsonValueKind.String ? p.GetString() : p.ToString() : null;

    static double Seconds(string? s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : 0;

    static double Rational(string? s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        int slash = s.IndexOf('/');
        if (slash < 0) return Seconds(s);
        double num = Seconds(s[..slash]), den = Seconds(s[(slash + 1)..]);
        return den > 0 ? num / den : 0;
    }
}
