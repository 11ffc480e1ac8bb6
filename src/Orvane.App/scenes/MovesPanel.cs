using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The venue's moves panel: a scrolling grid of cells (stop, then the owned moves) and its button.</summary>
static class MovesPanel
{
    const int PerLine = 6;

    public static GesturesManager Build(Canvas canvas, FollowCamera camera)
    {
        // The manager and the list stay active while the panel they show and hide is closed.
        var holder = Ui.Node(canvas, "Gestures", Place.Fill);
        var panel = Ui.Panel(holder, "GesturesPanel", Place.At(new Vector2(0.5f, 0f), 980, 420, new Vector2(0, 560)),
            AppTheme.Night.WithAlpha(0.85f), 28f);
        var list = Ui.ScrollList(panel, "Moves", Place.Fill, 150f, row =>
        {
            for (int c = 0; c < PerLine; c++)
            {
                var cell = Ui.Button(row, "Cell" + c, "", Place.Fraction(c / (float)PerLine, 0f, (c + 1) / (float)PerLine, 1f),
                    color: AppTheme.Violet.WithAlpha(0.6f));
                var picture = Ui.Image(cell, "Picture", Place.Center(96, 96), preserveAspect: true);
                picture.RaycastTarget = false;
            }
        });
        var manager = holder.SceneObject.AddComponent<GesturesManager>();
        manager.iconsPannel = panel.SceneObject;
        manager.playerCamera = camera;
        var gestures = holder.SceneObject.AddComponent<GesturesList>();
        gestures.list = list;
        gestures.manager = manager;
        gestures.iconsPerLine = PerLine;

        Ui.Button(canvas, "MovesButton", "Moves", Place.At(new Vector2(1f, 0f), 230, 100, new Vector2(-150, 240)),
            () => manager.ToggleIcons(), color: AppTheme.Violet);
        return manager;
    }
}
