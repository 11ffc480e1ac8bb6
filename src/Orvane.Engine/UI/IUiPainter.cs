using System.Numerics;

namespace Orvane.Engine.UI;

/// <summary>
/// What the UI draws with. Coordinates are screen pixels with the origin at the bottom-left and y up,
/// the same space as pointer input. The window host paints through raylib; headless hosts record calls.
/// </summary>
public interface IUiPainter
{
    void FillRect(Rect rect, Color color, float cornerRadius = 0f);
    void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0f);
    /// <summary>Draws <paramref name="source"/> (texture pixels, bottom-left origin) into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint);
    /// <summary>A ring sector; angles in degrees, 0 at the top, clockwise.</summary>
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color);
    /// <summary>One line of text whose top-left corner is at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);
    /// <summary>Width and height of one line of text.</summary>
    Vector2 MeasureText(string text, float fontSize);
    void PushClip(Rect rect);
    void PopClip();
}
