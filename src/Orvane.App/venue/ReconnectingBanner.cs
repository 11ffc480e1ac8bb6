using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The small "Reconnecting..." strip at the top of the venue while the room connection is made again.</summary>
public sealed class ReconnectingBanner : Component
{
    public const string Text = "Reconnecting...";

    AvatarAWSInterface? presence;

    /// <summary>Follows the visit's presence, which outlives the venue scene that shows this.</summary>
    public void Follow(AvatarAWSInterface visit)
    {
        if (ReferenceEquals(presence, visit)) return;
        presence = visit;
        visit.ReconnectingChanged.AddListener(this, SceneObject.SetActive);
        SceneObject.SetActive(visit.IsReconnecting);
    }

    public static void Build(UiParent canvas)
    {
        var strip = Ui.Panel(canvas, "Reconnecting", Place.At(new System.Numerics.Vector2(0.5f, 1f), 420, 84, new System.Numerics.Vector2(0, -70)),
            AppTheme.Card.WithAlpha(0.92f), 42f);
        // Drawn over the view and taking its own clicks, so it never hides behind what it covers.
        strip.OutlineColor = AppTheme.Gold;
        strip.OutlineWidth = 2f;
        Ui.Text(strip, "Label", Text, Place.Fill, color: AppTheme.Gold);
        var banner = strip.SceneObject.AddComponent<ReconnectingBanner>();
        if (AvatarAWSInterface.instance is { } visit) banner.Follow(visit);
        else strip.SceneObject.SetActive(false);
    }
}
