using System.Globalization;
using System.Text.Json.Nodes;
using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.window;

/// <summary>
/// The sign-in forms and a dialog driven by the keyboard alone in the real window (Tab, Enter, Escape with
/// xdotool), and the home screen in a landscape window whose size and place the app remembers.
/// </summary>
public class KeyboardWindowTests(ContentBackend backend) : IClassFixture<ContentBackend>
{
    const string Page1 = "AccountCanvas/RegisterForm/Card/Pages/Pager/Page1";
    const string Email = Page1 + "/Email";
    const string Password = Page1 + "/PasswordRow/Password";
    const string Confirm = Page1 + "/PasswordConfirmRow/PasswordConfirm";
    const string Name = "AccountCanvas/RegisterForm/Card/Pages/Pager/Page2/DisplayName";
    const string LoginEmail = "AccountCanvas/LoginForm/Card/Body/Email";
    const string Dialog = "Dialogs/UserMessage/Card/Close";

    [Fact]
    public void Tab_Enter_and_Escape_go_through_the_sign_in_forms_and_a_dialog()
    {
        using var x = new XvfbSession();
        using var app = new AutomatedApp("Keys", backend.BaseUrl, window: true, display: x.DisplayName);
        var window = x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
        app.Until(() => Shown(app, "SignInChooser/Card/Register"), "the sign-in chooser never showed");
        x.Tool("xdotool", "windowfocus", "--sync", window);
        void Keys(params string[] keys)
        {
            foreach (var k in keys)
            {
                x.Key(k);
                Thread.Sleep(120);
            }
        }

        // The chooser: Tab reaches "Sign in with e-mail", Enter opens the form on its e-mail field.
        Keys("Tab", "Tab");
        app.Until(() => Focus(app).EndsWith("/EmailSignIn", StringComparison.Ordinal), "Tab", now: () => Focus(app));
        Keys("Return");
        app.Until(() => Focus(app) == LoginEmail, "the sign-in form did not open on its e-mail field", now: () => Focus(app));
        // Enter on empty fields: the form's check answers in a dialog; Enter closes it; Escape leaves the form.
        Keys("Return");
        app.Until(() => Shown(app, Dialog), "Enter did not submit the sign-in form");
        Keys("Return");
        app.Until(() => !Shown(app, Dialog), "Enter did not close the dialog");
        app.Until(() => Focus(app) == LoginEmail, "the focus did not come back to the form", now: () => Focus(app));
        Keys("Escape");
        app.Until(() => Shown(app, "SignInChooser/Card/Register"), "Escape did not go back to the chooser");
        Keys("Escape", "Escape"); // nothing left to close: the app stays
        Thread.Sleep(500);
        Assert.False(app.HasExited, "Escape quit the app");

        // Registration by keyboard: Tab to "Create account", Enter; Tab between the fields (the eye buttons on the way).
        Keys("Tab", "Return");
        app.Until(() => Focus(app) == Email, "the registration form did not open on its e-mail field", now: () => Focus(app));
        var email = $"keys{Guid.NewGuid():N}"[..12] + "@example.com";
        x.Tool("xdotool", "type", "--delay", "30", email);
        Keys("Tab");
        x.Tool("xdotool", "type", "--delay", "30", "secret-42");
        Keys("Tab", "Tab");
        app.Until(() => Focus(app) == Confirm, "Tab did not reach the retype field", now: () => Focus(app));
        x.Tool("xdotool", "type", "--delay", "30", "secret-43");
        // Enter on page one runs its check: the mismatch dialog; Escape closes it and the retype field is empty.
        Keys("Return");
        app.Until(() => Shown(app, Dialog), "Enter did not run page one's check");
        Keys("Escape");
        app.Until(() => !Shown(app, Dialog), "Escape did not close the dialog");
        app.Until(() => Field(app, Confirm) == "" && Field(app, Email) == email && Shown(app, Email), "the form lost what was typed");
        Keys("shift+Tab", "shift+Tab", "shift+Tab", "shift+Tab"); // from the e-mail field back round (Back, Next, the eye) to the retype field
        app.Until(() => Focus(app) == Confirm, "Shift+Tab did not go back", now: () => Focus(app));
        x.Tool("xdotool", "type", "--delay", "30", "secret-42");
        Keys("Return");
        app.Until(() => Focus(app) == Name, "Enter did not slide to page two on its name field", now: () => Focus(app));
        // Escape on page two goes back a page, Enter comes forward again.
        Keys("Escape");
        app.Until(() => Focus(app) == Email, "Escape did not go back a page", now: () => Focus(app));
        Keys("Return");
        app.Until(() => Focus(app) == Name, "page two again", now: () => Focus(app));
        x.Tool("xdotool", "type", "--delay", "30", "Mira");
        Keys("Return");
        // The new account is offered the stock-avatar choice; Escape closes it and keeps the pick.
        app.Until(() => Shown(app, "MainCanvas/SelectionRoom/Card/Save"), "Enter did not create the account and offer the avatar choice", 60);
        Keys("Escape");
        app.Until(() => Shown(app, "MainCanvas/Screens/HomeScreen"), "Escape did not close the avatar choice");
        Keys("Escape");
        Thread.Sleep(500);
        Assert.True(Shown(app, "MainCanvas/Screens/HomeScreen") && !app.HasExited, "Escape on the home screen left it");
    }

