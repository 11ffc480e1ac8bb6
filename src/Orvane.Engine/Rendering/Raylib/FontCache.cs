using Raylib_cs;

namespace Orvane.Engine.Rendering;

/// <summary>
/// DejaVu Sans rasterised once per pixel size in use, so text is drawn at (or just under) its atlas size
/// and stays crisp; very large text shares a few big atlases. Falls back to raylib's built-in font when
/// the system font is missing.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const string RegularPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const int LargestExactSize = 72;
    static readonly int[] LargeSizes = { 96, 128, 176, 240 };

    readonly Dictionary<int, Font> fonts = new();
    readonly string? path;
    readonly int[] codepoints = Codepoints();

    public FontCache(string? fontPath = RegularPath)
    {
        path = fontPath is not null && File.Exists(fontPath) ? fontPath : null;
        if (path is null) Log.Warning($"Font {fontPath} not found; using raylib's built-in font.");
    }

    public bool UsesSystemFont => path is not null;

    /// <summary>The font to draw <paramref name="size"/>-pixel text with and the spacing between letters.</summary>
    public (Font font, float spacing) For(float size)
    {
        if (path is null) return (Raylib.GetFontDefault(), MathF.Max(1f, size / 10f));
        int px = AtlasSize(size);
        if (!fonts.TryGetValue(px, out var font))
        {
            font = Raylib.LoadFontEx(path, px, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
            {
                Log.Warning($"Font {path} could not be loaded at {px} px; using raylib's built-in font.");
                font = Raylib.GetFontDefault();
            }
            else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts[px] = font;
        }
        return (font, 0f);
    }

    static int AtlasSize(float size)
    {
        int px = Math.Max(6, (int)MathF.Ceiling(size - 0.05f));
        if (px <= LargestExactSize) return px;
        foreach (var s in LargeSizes) if (px <= s) return s;
        return LargeSizes[^1];
    }

    /// <summary>Latin-1, Latin Extended-A and the punctuation and symbols the app's texts use.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2010, 0x2011, 0x2012, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021,
            0x2022, 0x2026, 0x2030, 0x2032, 0x2033, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x25B6, 0x25C0, 0x25CF, 0x2605, 0x2606, 0x2665, 0x266A, 0x266B, 0x2713, 0x2715, 0x2716,
        });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
