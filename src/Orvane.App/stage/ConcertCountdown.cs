using System.Globalization;

namespace Orvane.App;

/// <summary>The countdown texts shown before a concert's start.</summary>
public static class ConcertCountdown
{
    public const string LiveIn = "This concert goes live in\n";
    public const string StartsIn = "Concert starts in\n";

    /// <summary>What the countdown shows while <paramref name="remaining"/> is left: whole days, or hh:mm:ss under a day.</summary>
    public static string Text(TimeSpan remaining)
    {
        if (remaining.TotalDays >= 1) return LiveIn + ((int)remaining.TotalDays).ToString(CultureInfo.InvariantCulture) + " days";
        return StartsIn + remaining.Hours.ToString("00", CultureInfo.InvariantCulture) + ":"
               + remaining.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":"
               + remaining.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The first text after the video is ready, when the start is a day or more away: "1 day", "2 days".</summary>
    public static string Days(TimeSpan remaining)
    {
        int days = (int)remaining.TotalDays;
        return LiveIn + days.ToString(CultureInfo.InvariantCulture) + " " + (days == 1 ? "day" : "days");
    }
}
