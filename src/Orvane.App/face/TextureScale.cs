using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Whole-picture pixel operations of the selfie tools: quarter turns, the centred square crop, bilinear
/// scaling (with and without a size cap), brightness and contrast. Pixel arrays hold float RGBA colours row
/// by row from the bottom row up (index = y × width + x). Operations on a texture change it in place and end
/// by resizing it where needed, setting its pixels and applying them.
/// </summary>
public static class TextureScale
{
    /// <summary>A range of target rows, <see cref="end"/> exclusive.</summary>
    public sealed class ThreadData(int start, int end)
    {
        public readonly int start = start;
        public readonly int end = end;
    }

    // Working state of one scaling, released when it ends. Per thread, so a scaling off the frame loop can
    // never mix its pixels with one on it.
    [ThreadStatic] static Color[]? texColors;
    [ThreadStatic] static Color[]? newColors;
    [ThreadStatic] static int w;
    [ThreadStatic] static int w2;
    [ThreadStatic] static int h;
    [ThreadStatic] static float ratioX;
    [ThreadStatic] static float ratioY;

    // ---- scaling ----

    /// <summary>Scales <paramref name="tex"/> to the new size; with <paramref name="fixRotation"/> then turns it a quarter clockwise.</summary>
    public static void Bilinear(Texture2D tex, int newWidth, int newHeight, bool fixRotation)
    {
        var scaled = Scale(tex.GetPixels(), tex.Width, tex.Height, newWidth, newHeight);
        Apply(tex, scaled, newWidth, newHeight);
        if (fixRotation) Rotate(tex, clockWise: true);
    }

    /// <summary>
    /// The pixels of <paramref name="original"/> scaled so that neither side exceeds <paramref name="maxDimension"/>;
    /// unchanged when it already fits.
    /// </summary>
    public static void CopyAndScale(Texture2D original, out Color[] photoPixels, out int width, out int height, int maxDimension)
    {
        int sourceWidth = original.Width, sourceHeight = original.Height;
        if (maxDimension >= sourceWidth && maxDimension >= sourceHeight)
        {
            photoPixels = original.GetPixels();
            width = sourceWidth;
            height = sourceHeight;
            return;
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDimension, 1);
        width = maxDimension;
        height = maxDimension;
        if (sourceWidth > sourceHeight) height = (int)((long)maxDimension * sourceHeight / sourceWidth);
        else if (sourceHeight > sourceWidth) width = (int)((long)maxDimension * sourceWidth / sourceHeight);
        // A very long strip would otherwise lose its short side altogether.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        photoPixels = Scale(original.GetPixels(), sourceWidth, sourceHeight, width, height);
    }

