/*
 * Paints concert pictures from a concert's colours, name and asset id, reading no image files.
 * Square and Wide both run Draw, which varies the canvas size, beam count and title layout between
 * them. Draw works from back to front, because each layer covers the one before: sky, haze, stars,
 * beams, stage edge, crowd, title, and Canvas.Finish last. ScreenStandby has its own fixed 640 ×
 * 360 layout and shares only the drawing helpers. ConcertVideo takes the Wide picture at half size
 * as its background.
 */
using System.Numerics;
using Orvane.Content.Concerts;

namespace Orvane.Content.Media;

/// <summary>Event artwork drawn in code: a night sky, stage beams, a crowd in silhouette and a big title.</summary>
public static class ConcertArt
{
    public static Canvas Square(ConcertInfo c, uint seed) => Draw(c, 512, 512, seed, wide: false);
    public static Canvas Wide(ConcertInfo c, uint seed) => Draw(c, 1280, 720, seed, wide: true);

    static Canvas Draw(ConcertInfo c, int w, int h, uint seed, bool wide)
    {
        // Every random choice below comes from this one stream in call order, so the same concert,
        // size and seed repeat the layout. Adding, removing or moving a draw shifts everything
        // placed after it.
        var rng = new SplitMix(seed * 31 + (uint)c.Id.Length * 977 + c.Sky);
        var canvas = new Canvas(w, h);
        var sky = Canvas.C(c.Sky); var glow = Canvas.C(c.Glow); var accent = Canvas.C(c.Accent);
        canvas.VerticalGradient(sky * 0.6f, Vector3.Lerp(sky, glow, 0.35f));
        // Haze behind the stage and a few stars.
        canvas.Glow(w * 0.5f, h * 0.62f, h * 0.75f, glow * 0.55f);
        for (int i = 0; i < 60; i++) canvas.Disc(rng.Range(0, w), rng.Range(0, h * 0.45f), rng.Range(0.6f, 1.6f), new Vector3(1), rng.Range(0.3f, 0.9f));
        // Beams fanning out from the stage.
        int beams = wide ? 9 : 6;
        for (int i = 0; i < beams; i++)
        {
            // Spreads the beams evenly from 15% to 85% of the width; dividing by beams - 1 puts
            // the last one exactly on 85% and needs at least two beams.
            float x = w * (0.15f + 0.7f * i / (beams - 1));
            // Tilts each beam by its distance from the middle one, in radians around π: nine beams
            // run from -0.64 to +0.64, six from -0.4 to +0.4, each with up to 0.05 of jitter.
            float angle = MathF.PI + (i - (beams - 1) / 2f) * 0.16f + rng.Range(-0.05f, 0.05f);
            canvas.Beam(x, h * 0.66f, angle, 0.12f, h * 0.9f, (i % 2 == 0 ? glow : accent) * 0.22f);
        }
        // The stage edge and the crowd: heads, shoulders and raised hands in silhouette.
        float stageY = h * 0.7f;
        canvas.FillRect(0, stageY, w, stageY + h * 0.02f, Vector3.Lerp(glow, new Vector3(1), 0.4f), 0.8f);
        var dark = new Vector3(0.03f, 0.03f, 0.05f);
        // Rows go from back to front: each is lower, larger and darker than the last and paints
        // over it. Row 0 sits at 0.77 h with size 0.05 h, row 2 at 0.95 h with size 0.09 h.
        for (int row = 0; row < 3; row++)
        {
            float baseY = stageY + h * (0.07f + row * 0.09f);
            float size = h * (0.05f + row * 0.02f);
            var shade = Vector3.Lerp(dark, sky * 0.3f, 0.3f - row * 0.12f);
            // Starts up to one size left of the edge and runs one size past the right, so the row
            // has no bare ends. A step of at most 1.8 sizes is less than the 2-size base of each
            // body, so neighbours overlap.
            for (float x = -size + rng.Range(0, size); x < w + size; x += size * rng.Range(1.2f, 1.8f))
            {
                float y = baseY + rng.Range(-size * 0.2f, size * 0.2f);
                canvas.Disc(x, y - size * 0.9f, size * 0.45f, shade);
                canvas.Polygon(new[] { new Vector2(x - size, y + size * 2), new Vector2(x - size * 0.8f, y - size * 0.2f), new Vector2(x, y - size * 0.45f), new Vector2(x + size * 0.8f, y - size * 0.2f), new Vector2(x + size, y + size * 2) }, shade);
                if (rng.NextFloat() < 0.35f)
                {
                    float side = rng.NextFloat() < 0.5f ? -1 : 1;
                    var hand = new Vector2(x + side * size * rng.Range(0.6f, 1.2f), y - size * rng.Range(2.0f, 2.8f));
                    canvas.Polygon(new[] { new Vector2(x + side * size * 0.55f, y - size * 0.1f), new Vector2(x + side * size * 0.85f, y - size * 0.15f), hand + new Vector2(size * 0.12f, 0), hand - new Vector2(size * 0.12f, 0) }, shade);
                    canvas.Disc(hand.X, hand.Y, size * 0.16f, shade);
                }
            }
        }
        // Title block.
        var words = c.Name.ToUpperInvariant().Split(' ');
        // The square picture needs a name with something besides spaces: Wrap gives no lines for a
        // blank one, and Max below throws on an empty list.
        var lines = wide ? new List<string> { string.Join(' ', words) } : Wrap(words, 12);
        // Sizes the dots so the longest line fits, counting six dots per character, up to a cap.
        // On the wide picture 20 characters give 1088 / 120 = 9.07, while 16 would give 11.33 and
        // are held to 11.
        float dot = wide ? MathF.Min(11, w * 0.85f / (lines.Max(l => l.Length) * 6)) : MathF.Min(10, w * 0.86f / (lines.Max(l => l.Length) * 6));
        float y0 = h * (wide ? 0.14f : 0.1f);
        foreach (var line in lines)
        {
            canvas.Glow(w / 2f, y0 + dot * 3.5f, PixelFont.Measure(line, dot) * 0.55f, accent * 0.12f);
            PixelFont.DrawShadowed(canvas, line, w / 2f, y0, dot, new Vector3(1, 0.98f, 0.95f));
            // Moves on nine dots per line; after the loop y0 is already below the title, which is
            // where the subtitle starts.
            y0 += dot * 9;
        }
        string sub = (c.AssetId.ToUpperInvariant() + "  -  LIVE").Replace("_", " ");
        PixelFont.DrawShadowed(canvas, sub, w / 2f, y0 + dot, MathF.Max(3, dot * 0.42f), Vector3.Lerp(accent, new Vector3(1), 0.35f));
        canvas.Finish(seed + 7, grain: 0.025f);
        return canvas;
    }

