/*
 * Checks text selection in input fields: what keys, clicks and drags select, what editing and the
 * clipboard then do, and how the selection is drawn. The keyboard cases run as short scripts,
 * which Play turns into typed text or key taps on the scripted input. The pointer test works out
 * screen positions from the character width and reads back the selection range and caret. A field
 * must be focused first, so each test begins by clicking one.
 */
using System.Numerics;
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests.UI;

/// <summary>Selecting, copying, cutting and pasting in a field, by keys and by the pointer.</summary>
public class TextSelectionTests
{
    /// <summary>
    /// Keys on a focused field holding "hello world" (caret at the end, clipboard "clip"). A script is keys
    /// separated by spaces, "S-" for Shift and "C-" for Ctrl; a word starting with ' is typed.
    /// </summary>
    public static TheoryData<InputContentType, string, string, int, int, string> Editing => new()
    {
        { InputContentType.Standard, "S-Left S-Left", "hello world", 9, 11, "clip" },
        { InputContentType.Standard, "S-Home", "hello world", 0, 11, "clip" },
        { InputContentType.Standard, "S-Home 'X", "X", 1, 1, "clip" },
        { InputContentType.Standard, "Home S-End Backspace", "", 0, 0, "clip" },
        { InputContentType.Standard, "S-Left S-Left Left", "hello world", 9, 9, "clip" },
        { InputContentType.Standard, "S-Left S-Left Right", "hello world", 11, 11, "clip" },
        { InputContentType.Standard, "S-Left S-Left Delete", "hello wor", 9, 9, "clip" },
        { InputContentType.Standard, "C-Left", "hello world", 6, 6, "clip" },
        { InputContentType.Standard, "C-Left C-Left S-C-Right", "hello world", 0, 5, "clip" },
        { InputContentType.Standard, "C-Backspace", "hello ", 6, 6, "clip" },
        { InputContentType.Standard, "Home C-Delete", " world", 0, 0, "clip" },
        { InputContentType.Standard, "C-a C-c", "hello world", 0, 11, "hello world" },
        { InputContentType.Standard, "S-C-Left C-x", "hello ", 6, 6, "world" },
        { InputContentType.Standard, "S-C-Left S-Delete", "hello ", 6, 6, "world" },
        { InputContentType.Standard, "C-a C-Insert End C-v", "hello worldhello world", 22, 22, "hello world" },
        { InputContentType.Standard, "S-Left S-Left C-v", "hello worclip", 13, 13, "clip" },
        { InputContentType.Standard, "Home S-Insert", "cliphello world", 4, 4, "clip" },
        { InputContentType.Alphanumeric, "S-Home 'a!b", "ab", 2, 2, "clip" },
        { InputContentType.Password, "C-a C-c", "hello world", 0, 11, "clip" },
        { InputContentType.Password, "C-a C-x", "hello world", 0, 11, "clip" },
        { InputContentType.Password, "C-a S-Delete", "hello world", 0, 11, "clip" },
        { InputContentType.Password, "C-Left", "hello world", 0, 0, "clip" },
        { InputContentType.Password, "C-a C-v", "clip", 4, 4, "clip" },
    };

    /// <summary>
    /// In a row the two numbers are the selection's start and end, equal when only a caret is left.
    /// For example "S-C-Left C-x" selects 6 to 11, cuts "world" to the clipboard and leaves the
    /// caret at 6. Password rows expect copy and cut to change neither text nor clipboard, and
    /// Ctrl+Left to jump to 0 instead of the word start at 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Editing))]
    public void Keys_select_edit_and_use_the_clipboard(InputContentType type, string script, string text, int start, int end, string clipboard)
    {
        using var ui = new UiFixture();
        var field = Ui.InputField(ui.Canvas, "Field", Place.Center(800, 120), "", type);
        field.Text = "hello world";
        var changes = new List<string>();
        // Added after the initial text is set, so that assignment is not logged as a change.
        field.OnValueChanged.AddListener(changes.Add);
        Clipboard.SetText("clip");
        ui.Click(field);

        foreach (var step in script.Split(' ')) Play(ui.Input, step);
        // The whole script is queued before any frame runs; this allows a frame for each step and
        // one to spare.
        ui.Host.Step(script.Split(' ').Length + 1);

        Assert.Equal((text, start, end), (field.Text, field.SelectionStart, field.SelectionEnd));
        Assert.Equal(clipboard, Clipboard.GetText());
        // Unchanged text must raise no event. Typing over a selection counts as one change, so
        // "a!b" in the alphanumeric field reports just "ab".
        Assert.Equal(text == "hello world" ? [] : new[] { text }, changes); // each script changes the text once at most
    }

