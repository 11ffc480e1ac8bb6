namespace Orvane.App;

/// <summary>
/// The wall clock and time zone as the app reads them, in one place so tests can fix both. Everything
/// that shows or compares concert times asks here. Local times carry the zone's offset in force at their own
/// instant (daylight saving included), so two of them always subtract to the real time between them.
/// </summary>
public static class AppClock
{
    static Func<DateTime>? utcNow;
    static TimeZoneInfo? zone;

    public static DateTime UtcNow => utcNow?.Invoke() ?? DateTime.UtcNow;

    /// <summary>The device's zone (or the one a test set).</summary>
    public static TimeZoneInfo LocalZone => zone ?? TimeZoneInfo.Local;

    /// <summary>Now, as a local time of <see cref="LocalZone"/>.</summary>
    public static DateTimeOffset Now => ToLocal(UtcNow);

    /// <summary>The instant <paramref name="utc"/> as a local time of <see cref="LocalZone"/>, with the offset of that instant.</summary>
    public static DateTimeOffset ToLocal(DateTime utc) =>
        TimeZoneInfo.ConvertTime(new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)), LocalZone);

    /// <summary>Fixes the clock and zone; null restores the real ones.</summary>
    internal static void Set(Func<DateTime>? utc, TimeZoneInfo? localZone)
    {
        utcNow = utc;
        zone = localZone;
    }
}
