using System.Globalization;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>One concert: its record, its pictures once downloaded, and the rules lists show it by.</summary>
public class Venue
{
    public string id = "";
    public string name = "";
    public string decription = "";
    public string start = "";
    public int tierId;
    public float price;
    public int maxCapacity = 100;
    public string photoURL = "";
    public string imageURL = "";
    public string streamURL = "";
    public string assetId = "";
    /// <summary>The start as a local time, with the zone's offset in force at that instant.</summary>
    public DateTimeOffset startTime = AppClock.Now;
    public string roomId = "";
    public Texture2D? image;
    public bool imageLoaded;
    public Texture2D? photo;
    public bool photoLoaded;
    public int shortLength = 55;
    public bool loaded;
    public bool dataFail;
    public string noBotsTag = "_NoBots";

    /// <summary>Zone tags of start texts, tried in this order; a later hit overrides an earlier one.</summary>
    static readonly (string Tag, int OffsetHours)[] ZoneTags = { ("PDT", -7), ("PT", -8), ("PST", -8), ("UTC", 0) };
    static readonly string[] DayTags = { "SUN", "MON", "TUE", "WED", "THU", "FRI", "SAT" };
    /// <summary>The backend's fixed layout of start texts (without the zone tag).</summary>
    static readonly string[] StartFormats = { "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd HH:mm" };

    public Venue() { }

    public Venue(VenueItem item) => Set(item.ToVenueJson());

    public string description => decription;

    public string shortDescription => description.Length > shortLength ? description[..shortLength] + "..." : description;

    public bool DisableBots => id.ToLowerInvariant().Contains(noBotsTag.ToLowerInvariant(), StringComparison.Ordinal);
    public bool HasPhotoURL => !string.IsNullOrWhiteSpace(photoURL);
    public bool HasImageURL => !string.IsNullOrWhiteSpace(imageURL);
    public bool HasPhoto => HasPhotoURL && photo is not null;
    public bool HasImage => HasImageURL && image is not null;
    public bool Ready => loaded && imageLoaded && photoLoaded;
    public bool LoadFail => dataFail;
    /// <summary>The backend sends the video address only to those who may watch: a ticket is held.</summary>
    public bool IsPurchased => streamURL != "";
    public bool CanPurchase => !IsPurchased && tierId > 0;
    public bool HasStarted => AppClock.Now >= startTime;

    /// <summary>Merges a wire record: texts only when not empty, numbers only when above zero.</summary>
    public void Set(VenueJson v)
    {
        if (v.id != "") id = v.id;
        if (v.name != "") name = v.name;
        if (v.decription != "") decription = v.decription;
        if (v.start != "") start = v.start;
        if (v.photo != "") photoURL = v.photo; else photoLoaded = true;
        if (v.image != "") imageURL = v.image; else imageLoaded = true;
        if (v.video != "") streamURL = v.video;
        if (v.tierId > 0) tierId = v.tierId;
        if (v.price > 0f) price = v.price;
        if (v.max > 0) maxCapacity = v.max;
        if (v.assetId != "") assetId = v.assetId;
        startTime = AppClock.Now;
        if (start != "") startTime = ParseStart(start);
        loaded = true;
    }

    /// <summary>Reads a concert document of either form; the current form is told by an "assetId" anywhere.</summary>
    public bool FromJson(string text)
    {
        bool ok;
        try
        {
            var record = text.Contains("assetId", StringComparison.Ordinal)
                ? JsonRecord.FromJson<VenueJson>(text)
                : JsonRecord.FromJson<VenueLegacyJson>(text).ToVenueJson();
            Set(record);
            Log.Info("Set venue data " + id + ", " + name + description);
            ok = true;
        }
        catch (Exception e)
        {
            Log.Error("Error parsing JSON " + e.Message);
            ok = false;
        }
        dataFail = !ok;
        return ok;
    }

    public void SetImage(Texture2D? picture = null)
    {
        if (picture is not null) image = picture;
        imageLoaded = true;
    }

    public void SetPhoto(Texture2D? picture = null)
    {
        if (picture is not null) photo = picture;
        photoLoaded = true;
    }

    static DateTimeOffset ParseStart(string text)
    {
        var result = AppClock.Now;
        try
        {
            foreach (var (tag, offset) in ZoneTags)
            {
                if (!text.Contains(tag, StringComparison.Ordinal)) continue;
                var clock = ParseClock(text.Replace(tag, "", StringComparison.Ordinal));
                result = AppClock.ToLocal(clock.AddHours(-offset));
            }
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            result = AppClock.Now;
        }
        return result;
    }

    /// <summary>
    /// The wall-clock part of a start text. The text comes from the backend, not the user, so it is read the same
    /// on every device: the device's culture (a Buddhist-era calendar, day-first dates) plays no part.
    /// </summary>
    static DateTime ParseClock(string text)
    {
        text = text.Trim();
        var invariant = CultureInfo.InvariantCulture;
        if (DateTime.TryParseExact(text, StartFormats, invariant, DateTimeStyles.None, out var exact)) return exact;
        return DateTime.Parse(text, invariant, DateTimeStyles.AdjustToUniversal);
    }

    /// <summary>The zone's name for the start: its daylight name when daylight saving is in force then.</summary>
    string ZoneName => AppClock.LocalZone.IsDaylightSavingTime(startTime) ? AppClock.LocalZone.DaylightName : AppClock.LocalZone.StandardName;

    public string DisplayStartTime
    {
        get
        {
            var f = CultureInfo.CurrentCulture.DateTimeFormat;
            return startTime.ToString(f.ShortDatePattern, CultureInfo.CurrentCulture) + " " +
                   startTime.ToString(f.ShortTimePattern, CultureInfo.CurrentCulture) + " (" + ZoneName + ")";
        }
    }

    public string DisplayStartTimeFull
    {
        get
        {
            var f = CultureInfo.CurrentCulture.DateTimeFormat;
            return startTime.ToString(f.ShortDatePattern, CultureInfo.CurrentCulture) + " - " + DayTags[(int)startTime.DayOfWeek] +
                   " - " + startTime.ToString(f.ShortTimePattern, CultureInfo.CurrentCulture);
        }
    }

    public string DisplayTimeLeft
    {
        get
        {
            var now = AppClock.Now;
            if (startTime <= now) return "LIVE";
            var left = startTime - now;
            if (left.Days > 0) return left.Days + (left.Days == 1 ? "day" : "days");
            if (left.Hours > 0) return left.Hours + (left.Hours == 1 ? "hour" : "hours");
            return left.TotalMinutes.ToString("G15", CultureInfo.CurrentCulture) + "min";
        }
    }
}
