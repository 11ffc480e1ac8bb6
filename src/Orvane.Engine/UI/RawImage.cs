namespace Orvane.Engine.UI;

/// <summary>A whole texture (camera feed, render target, downloaded picture) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>The part of the texture shown, as fractions (0..1) of its size, bottom-left origin.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
    public bool PreserveAspect { get; set; }

    protected internal override void OnPaint(IUiPainter painter, in UiPaintArgs args)
    {
        var color = EffectiveColor(args);
        if (color.A <= 0f) return;
        if (Texture is not { IsDestroyed: false } t)
        {
            painter.FillRect(args.Rect, color);
            return;
        }
        var uv = UvRect;
        var src = new Rect(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        var dest = PreserveAspect ? Image.FitAspect(args.Rect, src.Width, src.Height) : args.Rect;
        painter.DrawTexture(t, src, dest, color);
    }
}
