using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>A hollow rectangle filling its own rectangle, its border <see cref="thickness"/> wide: the frame around the selfie.</summary>
public sealed class UIGridRenderer : Graphic
{
    public float thickness = 10f;

    /// <summary>
    /// The frame's mesh for a rectangle <paramref name="w"/> × <paramref name="h"/> about its centre: outer corners
    /// 0–3, inner corners 4–7 moved in by √(thickness² / 2) on both axes, and eight triangles.
    /// </summary>
    public (Vector2[] vertices, int[] triangles) BuildMesh(float w, float h)
    {
        float d = MathF.Sqrt(thickness * thickness / 2);
        Vector2[] outer = [new(-0.5f * w, -0.5f * h), new(-0.5f * w, 0.5f * h), new(0.5f * w, 0.5f * h), new(0.5f * w, -0.5f * h)];
        var vertices = new Vector2[8];
        for (int i = 0; i < 4; i++)
        {
            vertices[i] = outer[i];
            vertices[4 + i] = new Vector2(outer[i].X - MathF.Sign(outer[i].X) * d, outer[i].Y - MathF.Sign(outer[i].Y) * d);
        }
        int[] triangles = [0, 1, 5, 5, 4, 0, 1, 2, 6, 6, 5, 1, 2, 3, 7, 7, 6, 2, 3, 0, 4, 4, 7, 3];
        return (vertices, triangles);
    }

    protected override void OnPaint(IUiPainter painter, in UiPaintArgs args)
    {
        var color = EffectiveColor(args);
        if (color.A <= 0f) return;
        // The mesh is exactly a border √(thickness² / 2) wide, which the painter strokes directly.
        float d = MathF.Sqrt(thickness * thickness / 2) * args.Scale;
        painter.StrokeRect(args.Rect, color, d);
    }
}
