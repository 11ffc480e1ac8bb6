using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Engine.Video;

namespace Orvane.App;

/// <summary>Shows a video player's current picture on a UI image (the full-screen view), or a still picture in its place.</summary>
public sealed class VideoView : Component
{
    public VideoPlayer? source;
    public RawImage? image;
    bool showingStill;

    protected override void OnLateFrame()
    {
        if (!showingStill && image is not null && source?.Texture is { } picture) image.Texture = picture;
    }

    /// <summary>Stops following the video and shows <paramref name="picture"/> tinted, or black when there is none.</summary>
    public void ShowStill(Texture2D? picture, Color tint)
    {
        showingStill = true;
        if (image is null) return;
        image.Texture = picture;
        image.Color = picture is null ? Color.Black : tint;
    }
}