    [Fact]
    public void The_home_screen_in_a_1280_by_800_window_kept_from_the_last_run_lays_out_for_the_width()
    {
        var data = Directory.CreateTempSubdirectory("orvane-wide").FullName;
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            new JsonObject { ["window.x"] = 60, ["window.y"] = 40, ["window.width"] = 1280, ["window.height"] = 800 }.ToJsonString());
        var shot = Screenshots.PathOf("home-1280x800.png");
        using var x = new XvfbSession(1920, 1080);
        using (var app = new AutomatedApp("Wide", backend.BaseUrl, window: true, display: x.DisplayName, dataFolder: data))
        {
            var window = x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
            app.SignUp();
            app.Until(() => Shown(app, "MainCanvas/Screens/HomeScreen"), "the home screen did not show", 60);
            Assert.Equal((60, 40, 1280, 800), Geometry(x, window));
            Thread.Sleep(3000); // the concert pictures
            x.Screenshot(window, shot);
            Assert.True(new FileInfo(shot).Length > 30_000, "the screenshot looks empty");

            // Moved and resized by the user; kept when the app quits.
            x.Tool("xdotool", "windowsize", window, "1100", "760");
            x.Tool("xdotool", "windowmove", window, "100", "70");
            app.Until(() => Geometry(x, window) == (100, 70, 1100, 760), "the window did not move", now: () => Geometry(x, window));
            Thread.Sleep(300);
            app.Send("quit");
            app.Until(() => app.HasExited, "the app did not quit", 20);
            var kept = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")))!;
            Assert.Equal((100, 70, 1100, 760), ((int)kept["window.x"]!, (int)kept["window.y"]!, (int)kept["window.width"]!, (int)kept["window.height"]!));
        }
    }

    static (int X, int Y, int Width, int Height) Geometry(XvfbSession x, string window)
    {
        var g = x.Tool("xdotool", "getwindowgeometry", "--shell", window);
        int Get(string k) => int.Parse(g.Split('\n').First(l => l.StartsWith(k + "=", StringComparison.Ordinal)).Split('=')[1], CultureInfo.InvariantCulture);
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    static string Focus(AutomatedApp app) => app.Ask("focus", "focus ")["focus ".Length..];

    static string Field(AutomatedApp app, string path)
    {
        var line = app.Ask("field " + path, "field " + path + " ")["field ".Length..][(path.Length + 1)..];
        var parts = line.Split(' ', 4);
        return parts.Length > 3 ? parts[3] : "";
    }

    static bool Shown(AutomatedApp app, string path) => app.Ask("shown " + path, "shown " + path + " ").EndsWith(" yes", StringComparison.Ordinal);
}
