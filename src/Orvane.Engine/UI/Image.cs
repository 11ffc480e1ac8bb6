using System.Numerics;

namespace Orvane.Engine.UI;

public enum ImageType { Simple, Filled, Tiled }

public enum FillMethod { Radial360, Horizontal, Vertical }

/// <summary>Where a fill starts: for radial fills the edge the sweep starts from, else the side it grows from.</summary>
public enum FillOrigin { Top, Right, Bottom, Left }

/// <summary>
/// A sprite or a plain colour. Plain panels get rounded corners and an optional outline (the app's look);
/// sprites can keep their aspect, fill radially (a progress ring) or along an axis, or tile. A radial fill
/// draws a ring (or pie) in the colour, without the sprite; rounded corners apply to plain colour only.
/// </summary>
public sealed class Image : Graphic
{
    const int MaxTiles = 4096;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Fits the sprite inside the rectangle with its own width:height ratio, centred.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units for plain-colour panels; a radius above half the height makes a pill.</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline thickness in canvas units (0: none).</summary>
    public float OutlineWidth { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Top;
    public bool FillClockwise { get; set; } = true;
    float fillAmount = 1f;
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Thickness of a radial fill in canvas units; 0 fills a pie.</summary>
    public float RingThickness { get; set; }

    /// <summary>Tiles are the sprite's size (at 100 pixels per unit) divided by this.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    protected internal override void OnPaint(IUiPainter painter, in UiPaintArgs args)
    {
        var color = EffectiveColor(args);
        var rect = args.Rect;
        if (color.A <= 0f && OutlineWidth <= 0f) return;
        switch (Type)
        {
            case ImageType.Filled when FillMethod == FillMethod.Radial360:
                PaintRadial(painter, rect, color, args.Scale);
                return;
            case ImageType.Filled:
                PaintLinear(painter, rect, color, args.Scale);
                return;
            case ImageType.Tiled when Sprite is not null:
                PaintTiled(painter, rect, color, args.Scale);
                return;
        }
        if (Sprite is { } s)
        {
            if (PreserveAspect) rect = FitAspect(rect, s.Width, s.Height);
            painter.DrawTexture(s.Texture, s.Region, rect, color);
        }
        else if (color.A > 0f) painter.FillRect(rect, color, Radius(rect, args.Scale));
        if (OutlineWidth > 0f && OutlineColor.A > 0f)
            painter.StrokeRect(rect, OutlineColor with { A = OutlineColor.A * args.Alpha }, OutlineWidth * args.Scale, Radius(rect, args.Scale));
    }

    float Radius(Rect r, float scale) => MathF.Min(CornerRadius * scale, MathF.Min(r.Width, r.Height) / 2f);

    void PaintRadial(IUiPainter painter, Rect rect, Color color, float scale)
    {
        if (fillAmount <= 0f) return;
        float outer = MathF.Min(rect.Width, rect.Height) / 2f;
        float inner = RingThickness > 0f ? MathF.Max(0f, outer - RingThickness * scale) : 0f;
        float origin = FillOrigin switch { FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, FillOrigin.Left => 270f, _ => 0f };
        float sweep = 360f * fillAmount;
        float start = FillClockwise ? origin : origin - sweep;
        painter.DrawRing(rect.Center, inner, outer, start, start + sweep, color);
    }

    void PaintLinear(IUiPainter painter, Rect rect, Color color, float scale)
    {
        if (fillAmount <= 0f) return;
        bool horizontal = FillMethod == FillMethod.Horizontal;
        bool fromFar = horizontal ? FillOrigin == FillOrigin.Right : FillOrigin == FillOrigin.Top;
        var dest = horizontal
            ? new Rect(fromFar ? rect.XMax - rect.Width * fillAmount : rect.X, rect.Y, rect.Width * fillAmount, rect.Height)
            : new Rect(rect.X, fromFar ? rect.YMax - rect.Height * fillAmount : rect.Y, rect.Width, rect.Height * fillAmount);
        if (Sprite is not { } s)
        {
            painter.FillRect(dest, color, Radius(dest, scale));
            return;
        }
        var r = s.Region;
        var src = horizontal
            ? new Rect(fromFar ? r.XMax - r.Width * fillAmount : r.X, r.Y, r.Width * fillAmount, r.Height)
            : new Rect(r.X, fromFar ? r.YMax - r.Height * fillAmount : r.Y, r.Width, r.Height * fillAmount);
        painter.DrawTexture(s.Texture, src, dest, color);
    }

    void PaintTiled(IUiPainter painter, Rect rect, Color color, float scale)
    {
        var s = Sprite!;
        float unit = 100f / MathF.Max(1e-3f, s.PixelsPerUnit) / MathF.Max(1e-3f, PixelsPerUnitMultiplier) * scale;
        float tw = s.Width * unit, th = s.Height * unit;
        if (tw < 0.5f || th < 0.5f || rect.Width / tw * (rect.Height / th) > MaxTiles)
        {
            painter.DrawTexture(s.Texture, s.Region, rect, color); // too fine to tile: stretch instead
            return;
        }
        var r = s.Region;
        // Tiles start at the top-left so the cut-off ones sit at the right and bottom edges.
        for (float top = rect.YMax; top > rect.Y + 0.01f; top -= th)
        {
            float h = MathF.Min(th, top - rect.Y);
            for (float x = rect.X; x < rect.XMax - 0.01f; x += tw)
            {
                float w = MathF.Min(tw, rect.XMax - x);
                var src = new Rect(r.X, r.YMax - r.Height * (h / th), r.Width * (w / tw), r.Height * (h / th));
                painter.DrawTexture(s.Texture, src, new Rect(x, top - h, w, h), color);
            }
        }
    }

    internal static Rect FitAspect(Rect rect, float w, float h)
    {
        if (w <= 0 || h <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float s = MathF.Min(rect.Width / w, rect.Height / h);
        var size = new Vector2(w * s, h * s);
        var min = rect.Center - size / 2f;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}
