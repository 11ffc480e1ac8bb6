using System.Numerics;
using Orvane.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs;

namespace Orvane.Engine.Rendering;

/// <summary>
/// Paints the UI into the window through raylib. The UI works y-up from the bottom-left; raylib is y-down
/// from the top-left, so every coordinate is flipped here against the height given to <see cref="BeginFrame"/>.
/// </summary>
internal sealed class RaylibUiPainter : IUiPainter, IDisposable
{
    readonly GpuResources gpu;
    readonly FontCache fonts;
    readonly Stack<RL.Rectangle> clips = new();
    float height;

    public RaylibUiPainter(GpuResources gpu, FontCache fonts)
    {
        this.gpu = gpu;
        this.fonts = fonts;
    }

    /// <summary>Starts painting into a target of this pixel height (the window's).</summary>
    public void BeginFrame(float targetHeight)
    {
        height = targetHeight;
        clips.Clear();
    }

    /// <summary>Drops clips left pushed by mistake so they cannot leak into the next frame.</summary>
    public void EndFrame()
    {
        if (clips.Count == 0) return;
        clips.Clear();
        Raylib.EndScissorMode();
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        var r = ToScreen(rect);
        var c = RaylibRenderer.ToRaylib(color);
        if (cornerRadius < 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(cornerRadius, r), 0, c);
    }

    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0)
    {
        if (color.A <= 0f || thickness <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        var r = ToScreen(rect);
        var c = RaylibRenderer.ToRaylib(color);
        if (cornerRadius < 0.5f)
        {
            Raylib.DrawRectangleLinesEx(r, thickness, c);
            return;
        }
        // raylib strokes rounded rectangles outside their edge; the stroke belongs inside the rectangle.
        var inner = new RL.Rectangle(r.X + thickness, r.Y + thickness, r.Width - 2 * thickness, r.Height - 2 * thickness);
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            Raylib.DrawRectangleRounded(r, Roundness(cornerRadius, r), 0, c);
            return;
        }
        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(MathF.Max(0f, cornerRadius - thickness), inner), 0, thickness, c);
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint)
    {
        if (tint.A <= 0f || dest.Width <= 0f || dest.Height <= 0f) return;
        var t = gpu.Texture(texture);
        Raylib.DrawTexturePro(t, AxisConversion.TextureSource(texture, source), ToScreen(dest), Vector2.Zero, 0f,
            RaylibRenderer.ToRaylib(tint));
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color)
    {
        if (color.A <= 0f || outerRadius <= 0f || endDegrees == startDegrees) return;
        // Ours: 0° at the top, clockwise. raylib's: 0° along +x, clockwise on its y-down screen.
        Raylib.DrawRing(new Vector2(center.X, height - center.Y), MathF.Max(0f, innerRadius), outerRadius,
            startDegrees - 90f, endDegrees - 90f, 0, RaylibRenderer.ToRaylib(color));
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f || color.A <= 0f) return;
        var (font, spacing) = fonts.For(fontSize);
        // Whole pixels keep glyph edges sharp.
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(height - topLeft.Y));
        Raylib.DrawTextEx(font, text, at, fontSize, spacing, RaylibRenderer.ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        if (fontSize <= 0f) return Vector2.Zero;
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, fontSize);
        var (font, spacing) = fonts.For(fontSize);
        return Raylib.MeasureTextEx(font, text, fontSize, spacing);
    }

    public void PushClip(Rect rect)
    {
        var r = ToScreen(rect);
        float x0 = MathF.Floor(r.X), y0 = MathF.Floor(r.Y);
        var clip = new RL.Rectangle(x0, y0, MathF.Ceiling(r.X + r.Width) - x0, MathF.Ceiling(r.Y + r.Height) - y0);
        if (clips.TryPeek(out var outer)) clip = Intersect(clip, outer);
        clips.Push(clip);
        Apply(clip);
    }

    public void PopClip()
    {
        if (!clips.TryPop(out _)) return;
        if (clips.TryPeek(out var outer)) Apply(outer);
        else Raylib.EndScissorMode();
    }

    static void Apply(RL.Rectangle r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    static RL.Rectangle Intersect(RL.Rectangle a, RL.Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new RL.Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    RL.Rectangle ToScreen(Rect r) => new(r.X, AxisConversion.ScreenY(r.Y, r.Height, height), r.Width, r.Height);

    /// <summary>raylib's roundness: the corner radius as a fraction of half the shorter side.</summary>
    static float Roundness(float radius, RL.Rectangle r)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    public void Dispose() => fonts.Dispose();
}
