using System.Numerics;

namespace Orvane.Engine.UI;

/// <summary>What a graphic gets when it is drawn: its screen rectangle, the scale and the inherited alpha.</summary>
public readonly struct UiPaintArgs
{
    internal UiPaintArgs(Rect rect, float scale, float alpha, IUiPainter measurer)
    {
        Rect = rect;
        Scale = scale;
        Alpha = alpha;
        Measurer = measurer;
    }

    /// <summary>Screen pixels, y up.</summary>
    public Rect Rect { get; }
    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; }
    /// <summary>Product of the enclosing canvas groups' alphas.</summary>
    public float Alpha { get; }
    /// <summary>Text metrics for this pass.</summary>
    public IUiPainter Measurer { get; }
}

/// <summary>
/// Something a canvas draws: a colour (alpha included) and whether it catches the pointer. Controls tint
/// their target graphic through <see cref="Tint"/>, which multiplies the colour.
/// </summary>
public abstract class Graphic : Component
{
    RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer hits this graphic (and is stopped by it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by the control that owns this graphic (hover, pressed, disabled states).</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform is { IsDestroyed: false }) return rectTransform;
            return rectTransform = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
        }
    }

    /// <summary>The colour as drawn: colour, tint and inherited alpha.</summary>
    protected Color EffectiveColor(in UiPaintArgs args)
    {
        var c = Color * Tint;
        return c with { A = c.A * args.Alpha };
    }

    /// <summary>Whether a screen point inside the rectangle hits this graphic.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.WorldRect.Contains(screenPoint);

    protected internal override void OnCreated() => _ = RectTransform;

    protected internal override void OnCopied(Component original) => rectTransform = null;

    /// <summary>Draws the graphic; called by <see cref="UiSystem.Paint"/> in hierarchy order.</summary>
    protected internal abstract void OnPaint(IUiPainter painter, in UiPaintArgs args);
}
