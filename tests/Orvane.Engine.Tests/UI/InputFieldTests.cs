/*
 * Drives an input field with simulated clicks, keys, typing and pastes, and checks its text,
 * caret, events, focus and drawing. Field creates the fixture and the input field and records
 * change and end-of-edit events in lists, and each test disposes the fixture it gets back. Typed,
 * pasted and key input takes effect when the host steps a frame, so a step comes before the result
 * is read. Expected caret positions are computed from the fixed character width of
 * ApproximateMeasurer.
 */
using System.Numerics;
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 leaves the length unrestricted. The caller owns the returned fixture and must
    /// dispose it.
    /// </summary>
    static (UiFixture ui, InputField field, List<string> changes, List<string> ends) Field(
        InputContentType type = InputContentType.Standard, int limit = 0, float width = 800)
    {
        var ui = new UiFixture();
        var field = Ui.InputField(ui.Canvas, "Name", Place.Center(width, 120), "Your name", type, limit);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        return (ui, field, changes, ends);
    }

    /// <summary>
    /// Press and release fall in separate frames, so tapping the same key again counts as a new
    /// press.
    /// </summary>
    static void Key(UiFixture ui, Key k)
    {
        ui.Input.KeyDown(k);
        ui.Host.Step();
        ui.Input.KeyUp(k);
        ui.Host.Step();
    }

    [Fact]
    public void Clicking_focuses_then_typing_editing_keys_and_paste_edit_at_the_caret()
    {
        var (ui, field, changes, ends) = Field();
        using var _ = ui;
        ui.Click(field);
        Assert.True(field.IsFocused);
        Assert.Same(field, ui.System.Focused);

        ui.Input.Type("abc");
        ui.Host.Step();
        Key(ui, Engine.Key.Backspace);
        Assert.Equal(("ab", 2), (field.Text, field.CaretPosition));

        Key(ui, Engine.Key.Left);
        ui.Input.Type("X");
        ui.Host.Step();
        // Left moved the caret from 2 to 1, so the X lands between the letters and the caret ends
        // after it.
        Assert.Equal(("aXb", 2), (field.Text, field.CaretPosition));

        Key(ui, Engine.Key.Home);
        Key(ui, Engine.Key.Delete);
        Key(ui, Engine.Key.End);
        ui.Input.Paste("1\r\n2\t3");
        ui.Host.Step();
        // Delete at the start leaves "Xb". The pasted line break and tab each become one space,
        // adding five characters, so the caret goes from 2 to 7.
        Assert.Equal(("Xb1 2 3", 7), (field.Text, field.CaretPosition));
        // Text typed in one frame raises a single change, and moving the caret raises none.
        Assert.Equal(new[] { "abc", "ab", "aXb", "Xb", "Xb1 2 3" }, changes);
        Assert.Empty(ends);
    }

    /// <summary>
    /// The email row drops the space, the second @ and the second of two dots in a row. The
    /// alphanumeric row also drops é, so letters outside ASCII do not pass.
    /// </summary>
    public static TheoryData<InputContentType, int, string, string> Filters => new()
    {
        { InputContentType.Alphanumeric, 0, "ab c!_1é2", "abc12" },
        { InputContentType.Standard, 5, "abcdefgh", "abcde" },
        { InputContentType.Email, 0, "a b@c@d..e", "ab@cd.e" },
        { InputContentType.Password, 0, "p@ss w", "p@ss w" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Content_types_and_the_limit_filter_typing_paste_and_code(InputContentType type, int limit, string input, string expected)
    {
        var (ui, field, _, _) = Field(type, limit);
        using var _ = ui;
        ui.Click(field);
        ui.Input.Type(input);
        ui.Host.Step();
        Assert.Equal(expected, field.Text);

        // Clearing gives the paste the same empty start as the typing had. The assignment from
        // code further down replaces the whole text and is filtered at once, without a frame.
        field.Text = "";
        ui.Input.Paste(input);
        ui.Host.Step();
        Assert.Equal(expected, field.Text);

        field.Text = input;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_password_is_masked_in_the_label_and_in_the_drawing_and_the_placeholder_hides_once_typed()
    {
        var (ui, field, _, _) = Field();
        using var _ = ui;
        Assert.Contains("Your name", ui.Paint().Texts);

        field.Text = "secret";
        ui.Host.Step();
        // Comparing the whole list, not just looking for the text, proves that the placeholder is
        // no longer painted.
        Assert.Equal(new[] { "secret" }, ui.Paint().Texts);

        field.ContentType = InputContentType.Password;
        // Refreshing the label by hand shows the mask without stepping a frame. Only the label is
        // masked; Text keeps the real value.
        field.ForceLabelUpdate();
        Assert.Equal("secret", field.Text);
        Assert.Equal("******", field.TextComponent!.Value);
        Assert.Equal(new[] { "******" }, ui.Paint().Texts);
    }

    [Fact]
    public void The_caret_sits_after_the_typed_text_blinks_and_the_focused_field_shows_its_outline()
    {
        var (ui, field, _, _) = Field();
        using var _ = ui;
        var bg = (Image)field.TargetGraphic!;
        Assert.Equal(UiTheme.FieldOutline, bg.OutlineColor);
        ui.Click(field);
        Assert.Equal(UiTheme.FocusOutline, bg.OutlineColor);
        ui.Input.Type("ab");
        ui.Host.Step();

        var label = field.TextComponent!;
        // The font size is in the label's own units; its scale turns it into the size used for
        // painting, which the caret's position must match.
        float px = label.FontSize * label.RectTransform.Scale;
        float expectedX = label.RectTransform.WorldRect.X + 2 * ApproximateMeasurer.CharWidth * px;
        var caret = Caret(ui.Paint(), label);
        Assert.NotNull(caret);
        Assert.Equal(expectedX, caret!.Value.Rect.Center.X, 1);

        // About 0.6 s after typing the caret is off, and 0.5 s later it is back, as a blink of
        // about one second would give.
        ui.Host.StepSeconds(0.6f); // second half of the blink
        Assert.Null(Caret(ui.Paint(), label));
        ui.Host.StepSeconds(0.5f);
        Assert.NotNull(Caret(ui.Paint(), label));

        field.DeactivateInputField();
        ui.Host.Step();
        Assert.Null(Caret(ui.Paint(), label));
        Assert.Equal(UiTheme.FieldOutline, bg.OutlineColor);
    }

    /// <summary>
    /// Recognizes the caret by its shape: a filled rectangle under 5 wide centred inside the label.
    /// The cast to a nullable makes a missing caret null instead of a default PaintCall.
    /// </summary>
    static PaintCall? Caret(RecordingPainter p, Text label) =>
        p.Calls.Where(c => c.Kind == PaintKind.FillRect && c.Rect.Width < 5 && label.RectTransform.WorldRect.Contains(c.Rect.Center))
            .Select(c => (PaintCall?)c).FirstOrDefault();

    [Fact]
    public void The_edit_ends_on_Enter_and_on_a_click_elsewhere_but_not_when_the_field_is_hidden()
    {
        var (ui, field, _, ends) = Field();
        using var _ = ui;
        var other = Ui.InputField(ui.Canvas, "Other", Place.Center(800, 120, dy: -300));
        var submits = new List<string>();
        field.OnSubmit.AddListener(submits.Add);

        ui.Click(field);
        ui.Input.Type("one");
        ui.Host.Step();
        Key(ui, Engine.Key.Enter);
        Assert.Equal(new[] { "one" }, submits);
        Assert.Equal(new[] { "one" }, ends);
        Assert.False(field.IsFocused);

        ui.Click(field);
        ui.Click(new Vector2(10, 10)); // empty screen
        // The second edit changed nothing, yet leaving the field still reports its end with the
        // current text.
        Assert.Equal(new[] { "one", "one" }, ends);
        Assert.Null(ui.System.Focused);

        ui.Click(field);
        ui.Click(other);
        Assert.Equal(3, ends.Count);
        Assert.True(other.IsFocused);

        ui.Input.Type("x");
        ui.Host.Step();
        Assert.Equal("x", other.Text);
        Assert.Equal("one", field.Text);

        Key(ui, Engine.Key.Tab); // wraps from the last field to the first, ending nothing on the first
        Assert.True(field.IsFocused);
        Assert.Equal(3, ends.Count);
        // Leaving this field with Tab ends its edit, so the count rises to 4; the other field has
        // no listener feeding this list.
        Key(ui, Engine.Key.Tab);
        Assert.True(other.IsFocused);
        Assert.Equal(4, ends.Count);

        ui.Click(field);
        field.SceneObject.SetActive(false);
        ui.Host.Step();
        // Hiding clears the focus without reporting an end, so the count stays at 4.
        Assert.Equal(4, ends.Count);
        Assert.Null(ui.System.Focused);
    }

    [Fact]
    public void A_long_text_scrolls_so_the_caret_stays_in_view_and_a_click_places_the_caret()
    {
        var (ui, field, _, _) = Field(width: 400);
        using var _ = ui;
        ui.Click(field);
        var text = string.Concat(Enumerable.Range(0, 40).Select(i => (char)('a' + i % 26)));
        ui.Input.Type(text);
        ui.Host.Step();

        var label = field.TextComponent!;
        float width = label.RectTransform.WorldRect.Width;
        // The label holds only the visible part of the text. With the caret at the end that part
        // must be a suffix; the label is the expected value here, the full text the actual one.
        Assert.EndsWith(label.Value, text);
        Assert.True(label.Value.Length < text.Length);
        Assert.True(ApproximateMeasurer.Measure(label.Value, label.FontSize * label.RectTransform.Scale).X <= width + 0.01f);

        Key(ui, Engine.Key.Home);
        Assert.StartsWith(label.Value, text);

        // A click on the third character boundary of the shown text puts the caret there.
        float px = label.FontSize * label.RectTransform.Scale;
        // One pixel past the third boundary is still nearest to it. Home scrolled the text back to
        // its start, so the third shown boundary is also caret position 3.
        var at = new Vector2(label.RectTransform.WorldRect.X + 3 * ApproximateMeasurer.CharWidth * px + 1, label.RectTransform.WorldRect.Center.Y);
        ui.Click(at);
        Assert.Equal(3, field.CaretPosition);
    }
}
