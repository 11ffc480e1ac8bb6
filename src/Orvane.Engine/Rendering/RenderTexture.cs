namespace Orvane.Engine;

/// <summary>
/// An off-screen picture a <see cref="Camera"/> can draw into. Its colour result is <see cref="Texture"/>,
/// which UI images and materials show like any texture (it has no CPU pixels).
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Render texture size must be positive.");
        Width = width;
        Height = height;
        Name = name;
        Texture = new Texture2D(this);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The colour result, for UI images and material textures.</summary>
    public Texture2D Texture { get; }

    /// <summary>The backend's GPU target, owned by the renderer.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>True once <see cref="Release"/> was called; the backend then frees the GPU target.</summary>
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;
}
