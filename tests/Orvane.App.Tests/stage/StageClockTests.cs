using System.Globalization;
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.stage;

/// <summary>
/// The stage in Berlin when the clocks change between loading the concert list and entering the venue (or while
/// the countdown runs): the countdown and the point a late arrival joins at follow the real time to the start.
/// </summary>
public sealed class StageClockTests(ShortVideo video) : IClassFixture<ShortVideo>, IDisposable
{
    static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
    readonly AppHarness app = new();
    readonly CultureInfo culture = CultureInfo.CurrentCulture;
    DateTime utc;
    ConcertManager manager = null!;

    public void Dispose()
    {
        app.Dispose();
        CultureInfo.CurrentCulture = culture;
    }

    static DateTime Utc(string text) =>
        DateTime.SpecifyKind(DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), DateTimeKind.Utc);

    /// <summary>The concert list loads at <paramref name="loadedAt"/>; the user enters the venue at <paramref name="enteredAt"/>.</summary>
    void Enter(string loadedAt, string start, string enteredAt, string cultureName)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);
        utc = Utc(loadedAt);
        AppClock.Set(() => utc, Berlin);
        app.StartServices();
        var venue = new Venue();
        Assert.True(venue.FromJson($$"""{"id":"c02","start":"{{start}}","video":"{{video.Path}}","assetId":"basicHall"}"""));
        Concerts.venues[venue.id] = venue;
        Concerts.currentVenue = venue;
        Concerts.isJoinningVenue = true;
        utc = Utc(enteredAt);
        manager = StageBuilder.Build(Ui.Canvas("VenueCanvas"));
        Wait.Until(app.Host, () => manager.playerInitialised, "the video to be prepared");
    }

    // Summer time begins at 01:00 UTC on 31 March 2030 and ends at 01:00 UTC on 27 October 2030.
    [Theory]
    [InlineData("2030-03-31 00:59:00", "2030-03-31 01:00:05 UTC", "2030-03-31 00:59:58", "Concert starts in\n00:00:07", "th-TH")]
    [InlineData("2030-10-27 00:59:00", "2030-10-27 01:30:00 UTC", "2030-10-27 01:00:00", "Concert starts in\n00:30:00", "de-DE")]
    [InlineData("2030-10-27 00:10:00", "2030-10-27 01:30:00 UTC", "2030-10-27 00:30:00", "Concert starts in\n01:00:00", "de-DE")]
    public void The_countdown_runs_to_the_real_start_across_a_clock_change(string loadedAt, string start, string enteredAt, string countdown, string cultureName)
    {
        Enter(loadedAt, start, enteredAt, cultureName);
        app.Step(1);
        Assert.Equal(countdown, manager.countDown!.Value);
        Assert.False(manager.concertStarted);

        // The clocks change while it counts: one second before the start it is still one second away.
        utc = Utc(start[..^4]).AddSeconds(-1);
        app.Step(1);
        Assert.Equal("Concert starts in\n00:00:01", manager.countDown.Value);
        Assert.False(manager.concertStarted);
        utc = utc.AddSeconds(1);
        app.Step(1);
        Assert.True(manager.concertStarted);
        Assert.InRange(manager.Player!.Time, 0, 0.5);
    }

    [Theory]
    [InlineData("2030-03-31 00:59:50", "2030-03-31 01:00:00 UTC", "2030-03-31 01:00:07", "th-TH")]
    [InlineData("2030-10-27 00:59:50", "2030-10-27 01:00:00 UTC", "2030-10-27 01:00:07", "de-DE")]
    public void A_late_arrival_after_a_clock_change_joins_at_the_seconds_really_passed(string loadedAt, string start, string enteredAt, string cultureName)
    {
        Enter(loadedAt, start, enteredAt, cultureName);
        Assert.InRange(manager.Player!.Time, 6.9, 7.1);
        app.Step(1);
        Assert.True(manager.concertStarted && manager.isPlaying);
    }
}
