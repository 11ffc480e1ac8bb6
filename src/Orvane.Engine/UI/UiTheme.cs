namespace Orvane.Engine.UI;

/// <summary>
/// The app's default look: a dark, rounded, high-contrast style sized for the 1080 x 1920 reference canvas.
/// The builders in <see cref="Ui"/> read these; change them before building to restyle every screen.
/// </summary>
public static class UiTheme
{
    public static Color Background { get; set; } = Color.FromHex("#12121A");
    public static Color Surface { get; set; } = Color.FromHex("#1E1E2A");
    public static Color SurfaceRaised { get; set; } = Color.FromHex("#2A2A3A");
    public static Color Accent { get; set; } = Color.FromHex("#7C5CFF");
    public static Color AccentText { get; set; } = Color.White;
    public static Color TextColor { get; set; } = Color.FromHex("#F4F4F8");
    public static Color MutedText { get; set; } = Color.FromHex("#9A9AB0");
    public static Color FieldBackground { get; set; } = Color.FromHex("#2A2A3A");
    public static Color FieldOutline { get; set; } = Color.FromHex("#3A3A4E");
    public static Color FocusOutline { get; set; } = Color.FromHex("#7C5CFF");
    /// <summary>Behind selected text in a field.</summary>
    public static Color SelectionColor { get; set; } = Color.FromHex("#7C5CFF") with { A = 0.55f };
    public static Color Backdrop { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>Hover, pressed and disabled tints, multiplied into a control's colour.</summary>
    public static Color HoverTint { get; set; } = new(0.9f, 0.9f, 0.92f);
    public static Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.78f);
    public static Color DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.45f);

    public static float CornerRadius { get; set; } = 28f;
    public static float TitleSize { get; set; } = 60f;
    public static float BodySize { get; set; } = 42f;
    public static float SmallSize { get; set; } = 32f;
    public static float ControlHeight { get; set; } = 120f;
}
