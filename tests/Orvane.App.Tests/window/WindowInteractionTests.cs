using System.Numerics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;
using StbImageSharp;
using ZXing;
using ZXing.Common;

namespace Orvane.App.Tests.window;

/// <summary>The real app in a real window under Xvfb, driven by mouse and keyboard events, with screenshots of each screen.</summary>
public class WindowInteractionTests(ITestOutputHelper output)
{
    /// <summary>Where elements of the start scene sit in a 540 x 960 window, in window pixels (y down), by path of names.</summary>
    internal static Dictionary<string, Vector2> Layout(params string[] paths)
    {
        using var app = new AppHarness();
        app.Step(2);
        return paths.ToDictionary(p => p, p =>
        {
            var parts = p.Split('/');
            var t = SceneObject.Find(parts[0], includeInactive: true)!.Transform;
            foreach (var name in parts.Skip(1)) t = t.Children.First(c => c.SceneObject.Name == name);
            var rect = t.SceneObject.GetComponent<RectTransform>()!.WorldRect;
            return new Vector2(rect.Center.X, 960 - rect.Center.Y);
        });
    }

    internal static void WaitFor(XvfbSession x, string line, double seconds) =>
        Wait.Until(() => x.OutputHas(line), $"'{line}' in the app's output", () => x.OutputTail(40), seconds);

    [Fact]
    public void Registering_by_typing_and_clicking_reaches_the_concerts_rooms_shop_and_a_share_code_that_reads_back()
    {
        const string Chooser = "SignInChooser/Card";
        const string Page1 = "RegisterForm/Card/Pages/Pager/Page1";
        const string Page2 = "RegisterForm/Card/Pages/Pager/Page2";
        var at = Layout(Chooser + "/Register", Page1 + "/Email", Page1 + "/PasswordRow/Password", Page1 + "/PasswordConfirmRow/PasswordConfirm",
            Page1 + "/PasswordRow/ShowPassword", Page1 + "/Next", Page2 + "/DisplayName", Page2 + "/CreateAccount",
            "BottomMenu/Buttons/ConcertsButton", "BottomMenu/Buttons/TokensButton", "BottomMenu/Buttons/HomeButton", "SelectionRoom/Card/Close");
        // The second page slides in from the right by one screen width (540 window pixels).
        var pageShift = new Vector2(540, 0);
        Screenshots.Announce(output);
        string Shot(string name) => Screenshots.PathOf(name + ".png");

        var data = Directory.CreateTempSubdirectory("orvane-window").FullName;
        using var x = new XvfbSession();
        var app = x.StartApp(data);
        var window = x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
        WaitFor(x, "Embedded backend at", 120);
        Thread.Sleep(1500);
        x.Screenshot(window, Shot("signin-chooser"));

        x.Click(window, at[Chooser + "/Register"].X, at[Chooser + "/Register"].Y);
        x.Click(window, at[Page1 + "/Email"].X, at[Page1 + "/Email"].Y);
        x.Type(window, $"mira{Guid.NewGuid():N}"[..12] + "@example.com");
        x.Click(window, at[Page1 + "/PasswordRow/Password"].X, at[Page1 + "/PasswordRow/Password"].Y);
        x.Type(window, "secret-42");
        x.Click(window, at[Page1 + "/PasswordConfirmRow/PasswordConfirm"].X, at[Page1 + "/PasswordConfirmRow/PasswordConfirm"].Y);
        x.Type(window, "secret-42");
        x.Click(window, at[Page1 + "/PasswordRow/ShowPassword"].X, at[Page1 + "/PasswordRow/ShowPassword"].Y); // the eye shows the first one
        x.Click(window, at[Page1 + "/PasswordConfirmRow/PasswordConfirm"].X, at[Page1 + "/PasswordConfirmRow/PasswordConfirm"].Y); // focus visible
        x.Screenshot(window, Shot("register-page1"));

        x.Click(window, at[Page1 + "/Next"].X, at[Page1 + "/Next"].Y);
        Thread.Sleep(800);
        var name = at[Page2 + "/DisplayName"] - pageShift;
        x.Click(window, name.X, name.Y);
        x.Type(window, "Mira");
        x.Screenshot(window, Shot("register-page2"));
        var create = at[Page2 + "/CreateAccount"] - pageShift;
        x.Click(window, create.X, create.Y);

        WaitFor(x, "venuesList.Count 4", 60);
        // A new account is offered the stock-avatar choice at a random pick; closing it keeps the pick.
        WaitFor(x, "Stock avatar picked for a new account", 60);
        Thread.Sleep(1500);
        x.Screenshot(window, Shot("register-avatar-choice"));
        x.Click(window, at["SelectionRoom/Card/Close"].X, at["SelectionRoom/Card/Close"].Y);
        Thread.Sleep(3000); // the pictures
        x.Screenshot(window, Shot("home-concerts"));

        x.Click(window, at["BottomMenu/Buttons/ConcertsButton"].X, at["BottomMenu/Buttons/ConcertsButton"].Y);
        Thread.Sleep(800);
        x.Screenshot(window, Shot("concerts"));

        // The first of the user's concerts (the free one is theirs from the start): its room list.
        var concertList = Bounds("Screens/ConcertsScreen/ConcertList");
        x.Click(window, concertList.Left + 150, concertList.Top + 67);
        WaitFor(x, "roomsList.Count", 30);
        Thread.Sleep(600);
        x.Screenshot(window, Shot("rooms"));

        x.Click(window, at["BottomMenu/Buttons/TokensButton"].X, at["BottomMenu/Buttons/TokensButton"].Y);
        Thread.Sleep(1000);
        x.Screenshot(window, Shot("token-shop"));

        // Share the first concert of the home list: the dialog shows the short link and its QR code.
        x.Click(window, at["BottomMenu/Buttons/HomeButton"].X, at["BottomMenu/Buttons/HomeButton"].Y);
        Thread.Sleep(800);
        var ticketList = Bounds("Screens/HomeScreen/TicketList");
        x.Click(window, ticketList.Right - 62, ticketList.Top + 135 - 28); // the share button under BUY
        Thread.Sleep(1500);
        var shareShot = Shot("share-dialog");
        x.Screenshot(window, shareShot);

        var link = ReadQr(shareShot);
        Assert.StartsWith("http://127.0.0.1:", link);
        Assert.Contains("/l/", link);
        Assert.False(app.HasExited, string.Join('\n', x.Output));
    }

    /// <summary>An element's edges in window pixels (y down).</summary>
    internal static (float Left, float Top, float Right, float Bottom) Bounds(string path)
    {
        using var app = new AppHarness();
        app.Step(2);
        var parts = path.Split('/');
        var t = SceneObject.Find(parts[0], includeInactive: true)!.Transform;
        foreach (var name in parts.Skip(1)) t = t.Children.First(c => c.SceneObject.Name == name);
        var r = t.SceneObject.GetComponent<RectTransform>()!.WorldRect;
        return (r.X, 960 - r.YMax, r.XMax, 960 - r.Y);
    }

    /// <summary>The text of the QR code in a screenshot.</summary>
    static string ReadQr(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        var source = new RGBLuminanceSource(image.Data, image.Width, image.Height, RGBLuminanceSource.BitmapFormat.RGB24);
        var reader = new MultiFormatReader();
        var result = reader.decode(new BinaryBitmap(new HybridBinarizer(source)), new Dictionary<DecodeHintType, object>
        {
            [DecodeHintType.TRY_HARDER] = true,
            [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
        });
        Assert.NotNull(result);
        return result.Text;
    }
}
