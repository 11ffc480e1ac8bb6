/*
 * Holds a picture as unclamped floats, so light can pile up above 1 while drawing and is squeezed
 * into bytes only by ToRgba. Coordinates are in pixels with y growing downwards. Fills, discs and
 * polygons work out a coverage and go through Blend, glows and beams go through Add, and both of
 * those drop pixels outside the picture. Finish darkens and grains what is already there, so
 * anything drawn later stays clean of it; its noise comes from the seeded generator at the end.
 */
using System.Numerics;
using Orvane.Content.Geometry;

namespace Orvane.Content.Media;

/// <summary>A float RGB picture (top row first) with the few drawing operations the artwork needs.</summary>
public sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Three floats per pixel, row after row; 1 is full intensity, but values may lie above or
    /// below 0–1.
    /// </summary>
    readonly float[] px;

    public Canvas(int width, int height)
    {
        Width = width; Height = height;
        px = new float[width * height * 3];
    }

    /// <summary>
    /// The caller keeps x and y in range: an x equal to Width would read the next row's first
    /// pixel.
    /// </summary>
    public Vector3 Get(int x, int y) { int o = (y * Width + x) * 3; return new(px[o], px[o + 1], px[o + 2]); }

    public void Set(int x, int y, Vector3 c) { int o = (y * Width + x) * 3; px[o] = c.X; px[o + 1] = c.Y; px[o + 2] = c.Z; }

    /// <summary>Mixes <paramref name="c"/> over the pixel with coverage <paramref name="a"/>.</summary>
    public void Blend(int x, int y, Vector3 c, float a)
    {
        // The cast turns a negative coordinate into a huge one, so a single comparison rejects
        // both sides.
        if ((uint)x >= Width || (uint)y >= Height || a <= 0) return;
        a = MathF.Min(a, 1);
        int o = (y * Width + x) * 3;
        px[o] += (c.X - px[o]) * a; px[o + 1] += (c.Y - px[o + 1]) * a; px[o + 2] += (c.Z - px[o + 2]) * a;
    }

    /// <summary>Adds light (for glows and beams).</summary>
    public void Add(int x, int y, Vector3 c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int o = (y * Width + x) * 3;
        px[o] += c.X; px[o + 1] += c.Y; px[o + 2] += c.Z;
    }

    public static Vector3 C(Rgb c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
    public static Vector3 C(uint hex) => C(Rgb.Hex(hex));

    public void VerticalGradient(Vector3 top, Vector3 bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = Vector3.Lerp(top, bottom, y / (float)(Height - 1));
            for (int x = 0; x < Width; x++) Set(x, y, c);
        }
    }

    public void FillRect(float x0, float y0, float x1, float y1, Vector3 c, float alpha = 1)
    {
        // Partly covered edge pixels are filled at full alpha: x from 2.7 to 5.2 paints columns 2
        // to 5.
        for (int y = Math.Max(0, (int)y0); y < Math.Min(Height, (int)MathF.Ceiling(y1)); y++)
            for (int x = Math.Max(0, (int)x0); x < Math.Min(Width, (int)MathF.Ceiling(x1)); x++)
                Blend(x, y, c, alpha);
    }

    /// <summary>An anti-aliased disc.</summary>
    public void Disc(float cx, float cy, float r, Vector3 c, float alpha = 1)
    {
        for (int y = Math.Max(0, (int)(cy - r - 1)); y <= Math.Min(Height - 1, (int)(cy + r + 1)); y++)
            for (int x = Math.Max(0, (int)(cx - r - 1)); x <= Math.Min(Width - 1, (int)(cx + r + 1)); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Coverage ramps over one pixel around the edge: with r = 10, a pixel centre at
                // distance 9.5 gets 1, at 10 gets 0.5 and at 10.5 gets 0.
                Blend(x, y, c, Math.Clamp(r - d + 0.5f, 0, 1) * alpha);
            }
    }

    /// <summary>A soft additive glow falling off with distance.</summary>
    public void Glow(float cx, float cy, float r, Vector3 c)
    {
        for (int y = Math.Max(0, (int)(cy - r)); y <= Math.Min(Height - 1, (int)(cy + r)); y++)
            for (int x = Math.Max(0, (int)(cx - r)); x <= Math.Min(Width - 1, (int)(cx + r)); x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                // Squared falloff: full light at the centre, a quarter at half the radius, none at
                // r.
                if (d < 1) Add(x, y, c * ((1 - d) * (1 - d)));
            }
    }

    /// <summary>A light cone from (x, y) pointing at <paramref name="angle"/> (radians, 0 = down), additive.</summary>
    public void Beam(float x0, float y0, float angle, float spread, float length, Vector3 c)
    {
        var dir = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var v = new Vector2(x - x0, y - y0);
                float along = Vector2.Dot(v, dir);
                if (along <= 0 || along > length) continue;
                float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
                // Half-width of the cone at this distance; the extra 2 pixels keep it from
                // shrinking to zero at the source, where the division by w follows.
                float w = along * spread + 2;
                if (across > w) continue;
                float k = (1 - across / w) * (1 - along / length);
                Add(x, y, c * (k * k));
            }
    }

    /// <summary>A filled polygon (even-odd), anti-aliased by 4× vertical supersampling.</summary>
    public void Polygon(IReadOnlyList<Vector2> pts, Vector3 c, float alpha = 1)
    {
        // Min and Max throw on an empty list, so at least one point is required.
        float minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        var cover = new float[Width];
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(Height - 1, (int)maxY); y++)
        {
            Array.Clear(cover);
            for (int s = 0; s < 4; s++)
            {
                float sy = y + (s + 0.5f) / 4;
                var xs = new List<float>();
                for (int i = 0; i < pts.Count; i++)
                {
                    var a = pts[i]; var b = pts[(i + 1) % pts.Count];
                    // The half-open test counts a vertex shared by two edges consistently, so
                    // crossings come in pairs, and it skips horizontal edges, which would divide
                    // by zero.
                    if ((a.Y <= sy) != (b.Y <= sy)) xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                }
                xs.Sort();
                for (int k = 0; k + 1 < xs.Count; k += 2)
                    for (int x = Math.Max(0, (int)xs[k]); x <= Math.Min(Width - 1, (int)xs[k + 1]); x++)
                    {
                        // Horizontal coverage is exact: a span from 2.25 to 3.5 adds 0.75 / 4 to
                        // pixel 2 and 0.5 / 4 to pixel 3.
                        float l = MathF.Max(xs[k], x), r = MathF.Min(xs[k + 1], x + 1);
                        if (r > l) cover[x] += (r - l) / 4;
                    }
            }
            // Blending once per pixel, after all four sub-rows, keeps alpha from compounding.
            for (int x = 0; x < Width; x++) if (cover[x] > 0) Blend(x, y, c, cover[x] * alpha);
        }
    }

    /// <summary>Adds deterministic film grain and a vignette, which make flat gradients read as photos.</summary>
    public void Finish(uint seed, float grain = 0.02f, float vignette = 0.35f)
    {
        var rng = new SplitMix(seed);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float dx = (x - Width / 2f) / (Width / 2f), dy = (y - Height / 2f) / (Height / 2f);
                // With the default 0.35, corners keep 0.65 of their light and the middle of an
                // edge about 0.83.
                float v = 1 - vignette * MathF.Min(1, (dx * dx + dy * dy) * 0.5f);
                float n = (rng.NextFloat() - 0.5f) * grain;
                // One noise value for all three channels changes brightness, not hue.
                Set(x, y, Get(x, y) * v + new Vector3(n));
            }
    }

    public byte[] ToRgba()
    {
        var b = new byte[Width * Height * 4];
        for (int i = 0, o = 0; i < px.Length; i += 3, o += 4)
        {
            // Soft-clip highlights so additive lights saturate gracefully.
            for (int k = 0; k < 3; k++)
            {
                float v = px[i + k];
                // The curve leaves 0.8 with slope 1, so no band shows, and nears 1 without passing
                // it; an input of 1 becomes 236.
                v = v <= 0.8f ? v : 0.8f + 0.2f * (1 - MathF.Exp(-(v - 0.8f) * 5));
                b[o + k] = (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
            }
            b[o + 3] = 255;
        }
        return b;
    }

    public byte[] ToPng() => Png.Encode(ToRgba(), Width, Height);

    /// <summary>Box-filters the picture down by an integer factor.</summary>
    public Canvas Downsample(int f)
    {
        // Integer division drops leftover columns and rows: width 10 with f = 4 gives 2 and
        // ignores the last two.
        var d = new Canvas(Width / f, Height / f);
        for (int y = 0; y < d.Height; y++)
            for (int x = 0; x < d.Width; x++)
            {
                var s = Vector3.Zero;
                for (int j = 0; j < f; j++) for (int i = 0; i < f; i++) s += Get(x * f + i, y * f + j);
                d.Set(x, y, s / (f * f));
            }
        return d;
    }

    public void Paste(Canvas src, int ox, int oy)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
                if ((uint)(x + ox) < Width && (uint)(y + oy) < Height) Set(x + ox, y + oy, src.Get(x, y));
    }
}

/// <summary>A small seeded generator (SplitMix64): same numbers on every platform and runtime.</summary>
public sealed class SplitMix
{
    ulong state;
    public SplitMix(ulong seed) => state = seed;

    public ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// The top 24 bits fit a float's precision exactly, so the result is at least 0 and stays below
    /// 1.
    /// </summary>
    public float NextFloat() => (Next() >> 40) / (float)(1 << 24);
    public float Range(float a, float b) => a + (b - a) * NextFloat();
}
