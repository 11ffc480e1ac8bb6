using System.Globalization;
using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.window;

/// <summary>
/// The concert in the window, under Xvfb: a user arriving 25 seconds after the start sees the video on the
/// stage screen at the matching point, the full-screen view, and the room filling with bots that dance.
/// The screenshots (<see cref="Screenshots"/>) show the video's burnt-in clock at the point reached.
/// </summary>
public class StageWindowTests(ContentBackend backend, ITestOutputHelper output) : IClassFixture<ContentBackend>
{
    const string Room = "c02#3";
    const float LateBy = 25f;

    [Fact]
    public void A_late_arrival_sees_the_video_at_the_matching_point_full_screen_and_a_dancing_crowd()
    {
        Assert.NotEqual(Orvane.Content.Media.ConcertVideo.Outcome.Failed, Orvane.Content.ContentBuilder.EnsureVideo(ContentBackend.ContentFolder));
        using var x = new XvfbSession();
        using var w = new AutomatedApp("Wil", backend.BaseUrl, window: true, display: x.DisplayName);
        var window = x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
        w.SignUp();
        w.Ask("outfit Avatar_Kai", "outfit ");
        w.Ask(string.Create(CultureInfo.InvariantCulture, $"starts c02 {-LateBy}"), "starts ");
        w.Join(Room);
        Screenshots.Announce(output);

        // The video plays from the point the time since the start gives.
        w.Until(() => Stage(w) is { Started: true, Playing: true, Time: > 0 }, "the stage video playing", 60);
        var early = Stage(w)!.Value;
        Assert.InRange(early.Time, early.Since - 2.5f, early.Since + 2.5f);
        Assert.True(early.Since >= LateBy, $"the join took no time? {early.Since}");
        Thread.Sleep(1500);
        var before = Stage(w)!.Value;
        x.Screenshot(window, Screenshots.PathOf("stage-late-join.png"));
        var after = Stage(w)!.Value;
        Assert.InRange(before.Time, before.Since - 2f, before.Since + 2f);
        Assert.InRange(after.Time, after.Since - 2f, after.Since + 2f);
        File.WriteAllText(Screenshots.PathOf("stage-late-join.txt"), string.Create(CultureInfo.InvariantCulture,
            $"Video time {before.Time:0.0}–{after.Time:0.0} s while the concert had been running {before.Since:0.0}–{after.Since:0.0} s\n"));

        // Full screen: the video over everything, the orientation asked to turn, and back.
        Assert.Equal("fullscreen on LandscapeLeft", w.Ask("fullscreen on", "fullscreen "));
        Thread.Sleep(800);
        x.Screenshot(window, Screenshots.PathOf("stage-fullscreen.png"));
        Assert.Equal("fullscreen off AutoRotation", w.Ask("fullscreen off", "fullscreen "));

        // The crowd: 59 bots for a user alone in the pavilion, some of them dancing.
        w.Until(() => Bots(w) is { InRoom: 59, Dancing: >= 5 }, "59 bots in the room, five or more dancing", 90);
        Thread.Sleep(1000);
        x.Screenshot(window, Screenshots.PathOf("stage-bots-dancing.png"));
        Assert.False(w.HasExited, w.LogTail(40));
    }

    record struct StageState(bool Started, bool Playing, float Time, float Length, float Since);

    static StageState? Stage(AutomatedApp app)
    {
        var parts = app.Ask("stage", "stage ").Split(' ');
        if (parts[1] == "none") return null;
        float N(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        return new StageState(parts[1] == "started", parts[2] == "playing", N(parts[3]), N(parts[4]), N(parts[5]));
    }

    static (int InRoom, int Dancing) Bots(AutomatedApp app)
    {
        var parts = app.Ask("bots", "bots ").Split(' ');
        return (int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
    }
}
