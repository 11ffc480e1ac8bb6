/*
 * Runs ffprobe on a pool thread and turns its JSON into a VideoInfo; a failed run or unusable
 * report faults the task, and the player picks up the message when its frame loop sees the task
 * completed.
 */
namespace Orvane.Engine.Video;

/// <summary>Runs ffprobe once for an input, off the frame loop.</summary>
internal static class VideoProbe
{
    public static Task<VideoInfo> RunAsync(string ffprobe, VideoInput input, IEnumerable<KeyValuePair<string, string>>? headers, CancellationToken cancel)
    {
        var args = new List<string> { "-v", "error", "-print_format", "json", "-show_format", "-show_streams" };
        // Runs before the task starts, so any relay address is already known to Redact when the
        // error text is built; a start of 0 adds no "-ss".
        input.AddInputOptions(args, headers, 0);
        return Task.Run(async () =>
        {
            using var tool = FfmpegTools.Start(ffprobe, args);
            using var reg = cancel.Register(tool.Dispose);
            string json;
            using (var reader = new StreamReader(tool.Output))
                json = await reader.ReadToEndAsync(cancel).ConfigureAwait(false);
            // A cancelled run must end as a cancellation, not as the "Cannot open video" error
            // below.
            cancel.ThrowIfCancellationRequested();
            if (!tool.ExitedWithSuccess || string.IsNullOrWhiteSpace(json))
                throw new VideoException($"Cannot open video {input.Display}: {input.Redact(tool.ErrorText("ffprobe failed"))}");
            VideoInfo? info;
            try { info = VideoInfo.FromProbeJson(json); }
            catch (System.Text.Json.JsonException) { info = null; }
            return info ?? throw new VideoException($"No video stream in {input.Display}");
        }, cancel);
    }
}

/// <summary>A failure the player reports as its error message.</summary>
internal sealed class VideoException(string message) : Exception(message);
