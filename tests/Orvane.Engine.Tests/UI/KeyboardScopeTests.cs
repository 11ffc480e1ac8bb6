using Orvane.Engine.UI;

namespace Orvane.Engine.Tests.UI;

/// <summary>Tab, Enter and Escape through scopes: a form over a screen, a dialog over the form, a sheet, the Escape chain.</summary>
public class KeyboardScopeTests
{
    /// <summary>
    /// A screen (a field and a button) with two Escape handlers; over it a blocking form (two fields, Submit,
    /// Cancel, a second page slid out of view), a dialog with OK, a wait overlay without buttons, and a
    /// non-blocking sheet that closes on a press outside. What each press does goes to <see cref="Said"/>.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly List<string> Said = new();
        public readonly InputField ScreenField, Email, Password, HiddenPageField;
        public readonly Button ScreenButton, Submit, Cancel, Ok;
        public readonly SceneObject Form, Dialog, Wait, Sheet;
        public bool FullScreen;

        public Scene()
        {
            var c = Ui.Canvas;
            ScreenField = Engine.UI.Ui.InputField(c, "ScreenField", Place.Top(120, 100).Inset(40, 0, 40, 0));
            ScreenButton = Engine.UI.Ui.Button(c, "ScreenButton", "Go", Place.Top(120, 300).Inset(40, 0, 40, 0), () => Said.Add("screen button"));
            Handler(EscapeHandler.BackOrder, "back", () => true);
            Handler(EscapeHandler.FullScreenOrder, "leave full screen", () => FullScreen);

            var formRoot = Engine.UI.Ui.Panel(c, "Form", Place.Fill);
            Form = formRoot.SceneObject;
            var form = Form.AddComponent<UiScope>();
            Email = Engine.UI.Ui.InputField(formRoot, "Email", Place.Top(120, 100).Inset(40, 0, 40, 0));
            Password = Engine.UI.Ui.InputField(formRoot, "Password", Place.Top(120, 260).Inset(40, 0, 40, 0), contentType: InputContentType.Password);
            Email.OnSubmit.AddListener(_ => Said.Add("field submit"));
            form.DefaultButton = Submit = Engine.UI.Ui.Button(formRoot, "Submit", "Submit", Place.Top(120, 420).Inset(40, 0, 40, 0), () => Said.Add("submit"));
            form.CancelButton = Cancel = Engine.UI.Ui.Button(formRoot, "Cancel", "Cancel", Place.Top(120, 580).Inset(40, 0, 40, 0), () =>
            {
                Said.Add("cancel");
                Form.SetActive(false);
            });
            form.FirstFocus = Email;
            var viewport = Engine.UI.Ui.Node(formRoot, "Viewport", Place.Bottom(200, 0));
            viewport.AddComponent<RectMask>();
            var page = Engine.UI.Ui.Node(viewport, "Page2", Place.Fill.Shift(2000, 0));
            page.AddComponent<UiScope>().Blocking = false;
            HiddenPageField = Engine.UI.Ui.InputField(page, "Hidden", Place.Fill);

            Dialog = Modal("Dialog", out var dialog);
            dialog.DefaultButton = dialog.CancelButton = Ok = Engine.UI.Ui.Button(Dialog, "Ok", "OK", Place.Center(300, 120), () =>
            {
                Said.Add("ok");
                Dialog.SetActive(false);
            });
            Wait = Modal("Wait", out _);

            var sheetPanel = Engine.UI.Ui.Panel(c, "Sheet", Place.Bottom(300, 0));
            Sheet = sheetPanel.SceneObject;
            var sheet = Sheet.AddComponent<UiScope>();
            sheet.Blocking = false;
            sheet.CloseOnOutsideClick = true;
            sheet.OnCancel = () =>
            {
                Said.Add("sheet closed");
                Sheet.SetActive(false);
            };
            Engine.UI.Ui.Button(sheetPanel, "SheetButton", "In the sheet", Place.Center(300, 100), () => Said.Add("sheet button"));

            foreach (var o in new[] { Form, Dialog, Wait, Sheet }) o.SetActive(false);
            Ui.Host.Step();
        }

        void Handler(int order, string what, Func<bool> when)
        {
            var h = new SceneObject(what).AddComponent<EscapeHandler>();
            h.Order = order;
            h.Handle = () =>
            {
                if (!when()) return false;
                Said.Add(what);
                return true;
            };
        }

        SceneObject Modal(string name, out UiScope scope)
        {
            var root = Engine.UI.Ui.Node(Ui.Canvas, name, Place.Fill);
            Engine.UI.Ui.ModalBackdrop(root);
            scope = root.AddComponent<UiScope>();
            return root.SceneObject;
        }

        public void Show(SceneObject o)
        {
            o.SetActive(true);
            Ui.Host.Step();
        }

