using System.Globalization;
using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.window;

/// <summary>
/// The windowed app joins a room where two other apps already are, under Xvfb: the loading ring, the venue
/// with the three avatars, and walking with the keyboard, each saved as a screenshot (<see cref="Screenshots"/>).
/// </summary>
public class VenueWindowTests(ContentBackend backend, ITestOutputHelper output) : IClassFixture<ContentBackend>
{
    const string Room = "c02#2";

    [Fact]
    public void Joining_a_room_in_the_window_shows_the_ring_then_the_venue_and_the_keys_walk_the_avatar()
    {
        using var x = new XvfbSession();
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        using var c = new AutomatedApp("Cyd", backend.BaseUrl);
        using var w = new AutomatedApp("Wil", backend.BaseUrl, window: true, display: x.DisplayName);
        var window = x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
        foreach (var app in new[] { b, c, w }) app.SignUp();
        b.Ask("outfit ClothedMale Cloth:body|Jacket_Denim|100,legs|Skirt_Plum|100,head|Cap_Red|50", "outfit ");
        c.Ask("outfit Avatar_Zuri", "outfit ");
        w.Ask("outfit Avatar_Kai", "outfit ");
        b.Join(Room);
        c.Join(Room);

        // The ring is up from the join until the venue is in: keep the last picture taken while it shows.
        int mark = w.Mark;
        w.Send("join " + Room);
        Screenshots.Announce(output);
        var loading = Screenshots.PathOf("venue-loading.png");
        var until = DateTime.UtcNow.AddSeconds(60);
        bool captured = false;
        while (!w.Seen.Skip(mark).Contains("joined") && DateTime.UtcNow < until)
        {
            var frame = Path.Combine(Path.GetTempPath(), "orvane-loading-" + w.PlayerId + ".png");
            x.Screenshot(window, frame);
            if (!w.Seen.Skip(mark).Any(l => l.StartsWith("spawned", StringComparison.Ordinal)) && File.Exists(frame))
            {
                File.Copy(frame, loading, overwrite: true);
                captured = true;
            }
        }
        w.WaitFor("joined", TimeSpan.FromSeconds(60), mark);
        Assert.True(captured, "no picture of the loading ring");

        // The two others come and stand in front of the window's avatar, facing it.
        var (mx, mz) = w.Where(w.PlayerId)!.Value;
        b.Ask(Place(mx - 1.1f, mz - 3f, 0), "sent ");
        c.Ask(Place(mx + 1.1f, mz - 3f, 0), "sent ");
        w.Until(() => w.Where(b.PlayerId) is { } p && Near(p, mx - 1.1f, mz - 3f)
                      && w.Where(c.PlayerId) is { } q && Near(q, mx + 1.1f, mz - 3f), "the two others in front of the avatar");
        Thread.Sleep(1500);
        x.Screenshot(window, Screenshots.PathOf("venue-three-avatars.png"));

        // Walking: W held for a moment moves the avatar forward, and the others are told.
        x.Tool("xdotool", "windowfocus", "--sync", window);
        x.Tool("xdotool", "keydown", "w");
        Thread.Sleep(1500);
        x.Tool("xdotool", "keyup", "w");
        var (ax, az) = w.Where(w.PlayerId)!.Value;
        Assert.True(MathF.Abs(az - mz) > 1f, $"the avatar did not walk: ({mx}, {mz}) → ({ax}, {az})");
        b.WaitFor(l => l.StartsWith("position " + w.PlayerId + " ", StringComparison.Ordinal), TimeSpan.FromSeconds(20));
        Thread.Sleep(500);
        x.Screenshot(window, Screenshots.PathOf("venue-walked.png"));
        Assert.False(w.HasExited, w.LogTail(40));
    }

    static string Place(float x, float z, float yaw) =>
        string.Create(CultureInfo.InvariantCulture, $"place {x:0.##} {z:0.##} {yaw:0.##}");

    static bool Near((float X, float Z) p, float x, float z) => MathF.Abs(p.X - x) < 0.6f && MathF.Abs(p.Z - z) < 0.6f;
}
