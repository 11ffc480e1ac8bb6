using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The unread-lines badge of the venue chat: the count of lines shown while the panel was closed.</summary>
public sealed class ChatNotification : Component
{
    public SceneObject? msgBox;
    Text? count;

    protected override void OnFirstFrame()
    {
        count = msgBox?.GetComponentInChildren<Text>(includeInactive: true);
        Chat.instance?.AddListener(Show);
        Show(0);
    }

    public void Show(int unread)
    {
        if (count is not null) count.Value = unread <= 0 ? "" : unread.ToString(System.Globalization.CultureInfo.InvariantCulture);
        msgBox?.SetActive(unread > 0);
    }

    /// <summary>What the badge says; "" while it is hidden.</summary>
    public string Shown => msgBox is { ActiveSelf: true } && count is not null ? count.Value : "";
}
