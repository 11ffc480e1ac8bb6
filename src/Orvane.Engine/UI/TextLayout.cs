/*
 * Text calls Update before it paints or measures, passing sizes already scaled to pixels, then
 * reads Lines, Widths, FontPx and LineHeight. Update compares its arguments with the k fields and,
 * on a difference, runs Build, repeating it at smaller sizes while best fit needs it. Each Build
 * clears and refills the same lists, so results hold only until the next rebuild.
 */
namespace Orvane.Engine.UI;

/// <summary>
/// Breaks a text into lines for a width and picks the font size (best fit). Kept by each Text and redone
/// only when one of its inputs changes, so drawing an unchanged text allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Parallel to Lines: Add appends to both, so an index is valid in either.
    /// </summary>
    public readonly List<float> Widths = new();
    public float FontPx;
    public float LineHeight;

    string? kText;
    float kWidth = -1, kHeight = -1, kMaxPx, kMinPx, kSpacing;
    bool kWrap, kFit;
    IUiPainter? kMeasurer;

    public void Update(string text, float width, float height, float maxPx, float minPx, float spacing, bool wrap, bool bestFit, IUiPainter measurer)
    {
        // Height only matters to best fit, so without it a height change keeps the cached lines.
        if (ReferenceEquals(text, kText) || text == kText)
            if (width == kWidth && (height == kHeight || !bestFit) && maxPx == kMaxPx && minPx == kMinPx && spacing == kSpacing
                && wrap == kWrap && bestFit == kFit && ReferenceEquals(measurer, kMeasurer)) return;
        kText = text; kWidth = width; kHeight = height; kMaxPx = maxPx; kMinPx = minPx; kSpacing = spacing;
        kWrap = wrap; kFit = bestFit; kMeasurer = measurer;

        float px = maxPx;
        Build(text, width, px, spacing, wrap, measurer);
        if (!bestFit) return;
        // At most about 24 rebuilds: 64 down to 16 steps by 2 px, while 30 to 20 uses the 1 px
        // floor. At minPx the loop stops even if the text still overflows.
        float step = MathF.Max(1f, (maxPx - minPx) / 24f);
        while (px > minPx && !Fits(width, height))
        {
            px = MathF.Max(minPx, px - step);
            Build(text, width, px, spacing, wrap, measurer);
        }
    }

    bool Fits(float width, float height)
    {
        if (Lines.Count * LineHeight > height + 0.5f) return false;
        foreach (var w in Widths) if (w > width + 0.5f) return false;
        return true;
    }

    void Build(string text, float width, float px, float spacing, bool wrap, IUiPainter m)
    {
        Lines.Clear();
        Widths.Clear();
        // Width measures with FontPx, so it must be set before any line is added.
        FontPx = px;
        LineHeight = m.MeasureText("Ag", px).Y * spacing;
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || width <= 0) { Add(paragraph, m); continue; }
            WrapParagraph(paragraph, width, m);
        }
    }

    void WrapParagraph(string paragraph, float width, IUiPainter m)
    {
        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Width(candidate, m) <= width) { line = candidate; continue; }
            if (line.Length > 0) Add(line, m);
            line = word;
            // A word wider than the line is broken between characters.
            while (line.Length > 1 && Width(line, m) > width)
            {
                // Taking at least one character guarantees progress when even that is too wide.
                int fit = 1;
                while (fit < line.Length && Width(line[..(fit + 1)], m) <= width) fit++;
                Add(line[..fit], m);
                line = line[fit..];
            }
        }
        // Also gives an empty paragraph its blank line.
        Add(line, m);
    }

    float Width(string s, IUiPainter m) => m.MeasureText(s, FontPx).X;

    void Add(string line, IUiPainter m)
    {
        Lines.Add(line);
        Widths.Add(Width(line, m));
    }
}