    /// <summary>
    /// Turns one script step into input. "S-C-Right" loses "S-" and then "C-", collecting Shift and
    /// Control, and the remaining "Right" is tapped with both.
    /// </summary>
    static void Play(ScriptedInput input, string step)
    {
        if (step.StartsWith('\'')) { input.Type(step[1..]); return; }
        var mods = KeyModifiers.None;
        // The length test makes sure at least one character is left to name the key after a prefix
        // is cut off.
        while (step.Length > 2 && step[1] == '-')
        {
            // Any prefix letter other than S counts as Control, so a mistyped prefix raises no
            // error.
            mods |= step[0] == 'S' ? KeyModifiers.Shift : KeyModifiers.Control;
            step = step[2..];
        }
        // A single letter is found by its distance from A, which needs the letter keys to be
        // consecutive in Key: "c" is A + 2. Longer names must match a Key member exactly,
        // including case, or Enum.Parse throws.
        input.Tap(step.Length == 1 ? Key.A + (char.ToUpperInvariant(step[0]) - 'A') : Enum.Parse<Key>(step), mods);
    }

    [Fact]
    public void The_pointer_selects_a_word_on_double_click_all_on_triple_click_a_range_by_drag_or_shift_click()
    {
        using var ui = new UiFixture();
        var field = Ui.InputField(ui.Canvas, "Field", Place.Center(800, 120));
        field.Text = "hello big world";
        var label = field.TextComponent!;
        var r = label.RectTransform.WorldRect;
        // Width of one character in pixels: the measurer's width per unit of font size, times the
        // font size, times the scale from units to pixels.
        float cw = ApproximateMeasurer.CharWidth * label.FontSize * label.RectTransform.Scale;
        Vector2 At(float chars) => new(r.X + chars * cw, r.Center.Y);
        ui.Click(field);

        // Position 7.4 falls on the "i" of "big", which covers 6 to 9, so the second click selects
        // that word and the third the whole text.
        ui.Click(At(7.4f));
        ui.Click(At(7.4f));
        Assert.Equal((6, 9), (field.SelectionStart, field.SelectionEnd)); // "big"
        ui.Click(At(7.4f));
        Assert.Equal((0, 15), (field.SelectionStart, field.SelectionEnd));

        ui.Host.StepSeconds(1f); // no longer a double click
        ui.Click(At(1));
        // The plain click at 1 sets the fixed end of the selection; with Shift held, the next
        // click moves only the other end.
        ui.Input.KeyDown(Key.LeftShift);
        ui.Click(At(12));
        ui.Input.KeyUp(Key.LeftShift);
        ui.Host.Step();
        Assert.Equal((1, 12), (field.SelectionStart, field.SelectionEnd));

        ui.Host.StepSeconds(1f);
        // Dragging backwards still gives start before end; only the caret shows the direction,
        // resting at 4 where the drag stopped.
        ui.Drag(At(10), At(4));
        Assert.Equal((4, 10, 4), (field.SelectionStart, field.SelectionEnd, field.CaretPosition));

        // The selection is drawn behind the text, over exactly the selected characters.
        var paint = ui.Paint();
        // Single also fails if the selection is drawn as more than one rectangle. The band must
        // start at character 4 and be 10 - 4 = 6 characters wide.
        var band = paint.Calls.Single(c => c.Kind == PaintKind.FillRect && c.Color == UiTheme.SelectionColor);
        Assert.Equal(r.X + 4 * cw, band.Rect.X, 1);
        Assert.Equal(6 * cw, band.Rect.Width, 1);
        Assert.True(paint.Calls.IndexOf(band) < paint.Calls.FindIndex(c => c.Kind == PaintKind.Text));

        // Losing focus must remove the highlight from the drawing as well.
        field.DeactivateInputField();
        ui.Host.Step();
        Assert.DoesNotContain(ui.Paint().Calls, c => c.Color == UiTheme.SelectionColor);
    }

    [Fact]
    public void Tabbing_into_a_field_selects_its_text()
    {
        using var ui = new UiFixture();
        var first = Ui.InputField(ui.Canvas, "First", Place.Center(800, 120, dy: 200));
        var second = Ui.InputField(ui.Canvas, "Second", Place.Center(800, 120, dy: -200));
        second.Text = "typed before";
        // Gives Tab a focused field to move on from.
        ui.Click(first);
        ui.Input.Tap(Key.Tab);
        ui.Host.Step();
        Assert.True(second.IsFocused);
        // The field was never clicked, so the selection can only come from focus arriving by Tab.
        Assert.Equal("typed before", second.SelectedText);
    }
}