    static Color[] Scale(Color[] source, int sourceWidth, int sourceHeight, int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(newWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(newHeight, 1);
        texColors = source;
        newColors = new Color[newWidth * newHeight];
        w = sourceWidth;
        h = sourceHeight;
        w2 = newWidth;
        ratioX = 1f / (newWidth / (float)(sourceWidth - 1));
        ratioY = 1f / (newHeight / (float)(sourceHeight - 1));
        try
        {
            BilinearScale(new ThreadData(0, newHeight));
            return newColors;
        }
        finally
        {
            texColors = null;
            newColors = null;
        }
    }

    static void BilinearScale(ThreadData rows)
    {
        var src = texColors!;
        var dst = newColors!;
        // The ratios use the source size minus one, so the right and upper neighbours exist except for a
        // source one pixel wide or high (and float rounding at the very edge): those reuse the last pixel.
        int lastX = w - 1, lastY = h - 1;
        for (int y = rows.start; y < rows.end; y++)
        {
            float fy = y * ratioY;
            int yFloor = (int)MathF.Floor(fy);
            float yLerp = fy - yFloor;
            int row = Math.Min(yFloor, lastY) * w;
            int rowAbove = Math.Min(yFloor + 1, lastY) * w;
            int targetRow = y * w2;
            for (int x = 0; x < w2; x++)
            {
                float fx = x * ratioX;
                int xFloor = (int)MathF.Floor(fx);
                float xLerp = fx - xFloor;
                int left = Math.Min(xFloor, lastX), right = Math.Min(xFloor + 1, lastX);
                var bottom = Lerp(src[row + left], src[row + right], xLerp);
                var top = Lerp(src[rowAbove + left], src[rowAbove + right], xLerp);
                dst[targetRow + x] = Lerp(bottom, top, yLerp);
            }
        }
    }

    // Unclamped, unlike Color.Lerp.
    static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    // ---- quarter turns ----

    /// <summary>Turns <paramref name="tex"/> a quarter in place (clockwise as seen on screen by default).</summary>
    public static void Rotate(Texture2D tex, bool clockWise = true)
    {
        var pixels = tex.GetPixels();
        int width = tex.Width, height = tex.Height;
        Rotate(ref pixels, ref width, ref height, clockWise);
        Apply(tex, pixels, width, height);
    }

    /// <summary>Turns a pixel grid a quarter; the array is replaced and width and height swap.</summary>
    public static void Rotate(ref Color[] pixels, ref int width, ref int height, bool clockWise = true)
    {
        int W = width, H = height;
        if (pixels.Length != W * H) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        var turned = new Color[pixels.Length];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                turned[clockWise ? (W - 1 - x) * H + y : x * H + (H - 1 - y)] = pixels[y * W + x];
        pixels = turned;
        width = H;
        height = W;
    }

    // ---- crop and copy ----

    /// <summary>Puts the centred square of <paramref name="texFrom"/> into <paramref name="texTo"/>.</summary>
    public static void CropSquared(Texture2D texFrom, Texture2D texTo)
    {
        int width = texFrom.Width, height = texFrom.Height;
        int side = Math.Min(width, height);
        int startX = height < width ? (width - height) / 2 : 0;
        int startY = height < width ? 0 : (height - width) / 2; // counted from the bottom row
        var source = texFrom.GetPixels();
        var square = new Color[side * side];
        for (int y = 0; y < side; y++)
            Array.Copy(source, (startY + y) * width + startX, square, y * side, side);
        Apply(texTo, square, side, side);
    }

    /// <summary>Gives <paramref name="texTo"/> the size and pixels of <paramref name="texFrom"/>.</summary>
    public static void Copy(Texture2D texFrom, Texture2D texTo) => Apply(texTo, texFrom.GetPixels(), texFrom.Width, texFrom.Height);

    /// <summary>Gives <paramref name="texTo"/> the size <paramref name="width"/> × <paramref name="height"/> and the pixels.</summary>
    public static void Copy(Color[] pixelsFrom, int width, int height, Texture2D texTo) => Apply(texTo, pixelsFrom, width, height);

    // ---- brightness and contrast (settings 0 to 1, neutral 0.5) ----

    /// <summary>A new array: brightness first (clamped), then contrast; alpha untouched.</summary>
    public static Color[] BrightnessAndContrast(Color[] pixels, float brightness, float contrast) =>
        Adjust(pixels, brightness, contrast);

    public static void BrightnessAndContrast(Texture2D tex, float brightness, float contrast) =>
        Apply(tex, Adjust(tex.GetPixels(), brightness, contrast), tex.Width, tex.Height);

    public static void Brightness(Texture2D tex, float setting) =>
        Apply(tex, Adjust(tex.GetPixels(), setting, null), tex.Width, tex.Height);

    public static void Contrast(Texture2D tex, float setting) =>
        Apply(tex, Adjust(tex.GetPixels(), null, setting), tex.Width, tex.Height);

    // Worked in doubles so the neutral settings give back every channel exactly.
    static Color[] Adjust(Color[] pixels, float? brightness, float? contrast)
    {
        double offset = brightness is { } b ? b - 0.5 : 0;
        double factor = 1;
        if (contrast is { } c)
        {
            double C = (c - 0.5) * 2 * 255;
            factor = (C + 255) * 259 / ((259 - C) * 255);
        }
        var result = new Color[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            result[i] = new Color(Channel(p.R), Channel(p.G), Channel(p.B), p.A);
        }
        return result;

        float Channel(float value)
        {
            double v = value;
            if (brightness.HasValue) v = Math.Clamp(v + offset, 0, 1);
            if (contrast.HasValue) v = Math.Clamp(factor * (v * 255 - 128) + 128, 0, 255) / 255;
            return (float)v;
        }
    }

    static void Apply(Texture2D tex, Color[] pixels, int width, int height)
    {
        if (tex.Width != width || tex.Height != height) tex.Reinitialize(width, height);
        tex.SetPixels(pixels);
        tex.Apply();
    }
}