        /// <summary>Keys by name, one frame each: Tab, S-Tab, Enter, Esc, Space, or text to type.</summary>
        public void Keys(string keys)
        {
            foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (k)
                {
                    case "Tab": Ui.Input.Tap(Key.Tab); break;
                    case "S-Tab": Ui.Input.Tap(Key.Tab, KeyModifiers.Shift); break;
                    case "Enter": Ui.Input.Tap(Key.Enter); break;
                    case "Esc": Ui.Input.Tap(Key.Escape); break;
                    case "Space": Ui.Input.Tap(Key.Space); break;
                    default: Ui.Input.Type(k); break;
                }
                Ui.Host.Step();
            }
        }

        public string Focus => Ui.System.Selected?.Name ?? "none";

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    // The form opens on its first field; Tab walks fields and buttons, wrapping; the page slid out is skipped.
    [InlineData("form", "", "", "Email")]
    [InlineData("form", "Tab", "", "Password")]
    [InlineData("form", "Tab Tab Tab", "", "Cancel")]
    [InlineData("form", "Tab Tab Tab Tab", "", "Email")]
    [InlineData("form", "S-Tab", "", "Cancel")]
    // Enter submits from a field (the field's own submit first) and presses a button reached with Tab.
    [InlineData("form", "mira Enter", "field submit,submit", "none")]
    [InlineData("form", "Tab secret Enter", "submit", "none")]
    [InlineData("form", "Tab Tab Tab Enter", "cancel", "none")]
    [InlineData("form", "Tab Tab Space", "submit", "Submit")]
    // Escape cancels the form, never what lies under it.
    [InlineData("form", "Esc", "cancel", "none")]
    [InlineData("form", "Esc Esc", "cancel,back", "none")]
    // A dialog over the form takes the keys; closing it gives the focus back.
    [InlineData("form dialog", "Tab Tab", "", "Ok")]
    [InlineData("form dialog", "Esc", "ok", "Email")]
    [InlineData("form dialog", "x Enter", "ok", "Email")]
    // A blocking overlay with nothing to press swallows Escape and Enter.
    [InlineData("wait", "Esc Enter Tab", "", "none")]
    // On the screens: the Escape chain in its order, the edit ended when nothing else took it.
    [InlineData("", "Esc", "back", "none")]
    [InlineData("fullscreen", "Esc Esc", "leave full screen,leave full screen", "none")]
    [InlineData("", "Tab Tab Enter", "screen button", "ScreenButton")]
    [InlineData("", "S-Tab", "", "ScreenButton")]
    // A non-blocking sheet closes on Escape first; the screen under it stays reachable.
    [InlineData("sheet", "Esc Esc", "sheet closed,back", "none")]
    public void Keys_move_the_focus_and_press_the_right_button(string setup, string keys, string said, string focus)
    {
        using var s = new Scene();
        foreach (var part in setup.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "fullscreen") s.FullScreen = true;
            else s.Show(part switch { "form" => s.Form, "dialog" => s.Dialog, "wait" => s.Wait, _ => s.Sheet });
        }
        if (setup.Contains("dialog"))
        {
            // The field focused before the dialog came is given back once it goes.
            Assert.Equal("none", s.Focus);
        }
        s.Keys(keys);
        s.Ui.Host.Step(); // a closed dialog gives the focus back on the frame after
        Assert.Equal(said, string.Join(",", s.Said));
        Assert.Equal(focus, s.Focus);
    }

    [Fact]
    public void Typing_under_a_dialog_does_not_reach_the_field_it_covers()
    {
        using var s = new Scene();
        s.Show(s.Form);
        s.Keys("ab");
        s.Show(s.Dialog);
        s.Keys("cd");
        Assert.Equal("ab", s.Email.Text);
        s.Keys("Esc ef");
        Assert.Equal("abef", s.Email.Text);
    }

    [Fact]
    public void A_press_outside_a_sheet_closes_it_and_goes_no_further_a_press_inside_works()
    {
        using var s = new Scene();
        s.Show(s.Sheet);
        var inside = s.Sheet.Transform.Find("SheetButton")!.SceneObject.GetComponent<Button>()!;
        s.Ui.Click(inside);
        Assert.True(s.Sheet.ActiveSelf);
        s.Ui.Click(s.ScreenButton);
        Assert.False(s.Sheet.ActiveSelf);
        Assert.Equal("sheet button,sheet closed", string.Join(",", s.Said));
        s.Ui.Click(s.ScreenButton);
        Assert.Equal("sheet button,sheet closed,screen button", string.Join(",", s.Said));
    }

    [Fact]
    public void A_button_reached_with_Tab_shows_a_focus_ring_and_a_click_takes_it_away()
    {
        using var s = new Scene();
        s.Keys("Tab Tab");
        Assert.Equal("ScreenButton", s.Focus);
        var button = s.ScreenButton.GetComponent<RectTransform>()!.WorldRect;
        bool Ring(RecordingPainter p) => p.Calls.Any(c => c.Kind == PaintKind.StrokeRect && c.Color == UiTheme.FocusOutline
                                                            && c.Rect.Width > button.Width && c.Rect.Center == button.Center);
        Assert.True(Ring(s.Ui.Paint()));
        s.Ui.Click(s.ScreenButton);
        Assert.Equal("none", s.Focus);
        Assert.False(Ring(s.Ui.Paint()));
    }
}
