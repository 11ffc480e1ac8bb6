using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>One line of the venue chat: who and when, what, and the sender's icon, all at one opacity.</summary>
public sealed class ChatItem : Component
{
    public Text? smallLine;
    public Text? messageLine;
    public Image? messageIcon;
    /// <summary>The line's backing, faded with it from its own colour.</summary>
    public Image? bubble;
    public Color bubbleColor = Color.Clear;

    /// <summary>The opacity last given.</summary>
    public float Alpha { get; private set; } = 1f;

    public void Show(string name, string time, string text, float alpha)
    {
        if (smallLine is not null) smallLine.Value = name + " " + time;
        if (messageLine is not null) messageLine.Value = text;
        Refresh(alpha);
    }

    public void Refresh(float alpha)
    {
        Alpha = alpha;
        var white = Color.White.WithAlpha(alpha);
        if (smallLine is not null) smallLine.Color = white;
        if (messageLine is not null) messageLine.Color = white;
        if (messageIcon is not null) messageIcon.Color = white;
        if (bubble is not null) bubble.Color = bubbleColor.WithAlpha(bubbleColor.A * alpha);
    }
}
