namespace Orvane.Engine;

/// <summary>
/// Cameras for machines without one: a still picture delivered as every frame, or a made-up moving pattern
/// (colour bars with a sweeping square). Frames come at the requested rate in game time (30 per second by
/// default), so a headless test sees the same frames on every run. With <see cref="FrameCounter"/> each
/// frame carries its number (0 for the first frame after <see cref="LiveCamera.Play"/>) in the strip of
/// <see cref="FrameCounterCode"/>.
/// </summary>
public sealed class PictureCamera : ICameraBackend
{
    const int DefaultWidth = 640, DefaultHeight = 480, DefaultFps = 30, LargestSide = 4096;
    readonly DecodedImage? still;
    readonly List<CameraDevice> devices = new();

    PictureCamera(DecodedImage? still, string name, int cameras, bool frameCounter)
    {
        this.still = still;
        FrameCounter = frameCounter;
        for (int i = 0; i < cameras; i++)
            devices.Add(new CameraDevice(i == 0 ? name : $"{name} {i + 1}", "picture:" + i));
    }

    /// <summary>A still PNG or JPEG file as one camera; throws <see cref="CameraException"/> when it is not a picture.</summary>
    public static PictureCamera FromFile(string path, bool frameCounter = false)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CameraException($"cannot read {path}: {e.Message}");
        }
        if (!DecodedImage.TryDecode(bytes, out var image, out var why)) throw new CameraException($"{path}: {why}");
        return new PictureCamera(image, $"Picture camera ({Path.GetFileName(path)})", 1, frameCounter);
    }

    /// <summary>A decoded picture as <paramref name="cameras"/> cameras that all show it.</summary>
    public static PictureCamera FromImage(DecodedImage image, int cameras = 1, bool frameCounter = false, string name = "Picture camera") =>
        new(image, name, Math.Max(1, cameras), frameCounter);

    /// <summary><paramref name="cameras"/> cameras drawing the moving pattern at the requested size.</summary>
    public static PictureCamera Synthetic(int cameras = 1, bool frameCounter = false) =>
        new(null, "Synthetic camera", Math.Max(1, cameras), frameCounter);

    public string Name => still is null ? $"synthetic pattern ({devices.Count} cameras)" : devices[0].Name;

    public IReadOnlyList<CameraDevice> Devices => devices;

    /// <summary>Stamp each frame's number into it.</summary>
    public bool FrameCounter { get; set; }

    /// <summary>
    /// Degrees clockwise the frames need to be upright: the frames are delivered turned back by this much,
    /// as a phone's sensor delivers them (tests of the turning paths set 90 or 270).
    /// </summary>
    public int RotationAngle { get; set; }

    /// <summary>Captures opened so far (each <see cref="LiveCamera.Play"/> opens one).</summary>
    public int OpenCount { get; private set; }

    public ICameraCapture Open(CameraDevice device, int requestedWidth, int requestedHeight, int requestedFps)
    {
        int index = devices.IndexOf(device);
        if (index < 0) throw new CameraException("not one of this picture camera's devices");
        OpenCount++;
        int w = requestedWidth > 0 ? Math.Min(requestedWidth, LargestSide) : DefaultWidth;
        int h = requestedHeight > 0 ? Math.Min(requestedHeight, LargestSide) : DefaultHeight;
        // A turned sensor delivers the requested size; the upright pattern behind it is the other way round.
        if (Quarters(RotationAngle) % 2 == 1) (w, h) = (h, w);
        return new Capture(this, index, w, h, requestedFps > 0 ? requestedFps : DefaultFps);
    }

    public void Dispose() { }

    static int Quarters(int angle) => ((angle / 90) % 4 + 4) % 4;

    sealed class Capture(PictureCamera owner, int deviceIndex, int width, int height, int fps) : ICameraCapture
    {
        long next;
        double due;
        byte[]? pattern;

        public string? Error => null;

        public int RotationAngle { get; } = owner.RotationAngle;

        public void Dispose() { }

        public CameraFrame? TakeNewest(float deltaSeconds)
        {
            // The first frame comes at once; then one each 1/fps of game time (only the newest is kept).
            if (next > 0)
            {
                due -= deltaSeconds;
                if (due > 0) return null;
                long behind = (long)Math.Floor(-due * fps);
                next += behind;
                due += (behind + 1) / (double)fps;
            }
            else due = 1.0 / fps;
            long index = next++;
            var frame = owner.still is { } image ? FromStill(image) : Draw(index);
            frame = Turned(frame, RotationAngle);
            if (owner.FrameCounter) FrameCounterCode.Stamp(frame.Rgba, frame.Width, frame.Height, index);
            return frame;
        }

        static CameraFrame FromStill(DecodedImage image) => new(image.Width, image.Height, (byte[])image.Rgba.Clone());

        CameraFrame Draw(long index)
        {
            if (pattern is null)
            {
                // Colour bars, a different order per device so two cameras can be told apart.
                ReadOnlySpan<uint> bars = [0xC0C0C0, 0xC0C000, 0x00C0C0, 0x00C000, 0xC000C0, 0xC00000, 0x0000C0];
                pattern = new byte[width * height * 4];
                for (int x = 0; x < width; x++)
                {
                    uint c = bars[(x * bars.Length / width + deviceIndex) % bars.Length];
                    for (int y = 0; y < height; y++)
                    {
                        int i = (y * width + x) * 4;
                        pattern[i] = (byte)(c >> 16); pattern[i + 1] = (byte)(c >> 8); pattern[i + 2] = (byte)c; pattern[i + 3] = 255;
                    }
                }
            }
            var rgba = (byte[])pattern.Clone();
            int side = Math.Max(1, Math.Min(width, height) / 6);
            int travel = Math.Max(1, width - side);
            int left = (int)(index * 8 % travel), top = (height - side) / 2;
            for (int y = top; y < top + side; y++)
                rgba.AsSpan((y * width + left) * 4, side * 4).Fill(255);
            return new CameraFrame(width, height, rgba);
        }

        // Delivers the picture turned back by the angle, so that turning it by the angle makes it upright.
        static CameraFrame Turned(CameraFrame f, int angle)
        {
            int quarters = Quarters(angle);
            for (int q = 0; q < (4 - quarters) % 4; q++) f = QuarterClockwise(f);
            return f;
        }

        static CameraFrame QuarterClockwise(CameraFrame f)
        {
            int W = f.Width, H = f.Height;
            var turned = new byte[f.Rgba.Length];
            // Top-down rows: source (x, y) goes to (H − 1 − y, x) in a picture H wide.
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                    Buffer.BlockCopy(f.Rgba, (y * W + x) * 4, turned, (x * H + (H - 1 - y)) * 4, 4);
            return new CameraFrame(H, W, turned);
        }
    }
}
