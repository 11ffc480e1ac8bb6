/*
 * Runs the concert stage with a generated 12-second video and a wall clock held in the utc field,
 * so a test moves the concert's time by changing utc and stepping a frame. Enter has to come
 * first: it sets the clock, starts the services, makes the venue current and builds the stage.
 * Initialised then waits until the player is ready, which must hold before a test relies on the
 * player or the countdown. xUnit creates one ShortVideo for the class and hands it to each test's
 * instance.
 */
using System.Diagnostics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.stage;

/// <summary>A 12-second test video, made once with ffmpeg.</summary>
public sealed class ShortVideo : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor body, so the path is ready when ffmpeg is
    /// started. System.IO.Path is written out because this property hides the class name.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(Directory.CreateTempSubdirectory("orvane-stage").FullName, "short.mp4");

    public ShortVideo()
    {
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg",
            ["-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=160x90:rate=10:duration=12", "-pix_fmt", "yuv420p", Path])
            { RedirectStandardError = true })!;
        ffmpeg.WaitForExit(60_000);
        // Success is judged by the file's existence, and ffmpeg's own error text becomes the
        // failure message.
        Assert.True(File.Exists(Path), ffmpeg.StandardError.ReadToEnd());
    }

    public void Dispose()
    {
        // A file still held open must not turn a finished run into a failure, so an IOException is
        // ignored.
        try { Directory.Delete(System.IO.Path.GetDirectoryName(Path)!, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The stage on a fixed wall clock with a real video: the countdown, the start, a late arrival joining at the
/// matching point, a concert already over starting again, the full-screen view, the name labels, and the
/// notice when the video cannot play.
/// </summary>
public sealed class ConcertStageTests(ShortVideo video) : IClassFixture<ShortVideo>, IDisposable
{
    readonly AppHarness app = new();
    DateTime utc = new(2030, 6, 15, 22, 0, 0, DateTimeKind.Utc);
    ConcertManager manager = null!;

    public void Dispose() => app.Dispose();

    void Enter(TimeSpan startFromNow, string? url = null)
    {
        // The lambda reads the field at each call, so a later assignment to utc moves the clock.
        // The UTC zone keeps the results the same on any machine.
        AppClock.Set(() => utc, TimeZoneInfo.Utc);
        app.StartServices();
        // Only a null url falls back to the test video; an empty one is kept, and the test without
        // a ticket depends on that. The start is relative to the fixed clock, so a negative span
        // means the concert has already begun.
        var venue = new Venue { id = "c02", assetId = "basicHall", streamURL = url ?? video.Path, startTime = AppClock.Now + startFromNow };
        Concerts.venues[venue.id] = venue;
        Concerts.currentVenue = venue;
        Concerts.isJoinningVenue = true;
        manager = StageBuilder.Build(Ui.Canvas("VenueCanvas"));
    }

    bool Initialised() => Wait.Holds(app.Host, () => manager.playerInitialised, Wait.Patience);

    /// <summary>
    /// From 24 hours on only whole days are shown, so 26 hours is 1 day. Below that it is a clock:
    /// 11045 seconds give 03:04:05. Text writes "days" even for one, while Days uses the singular;
    /// a null leaves Days unchecked.
    /// </summary>
    [Theory]
    [InlineData(26 * 3600, "This concert goes live in\n1 days", "This concert goes live in\n1 day")]
    [InlineData(3 * 86400 + 5, "This concert goes live in\n3 days", "This concert goes live in\n3 days")]
    [InlineData(3 * 3600 + 4 * 60 + 5, "Concert starts in\n03:04:05", null)]
    [InlineData(23 * 3600 + 59 * 60 + 59, "Concert starts in\n23:59:59", null)]
    public void Countdown_texts(int seconds, string ticking, string? first)
    {
        Assert.Equal(ticking, ConcertCountdown.Text(TimeSpan.FromSeconds(seconds)));
        if (first is not null) Assert.Equal(first, ConcertCountdown.Days(TimeSpan.FromSeconds(seconds)));
    }

    [Fact]
    public void Before_the_start_it_counts_down_then_plays_from_the_beginning_at_the_start()
    {
        Enter(TimeSpan.FromSeconds(3 * 3600 + 4 * 60 + 5));
        Assert.True(Initialised());
        app.Step(1);
        Assert.Equal("Concert starts in\n03:04:05", manager.countDown!.Value);
        Assert.False(manager.concertStarted);

        // Moves the clock exactly to the start time, so the countdown has to end at zero and not
        // only after it.
        utc = utc.AddSeconds(3 * 3600 + 4 * 60 + 5);
        app.Step(1);
        Assert.True(manager.concertStarted && manager.isPlaying);
        Assert.False(manager.concertCountDown!.ActiveSelf);
        Assert.True(manager.Player!.IsPlaying);
        Assert.InRange(manager.Player.Time, 0, 0.5);
    }

    [Fact]
    public void A_day_or_more_ahead_shows_the_days()
    {
        Enter(TimeSpan.FromHours(26));
        Assert.True(Initialised());
        // The first text comes from the singular-aware form when the player is ready; the next
        // frame replaces it with the ticking form.
        Assert.Equal("This concert goes live in\n1 day", manager.countDown!.Value);
        app.Step(1);
        Assert.Equal("This concert goes live in\n1 days", manager.countDown.Value);
    }

    [Fact]
    public void A_late_arrival_joins_at_the_time_passed_since_the_start()
    {
        Enter(TimeSpan.FromSeconds(-7));
        Assert.True(Initialised());
        // The player already stands at 7 s before the first frame that starts the concert.
        Assert.InRange(manager.Player!.Time, 6.9, 7.1);
        app.Step(1);
        Assert.True(manager.concertStarted);
        // The fixed clock does not move here, so passing 7.2 shows that the video itself is
        // running. Decoding takes real time, hence the wait in real seconds.
        Assert.True(app.Host.StepUntilReal(() => manager.Player.Frame > 0 && manager.Player.Time > 7.2, TimeSpan.FromSeconds(10)));
        Assert.InRange(manager.Player.Time, 7.0, 9.5);
    }

    [Fact]
    public void Arriving_after_the_end_counts_down_five_seconds_and_plays_from_the_start()
    {
        Enter(TimeSpan.FromSeconds(-30)); // the video is 12 s long
        Assert.True(Initialised());
        app.Step(1);
        // 30 s is past the 12 s video, so the stage sets a new start 5 s from now instead of
        // seeking.
        Assert.Equal("Concert starts in\n00:00:05", manager.countDown!.Value);
        utc = utc.AddSeconds(2.5);
        app.Step(1);
        // 2.5 s remain, and the display cuts the fraction: 00:00:02.
        Assert.Equal("Concert starts in\n00:00:02", manager.countDown.Value);
        Assert.False(manager.concertStarted);
        utc = utc.AddSeconds(2.5);
        app.Step(1);
        Assert.True(manager.concertStarted);
        Assert.InRange(manager.Player!.Time, 0, 0.5);
    }

    [Fact]
    public void Full_screen_turns_to_landscape_and_back_and_the_toggle_hides_the_names()
    {
        Enter(TimeSpan.FromSeconds(-1));
        app.Step(2);
        Assert.False(manager.IsFullScreen);
        manager.GoFullScreen();
        Assert.True(manager.IsFullScreen);
        Assert.Equal(ScreenOrientation.LandscapeLeft, DeviceScreen.orientation);
        manager.CloseFullScreen();
        Assert.False(manager.IsFullScreen);
        Assert.Equal(ScreenOrientation.AutoRotation, DeviceScreen.orientation);

        // The argument says whether names are visible, while the stored flag says whether they are
        // hidden, so the two are opposites.
        manager.ChangeVisibility(false);
        Assert.True(Concerts.hideDisplayNames);
        manager.ChangeVisibility(true);
        Assert.False(Concerts.hideDisplayNames);
        Assert.True(Log.Contains("CONCL "));
    }

    [Fact]
    public void Without_a_ticket_nothing_prepares_and_nothing_starts()
    {
        Enter(TimeSpan.FromSeconds(-5), url: "");
        app.Host.StepSeconds(2);
        Assert.False(manager.playerInitialised);
        Assert.False(manager.concertStarted);
        // Having no stream to play is not a playback failure, so no notice appears either.
        Assert.False(manager.stageNotice!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_ffmpeg_the_stage_says_which_package_is_missing()
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        // PATH belongs to the whole process, so the finally block restores it for the tests that
        // need ffmpeg. The test video was already made when the fixture was created.
        Environment.SetEnvironmentVariable("PATH", Path.GetTempPath()); // tests run one at a time
        try
        {
            Enter(TimeSpan.FromSeconds(-5));
            app.Step(3);
        }
        finally { Environment.SetEnvironmentVariable("PATH", path); }
        Assert.False(manager.playerInitialised);
        Assert.True(manager.stageNotice!.SceneObject.ActiveSelf);
        Assert.Equal(ConcertManager.NoDecoderNotice, manager.stageNotice.Value);
        Assert.Contains("\"ffmpeg\"", manager.stageNotice.Value);
    }
}
