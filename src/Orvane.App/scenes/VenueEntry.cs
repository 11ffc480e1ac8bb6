using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// What the start scene holds for going to a venue: the venue presence that the room lists join through, and
/// the loading overlay (a service: the first copy stays for the whole run, later ones remove themselves).
/// </summary>
public static class VenueEntry
{
    public static void Build()
    {
        new SceneObject("AvatarAWSInterface").AddComponent<AvatarAWSInterface>();
        RoomList.JoinVenue = roomId => Game.ServerAPI?.JoinVenue(roomId);
        BuildLoadingIcon();
    }

    static void BuildLoadingIcon()
    {
        var canvas = Ui.Canvas("LoadingIcon", sortOrder: 90);
        var overlay = Ui.Node(canvas, "Overlay", Place.Fill);
        Ui.Panel(overlay, "Backdrop", Place.Fill, AppTheme.Night.WithAlpha(0.94f), 0f);
        AppTheme.Wordmark(overlay, Place.Top(300, 300));
        Ui.ProgressRing(overlay, "Track", Place.Center(300, 300, 0, 40), 18f, Color.White.WithAlpha(0.12f), 1f);
        var ring = Ui.ProgressRing(overlay, "Ring", Place.Center(300, 300, 0, 40), 18f, AppTheme.Glow, 0.01f);
        var status = Ui.Text(overlay, "Status", "", Place.Center(900, 80, 0, -200), UiTheme.BodySize, TextAnchor.MiddleCenter, AppTheme.Muted);
        var icon = canvas.SceneObject.AddComponent<LoadingIcon>();
        icon.icon = ring;
        icon.progressText = status;
        icon.overlay = overlay.SceneObject;
    }
}
