/*
 * Lists the machine's video nodes once, when the backend is made, and turns each opened camera
 * into a running ffmpeg process that writes bare RGBA frames to its output. Those frames have no
 * headers, so Probe must learn the real size first: width × height × 4 is all that separates one
 * picture from the next. A background thread cuts the stream into frames and leaves each in a
 * single slot, which the frame loop empties through TakeNewest, so a slow loop skips frames
 * instead of falling behind.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Orvane.Engine.Video;

namespace Orvane.Engine;

/// <summary>
/// The machine's video capture devices (/dev/video*, in number order) read through ffmpeg's v4l2 input as
/// raw RGBA. A device node that is not a capture node (the metadata nodes many webcams add) is left out.
/// The actual frame size is asked of ffprobe before the capture starts, since the driver may give a size
/// other than the one requested.
/// </summary>
internal sealed partial class V4l2Cameras : ICameraBackend
{
    readonly List<CameraDevice> devices;
    readonly string? ffmpeg;
    readonly string? ffprobe;
    /// <summary>
    /// Shown in Name when the list is empty; stays "" when there are devices.
    /// </summary>
    readonly string why;

    V4l2Cameras(List<CameraDevice> devices, string? ffmpeg, string? ffprobe, string why)
    {
        this.devices = devices;
        this.ffmpeg = ffmpeg;
        this.ffprobe = ffprobe;
        this.why = why;
    }

    /// <summary>
    /// Missing tools or devices give a backend with an empty list and a reason, not an exception; a
    /// missing tool is reported ahead of a missing device.
    /// </summary>
    public static ICameraBackend Open(string devRoot = "/dev", string sysRoot = "/sys/class/video4linux")
    {
        string? ffmpeg = FfmpegTools.Locate("ffmpeg"), ffprobe = FfmpegTools.Locate("ffprobe");
        var list = List(devRoot, sysRoot);
        string why = ffmpeg is null || ffprobe is null ? "ffmpeg is not installed" : "";
        return new V4l2Cameras(why == "" ? list : [], ffmpeg, ffprobe, why == "" && list.Count == 0 ? "no video device" : why);
    }

    /// <summary>Capture nodes under <paramref name="devRoot"/>, named from sysfs, in number order.</summary>
    internal static List<CameraDevice> List(string devRoot, string sysRoot)
    {
        var found = new List<(int number, CameraDevice device)>();
        IEnumerable<string> nodes;
        try { nodes = Directory.EnumerateFiles(devRoot, "video*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        foreach (var node in nodes)
        {
            var m = NodeName().Match(Path.GetFileName(node));
            if (!m.Success) continue;
            int number = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            // A missing or unreadable index file reads as null and keeps the node; only an index
            // known to differ from 0 drops it.
            string sys = Path.Combine(sysRoot, "video" + number);
            // A device's first node (index 0) is its capture node; later ones carry metadata.
            if (ReadLine(Path.Combine(sys, "index")) is { } index && index != "0") continue;
            string name = ReadLine(Path.Combine(sys, "name")) is { Length: > 0 } n ? n : "Camera " + number;
            found.Add((number, new CameraDevice(name, node)));
        }
        // Enumeration order is not guaranteed, and sorting by text would put video10 before
        // video2, so the parsed number decides.
        return found.OrderBy(f => f.number).Select(f => f.device).ToList();
    }

    static string? ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    [GeneratedRegex(@"^video(\d+)$")]
    private static partial Regex NodeName();

    public string Name => devices.Count > 0 ? "video devices" : "video devices (" + why + ")";

    public IReadOnlyList<CameraDevice> Devices => devices;

    public ICameraCapture Open(CameraDevice device, int requestedWidth, int requestedHeight, int requestedFps)
    {
        if (ffmpeg is null || ffprobe is null) throw new CameraException("ffmpeg is not installed");
        var input = new List<string> { "-f", "v4l2" };
        if (requestedFps > 0) input.AddRange(["-framerate", requestedFps.ToString(CultureInfo.InvariantCulture)]);
        // A size is passed on only when both sides are given; a width alone is ignored. Like the
        // rate, it must come before -i, because ffmpeg applies options to the input that follows
        // them.
        if (requestedWidth > 0 && requestedHeight > 0) input.AddRange(["-video_size", $"{requestedWidth}x{requestedHeight}"]);
        input.AddRange(["-i", device.Address]);
        // A size or rate the device refuses: its own default instead.
        var size = Probe(input);
        if (size is null)
        {
            // The retry drops size and rate together, even if the device refused just one of them.
            input = ["-f", "v4l2", "-i", device.Address];
            size = Probe(input);
        }
        var (w, h) = size ?? throw new CameraException("the device gives no picture");
        var args = new List<string> { "-nostdin", "-hide_banner", "-v", "error" };
        args.AddRange(input);
        args.AddRange(["-map", "0:v:0", "-an", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        return new V4l2Capture(FfmpegTools.Start(ffmpeg, args), w, h);
    }

    (int, int)? Probe(List<string> input)
    {
        // The csv form without section names prints a line such as "640,480", which splits into
        // the two numbers. Empty output, as from a refused mode, splits into one part and gives
        // null.
        var args = new List<string> { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0" };
        args.AddRange(input);
        using var tool = FfmpegTools.Start(ffprobe!, args);
        var parts = new StreamReader(tool.Output).ReadToEnd().Trim().Split(',');
        return parts.Length >= 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0
            ? (w, h) : null;
    }

    public void Dispose() { }

    /// <summary>A reader thread keeps only the newest frame; the frame loop takes it.</summary>
    sealed class V4l2Capture : ICameraCapture
    {
        readonly RunningTool tool;
        readonly Thread thread;
        readonly int width, height;
        volatile bool stopping;
        /// <summary>
        /// Swapped atomically between the two threads; null means no frame since the last take.
        /// </summary>
        byte[]? newest;
        volatile string? error;

        public V4l2Capture(RunningTool tool, int width, int height)
        {
            this.tool = tool;
            this.width = width;
            this.height = height;
            thread = new Thread(Read) { IsBackground = true, Name = "camera reader" };
            thread.Start();
        }

        public int RotationAngle => 0;

        public string? Error => error;

        void Read()
        {
            try
            {
                while (!stopping)
                {
                    // A new buffer for each frame, 1,228,800 bytes at 640 × 480, since the
                    // previous one may already belong to a CameraFrame and must not be
                    // overwritten.
                    var buffer = new byte[width * height * 4];
                    int total = 0;
                    while (total < buffer.Length)
                    {
                        // A pipe may return less than asked, so reading goes on until the frame is
                        // full; 0 means the stream has ended.
                        int n = tool.Output.Read(buffer, total, buffer.Length - total);
                        if (n == 0) break;
                        total += n;
                    }
                    if (total < buffer.Length)
                    {
                        // A partial frame is discarded, and the end counts as an error only if
                        // Dispose did not ask for it.
                        if (!stopping) error = tool.ErrorText("the camera stopped");
                        return;
                    }
                    Interlocked.Exchange(ref newest, buffer);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                if (!stopping) error = e.Message;
            }
        }

        public CameraFrame? TakeNewest(float deltaSeconds) =>
            Interlocked.Exchange(ref newest, null) is { } rgba ? new CameraFrame(width, height, rgba) : null;

        public void Dispose()
        {
            // Set before the tool is disposed, so that the reader takes the broken stream as a
            // normal stop and records no error.
            stopping = true;
            tool.Dispose();
            // The wait is capped at two seconds; a reader still blocked then cannot keep the
            // process alive, being a background thread.
            if (thread.IsAlive) thread.Join(2000);
        }
    }
}
