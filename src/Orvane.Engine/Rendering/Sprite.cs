using System.Numerics;

namespace Orvane.Engine;

/// <summary>A region of a texture shown by UI images, with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect? region = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }
    /// <summary>Pixel rectangle in the texture, bottom-left origin.</summary>
    public Rect Region { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public float Width => Region.Width;
    public float Height => Region.Height;
}
