using System.Numerics;

namespace Orvane.Engine.UI;

/// <summary>
/// Where a UI element sits in its parent, written the way layouts are described: <c>Place.Fill</c>,
/// <c>Place.Top(120)</c>, <c>Place.Center(600, 400)</c>, <c>Place.Bottom(140).Inset(40)</c>. Sizes and
/// offsets are canvas units.
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 OffsetMin, Vector2 OffsetMax, Vector2 Pivot)
{
    static readonly Vector2 Half = new(0.5f);

    /// <summary>Stretches over the whole parent.</summary>
    public static Place Fill => new(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Half);

    /// <summary>Anchors given as fractions of the parent (x0, y0 bottom-left; x1, y1 top-right), no offsets.</summary>
    public static Place Fraction(float x0, float y0, float x1, float y1) => new(new(x0, y0), new(x1, y1), Vector2.Zero, Vector2.Zero, Half);

    /// <summary>A fixed size centred on a point of the parent (fractions), shifted by <paramref name="offset"/>.</summary>
    public static Place At(Vector2 anchor, float width, float height, Vector2 offset = default)
    {
        var half = new Vector2(width, height) / 2f;
        return new(anchor, anchor, offset - half, offset + half, Half);
    }

    public static Place Center(float width, float height, float dx = 0f, float dy = 0f) => At(Half, width, height, new(dx, dy));

    /// <summary>A full-width band along the top edge.</summary>
    public static Place Top(float height, float fromEdge = 0f) =>
        new(new(0, 1), new(1, 1), new(0, -fromEdge - height), new(0, -fromEdge), new(0.5f, 1f));

    /// <summary>A full-width band along the bottom edge.</summary>
    public static Place Bottom(float height, float fromEdge = 0f) =>
        new(new(0, 0), new(1, 0), new(0, fromEdge), new(0, fromEdge + height), new(0.5f, 0f));

    /// <summary>A full-height band along the left edge.</summary>
    public static Place Left(float width, float fromEdge = 0f) =>
        new(new(0, 0), new(0, 1), new(fromEdge, 0), new(fromEdge + width, 0), new(0f, 0.5f));

    /// <summary>A full-height band along the right edge.</summary>
    public static Place Right(float width, float fromEdge = 0f) =>
        new(new(1, 0), new(1, 1), new(-fromEdge - width, 0), new(-fromEdge, 0), new(1f, 0.5f));

    /// <summary>Moves every edge inwards by <paramref name="all"/>.</summary>
    public Place Inset(float all) => Inset(all, all, all, all);

    public Place Inset(float left, float bottom, float right, float top) =>
        this with { OffsetMin = OffsetMin + new Vector2(left, bottom), OffsetMax = OffsetMax - new Vector2(right, top) };

    /// <summary>Moves the whole rectangle.</summary>
    public Place Shift(float dx, float dy) =>
        this with { OffsetMin = OffsetMin + new Vector2(dx, dy), OffsetMax = OffsetMax + new Vector2(dx, dy) };

    public void ApplyTo(RectTransform rt) => rt.Set(AnchorMin, AnchorMax, OffsetMin, OffsetMax, Pivot);
}
