namespace Orvane.Engine;

/// <summary>
/// A picture in RGBA32 kept on the CPU; the window host uploads it to the GPU when it is first drawn and
/// again after <see cref="Apply"/>. Rows are stored bottom row first, as the pixel operations expect.
/// </summary>
public sealed class Texture2D : EngineObject
{
    byte[]? cpuPixels;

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

    // Allocated on first use so GPU-only textures cost no CPU memory.
    byte[] pixels => cpuPixels ??= new byte[Width * Height * 4];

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
        int row = width * 4;
        for (int y = 0; y < height; y++)
            rgbaTopDown.Slice((height - 1 - y) * row, row).CopyTo(t.pixels.AsSpan(y * row, row));
        return t;
    }

    /// <summary>Pixels top row first (for encoders and GPU upload).</summary>
    public byte[] GetRgbaTopDown()
    {
        var result = new byte[pixels.Length];
        int row = Width * 4;
        for (int y = 0; y < Height; y++)
            pixels.AsSpan(y * row, row).CopyTo(result.AsSpan((Height - 1 - y) * row, row));
        return result;
    }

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
        cpuPixels = new byte[width * height * 4];
        Version++;
    }

    public void Apply() => Version++;
}
