using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The app's own look on top of the engine's defaults: night-stage colours, spacing and the wordmark.</summary>
public static class AppTheme
{
    public static readonly Color Night = Color.FromHex("#0E0B1A");
    public static readonly Color Stage = Color.FromHex("#1B1530");
    public static readonly Color Card = Color.FromHex("#241C3D");
    public static readonly Color CardRaised = Color.FromHex("#302650");
    public static readonly Color Glow = Color.FromHex("#FF4FA3");
    public static readonly Color Violet = Color.FromHex("#7C5CFF");
    public static readonly Color Muted = Color.FromHex("#A79FC4");
    public static readonly Color Gold = Color.FromHex("#FFC94D");
    public static readonly Color Mint = Color.FromHex("#3DDC97");
    public static readonly Color Line = Color.FromHex("#3A2F63");

    /// <summary>Gaps between elements and from the screen's edges, canvas units.</summary>
    public const float Gap = 24f;
    public const float Edge = 40f;

    /// <summary>The widest the start scene's content column gets in a wide window, canvas units.</summary>
    public const float ColumnWidth = 1320f;

    public const float TitleBarHeight = 150f;
    public const float ProfileHeight = 170f;
    public const float BottomMenuHeight = 200f;

    /// <summary>Engine defaults set to the app's palette; call once before building scenes.</summary>
    public static void Apply()
    {
        UiTheme.Background = Night;
        UiTheme.Surface = Card;
        UiTheme.SurfaceRaised = CardRaised;
        UiTheme.Accent = Violet;
        UiTheme.MutedText = Muted;
        UiTheme.FieldBackground = Color.FromHex("#2E2550");
        UiTheme.FieldOutline = Color.FromHex("#4A3E78");
        UiTheme.FocusOutline = Glow;
        UiTheme.HoverTint = new Color(1.12f, 1.12f, 1.16f);
        UiTheme.PressedTint = new Color(0.78f, 0.76f, 0.84f);
    }

    /// <summary>
    /// A canvas of the start scene: the whole 1080 x 1920 reference area always fits the window, so a landscape
    /// or large window shows the screens at full height with room at the sides instead of a squeezed phone.
    /// </summary>
    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var canvas = Ui.Canvas(name, sortOrder);
        canvas.ScaleMode = CanvasScaleMode.Shrink;
        return canvas;
    }

    /// <summary>A full-height column, centred and at most <see cref="ColumnWidth"/> wide.</summary>
    public static RectTransform Column(UiParent parent, string name, Place place)
    {
        var node = Ui.Node(parent, name, place);
        node.MaxWidth = ColumnWidth;
        return node;
    }

    /// <summary>"ORVANE" in large letters with the tagline under it.</summary>
    public static RectTransform Wordmark(UiParent parent, Place place, float logoSize = 150f)
    {
        var node = Ui.Node(parent, "Wordmark", place);
        Ui.Text(node, "Logo", "ORVANE", Place.Fraction(0, 0.35f, 1, 1), logoSize, TextAnchor.MiddleCenter, Color.White);
        Ui.Text(node, "Tagline", "live concerts, together", Place.Fraction(0, 0, 1, 0.35f), UiTheme.BodySize * logoSize / 150f, TextAnchor.MiddleCenter, Glow);
        return node;
    }

    /// <summary>The stage backdrop: night with two soft lights.</summary>
    public static Image Backdrop(UiParent parent, string name = "Background")
    {
        var bg = Ui.Panel(parent, name, Place.Fill, Night, 0f);
        bg.RaycastTarget = false;
        Ui.Panel(bg, "LightPink", Place.Center(1100, 1100, -380, 640), Glow.WithAlpha(0.14f), 550f).RaycastTarget = false;
        Ui.Panel(bg, "LightViolet", Place.Center(1200, 1200, 420, -520), Violet.WithAlpha(0.16f), 600f).RaycastTarget = false;
        return bg;
    }
}
