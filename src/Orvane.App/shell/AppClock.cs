namespace Orvane.App;

/// <summary>
/// The wall clock and time zone as the app reads them, in one place so tests can fix both. Everything
/// that shows or compares concert times asks here.
/// </summary>
public static class AppClock
{
    static Func<DateTime>? utcNow;
    static TimeZoneInfo? zone;

    public static DateTime UtcNow => utcNow?.Invoke() ?? DateTime.UtcNow;

    /// <summary>The device's zone (or the one a test set).</summary>
    public static TimeZoneInfo LocalZone => zone ?? TimeZoneInfo.Local;

    /// <summary>Now, as a local time of <see cref="LocalZone"/>.</summary>
    public static DateTime Now => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcNow, LocalZone), DateTimeKind.Unspecified);

    /// <summary>Fixes the clock and zone; null restores the real ones.</summary>
    internal static void Set(Func<DateTime>? utc, TimeZoneInfo? localZone)
    {
        utcNow = utc;
        zone = localZone;
    }
}
