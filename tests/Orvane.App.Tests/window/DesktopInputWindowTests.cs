/*
 * Sends real X input through xdotool to the app's window and checks the outcome by asking the app
 * itself for its state. Both tests take click positions from WindowInteractionTests, start their
 * own display and app against the shared backend, and open the register form before touching its
 * fields. Input is handled asynchronously, so most steps are followed by an Until that polls
 * Field, Shown or Clipboard. The steps in the selection test depend on each other, as each leaves
 * the text, selection or clipboard that the next one starts from.
 */
using System.Globalization;
using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.window;

/// <summary>
/// Desktop habits of the real window under Xvfb, driven with xdotool: input quicker than a frame is not
/// lost, and text is selected, copied and pasted as in any desktop text box.
/// </summary>
public class DesktopInputWindowTests(ContentBackend backend) : IClassFixture<ContentBackend>
{
    const string Register = "SignInChooser/Card/Register";
    const string Page1 = "RegisterForm/Card/Pages/Pager/Page1";
    const string Email = Page1 + "/Email";
    const string Password = Page1 + "/PasswordRow/Password";
    const string Confirm = Page1 + "/PasswordConfirmRow/PasswordConfirm";

    [Fact]
    public void A_click_quicker_than_a_frame_and_25_fast_key_taps_all_arrive()
    {
        var at = WindowInteractionTests.Layout(Register, Email);
        // Declared before the app so that disposal, which runs in reverse order, ends the app
        // while its display still exists.
        using var x = new XvfbSession();
        using var app = new AutomatedApp("Quick", backend.BaseUrl, window: true, display: x.DisplayName);
        var window = x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
        app.Until(() => Shown(app, Register), "the sign-in chooser");

        // Down and up back to back: both reach the window between two frames.
        x.Tool("xdotool", "mousemove", "--window", window, Px(at[Register].X), Px(at[Register].Y));
        Thread.Sleep(300);
        // One xdotool process sends both events, so no process start separates press from release.
        x.Tool("xdotool", "mousedown", "1", "mouseup", "1");
        app.Until(() => Shown(app, Email), "the register form after a click quicker than a frame");

        Thread.Sleep(800); // the form slides in
        x.Click(window, at[Email].X, at[Email].Y);
        // The type and key commands below name no window and go to whichever has the focus, so the
        // focus must be settled first.
        x.Tool("xdotool", "windowfocus", "--sync", window);
        const string typed = "abcdefghijklmnopqrstuvwxyz0123";
        x.Tool("xdotool", "type", "--delay", "1", typed);
        app.Until(() => Field(app, Email).Text == typed, "every typed key in the field", now: () => Field(app, Email));

        // The 25 taps go out in one command. From 30 typed characters they must leave exactly
        // "abcde"; a single lost tap would leave "abcdef".
        x.Tool("xdotool", ["key", "--delay", "1", .. Enumerable.Repeat("BackSpace", 25)]);
        app.Until(() => Field(app, Email).Text == typed[..5], "every back-space tap applied", now: () => Field(app, Email));
        Assert.False(app.HasExited);
    }

