using System.Buffers.Binary;
using System.Numerics;
using StbImageSharp;

namespace Orvane.Fitting;

/// <summary>A decoded photo: RGBA bytes, top row first.</summary>
public sealed class FacePhoto
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public FacePhoto(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("RGBA pixels must match the size");
        Width = width; Height = height; Rgba = rgba;
    }

    /// <summary>Decodes a PNG or JPEG. The size in its header is checked before any pixel is decoded, so a
    /// small file that claims a huge picture costs nothing.</summary>
    public static FacePhoto Decode(byte[] encoded, int maxSide = 8192)
    {
        if (encoded.Length == 0) throw new FitException("the photo is empty");
        bool png = encoded.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        bool jpeg = encoded.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
        if (!png && !jpeg) throw new FitException("the photo is not a PNG or JPEG image");
        (int Width, int Height) size;
        if (png)
            size = encoded.Length >= 24 && encoded.AsSpan(12, 4).SequenceEqual("IHDR"u8)
                ? (BinaryPrimitives.ReadInt32BigEndian(encoded.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(encoded.AsSpan(20)))
                : (0, 0);
        else
        {
            using var header = new MemoryStream(encoded, writable: false);
            size = ImageInfo.FromStream(header) is { } info ? (info.Width, info.Height) : (0, 0);
        }
        if (size.Width <= 0 || size.Height <= 0 || size.Width > maxSide || size.Height > maxSide)
            throw new FitException($"the photo must be 1 to {maxSide} pixels a side");
        try
        {
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            return new FacePhoto(image.Width, image.Height, image.Data);
        }
        // The decoder reports broken data with plain exceptions of several kinds.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FitException("the photo cannot be decoded");
        }
    }

    public static FacePhoto Load(string path, int maxSide = 8192) => Decode(File.ReadAllBytes(path), maxSide);

    /// <summary>Colour (0–1 RGB) at a pixel.</summary>
    public Vector3 Pixel(int x, int y)
    {
        int o = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return new Vector3(Rgba[o], Rgba[o + 1], Rgba[o + 2]) / 255f;
    }

    /// <summary>Bilinear colour at a point in pixel units (pixel centres at +0.5), clamped at the edges.</summary>
    public Vector3 Sample(float x, float y)
    {
        float fx = x - 0.5f, fy = y - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var top = Vector3.Lerp(Pixel(x0, y0), Pixel(x0 + 1, y0), tx);
        var bottom = Vector3.Lerp(Pixel(x0, y0 + 1), Pixel(x0 + 1, y0 + 1), tx);
        return Vector3.Lerp(top, bottom, ty);
    }

    public bool Contains(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < Width && p.Y < Height;
}
