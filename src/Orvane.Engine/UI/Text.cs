using System.Numerics;

namespace Orvane.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Overflow, Truncate }

/// <summary>
/// A text in its rectangle: font size in canvas units, 9-way alignment, word wrapping, optional best fit
/// (shrinks between <see cref="MinFontSize"/> and <see cref="FontSize"/> until it fits). Lines that do not fit
/// are still drawn unless <see cref="VerticalOverflow"/> is Truncate, so a tight rectangle never hides a label.
/// </summary>
public sealed class Text : Graphic
{
    TextLayout layout = new();
    string text = "";

    // Caret drawn by an input field that shows its text here (index into the shown text; -1: none).
    internal int caretIndex = -1;
    internal Color caretColor = Color.White;
    // Selected range of the shown text, drawn behind it (-1: none).
    internal int selectionStart = -1, selectionEnd = -1;
    internal Color selectionColor;

    public Text() => RaycastTarget = false;

    public string Value { get => text; set => text = value ?? ""; }
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = UiTheme.BodySize;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 16f;
    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The font size last used to draw (after best fit), canvas units.</summary>
    public float ResolvedFontSize => layout.FontPx / MathF.Max(1e-6f, RectTransform.Scale);

    /// <summary>Height the text needs at its current width, canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var l = Layout(RectTransform.WorldRect, RectTransform.Scale, UiSystem.CurrentMeasurer);
            return l.Lines.Count * l.LineHeight / RectTransform.Scale;
        }
    }

    /// <summary>Width of the longest line without wrapping, canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            float s = RectTransform.Scale, widest = 0f;
            foreach (var line in text.Replace("\r\n", "\n").Split('\n'))
                widest = MathF.Max(widest, UiSystem.CurrentMeasurer.MeasureText(line, FontSize * s).X);
            return widest / s;
        }
    }

    TextLayout Layout(Rect rect, float scale, IUiPainter measurer)
    {
        layout.Update(text, rect.Width, rect.Height, FontSize * scale, MathF.Min(MinFontSize, FontSize) * scale, LineSpacing,
            HorizontalOverflow == HorizontalWrapMode.Wrap, BestFit, measurer);
        return layout;
    }

    protected internal override void OnPaint(IUiPainter painter, in UiPaintArgs args)
    {
        var color = EffectiveColor(args);
        var rect = args.Rect;
        var l = Layout(rect, args.Scale, args.Measurer);
        int count = l.Lines.Count;
        if (VerticalOverflow == VerticalWrapMode.Truncate && l.LineHeight > 0)
            count = Math.Min(count, (int)((rect.Height + 0.5f) / l.LineHeight));
        float top = BlockTop(rect, count * l.LineHeight);
        if (selectionStart >= 0 && selectionEnd > selectionStart) PaintSelection(painter, rect, l, top, args);
        if (color.A > 0f)
            for (int i = 0; i < count; i++)
                if (l.Lines[i].Length > 0)
                    painter.DrawText(l.Lines[i], new Vector2(LineX(rect, l.Widths[i]), top - i * l.LineHeight), l.FontPx, color);
        if (caretIndex >= 0) PaintCaret(painter, rect, l, top, args);
    }

    void PaintCaret(IUiPainter painter, Rect rect, TextLayout l, float top, in UiPaintArgs args)
    {
        var line = l.Lines.Count > 0 ? l.Lines[0] : "";
        int index = Math.Min(caretIndex, line.Length);
        float x = LineX(rect, l.Widths.Count > 0 ? l.Widths[0] : 0f) + args.Measurer.MeasureText(line[..index], l.FontPx).X;
        float w = MathF.Max(1.5f, 3f * args.Scale);
        float h = l.LineHeight * 0.9f;
        painter.FillRect(new Rect(x - w / 2f, top - l.LineHeight + (l.LineHeight - h) / 2f, w, h), caretColor with { A = caretColor.A * args.Alpha });
    }

    void PaintSelection(IUiPainter painter, Rect rect, TextLayout l, float top, in UiPaintArgs args)
    {
        var line = l.Lines.Count > 0 ? l.Lines[0] : "";
        int from = Math.Min(selectionStart, line.Length), to = Math.Min(selectionEnd, line.Length);
        if (to <= from) return;
        float x0 = LineX(rect, l.Widths.Count > 0 ? l.Widths[0] : 0f);
        float a = x0 + args.Measurer.MeasureText(line[..from], l.FontPx).X;
        float b = x0 + args.Measurer.MeasureText(line[..to], l.FontPx).X;
        painter.FillRect(new Rect(a, top - l.LineHeight, b - a, l.LineHeight), selectionColor with { A = selectionColor.A * args.Alpha });
    }

    /// <summary>Index of the character boundary of the first line nearest to a screen x.</summary>
    internal int NearestIndex(float screenX, IUiPainter measurer)
    {
        var rect = RectTransform.WorldRect;
        var l = Layout(rect, RectTransform.Scale, measurer);
        if (l.Lines.Count == 0) return 0;
        var line = l.Lines[0];
        float x0 = LineX(rect, l.Widths[0]);
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= line.Length; i++)
        {
            float d = MathF.Abs(x0 + measurer.MeasureText(line[..i], l.FontPx).X - screenX);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    float BlockTop(Rect rect, float blockHeight) => Alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.YMax,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Y + blockHeight,
        _ => rect.Center.Y + blockHeight / 2f,
    };

    float LineX(Rect rect, float width) => Alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - width,
        _ => rect.Center.X - width / 2f,
    };

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        layout = new TextLayout();
        caretIndex = selectionStart = selectionEnd = -1;
    }
}
