/*
 * Turns raw pixels, four bytes each with no padding between rows, into PNG bytes in memory through
 * StbImageWriteSharp.
 */
using StbImageWriteSharp;

namespace Orvane.Content.Media;

public static class Png
{
    /// <summary>Encodes RGBA pixels, top row first.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
