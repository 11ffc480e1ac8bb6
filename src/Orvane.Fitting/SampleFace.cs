using System.Numerics;
using StbImageWriteSharp;

namespace Orvane.Fitting;

/// <summary>
/// A drawn selfie whose landmarks are known: a face on a plain background, each landmark marked by a small dot
/// of its own colour (<see cref="MarkerColours"/>). For tests, and as the picture of a camera stand-in on
/// machines without one.
/// </summary>
public static class SampleFace
{
    public const int Width = 640, Height = 800;
    public static readonly Vector3 Skin = new(224 / 255f, 172 / 255f, 140 / 255f);
    public const float MarkerRadius = 5;

    /// <summary>The landmarks of the drawn face, in photo pixels.</summary>
    public static readonly FaceLandmarks Points = new(
        [250, 390, 292, 348, 265, 375, 170, 470, 208, 432, 320],
        [360, 360, 450, 450, 520, 520, 400, 400, 560, 560, 640]);

    /// <summary>Landmark i's dot colour (0–1 RGB); far apart from each other and from the skin.</summary>
    public static readonly Vector3[] MarkerColours = Enumerable.Range(0, Landmarks.Count).Select(i =>
    {
        float hue = i / (float)Landmarks.Count * MathF.Tau;
        return new Vector3(0.5f + 0.5f * MathF.Cos(hue), 0.5f + 0.5f * MathF.Cos(hue - 2.094f), 0.5f + 0.5f * MathF.Cos(hue + 2.094f)) * 0.8f;
    }).ToArray();

    public static FacePhoto Draw()
    {
        var px = new byte[Width * Height * 4];
        void Put(int x, int y, Vector3 c)
        {
            if ((uint)x >= Width || (uint)y >= Height) return;
            int o = (y * Width + x) * 4;
            px[o] = (byte)(c.X * 255); px[o + 1] = (byte)(c.Y * 255); px[o + 2] = (byte)(c.Z * 255); px[o + 3] = 255;
        }
        void Ellipse(float cx, float cy, float rx, float ry, Vector3 c)
        {
            for (int y = (int)(cy - ry); y <= (int)(cy + ry) + 1; y++)
                for (int x = (int)(cx - rx); x <= (int)(cx + rx) + 1; x++)
                {
                    float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                    if (dx * dx + dy * dy <= 1) Put(x, y, c);
                }
        }

        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Put(x, y, Vector3.Lerp(new Vector3(0.55f, 0.7f, 0.85f), new Vector3(0.25f, 0.35f, 0.5f), y / (float)Height));
        Ellipse(320, 330, 175, 190, new Vector3(0.25f, 0.16f, 0.1f)); // hair
        Ellipse(320, 400, 150, 240, Skin);
        Ellipse(320, 240, 150, 70, new Vector3(0.25f, 0.16f, 0.1f)); // fringe
        foreach (int side in new[] { -1, 1 })
        {
            Ellipse(320 + side * 70, 360, 28, 14, new Vector3(0.97f, 0.96f, 0.93f));
            Ellipse(320 + side * 70, 360, 11, 11, new Vector3(0.3f, 0.2f, 0.12f));
            Ellipse(320 + side * 70, 326, 34, 5, new Vector3(0.25f, 0.16f, 0.1f)); // brow
        }
        Ellipse(320, 440, 22, 16, Skin * 0.9f); // nose
        Ellipse(320, 522, 55, 9, new Vector3(0.72f, 0.36f, 0.36f)); // lips
        for (int i = 0; i < Landmarks.Count; i++) Ellipse(Points.X[i] + 0.5f, Points.Y[i] + 0.5f, MarkerRadius, MarkerRadius, MarkerColours[i]);
        return new FacePhoto(Width, Height, px);
    }

    public static byte[] DrawPng()
    {
        var photo = Draw();
        using var png = new MemoryStream();
        new ImageWriter().WritePng(photo.Rgba, photo.Width, photo.Height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
