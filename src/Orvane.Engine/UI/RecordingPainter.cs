using System.Numerics;

namespace Orvane.Engine.UI;

public enum PaintKind { FillRect, StrokeRect, Texture, Ring, Text, PushClip, PopClip }

/// <summary>
/// One recorded drawing call. <see cref="Rect"/> is the destination (for text: the measured line box; for a
/// ring: its outer bounds); <see cref="Size"/> is the font size, stroke thickness or inner ring radius.
/// </summary>
public readonly record struct PaintCall(
    PaintKind Kind, Rect Rect, Color Color, string? Text = null, float Size = 0f, float CornerRadius = 0f,
    float StartDegrees = 0f, float EndDegrees = 0f, Texture2D? Texture = null, Rect Source = default);

/// <summary>
/// A painter for headless tests: records every call in order and measures text like
/// <see cref="ApproximateMeasurer"/> (0.55 em per character, 1.2 em per line).
/// </summary>
public sealed class RecordingPainter : IUiPainter
{
    public List<PaintCall> Calls { get; } = new();

    /// <summary>Clips currently pushed; must be 0 after a whole paint.</summary>
    public int ClipDepth { get; private set; }

    public IEnumerable<string> Texts => Calls.Where(c => c.Kind == PaintKind.Text).Select(c => c.Text!);

    public void Clear()
    {
        Calls.Clear();
        ClipDepth = 0;
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0f) => Calls.Add(new(PaintKind.FillRect, rect, color, CornerRadius: cornerRadius));

    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0f) =>
        Calls.Add(new(PaintKind.StrokeRect, rect, color, Size: thickness, CornerRadius: cornerRadius));

    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint) =>
        Calls.Add(new(PaintKind.Texture, dest, tint, Texture: texture, Source: source));

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) =>
        Calls.Add(new(PaintKind.Ring, new Rect(center.X - outerRadius, center.Y - outerRadius, 2 * outerRadius, 2 * outerRadius), color,
            Size: innerRadius, StartDegrees: startDegrees, EndDegrees: endDegrees));

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        var size = MeasureText(text, fontSize);
        Calls.Add(new(PaintKind.Text, new Rect(topLeft.X, topLeft.Y - size.Y, size.X, size.Y), color, text, fontSize));
    }

    public Vector2 MeasureText(string text, float fontSize) => ApproximateMeasurer.Measure(text, fontSize);

    public void PushClip(Rect rect)
    {
        ClipDepth++;
        Calls.Add(new(PaintKind.PushClip, rect, Color.Clear));
    }

    public void PopClip()
    {
        ClipDepth--;
        Calls.Add(new(PaintKind.PopClip, default, Color.Clear));
    }
}
