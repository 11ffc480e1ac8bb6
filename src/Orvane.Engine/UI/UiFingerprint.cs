using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orvane.Engine.UI;

/// <summary>
/// A painter that draws nothing and sums up everything it is asked to draw: two paints with the same
/// fingerprint look the same, so a host can skip drawing a frame whose UI did not change. Textures count by
/// identity and <see cref="Texture2D.Version"/>. Text is measured by the given measurer.
/// </summary>
public sealed class UiFingerprint : IUiPainter
{
    readonly IUiPainter measurer;
    HashCode hash;

    public UiFingerprint(IUiPainter measurer) => this.measurer = measurer;

    /// <summary>Paints <paramref name="ui"/> and returns the fingerprint of what it drew.</summary>
    public int Of(UiSystem ui)
    {
        hash = new HashCode();
        ui.Paint(this);
        return hash.ToHashCode();
    }

    void Add(PaintKind kind, Rect r, Color c)
    {
        hash.Add((int)kind);
        hash.Add(r);
        hash.Add(c);
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0f)
    {
        Add(PaintKind.FillRect, rect, color);
        hash.Add(cornerRadius);
    }

    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0f)
    {
        Add(PaintKind.StrokeRect, rect, color);
        hash.Add(thickness);
        hash.Add(cornerRadius);
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint)
    {
        Add(PaintKind.Texture, dest, tint);
        hash.Add(source);
        hash.Add(RuntimeHelpers.GetHashCode(texture));
        hash.Add(texture.Version);
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color)
    {
        Add(PaintKind.Ring, new Rect(center.X, center.Y, innerRadius, outerRadius), color);
        hash.Add(startDegrees);
        hash.Add(endDegrees);
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        Add(PaintKind.Text, new Rect(topLeft.X, topLeft.Y, fontSize, 0f), color);
        hash.Add(text);
    }

    public Vector2 MeasureText(string text, float fontSize) => measurer.MeasureText(text, fontSize);

    public void PushClip(Rect rect) => Add(PaintKind.PushClip, rect, default);

    public void PopClip() => hash.Add((int)PaintKind.PopClip);
}
