using System.Numerics;

namespace Orvane.Engine.UI;

/// <summary>
/// Builds UI in code with the app's default look (<see cref="UiTheme"/>). Every builder makes a named child
/// of <c>parent</c> placed by a <see cref="Place"/> and returns its main component:
/// <code>
/// var canvas = Ui.Canvas("Menu");
/// var card = Ui.Panel(canvas, "Card", Place.Center(900, 700));
/// Ui.Text(card, "Title", "Welcome", Place.Top(140), UiTheme.TitleSize);
/// Ui.Button(card, "Go", "Continue", Place.Bottom(120, 40).Inset(40, 0, 40, 0), () => Start());
/// </code>
/// </summary>
public static class Ui
{
    /// <summary>A new root canvas (1080 x 1920 reference, matched half width, half height).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty rectangle for grouping and layout.</summary>
    public static RectTransform Node(UiParent parent, string name, Place place) => Child(parent, name, place).GetComponent<RectTransform>()!;

    /// <summary>A rounded plain-colour panel.</summary>
    public static Image Panel(UiParent parent, string name, Place place, Color? color = null, float? cornerRadius = null)
    {
        var img = Child(parent, name, place).AddComponent<Image>();
        img.Color = color ?? UiTheme.Surface;
        img.CornerRadius = cornerRadius ?? UiTheme.CornerRadius;
        return img;
    }

    public static Image Image(UiParent parent, string name, Place place, Sprite? sprite = null, Color? color = null, bool preserveAspect = false)
    {
        var img = Child(parent, name, place).AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.PreserveAspect = preserveAspect;
        img.RaycastTarget = false;
        return img;
    }

    public static RawImage RawImage(UiParent parent, string name, Place place, Texture2D? texture = null)
    {
        var img = Child(parent, name, place).AddComponent<RawImage>();
        img.Texture = texture;
        img.RaycastTarget = false;
        return img;
    }

    public static Text Text(UiParent parent, string name, string value, Place place, float? size = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = Child(parent, name, place).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size ?? UiTheme.BodySize;
        t.Alignment = alignment;
        t.Color = color ?? UiTheme.TextColor;
        return t;
    }

    /// <summary>A rounded accent button with a centred label that shrinks to fit.</summary>
    public static Button Button(UiParent parent, string name, string label, Place place, Action? onClick = null, Color? color = null)
    {
        var o = Child(parent, name, place);
        var bg = o.AddComponent<Image>();
        bg.Color = color ?? UiTheme.Accent;
        bg.CornerRadius = UiTheme.CornerRadius;
        var text = Text(o, "Label", label, Place.Fill.Inset(24, 8, 24, 8), UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.AccentText);
        text.BestFit = true;
        text.MinFontSize = UiTheme.SmallSize * 0.75f;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = bg;
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A rounded field with a placeholder; its outline lights up while it has the focus.</summary>
    public static InputField InputField(UiParent parent, string name, Place place, string placeholder = "",
        InputContentType contentType = InputContentType.Standard, int characterLimit = 0)
    {
        var o = Child(parent, name, place);
        var bg = o.AddComponent<Image>();
        bg.Color = UiTheme.FieldBackground;
        bg.CornerRadius = UiTheme.CornerRadius;
        bg.OutlineColor = UiTheme.FieldOutline;
        bg.OutlineWidth = 3f;
        o.AddComponent<RectMask>();
        var inset = Place.Fill.Inset(32, 8, 32, 8);
        var hint = Text(o, "Placeholder", placeholder, inset, UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.MutedText);
        hint.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var text = Text(o, "Text", "", inset, UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.TextColor);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var f = o.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.TextComponent = text;
        f.Placeholder = hint;
        f.ContentType = contentType;
        f.CharacterLimit = characterLimit;
        return f;
    }

    /// <summary>A rounded check box with a label on its right; the whole row is clickable.</summary>
    public static Toggle Toggle(UiParent parent, string name, string label, Place place, bool isOn = false)
    {
        var o = Child(parent, name, place);
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        float box = 64f;
        var frame = Panel(o, "Box", Place.At(new Vector2(0f, 0.5f), box, box, new Vector2(box / 2f, 0f)), UiTheme.FieldBackground, 14f);
        frame.OutlineColor = UiTheme.FieldOutline;
        frame.OutlineWidth = 3f;
        frame.RaycastTarget = false;
        var check = Panel(frame, "Checkmark", Place.Fill.Inset(12), UiTheme.Accent, 8f);
        check.RaycastTarget = false;
        Text(o, "Label", label, Place.Fill.Inset(box + 28f, 0, 0, 0), UiTheme.BodySize, TextAnchor.MiddleLeft);
        var t = o.AddComponent<Toggle>();
        t.TargetGraphic = frame;
        t.Graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A pill track with an accent fill and a round handle.</summary>
    public static Slider Slider(UiParent parent, string name, Place place, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        var o = Child(parent, name, place);
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = Panel(o, "Track", new Place(new(0, 0.5f), new(1, 0.5f), new(28, -8), new(-28, 8), new(0.5f)), UiTheme.FieldOutline, 8f);
        track.RaycastTarget = false;
        var fill = Panel(track, "Fill", Place.Fill, UiTheme.Accent, 8f);
        fill.RaycastTarget = false;
        var handle = Panel(track, "Handle", Place.At(new Vector2(0f, 0.5f), 56f, 56f), Color.White, 28f);
        handle.RaycastTarget = false;
        var s = o.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.HitArea = track.RectTransform;
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>
    /// A clipped vertical list. <paramref name="buildRow"/> builds the row template (a full-width rectangle
    /// <paramref name="rowHeight"/> high); <see cref="ScrollList.Fill"/> then makes the rows.
    /// </summary>
    public static ScrollList ScrollList(UiParent parent, string name, Place place, float rowHeight, Action<RectTransform> buildRow, float spacingPercent = 0f)
    {
        var o = Child(parent, name, place);
        var hit = o.AddComponent<Image>(); // catches drags between rows
        hit.Color = Color.Clear;
        var content = Node(o, "Content", Place.Top(0));
        var row = Node(content, "Row", Place.Top(rowHeight));
        row.SceneObject.SetActive(false);
        buildRow(row);
        var list = o.AddComponent<ScrollList>();
        list.Content = content;
        list.RowTemplate = row.SceneObject;
        list.RowHeight = rowHeight;
        list.SpacingPercent = spacingPercent;
        return list;
    }

    /// <summary>A dimming layer over the whole parent that takes every pointer event beneath it (use on a full-screen parent).</summary>
    public static Image ModalBackdrop(UiParent parent, string name = "Backdrop", Color? color = null)
    {
        var img = Child(parent, name, Place.Fill).AddComponent<Image>();
        img.Color = color ?? UiTheme.Backdrop;
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>A radial progress ring filling clockwise from the top.</summary>
    public static Image ProgressRing(UiParent parent, string name, Place place, float thickness = 14f, Color? color = null, float amount = 0f)
    {
        var img = Child(parent, name, place).AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = FillOrigin.Top;
        img.FillClockwise = true;
        img.RingThickness = thickness;
        img.FillAmount = amount;
        img.Color = color ?? UiTheme.Accent;
        img.RaycastTarget = false;
        return img;
    }

    static SceneObject Child(UiParent parent, string name, Place place)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Object.Transform, keepWorldPose: false);
        place.ApplyTo(o.AddComponent<RectTransform>());
        return o;
    }
}
