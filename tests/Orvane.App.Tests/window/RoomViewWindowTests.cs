using System.Globalization;
using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.window;

/// <summary>
/// The room as a user sees it in the window, under Xvfb: 40 bots and 3 users with their names on arrival,
/// the moves panel, and full screen taken and left with the button, F11 and Escape. The screenshots go to
/// the screenshot folder (<see cref="Screenshots"/>).
/// </summary>
public class RoomViewWindowTests(ContentBackend backend, ITestOutputHelper output) : IClassFixture<ContentBackend>
{
    const string Room = "c02#5";
    const int DisplayWidth = 1920, DisplayHeight = 1080;

    [Fact]
    public void A_crowded_room_shows_names_and_the_stage_the_moves_panel_and_goes_full_screen_and_back()
    {
        Screenshots.Announce(output);
        using var x = new XvfbSession(DisplayWidth, DisplayHeight);
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        using var c = new AutomatedApp("Cyd", backend.BaseUrl);
        using var w = new AutomatedApp("Wil", backend.BaseUrl, window: true, display: x.DisplayName);
        var window = x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
        foreach (var app in new[] { b, c, w }) app.SignUp();
        b.Ask("crowd 0", "crowd ");
        c.Ask("crowd 0", "crowd ");
        w.Ask("crowd 43", "crowd ");
        w.Ask("outfit Avatar_Kai", "outfit ");
        b.Join(Room);
        c.Join(Room);
        w.Join(Room);

        // Arrival: clear of the others, facing the stage (the pavilion's screen is towards -z).
        w.Until(() => Bots(w) == 40, "40 bots in the room", 120, () => Bots(w));
        var me = Where(w, w.PlayerId);
        Assert.InRange(me.Yaw, 150f, 210f);
        foreach (var other in new[] { b.PlayerId, c.PlayerId })
        {
            var o = Where(w, other);
            Assert.True(MathF.Abs(o.X - me.X) + MathF.Abs(o.Z - me.Z) > 1f, $"arrived on top of {other}");
        }
        Thread.Sleep(2500);
        x.Screenshot(window, Screenshots.PathOf("room-crowd-arrival.png"));

        // The moves panel, opened with its button (bottom right; the window is half the canvas's 1080 wide).
        x.Click(window, 540 - 75, 960 - 120);
        w.Until(() => Shown(w, "VenueCanvas/Gestures/GesturesPanel"), "the moves panel open");
        Thread.Sleep(800);
        x.Screenshot(window, Screenshots.PathOf("room-moves-panel.png"));
        x.Click(window, 540 - 75, 960 - 120);
        w.Until(() => !Shown(w, "VenueCanvas/Gestures/GesturesPanel"), "the moves panel closed");

        // Full screen with the button: the window fills the display, the stage fills the window; Escape leaves.
        x.Click(window, 540 - 75, 115);
        w.Until(() => Size(x, window) == (DisplayWidth, DisplayHeight), "the window full screen after the button", now: () => Size(x, window));
        Assert.True(Shown(w, "FullScreenCanvas/FullScreenStreaming"));
        Thread.Sleep(1500);
        x.Screenshot(window, Screenshots.PathOf("room-full-screen.png"));
        x.Tool("xdotool", "windowfocus", "--sync", window);
        x.Key("Escape");
        w.Until(() => Size(x, window) == (540, 960), "the window back after Escape", now: () => Size(x, window));
        Assert.False(Shown(w, "FullScreenCanvas/FullScreenStreaming"));

        // F11 takes it and gives it back.
        x.Tool("xdotool", "windowfocus", "--sync", window);
        x.Key("F11");
        w.Until(() => Size(x, window) == (DisplayWidth, DisplayHeight), "the window full screen after F11", now: () => Size(x, window));
        x.Tool("xdotool", "windowfocus", "--sync", window);
        x.Key("F11");
        w.Until(() => Size(x, window) == (540, 960), "the window back after F11", now: () => Size(x, window));
        Assert.Equal("fullscreen off AutoRotation", w.Ask("fullscreen off", "fullscreen "));
        Assert.False(w.HasExited, w.LogTail(40));
    }

    static (int W, int H) Size(XvfbSession x, string window)
    {
        var geometry = x.Tool("xdotool", "getwindowgeometry", "--shell", window);
        int Get(string k) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(k + "=", StringComparison.Ordinal)).Split('=')[1], CultureInfo.InvariantCulture);
        return (Get("WIDTH"), Get("HEIGHT"));
    }

    static (float X, float Z, float Yaw) Where(AutomatedApp app, string id)
    {
        var parts = app.Ask("where " + id, "where " + id + " ").Split(' ');
        float N(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        return (N(parts[2]), N(parts[4]), N(parts[5]));
    }

    static int Bots(AutomatedApp app) => int.Parse(app.Ask("bots", "bots ").Split(' ')[1], CultureInfo.InvariantCulture);

    static bool Shown(AutomatedApp app, string path) => app.Ask("shown " + path, "shown " + path + " ").EndsWith(" yes", StringComparison.Ordinal);
}
