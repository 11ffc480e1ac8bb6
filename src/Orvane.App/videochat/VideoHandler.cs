using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>Marks a video-call tile with the participant it shows. A tap on a tile does nothing.</summary>
public sealed class VideoHandler : Component, IPointerClickHandler
{
    public uint uid;

    public void OnPointerClick(PointerEventData e) { }
}
