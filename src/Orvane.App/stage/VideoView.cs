using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Engine.Video;

namespace Orvane.App;

/// <summary>Shows a video player's current picture on a UI image (the full-screen view).</summary>
public sealed class VideoView : Component
{
    public VideoPlayer? source;
    public RawImage? image;

    protected override void OnLateFrame()
    {
        if (image is not null && source?.Texture is { } picture) image.Texture = picture;
    }
}
