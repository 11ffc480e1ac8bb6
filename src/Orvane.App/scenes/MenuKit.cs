using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The app's building blocks on top of the engine's builders: icon buttons, fields with an icon, pills.</summary>
public static class MenuKit
{
    public static Image Icon(UiParent parent, string name, Sprite sprite, Place place, Color? color = null)
    {
        var img = Ui.Image(parent, name, place, sprite, color ?? Color.White, preserveAspect: true);
        return img;
    }

    /// <summary>A rounded button showing an icon (and no label of its own).</summary>
    public static Button IconButton(UiParent parent, string name, Sprite sprite, Place place, Action? onClick = null,
        Color? background = null, Color? iconColor = null, float iconInset = 22f, float? radius = null)
    {
        var bg = Ui.Panel(parent, name, place, background ?? AppTheme.CardRaised, radius ?? 999f);
        Icon(bg, "Icon", sprite, Place.Fill.Inset(iconInset), iconColor ?? Color.White);
        var b = bg.AddComponent<Button>();
        b.TargetGraphic = bg;
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>The main action of a screen: a full accent button.</summary>
    public static Button Primary(UiParent parent, string name, string label, Place place, Action? onClick = null) =>
        Ui.Button(parent, name, label, place, onClick, AppTheme.Violet);

    /// <summary>A quieter button on a raised surface with an outline.</summary>
    public static Button Secondary(UiParent parent, string name, string label, Place place, Action? onClick = null)
    {
        var b = Ui.Button(parent, name, label, place, onClick, AppTheme.CardRaised);
        if (b.TargetGraphic is Image bg)
        {
            bg.OutlineColor = AppTheme.Line;
            bg.OutlineWidth = 3f;
        }
        return b;
    }

    /// <summary>A text-only button (links such as "Forgot password?").</summary>
    public static Button Link(UiParent parent, string name, string label, Place place, Action? onClick = null, Color? color = null)
    {
        var b = Ui.Button(parent, name, label, place, onClick, Color.Clear);
        var text = b.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        text.Color = color ?? AppTheme.Glow;
        text.FontSize = UiTheme.SmallSize + 4f;
        return b;
    }

    /// <summary>A field with an icon at its left; the text starts after the icon.</summary>
    public static InputField Field(UiParent parent, string name, Place place, string placeholder, Sprite icon,
        InputContentType type = InputContentType.Standard, int limit = 0, float rightRoom = 32f)
    {
        var field = Ui.InputField(parent, name, place, placeholder, type, limit);
        var inset = Place.Fill.Inset(104, 8, rightRoom, 8);
        inset.ApplyTo(field.TextComponent!.RectTransform);
        inset.ApplyTo(field.Placeholder!.RectTransform);
        Icon(field, "Icon", icon, Place.Left(56, 32).Inset(0, 32, 0, 32), AppTheme.Muted);
        return field;
    }

    /// <summary>A password field with the eye button that shows or masks it.</summary>
    public static InputField PasswordField(UiParent parent, string name, Place place, string placeholder)
    {
        var holder = Ui.Node(parent, name + "Row", place);
        var field = Field(holder, name, Place.Fill, placeholder, IconPainter.Lock, InputContentType.Password, 128, rightRoom: 120f);
        var eye = IconButton(holder, "ShowPassword", IconPainter.Eye, Place.Right(96, 12).Inset(0, 12, 0, 12), null, Color.Clear, AppTheme.Muted, 16f);
        var toggle = eye.AddComponent<ShowPassword>();
        toggle.field = field;
        toggle.button = eye;
        toggle.icon = eye.SceneObject.Transform.Find("Icon")!.SceneObject.GetComponent<Image>();
        return field;
    }

    /// <summary>A small rounded label.</summary>
    public static Text Pill(UiParent parent, string name, string text, Place place, Color background, Color? textColor = null, float size = 30f)
    {
        var bg = Ui.Panel(parent, name, place, background, 999f);
        bg.RaycastTarget = false;
        var t = Ui.Text(bg, "Text", text, Place.Fill.Inset(18, 4, 18, 4), size, TextAnchor.MiddleCenter, textColor ?? Color.White);
        t.BestFit = true;
        t.MinFontSize = 18f;
        return t;
    }

    /// <summary>A modal card on a dimmed backdrop that fills its parent.</summary>
    public static (RectTransform Root, Image Card) Modal(UiParent parent, string name, float width, float height, float dy = 0f)
    {
        var root = Ui.Node(parent, name, Place.Fill);
        Ui.ModalBackdrop(root);
        var card = Ui.Panel(root, "Card", Place.Center(width, height, 0, dy), AppTheme.Card, 44f);
        card.OutlineColor = AppTheme.Line;
        card.OutlineWidth = 2f;
        return (root, card);
    }

    /// <summary>A card with a friendly icon and a line of text, for screens with nothing to show yet.</summary>
    public static (Image Card, Text Text) Note(UiParent parent, string name, Sprite icon, string text, Place place)
    {
        var card = Ui.Panel(parent, name, place, AppTheme.Card, 36f);
        card.RaycastTarget = false;
        Icon(card, "Icon", icon, Place.Top(120, 50), AppTheme.Violet);
        var t = Ui.Text(card, "Text", text, Place.Fill.Inset(40, 30, 40, 190), UiTheme.SmallSize + 2f, TextAnchor.UpperCenter, AppTheme.Muted);
        return (card, t);
    }
}
