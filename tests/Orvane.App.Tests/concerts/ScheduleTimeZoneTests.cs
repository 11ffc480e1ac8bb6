using System.Globalization;
using Orvane.App.Tests.menus;
using Orvane.Engine;

namespace Orvane.App.Tests.concerts;

/// <summary>
/// Start times as the backend sends them, on a device in Berlin with a Thai, German or British culture: read the
/// same in every culture, and shown with the offset in force at the concert's own instant, on whichever side of a
/// daylight-saving change "now" is.
/// </summary>
public sealed class ScheduleTimeZoneTests : IDisposable
{
    static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
    static readonly string[] Cultures = { "th-TH", "de-DE", "en-GB" };
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ScheduleTimeZoneTests()
    {
        AppStatics.ResetAll();
        Log.EchoToConsole = false;
        Log.Clear(); // the log is the process's: earlier tests leave their lines in it
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        AppClock.Set(null, null);
    }

    // In 2030 Berlin goes to summer time on 31 March at 01:00 UTC and back on 27 October at 01:00 UTC.
    // now (UTC) | start as sent | Berlin wall clock | its offset | day tag | time left ("." = the culture's decimal separator)
    static readonly (string Now, string Start, string Wall, int Offset, string Day, string Left)[] Cases =
    {
        ("2030-01-15 12:00:00", "2030-07-01 18:00:00 UTC", "2030-07-01 20:00", 2, "MON", "167days"),  // winter now, summer concert
        ("2030-07-01 12:00:00", "2030-12-20 19:00:00 UTC", "2030-12-20 20:00", 1, "FRI", "172days"),  // summer now, winter concert
        ("2030-01-15 12:00:00", "2030-07-01 10:00:00 PST", "2030-07-01 20:00", 2, "MON", "167days"),  // a Pacific tag
        ("2030-03-31 00:30:00", "2030-03-31 02:00:00 UTC", "2030-03-31 04:00", 2, "SUN", "1hour"),    // the night the clocks go forward
        ("2030-03-31 00:59:30", "2030-03-31 01:00:00 UTC", "2030-03-31 03:00", 2, "SUN", "0.5min"),   // the very instant of the change
        ("2030-10-27 00:30:00", "2030-10-27 01:30:00 UTC", "2030-10-27 02:30", 1, "SUN", "1hour"),    // the repeated hour: 02:30 again, an hour on
    };

    public static IEnumerable<object[]> Table =>
        from c in Cultures from i in Enumerable.Range(0, Cases.Length) select new object[] { c, i };

    void At(string utc, string cultureName)
    {
        var now = DateTime.SpecifyKind(DateTime.ParseExact(utc, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), DateTimeKind.Utc);
        AppClock.Set(() => now, Berlin);
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);
    }

    static Venue Parse(string id, string start)
    {
        var v = new Venue();
        Assert.True(v.FromJson($$"""{"id":"{{id}}","name":"N","decription":"d","start":"{{start}}","assetId":"basicHall"}"""));
        return v;
    }

    static string Full(DateTime wall, string day)
    {
        var f = CultureInfo.CurrentCulture.DateTimeFormat;
        return wall.ToString(f.ShortDatePattern, CultureInfo.CurrentCulture) + " - " + day + " - " + wall.ToString(f.ShortTimePattern, CultureInfo.CurrentCulture);
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void A_start_is_read_invariantly_and_shown_with_the_offset_of_its_own_instant(string cultureName, int index)
    {
        var c = Cases[index];
        At(c.Now, cultureName);
        var v = Parse("c1", c.Start);
        var wall = DateTime.ParseExact(c.Wall, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

        Assert.Empty(Log.ErrorLines);
        Assert.Equal((wall, TimeSpan.FromHours(c.Offset)), (v.startTime.DateTime, v.startTime.Offset));
        Assert.False(v.HasStarted);
        Assert.Equal(c.Left.Replace(".", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator), v.DisplayTimeLeft);
        Assert.Equal(Full(wall, c.Day), v.DisplayStartTimeFull);
        Assert.EndsWith("(" + (c.Offset == 2 ? Berlin.DaylightName : Berlin.StandardName) + ")", v.DisplayStartTime);
    }

    [Theory]
    [InlineData("th-TH")]
    [InlineData("de-DE")]
    public void The_ticket_list_orders_and_shows_the_starts_as_the_device_reads_them(string cultureName)
    {
        using var app = new MenuHarness(null);
        app.Host.Step(3);
        At("2030-10-27 00:20:00", cultureName);
        // Summer time until 01:00 UTC: the later concert shows the earlier wall clock.
        Concerts.venues["early"] = Parse("early", "2030-10-27 00:45:00 UTC"); // 02:45 summer time
        Concerts.venues["late"] = Parse("late", "2030-10-27 01:15:00 UTC");   // 02:15 winter time
        Concerts.venues["summer"] = Parse("summer", "2031-07-01 18:00:00 UTC");
        var list = ConcertsTickets.instance!;
        list.FillList();

        Assert.Equal(new[] { "summer", "late", "early" }, list.venuesList.Select(v => v.id));
        var rows = list.VertScrollList!.Rows;
        Assert.Equal(Full(new DateTime(2031, 7, 1, 20, 0, 0), "TUE"), rows[0].Text(3).Value);
        Assert.Equal((Full(new DateTime(2030, 10, 27, 2, 15, 0), "SUN"), "55" + "min"), (rows[1].Text(3).Value, rows[1].Text(2).Value));
        Assert.Equal((Full(new DateTime(2030, 10, 27, 2, 45, 0), "SUN"), "25" + "min"), (rows[2].Text(3).Value, rows[2].Text(2).Value));
    }
}
