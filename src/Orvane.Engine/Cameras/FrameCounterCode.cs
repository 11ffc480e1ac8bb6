namespace Orvane.Engine;

/// <summary>
/// Writes a frame's number into the picture as a strip of large black and white blocks along its top edge,
/// and reads it back from a received picture. The blocks survive JPEG compression and scaling: the strip is
/// measured relative to the picture's width, two reference blocks (white, black) set the threshold, and a
/// check byte rejects a strip that was not written by <see cref="Stamp"/> (or came back damaged).
/// Layout, left to right: white, black, 24 bits of the number (highest first), 8 check bits.
/// </summary>
public static class FrameCounterCode
{
    public const int Blocks = 34;
    const int DataBits = 24;
    const int CheckBits = 8;

    /// <summary>The largest number the strip carries; larger ones are written modulo 2^24.</summary>
    public const long Modulus = 1L << DataBits;

    /// <summary>Height of the strip in pixels for a picture of the given size.</summary>
    public static int StripHeight(int width, int height) => Math.Clamp(Math.Max(8, width / Blocks), 1, Math.Max(1, height / 4));

    /// <summary>Stamps <paramref name="frame"/> into RGBA pixels given top row first.</summary>
    public static void Stamp(Span<byte> rgbaTopDown, int width, int height, long frame)
    {
        Check(rgbaTopDown.Length, width, height);
        var bits = Encode(frame);
        int strip = StripHeight(width, height);
        for (int y = 0; y < strip; y++)
        {
            var row = rgbaTopDown.Slice(y * width * 4, width * 4);
            for (int b = 0; b < Blocks; b++)
            {
                byte v = bits[b] ? (byte)255 : (byte)0;
                int x0 = b * width / Blocks, x1 = (b + 1) * width / Blocks;
                for (int x = x0; x < x1; x++)
                {
                    row[x * 4] = v; row[x * 4 + 1] = v; row[x * 4 + 2] = v; row[x * 4 + 3] = 255;
                }
            }
        }
    }

    /// <summary>Stamps a texture (its top rows are the last ones stored) and applies it.</summary>
    public static void Stamp(Texture2D texture, long frame)
    {
        var topDown = texture.GetRgbaTopDown();
        Stamp(topDown, texture.Width, texture.Height, frame);
        var flipped = Texture2D.FromRgbaTopDown(texture.Width, texture.Height, topDown);
        flipped.Rgba.CopyTo(texture.Rgba, 0);
        texture.Apply();
    }

    /// <summary>Reads the number back from RGBA pixels given top row first; false when no valid strip is there.</summary>
    public static bool TryRead(ReadOnlySpan<byte> rgbaTopDown, int width, int height, out long frame)
    {
        frame = 0;
        if (width < Blocks || height < 4 || rgbaTopDown.Length < width * height * 4) return false;
        int strip = StripHeight(width, height);
        Span<float> level = stackalloc float[Blocks];
        for (int b = 0; b < Blocks; b++)
        {
            // The middle half of each block: its edges are where compression and scaling blur.
            int x0 = b * width / Blocks, x1 = (b + 1) * width / Blocks;
            int inset = (x1 - x0) / 4, yInset = strip / 4;
            int sx0 = x0 + inset, sx1 = Math.Max(sx0 + 1, x1 - inset);
            int sy0 = yInset, sy1 = Math.Max(sy0 + 1, strip - yInset);
            double sum = 0;
            int count = 0;
            for (int y = sy0; y < sy1; y++)
                for (int x = sx0; x < sx1; x++)
                {
                    int i = (y * width + x) * 4;
                    sum += 0.299 * rgbaTopDown[i] + 0.587 * rgbaTopDown[i + 1] + 0.114 * rgbaTopDown[i + 2];
                    count++;
                }
            level[b] = (float)(sum / count / 255.0);
        }
        float white = level[0], black = level[1];
        if (white - black < 0.4f) return false;
        float threshold = (white + black) / 2;
        var bits = new bool[Blocks];
        for (int b = 0; b < Blocks; b++) bits[b] = level[b] > threshold;
        long value = 0;
        for (int i = 0; i < DataBits; i++) value = (value << 1) | (bits[2 + i] ? 1L : 0L);
        int check = 0;
        for (int i = 0; i < CheckBits; i++) check = (check << 1) | (bits[2 + DataBits + i] ? 1 : 0);
        if (check != CheckByte(value)) return false;
        frame = value;
        return true;
    }

    /// <summary>Reads the number from a texture.</summary>
    public static bool TryRead(Texture2D texture, out long frame) =>
        TryRead(texture.GetRgbaTopDown(), texture.Width, texture.Height, out frame);

    static bool[] Encode(long frame)
    {
        long value = ((frame % Modulus) + Modulus) % Modulus;
        var bits = new bool[Blocks];
        bits[0] = true;
        bits[1] = false;
        for (int i = 0; i < DataBits; i++) bits[2 + i] = ((value >> (DataBits - 1 - i)) & 1) != 0;
        int check = CheckByte(value);
        for (int i = 0; i < CheckBits; i++) bits[2 + DataBits + i] = ((check >> (CheckBits - 1 - i)) & 1) != 0;
        return bits;
    }

    // Mixes all three bytes so a single misread block changes it.
    static int CheckByte(long value) => (int)((value ^ (value >> 8) ^ (value >> 16) ^ ((value * 0x9E3779B1L) >> 20)) & 0xFF) ^ 0x5A;

    static void Check(int length, int width, int height)
    {
        if (width <= 0 || height <= 0 || length < width * height * 4) throw new ArgumentException("Pixel count does not match the size.");
    }
}
