/*
 * Checks how a Venue reads its JSON, shows its start time and derives its purchase and bot rules.
 * The constructor pins culture, clock and time zone, because the displayed texts depend on all
 * three, and Dispose puts the culture back and clears the clock. Parse asserts that reading
 * succeeded, so the broken document goes to FromJson directly.
 */
using System.Globalization;
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.concerts;

public class VenueTests : IDisposable
{
    static readonly DateTime Noon = new(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Captured by the field initializer, which runs before the constructor body switches the
    /// culture.
    /// </summary>
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public VenueTests()
    {
        AppStatics.ResetAll();
        Log.EchoToConsole = false;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
        // A fixed offset with no daylight saving; its standard name is what DisplayStartTime
        // prints in brackets.
        AppClock.Set(() => Noon, TimeZoneInfo.CreateCustomTimeZone("UTC+1", TimeSpan.FromHours(1), "UTC+1", "Test Standard Time"));
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        AppClock.Set(null, null);
    }

    static Venue Parse(string json)
    {
        var v = new Venue();
        Assert.True(v.FromJson(json));
        return v;
    }

    [Fact]
    public void A_pacific_start_is_shown_in_the_device_zone()
    {
        // 19:00 PST is 03:00 UTC on the 23rd, and one hour more in the device zone gives 04:00, so
        // both the date and the weekday move on.
        var v = Parse("""{"id":"c1","name":"N","decription":"d","start":"2026-12-22 19:00:00 PST","assetId":"basicHall"}""");
        Assert.Equal((new DateTime(2026, 12, 23, 4, 0, 0), TimeSpan.FromHours(1)), (v.startTime.DateTime, v.startTime.Offset));
        Assert.Equal("23/12/2026 04:00 (Test Standard Time)", v.DisplayStartTime);
        Assert.Equal("23/12/2026 - WED - 04:00", v.DisplayStartTimeFull);
    }

    /// <summary>
    /// Days and hours are cut, not rounded: 27 hours give 1day and 119 minutes give 1hour. Minutes
    /// keep their fraction, and a start in the past reads LIVE.
    /// </summary>
    [Theory]
    [InlineData(27 * 60, "1day")]
    [InlineData(48 * 60 + 5, "2days")]
    [InlineData(119, "1hour")]
    [InlineData(1.5, "1.5min")]
    [InlineData(-10, "LIVE")]
    public void Time_left_counts_days_then_hours_then_minutes(double minutesAhead, string expected)
    {
        var v = new Venue { startTime = AppClock.Now.AddMinutes(minutesAhead) };
        Assert.Equal(expected, v.DisplayTimeLeft);
    }

    [Fact]
    public void Without_a_zone_tag_or_with_unreadable_text_the_concert_starts_now()
    {
        Assert.Equal(AppClock.Now, Parse("""{"id":"a","start":"22/12/2026 19:00","assetId":"x"}""").startTime);
        // Emptied so that the error lines asserted below come from the unreadable start alone.
        Log.Clear();
        Assert.Equal(AppClock.Now, Parse("""{"id":"b","start":"soon UTC","assetId":"x"}""").startTime);
        Assert.NotEmpty(Log.ErrorLines);
        Assert.Equal("LIVE", Parse("""{"id":"b","start":"soon UTC","assetId":"x"}""").DisplayTimeLeft);
    }

    [Theory]
    [InlineData(55, false)]
    [InlineData(56, true)]
    public void Short_description_cuts_after_55_characters(int length, bool cut)
    {
        // At 55 characters the text stays whole; at 56 it loses one and gains three dots, ending
        // up 58 long.
        var v = new Venue { decription = new string('x', length) };
        Assert.Equal(cut ? new string('x', 55) + "..." : new string('x', length), v.shortDescription);
    }

    [Theory]
    [InlineData("concert_NoBots", true)]
    [InlineData("CONCERT_NOBOTS_2", true)]
    [InlineData("c_nObOtS", true)]
    [InlineData("concert", false)]
    public void The_no_bots_tag_in_any_letter_case_disables_bots(string id, bool disabled)
        => Assert.Equal(disabled, new Venue { id = id }.DisableBots);

    [Fact]
    public void A_legacy_document_has_no_photo_or_tier_and_its_photo_is_settled_at_once()
    {
        // The text never mentions assetId, so its tierId and photo are ignored although present.
        // The image still has to load, and the video address makes the concert count as purchased.
        var v = Parse("""{"id":"old","name":"Old","decription":"d","start":"","max":20,"price":3.5,"image":"i.png","video":"v.mp4","tierId":3,"photo":"p.png"}""");
        Assert.Equal("", v.photoURL);
        Assert.Equal(0, v.tierId);
        Assert.True(v.photoLoaded);
        Assert.False(v.imageLoaded);
        Assert.Equal("i.png", v.imageURL);
        Assert.True(v.IsPurchased);
        // The logged name "Old" and description "d" run together without a separator.
        Assert.Contains("Set venue data old, Oldd", Log.InfoLines);
    }

    [Fact]
    public void assetId_anywhere_in_the_text_selects_the_current_form()
    {
        // The word occurs only inside the description, so the form is chosen by searching the raw
        // text, not by looking for a property.
        var v = Parse("""{"id":"c","decription":"about assetId things","tierId":2,"photo":"p.png"}""");
        Assert.Equal(2, v.tierId);
        Assert.Equal("p.png", v.photoURL);
    }

    [Fact]
    public void Purchase_rules_follow_the_video_address_and_the_tier()
    {
        // A stream address means purchased; buying needs a tier other than zero and no stream
        // address yet.
        Assert.False(new Venue().IsPurchased);
        Assert.False(new Venue { tierId = 0 }.CanPurchase);
        Assert.True(new Venue { tierId = 2 }.CanPurchase);
        Assert.False(new Venue { tierId = 2, streamURL = "v.mp4" }.CanPurchase);
    }

    [Fact]
    public void A_broken_document_is_logged_and_marked_failed()
    {
        var v = new Venue();
        Assert.False(v.FromJson("{ nope"));
        Assert.True(v.dataFail);
        Assert.True(v.LoadFail);
        Assert.Contains(Log.ErrorLines, l => l.StartsWith("Error parsing JSON ", StringComparison.Ordinal));
    }

    [Fact]
    public void Merging_keeps_what_an_empty_or_zero_field_would_erase()
    {
        var v = Parse("""{"id":"c","name":"First","tierId":2,"price":5,"max":40,"assetId":"Ferelis Chord"}""");
        // A consequence for callers: a merge cannot bring a price, tier or capacity back to zero.
        v.Set(new VenueJson { name = "", tierId = 0, price = 0, max = 0, assetId = "" });
        Assert.Equal(("First", 2, 5f, 40, "Ferelis Chord"), (v.name, v.tierId, v.price, v.maxCapacity, v.assetId));
    }
}
