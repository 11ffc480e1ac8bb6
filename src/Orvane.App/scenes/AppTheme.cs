using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The app's own look on top of the engine's defaults: night-stage colours and the wordmark.</summary>
public static class AppTheme
{
    public static readonly Color Night = Color.FromHex("#0E0B1A");
    public static readonly Color Stage = Color.FromHex("#1B1530");
    public static readonly Color Card = Color.FromHex("#241C3D");
    public static readonly Color Glow = Color.FromHex("#FF4FA3");
    public static readonly Color Violet = Color.FromHex("#7C5CFF");
    public static readonly Color Muted = Color.FromHex("#A79FC4");

    /// <summary>Engine defaults set to the app's palette; call once before building scenes.</summary>
    public static void Apply()
    {
        UiTheme.Background = Night;
        UiTheme.Surface = Card;
        UiTheme.SurfaceRaised = Color.FromHex("#302650");
        UiTheme.Accent = Violet;
        UiTheme.MutedText = Muted;
        UiTheme.FieldBackground = Color.FromHex("#2E2550");
        UiTheme.FieldOutline = Color.FromHex("#4A3E78");
        UiTheme.FocusOutline = Glow;
    }

    /// <summary>"ORVANE" in large letters with the tagline under it.</summary>
    public static RectTransform Wordmark(UiParent parent, Place place)
    {
        var node = Ui.Node(parent, "Wordmark", place);
        Ui.Text(node, "Logo", "ORVANE", Place.Fraction(0, 0.35f, 1, 1), 150f, TextAnchor.MiddleCenter, Color.White);
        Ui.Text(node, "Tagline", "live concerts, together", Place.Fraction(0, 0, 1, 0.35f), UiTheme.BodySize, TextAnchor.MiddleCenter, Glow);
        return node;
    }
}
