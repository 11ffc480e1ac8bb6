using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The cover over the start scene while the services come up: the mark and a turning ring.</summary>
public static class CoverScreen
{
    public static SceneObject Build()
    {
        var canvas = AppTheme.Canvas("CoverScreen", sortOrder: 50);
        canvas.AddComponent<UiScope>(); // the keyboard does not reach the screens under the cover
        var bg = Ui.Panel(canvas, "Background", Place.Fill, AppTheme.Night, 0f);
        AppTheme.Wordmark(bg, Place.Center(900, 220, 0, 180));
        var ring = Ui.ProgressRing(bg, "Spinner", Place.Center(120, 120, 0, -120), thickness: 12f, color: AppTheme.Glow, amount: 0.25f);
        ring.AddComponent<ChasingRing>();
        Ui.Text(bg, "Status", "Starting…", Place.Center(800, 80, 0, -240), UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.MutedText);
        return canvas.SceneObject;
    }
}
