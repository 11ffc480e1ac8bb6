namespace Orvane.Engine;

/// <summary>
/// A picture in RGBA32 kept on the CPU; the window host uploads it to the GPU when it is first drawn and
/// again after <see cref="Apply"/>. Rows are stored bottom row first, as the pixel operations expect.
/// </summary>
public sealed class Texture2D : EngineObject
{
    byte[]? cpuPixels;
    bool onGpuOnly;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width;
        Height = height;
        cpuPixels = new byte[width * height * 4];
    }

    /// <summary>A texture whose content lives only on the GPU (the colour result of a render texture).</summary>
    internal Texture2D(RenderTexture target)
    {
        Width = target.Width;
        Height = target.Height;
        RenderTarget = target;
        Name = target.Name;
    }

    /// <summary>Set when this texture shows a render texture's colour result; its CPU pixels are unused.</summary>
    public RenderTexture? RenderTarget { get; }

    // Allocated on first use so GPU-only textures cost no CPU memory; fetched back when dropped once uploaded.
    byte[] pixels => cpuPixels ??= onGpuOnly ? FetchBack() : new byte[Width * Height * 4];

    /// <summary>
    /// A picture that is drawn and seldom read (a loaded model's or catalog's texture, a downloaded picture): once
    /// a window host has it on the GPU it drops the CPU pixels, and reading them again fetches them back from the
    /// GPU, on the frame loop only. With a software renderer the GPU copy is in memory too, so this halves what
    /// such a picture costs. An array taken from <see cref="Rgba"/> before the drop is no longer the texture's.
    /// </summary>
    public bool DropPixelsOnceUploaded { get; set; }

    /// <summary>True while the pixels are held by the GPU copy alone.</summary>
    public bool PixelsOnGpuOnly => onGpuOnly;

    /// <summary>The window host's read of a texture's GPU copy (bottom row first); set while it runs.</summary>
    internal static Func<Texture2D, byte[]?>? ReadGpuCopy { get; set; }

    /// <summary>Called by the window host right after the GPU copy was made from the current pixels.</summary>
    internal void PixelsUploaded()
    {
        if (!DropPixelsOnceUploaded || RenderTarget is not null || ReadGpuCopy is null) return;
        cpuPixels = null;
        onGpuOnly = true;
    }

    byte[] FetchBack()
    {
        if (!MainThread.IsLoopThread)
            throw new InvalidOperationException($"The pixels of texture \"{Name}\" are on the GPU only and can be read on the frame loop only.");
        var read = ReadGpuCopy?.Invoke(this)
                   ?? throw new InvalidOperationException($"The pixels of texture \"{Name}\" are on the GPU only and its copy is gone.");
        onGpuOnly = false;
        return read;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Bumped by <see cref="Apply"/>; the GPU copy is refreshed when it differs.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Bilinear (true) or nearest-pixel sampling when drawn.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>The backend's GPU copy, owned by the renderer.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Raw RGBA bytes, bottom row first. Call <see cref="Apply"/> after changing them.</summary>
    public byte[] Rgba => pixels;

    /// <summary>Wraps pixels given top row first (as decoders deliver them).</summary>
    public static Texture2D FromRgbaTopDown(int width, int height, ReadOnlySpan<byte> rgbaTopDown)
    {
        var t = new Texture2D(width, height);
        FlipRows(rgbaTopDown, t.pixels, width, height);
        return t;
    }

    /// <summary>Copies RGBA rows in the opposite order (top row first to bottom row first, or back).</summary>
    internal static void FlipRows(ReadOnlySpan<byte> from, Span<byte> into, int width, int height)
    {
        int row = width * 4;
        for (int y = 0; y < height; y++)
            from.Slice((height - 1 - y) * row, row).CopyTo(into.Slice(y * row, row));
    }

    /// <summary>Pixels top row first (for encoders and GPU upload).</summary>
    public byte[] GetRgbaTopDown()
    {
        var result = new byte[pixels.Length];
        CopyRgbaTopDown(result);
        return result;
    }

    /// <summary>Writes the pixels top row first into <paramref name="into"/> (at least Width × Height × 4 bytes).</summary>
    public void CopyRgbaTopDown(Span<byte> into) => FlipRows(pixels, into, Width, Height);

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
    }

    /// <summary>All pixels, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (int i = 0; i < result.Length; i++)
            result[i] = Color.FromBytes(pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]);
        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException("Pixel count does not match the texture size.");
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            pixels[i * 4] = c.R8; pixels[i * 4 + 1] = c.G8; pixels[i * 4 + 2] = c.B8; pixels[i * 4 + 3] = c.A8;
        }
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
        }
    }

    /// <summary>Changes the size; the content is cleared.</summary>
    public void Reinitialize(int width, int height)
    {
        Width = width;
        Height = height;
        onGpuOnly = false;
        cpuPixels = new byte[width * height * 4];
        Version++;
    }

    public void Apply() => Version++;
}
