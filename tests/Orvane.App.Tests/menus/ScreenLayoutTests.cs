/*
 * Lays out the start scene at several window sizes, with no backend given, and measures the result
 * in window pixels. The first test walks one app through its screens, lets the animations end,
 * paints once and then checks text sizes, control bounds and, in landscape, the column. The second
 * fills one concert row and probes its two buttons with raycasts. Both set the screen size and
 * step the host before they measure, because the rectangles come from the layout of a finished
 * frame. Shown, Find and Path pick out the elements and name them in the failure texts.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.menus;

/// <summary>The start scene's screens laid out for windows from a small phone size to a large landscape monitor.</summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Width, then height. The first two are portrait; the other three are wider than high and so
    /// also get the column checks.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 360, 640 }, { 540, 960 }, { 1280, 800 }, { 1920, 1080 }, { 2560, 1440 } };

    /// <summary>
    /// The order matters: "register page 2" swipes the form that "register" has just opened.
    /// </summary>
    static readonly string[] Screens = ["chooser", "register", "register page 2", "login", "reset", "home"];

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_screen_fits_the_window_with_legible_text_and_a_centred_column_when_wide(int width, int height)
    {
        using var app = new AppHarness();
        app.Host.Input.ScreenSize = new Vector2(width, height);
        app.Step(2);
        var ui = MetaGameUI.instance!;
        // Text and bounds faults are gathered over all screens and reported together at the end,
        // while the column checks stop at the first failure.
        var faults = new List<string>();
        foreach (var name in Screens)
        {
            switch (name)
            {
                case "chooser": ui.OpenMain(); break;
                case "register": ui.OpenRegister(); break;
                case "register page 2": ui.RegisterForm!.pager!.SwipeFront(); break;
                case "login": ui.OpenLogin(); break;
                case "reset": ui.OpenForgot(); break;
                case "home": ui.ShowHome(); break;
            }
            app.Host.StepSeconds(1f); // slides and fades end
            var system = app.Host.World.GetSystem<UiSystem>()!;
            system.Paint(new RecordingPainter()); // texts that shrink to fit find their size
            foreach (var text in SceneObject.FindAll<Text>().Where(t => t.IsActiveAndEnabled && t.Value.Trim().Length > 0 && Shown(system, t)))
            {
                // Font size in canvas units times the scale gives window pixels: at a scale of 0.5
                // a 17-unit text is 8.5 px and a fault, a 20-unit text is 10 px and passes.
                float px = text.ResolvedFontSize * text.RectTransform.Scale;
                if (px < 9f) faults.Add($"{name}: '{text.Value}' ({Path(text)}) is {px:0.0} px");
            }
            foreach (var control in SceneObject.FindAll<Selectable>().Where(c => c.IsInteractable() && c.TargetGraphic is { } g && Shown(system, g)))
            {
                var r = control.TargetGraphic!.RectTransform.WorldRect;
                // Half a pixel of tolerance absorbs rounding. Controls scrolled wholly out of a
                // clipping parent were filtered out above, but one that is partly visible must
                // still fit the window.
                if (r.X < -0.5f || r.Y < -0.5f || r.XMax > width + 0.5f || r.YMax > height + 0.5f)
                    faults.Add($"{name}: {Path(control)} at {r} is outside the window");
            }
            if (width > height)
            {
                // Laid out for the width: a centred column, not a phone squeezed to the window's height or stretched.
                var column = name == "home" ? Find("MainCanvas/Screens") : Find(FormCard(name));
                var c = column.WorldRect;
                Assert.InRange(c.Center.X, width / 2f - 1f, width / 2f + 1f);
                // Two limits at once: the theme's column width in pixels, and under 80% of the
                // window, which is 1024 px for a width of 1280.
                Assert.True(c.Width <= AppTheme.ColumnWidth * column.Scale + 0.5f && c.Width < width * 0.8f, $"{name}: column {c.Width} of {width}");
                if (name == "home") Assert.True(c.Height >= height * 0.5f, $"{name}: column {c.Height} high in {height}");
            }
        }
        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join('\n', faults.Distinct()));
    }

    /// <summary>
    /// The last arm serves "reset". "home" has no card and is handled by the caller, so a new form
    /// screen needs its own arm here.
    /// </summary>
    static string FormCard(string screen) => screen switch
    {
        "chooser" => "SignInChooser/Card",
        "register" or "register page 2" => "RegisterForm/Card",
        "login" => "LoginForm/Card",
        _ => "ResetPasswordForm/Card",
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_concert_rows_BUY_and_share_buttons_are_apart_and_each_takes_its_own_presses(int width, int height)
    {
        using var app = new AppHarness();
        app.Host.Input.ScreenSize = new Vector2(width, height);
        app.Step(2);
        var list = SceneObject.Find("TicketList", includeInactive: true)!.GetComponent<ScrollList>()!;
        // Closes any form; together with hiding the cover this leaves nothing over the home screen
        // that could take the presses tested below.
        MetaGameUI.instance!.Select(-1);
        SceneObject.Find("CoverScreen")!.SetActive(false);
        SceneObject.Find("HomeScreen", includeInactive: true)!.SetActive(true);
        // One row with nothing written into it is enough, since only the buttons' places are
        // measured.
        list.Fill(1, (_, _) => { });
        app.Step();
        var row = list.Rows[0];
        var buy = row.Button(1);
        var share = row.Button(2);
        var b = buy.TargetGraphic!.RectTransform.WorldRect;
        var s = share.TargetGraphic!.RectTransform.WorldRect;
        // Works whichever button is on top: with BUY at 100 to 140 and share at 160 to 200 it is
        // max(-100, 20) = 20. Overlapping buttons give a negative gap.
        float gap = MathF.Max(b.Y - s.YMax, s.Y - b.YMax);
        Assert.True(gap >= 30f * buy.TargetGraphic.RectTransform.Scale - 0.5f, $"BUY {b} and share {s} are {gap:0.0} px apart");
        var system = app.Host.World.GetSystem<UiSystem>()!;
        // Takes 8 x 8 points in each button, from 15% to 85% of its width and height. A hit on
        // something inside the button, such as its label, counts as the button's.
        foreach (var (control, r) in new[] { (buy, b), (share, s) })
            for (float fx = 0.15f; fx < 0.9f; fx += 0.1f)
                for (float fy = 0.15f; fy < 0.9f; fy += 0.1f)
                {
                    var hit = system.Raycast(new Vector2(r.X + fx * r.Width, r.Y + fy * r.Height));
                    Assert.True(hit is not null && hit.Transform.IsChildOf(control.Transform), $"a press on {control.Name} at ({fx:0.00},{fy:0.00}) reached {hit?.Name}");
                }
    }

    /// <summary>
    /// False only when a clipping ancestor hides the graphic entirely; touching the edge counts as
    /// hidden, a partly visible one as shown. The walk starts at the parent, so a mask on the
    /// graphic itself is ignored. An active canvas must also hold it.
    /// </summary>
    static bool Shown(UiSystem system, Graphic g)
    {
        // Not slid or scrolled out of a clipping parent.
        var r = g.RectTransform.WorldRect;
        for (var t = g.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<RectMask>() is { Enabled: true } && t.SceneObject.GetComponent<RectTransform>() is { } clip)
            {
                var c = clip.WorldRect;
                if (r.XMax <= c.X || r.X >= c.XMax || r.YMax <= c.Y || r.Y >= c.YMax) return false;
            }
        return system.Canvases.Any(c => c.IsActiveAndEnabled && g.Transform.IsChildOf(c.Transform));
    }

    /// <summary>
    /// The first name is looked up in the whole scene, inactive objects included; each further name
    /// must be a direct child, or First throws.
    /// </summary>
    static RectTransform Find(string path)
    {
        var parts = path.Split('/');
        var t = SceneObject.Find(parts[0], includeInactive: true)!.Transform;
        foreach (var n in parts.Skip(1)) t = t.Children.First(c => c.SceneObject.Name == n);
        return t.SceneObject.GetComponent<RectTransform>()!;
    }

    static string Path(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t is not null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join('/', names);
    }
}
