/*
 * Packs colours from 0xRRGGBB, ignoring higher bits, and scales or mixes them in float, rounding
 * and clamping each channel to 0–255 before the cast to byte.
 */
namespace Orvane.Content.Geometry;

/// <summary>An opaque 8-bit colour.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public Rgb Scale(float f) => new(Clamp(R * f), Clamp(G * f), Clamp(B * f));

    public Rgb Mix(Rgb other, float t) =>
        new(Clamp(R + (other.R - R) * t), Clamp(G + (other.G - G) * t), Clamp(B + (other.B - B) * t));

    static byte Clamp(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
}
