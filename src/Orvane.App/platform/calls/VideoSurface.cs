using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// Shows a call participant's pictures on this object's raw image: the local camera (uid 0, the default) or, once
/// bound with <see cref="BindToUser"/>, a remote participant's. Pictures come as the service delivers them, top row
/// first into the engine's bottom-row-first texture, so a surface not mirrored shows them upside down; the call
/// panels mirror their surfaces both ways. Nothing shows until the surface is enabled.
/// </summary>
public sealed class VideoSurface : Component
{
    public uint uid;
    public bool enable;
    public bool mirrorHorizontal, mirrorVertical;
    /// <summary>Most pictures a second put on the texture; 0: every new one.</summary>
    public int frameRate;

    RawImage? image;
    Texture2D? texture;
    long shown;
    float sinceShown;

    /// <summary>How many pictures this surface has shown.</summary>
    public long PicturesShown { get; private set; }

    /// <summary>The texture the pictures go to (null before the first).</summary>
    public Texture2D? Texture => texture;

    public void BindToUser(uint user)
    {
        uid = user;
        shown = 0;
    }

    public void SetEnabled(bool on) => enable = on;

    public void SetMirror(bool horizontal, bool vertical)
    {
        mirrorHorizontal = horizontal;
        mirrorVertical = vertical;
        shown = 0; // the picture on show is drawn again the new way
    }

    public void SetFrameRate(int fps) => frameRate = Math.Max(0, fps);

    /// <summary>Draws onto a raw image of this object (added when missing).</summary>
    public void DrawAsRawImage() => image = SceneObject.GetComponent<RawImage>() ?? SceneObject.AddComponent<RawImage>();

    protected override void OnCreated() => image = SceneObject.GetComponent<RawImage>();

    protected override void OnFrame()
    {
        sinceShown += Time.DeltaTime;
        if (!enable || RtcEngine.Current?.PictureOf(uid) is not { } picture || picture.Number == shown) return;
        if (frameRate > 0 && sinceShown < 1f / frameRate) return;
        image ??= SceneObject.GetComponent<RawImage>() ?? SceneObject.AddComponent<RawImage>();
        sinceShown = 0f;
        shown = picture.Number;
        if (texture is null || texture.Width != picture.Width || texture.Height != picture.Height)
        {
            texture = new Texture2D(picture.Width, picture.Height);
            image.Texture = texture;
        }
        Copy(picture, texture.Rgba, mirrorHorizontal, mirrorVertical);
        texture.Apply();
        image.Texture = texture;
        PicturesShown++;
    }

    /// <summary>Rows in the service's order unless mirrored vertically; each row reversed when mirrored horizontally.</summary>
    static void Copy(RtcEngine.Picture p, byte[] into, bool horizontal, bool vertical)
    {
        int row = p.Width * 4;
        for (int y = 0; y < p.Height; y++)
        {
            var from = p.RgbaTopDown.AsSpan((vertical ? p.Height - 1 - y : y) * row, row);
            var to = into.AsSpan(y * row, row);
            if (!horizontal)
            {
                from.CopyTo(to);
                continue;
            }
            for (int x = 0; x < p.Width; x++) from.Slice((p.Width - 1 - x) * 4, 4).CopyTo(to.Slice(x * 4, 4));
        }
    }
}
