using System.Numerics;

namespace Orvane.Engine.UI;

/// <summary>
/// Text metrics without a font, for headless layout: every character is 0.55 em wide and a line is 1.2 em
/// high. Close enough to a sans-serif face for wrapping and fitting decisions; draws nothing.
/// </summary>
public sealed class ApproximateMeasurer : IUiPainter
{
    public const float CharWidth = 0.55f;
    public const float LineHeight = 1.2f;

    public static readonly ApproximateMeasurer Instance = new();

    public static Vector2 Measure(string text, float fontSize) => new(text.Length * CharWidth * fontSize, LineHeight * fontSize);

    public Vector2 MeasureText(string text, float fontSize) => Measure(text, fontSize);

    public void FillRect(Rect rect, Color color, float cornerRadius = 0f) { }
    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0f) { }
    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint) { }
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) { }
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) { }
    public void PushClip(Rect rect) { }
    public void PopClip() { }
}