    /// <summary>
    /// Fills lines greedily and never splits a word. With max 12, "MIDNIGHT CITY LIGHTS" gives
    /// "MIDNIGHT" (adding CITY would make 13) and "CITY LIGHTS" (11). A longer word keeps its own
    /// line, and the caller then shrinks the dots to fit it.
    /// </summary>
    static List<string> Wrap(string[] words, int max)
    {
        var lines = new List<string>(); var cur = "";
        foreach (var word in words)
        {
            if (cur.Length > 0 && cur.Length + 1 + word.Length > max) { lines.Add(cur); cur = word; }
            else cur = cur.Length == 0 ? word : cur + " " + word;
        }
        if (cur.Length > 0) lines.Add(cur);
        return lines;
    }

    /// <summary>What the stage screen shows before the concert video starts.</summary>
    public static Canvas ScreenStandby(string title, Vector3 glow, Vector3 accent, uint seed)
    {
        var c = new Canvas(640, 360);
        c.VerticalGradient(new Vector3(0.02f, 0.02f, 0.05f), glow * 0.25f);
        c.Glow(320, 200, 300, glow * 0.4f);
        for (int i = 0; i < 5; i++) c.Beam(120 + i * 100, 360, MathF.PI + (i - 2) * 0.2f, 0.1f, 380, accent * 0.18f);
        PixelFont.DrawShadowed(c, "ORVANE", 320, 110, 12, new Vector3(1));
        // Titles up to 18 characters get the full dot size of 5; 28 characters give 560 / 168 =
        // 3.33. An empty title divides by zero in floating point, which gives infinity, so Min
        // still returns 5.
        PixelFont.DrawShadowed(c, title, 320, 215, MathF.Min(5, 560f / (title.Length * 6)), Vector3.Lerp(accent, new Vector3(1), 0.4f));
        c.Finish(seed, grain: 0.015f, vignette: 0.3f);
        return c;
    }
}