    [Fact]
    public void Text_is_selected_by_keys_double_click_and_drag_and_copied_and_pasted_between_two_fields()
    {
        var at = WindowInteractionTests.Layout(Register, Email, Password, Confirm);
        var email = WindowInteractionTests.Bounds(Email + "/Text");
        using var x = new XvfbSession();
        using var app = new AutomatedApp("Sel", backend.BaseUrl, window: true, display: x.DisplayName);
        var window = x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
        app.Until(() => Shown(app, Register), "the sign-in chooser");
        x.Click(window, at[Register].X, at[Register].Y);
        app.Until(() => Shown(app, Email), "the register form");
        Thread.Sleep(800);

        x.Click(window, at[Email].X, at[Email].Y);
        x.Type(window, "mira@example.com");
        x.Key("shift+Home");
        // The selection is made backwards from the end, yet it is reported with the lower offset
        // first: 0 to 16 for the 16 characters.
        app.Until(() => Field(app, Email) is { Start: 0, End: 16 }, "the address selected by Shift+Home", now: () => Field(app, Email));
        x.Key("ctrl+c");
        app.Until(() => Clipboard(app) == "mira@example.com", "the address copied by Ctrl+C", now: () => Clipboard(app));

        // Into the password field, and its text never goes out again.
        x.Click(window, at[Password].X, at[Password].Y);
        x.Key("ctrl+v");
        app.Until(() => Field(app, Password).Text == "mira@example.com", "the address pasted by Ctrl+V", now: () => Field(app, Password));
        x.Key("ctrl+a");
        x.Key("ctrl+c");
        x.Key("ctrl+x");
        app.Until(() => Field(app, Password) is { Start: 0, End: 16 }, "the pasted password selected by Shift+Home");
        Assert.Equal("mira@example.com", Field(app, Password).Text);
        Assert.Equal("mira@example.com", Clipboard(app));

        // A double click on the first word selects it; Ctrl+X cuts it.
        x.Click(window, at[Email].X, at[Email].Y);
        // Aims 12 pixels inside the left edge of the text, to land on the first word rather than
        // at the field's centre.
        x.Tool("xdotool", "mousemove", "--window", window, Px(email.Left + 12), Px((email.Top + email.Bottom) / 2));
        Thread.Sleep(150);
        x.Tool("xdotool", "click", "--repeat", "2", "--delay", "60", "1");
        // The word stops before the "@", so "mira" gives offsets 0 to 4.
        app.Until(() => Field(app, Email) is { Start: 0, End: 4 }, "the word selected by the double click", now: () => Field(app, Email));
        x.Key("ctrl+x");
        app.Until(() => Field(app, Email).Text == "@example.com" && Clipboard(app) == "mira", "the word cut by Ctrl+X", now: () => Field(app, Email));

        // A drag from the start selects what it passes over; typing replaces it.
        var y = Px((email.Top + email.Bottom) / 2);
        x.Tool("xdotool", "mousemove", "--window", window, Px(email.Left + 1), y);
        Thread.Sleep(100);
        x.Tool("xdotool", "mousedown", "1");
        // Moves in four steps, to 26, 51, 76 and 101 pixels from the left edge, with the button
        // held down.
        for (int i = 1; i <= 4; i++)
        {
            Thread.Sleep(40);
            x.Tool("xdotool", "mousemove", "--window", window, Px(email.Left + 1 + i * 25), y);
        }
        Thread.Sleep(100);
        x.Tool("xdotool", "mouseup", "1");
        // The exact end depends on glyph widths, so any end from 3 to 11 of the 12 characters
        // passes.
        app.Until(() => Field(app, Email) is { Start: 0, End: > 2 and < 12 }, "a selection made by the drag", now: () => Field(app, Email));
        var dragged = Field(app, Email);
        x.Key("ctrl+v");
        app.Until(() => Field(app, Email).Text == "mira" + dragged.Text[dragged.End..], "the paste over the selection", now: () => Field(app, Email));

        x.Click(window, at[Confirm].X, at[Confirm].Y);
        x.Key("shift+Insert");
        app.Until(() => Field(app, Confirm).Text == "mira", "the word pasted by Shift+Insert", now: () => Field(app, Confirm));
        Assert.False(app.HasExited);
    }

    /// <summary>
    /// Start and End are character offsets into Text, with End exclusive.
    /// </summary>
    sealed record FieldState(bool Focused, int Start, int End, string Text);

    static FieldState Field(AutomatedApp app, string path)
    {
        // Cuts "field ", the path and the space after it, leaving for example "focused 0 4 mira".
        var line = app.Ask("field " + path, "field " + path + " ")["field ".Length..][(path.Length + 1)..];
        // The limit of 4 keeps spaces inside the field's text; an absent fourth part is read as
        // empty text.
        var parts = line.Split(' ', 4);
        return new FieldState(parts[0] == "focused", int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture),
            parts.Length > 3 ? parts[3] : "");
    }

    static bool Shown(AutomatedApp app, string path) => app.Ask("shown " + path, "shown " + path + " ").EndsWith(" yes", StringComparison.Ordinal);

    /// <summary>
    /// TrimStart removes the separator, and with it any leading white space of the copied text.
    /// </summary>
    static string Clipboard(AutomatedApp app) => app.Ask("clipboard", "clipboard")["clipboard".Length..].TrimStart();

    /// <summary>
    /// The cast drops the fraction, so 12.9 becomes "12".
    /// </summary>
    static string Px(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
}
