using Orvane.Content.Geometry;
using Orvane.Content.Media;

namespace Orvane.Content.Gltf;

/// <summary>
/// A mesh's colours as a strip of swatches, one full-height column each, so the mesh needs one material and one
/// primitive; a vertex samples the middle of its swatch, and since every swatch fills its column the result does
/// not depend on whether a reader flips v.
/// </summary>
public sealed class Palette
{
    public const int CellPixels = 8;
    readonly List<Rgb> colors = new();
    readonly Dictionary<Rgb, int> cells = new();

    public int this[Rgb color]
    {
        get
        {
            if (!cells.TryGetValue(color, out int i))
            {
                i = colors.Count;
                colors.Add(color);
                cells[color] = i;
            }
            return i;
        }
    }

    public int Count => colors.Count;

    public System.Numerics.Vector2 Uv(int cell) => new((cell + 0.5f) / Math.Max(1, colors.Count), 0.5f);

    public byte[] ToPng()
    {
        int w = Math.Max(1, colors.Count) * CellPixels, h = CellPixels;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = colors.Count == 0 ? new Rgb(255, 255, 255) : colors[x / CellPixels];
                int o = (y * w + x) * 4;
                px[o] = c.R; px[o + 1] = c.G; px[o + 2] = c.B; px[o + 3] = 255;
            }
        return Png.Encode(px, w, h);
    }
}
