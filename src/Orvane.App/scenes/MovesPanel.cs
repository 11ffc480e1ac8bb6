using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The venue's moves panel: a scrolling grid of cells (stop, then the owned moves, each with its picture, its
/// name and its number) above the joystick, and its button.
/// </summary>
static class MovesPanel
{
    const int PerLine = 6;
    const float RowHeight = 210f;
    /// <summary>The panel's lower edge, canvas units from the bottom: clear of the joystick's ring.</summary>
    public const float Bottom = 420f;
    const float Width = 1000f, Height = 2 * RowHeight + 40f;

    public static GesturesManager Build(Canvas canvas, FollowCamera camera)
    {
        // The manager and the list stay active while the panel they show and hide is closed.
        var holder = Ui.Node(canvas, "Gestures", Place.Fill);
        var panel = Ui.Panel(holder, "GesturesPanel", Place.At(new Vector2(0.5f, 0f), Width, Height, new Vector2(0, Bottom + Height / 2f)),
            AppTheme.Night.WithAlpha(0.88f), 28f);
        var list = Ui.ScrollList(panel, "Moves", Place.Fill.Inset(14, 20, 14, 20), RowHeight, row =>
        {
            for (int c = 0; c < PerLine; c++)
            {
                var cell = Ui.Button(row, "Cell" + c, "", Place.Fraction(c / (float)PerLine, 0f, (c + 1) / (float)PerLine, 1f).Inset(6, 6, 6, 6),
                    color: AppTheme.Violet.WithAlpha(0.55f));
                // The button's own label is the move's number, small in the corner.
                var number = cell.SceneObject.GetComponentInChildren<Text>(true)!;
                number.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -44), new Vector2(58, -6));
                number.BestFit = false;
                number.FontSize = 24f;
                number.Color = Color.White.WithAlpha(0.75f);
                var picture = Ui.Image(cell, "Picture", Place.At(new Vector2(0.5f, 1f), 116, 116, new Vector2(0, -70)), preserveAspect: true);
                picture.RaycastTarget = false;
                var name = Ui.Text(cell, "Name", "", Place.Bottom(46, 8), 26f, TextAnchor.MiddleCenter, Color.White);
                name.BestFit = true;
                name.MinFontSize = 16f;
            }
        });
        var manager = holder.SceneObject.AddComponent<GesturesManager>();
        manager.iconsPannel = panel.SceneObject;
        manager.playerCamera = camera;
        var gestures = holder.SceneObject.AddComponent<GesturesList>();
        gestures.list = list;
        gestures.manager = manager;
        gestures.iconsPerLine = PerLine;
        gestures.stopIcon = IconPainter.Stop;

        Ui.Button(canvas, "MovesButton", "Moves", Place.At(new Vector2(1f, 0f), 230, 100, new Vector2(-150, 240)),
            () => manager.ToggleIcons(), color: AppTheme.Violet);
        return manager;
    }
}
