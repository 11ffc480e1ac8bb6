/*
 * Holds the shared state of the concerts and derives placement, crowd size and loading progress
 * from it. Most figures are computed on each read from currentVenue, avatars, bots and
 * useBotCrowdMax, so changing one of these takes effect at the next read. The venue's assetId is
 * the key into the bounds and bot tables, with pavilion boxes and botMaxDefault for venues they
 * don't list. The last part finds the local avatar and answers distance and viewing-angle
 * questions about it.
 */
using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The concert registry: every known concert, the one being attended, the venue's loading flags, who is
/// in the room, and the per-venue placement and crowd figures.
/// </summary>
public static class Concerts
{
    public static Dictionary<string, Venue> venues = new();
    public static Venue? currentVenue;
    public static bool sceneLoaded;
    public static bool venueAssetLoaded;
    public static bool sceneLoadingError;
    public static bool isJoinningVenue;
    public static Dictionary<string, AvatarData> avatars = new();
    /// <summary>
    /// An id in here marks a bot; botsRequired leaves such ids out when it counts the users in
    /// avatars.
    /// </summary>
    public static Dictionary<string, AvatarData> bots = new();
    public static List<AvatarData> startAvatars = new();
    public static bool hideDisplayNames;
    public static Vector3 defaultVenueScreenDirection = new(0, -90, 0);
    public static Vector3 newVenueScreenDirection = new(0, 180, 0);
    /// <summary>
    /// Selects between two sets of figures: true gives the reduced boxes, a larger and
    /// faster-arriving crowd and no walking; false gives the full boxes, a third of the crowd and
    /// some walking.
    /// </summary>
    public static bool useBotCrowdMax = true;
    public static int botMaxDefault = 75;
    /// <summary>Base address of the concert documents on the content host, ending in "/".</summary>
    public static string defaultCloud = "";
    public static bool getDataTimedOut;

    static readonly Bounds PavilionFull = Box(new(0, 0, 8), new(30, 0, 24));
    static readonly Bounds PavilionReduced = Box(new(0, 0, 4), new(30, 0, 16));

    public static Dictionary<string, Bounds> venueBounds = new()
    {
        ["Melodra Pavilion"] = PavilionFull,
        ["Melodra Pavilion_Christmas"] = PavilionFull,
        ["Melodra Pavilion_Night"] = PavilionFull,
        ["Ferelis Chord"] = Box(new(0, 0, -1), new(8, 0, 12)),
        ["Sanctuary of Ombrith_Interior"] = Box(new(0, 0, 0), new(10, 0, 8)),
    };

    public static Dictionary<string, Bounds> venueReducedBounds = new()
    {
        ["Melodra Pavilion"] = PavilionReduced,
        ["Melodra Pavilion_Christmas"] = PavilionReduced,
        ["Melodra Pavilion_Night"] = PavilionReduced,
        ["Ferelis Chord"] = Box(new(0, 0, -1), new(8, 0, 12)),
        ["Sanctuary of Ombrith_Interior"] = Box(new(0, 0, 0), new(10, 0, 8)),
    };

    public static Dictionary<string, int> venueMaxBots = new()
    {
        ["Melodra Pavilion"] = 60,
        ["Melodra Pavilion_Christmas"] = 60,
        ["Melodra Pavilion_Night"] = 60,
        ["Ferelis Chord"] = 35,
        ["Sanctuary of Ombrith_Interior"] = 35,
    };

    /// <summary>
    /// Callers give full side lengths and half of each is passed on: (30, 0, 24) becomes (15, 0,
    /// 12).
    /// </summary>
    static Bounds Box(Vector3 centre, Vector3 size) => new(centre, size / 2f);

    public static bool IsVenueLoaded => sceneLoaded && venueAssetLoaded;
    public static bool IsNotVenueLoaded => !IsVenueLoaded;
    public static bool IsDefaultVenue => currentVenue?.assetId == NPCs.defaultVenueId;
    public static bool DisableBots => currentVenue?.DisableBots ?? false;
    public static bool IsBot(string playerId) => bots.ContainsKey(playerId);

    public static int TotalLoaded => venues.Values.Count(v => v.Ready || v.LoadFail);
    /// <summary>
    /// Failed concerts count as finished, so one of them can't hold up loading: 2 ready and 1
    /// failed out of 3 is loaded. An empty registry counts as loaded only after the timeout.
    /// </summary>
    public static bool IsLoaded => getDataTimedOut || venues.Count > 0 && TotalLoaded >= venues.Count;

    // ---- placement ----

    public static Bounds defaultVenueBounds => Box(new(-19, 0, 0), new(12, 0, 18));

    /// <summary>
    /// Never null, because a dictionary lookup with a null key throws.
    /// </summary>
    static string CurrentVenueKey => currentVenue?.assetId ?? "";

    public static Bounds newVenueBounds
    {
        get
        {
            var key = CurrentVenueKey;
            // A venue without a reduced box falls back to its full one.
            if (venueBounds.ContainsKey(key))
                return useBotCrowdMax ? venueReducedBounds.GetValueOrDefault(key, venueBounds[key]) : venueBounds[key];
            return useBotCrowdMax ? PavilionReduced : PavilionFull;
        }
    }

    public static Vector3 RandomPosition()
    {
        var box = IsDefaultVenue ? defaultVenueBounds : newVenueBounds;
        // Only X and Z are random; the height is always 0.
        return new Vector3(Rng.Range(box.Min.X, box.Max.X), 0f, Rng.Range(box.Min.Z, box.Max.Z));
    }

    public static Vector3 venueScreenRotation() => IsDefaultVenue ? defaultVenueScreenDirection : newVenueScreenDirection;
    public static Vector3 RandomRotation() => venueScreenRotation();

    // ---- crowd figures ----

    public static int botMax => venueMaxBots.TryGetValue(CurrentVenueKey, out var n) ? n : botMaxDefault;
    /// <summary>
    /// Integer division rounds down: a botMax of 35 gives 35 with useBotCrowdMax and 11 without.
    /// </summary>
    public static int minAudience => DisableBots ? 0 : useBotCrowdMax ? botMax : botMax / 3;

    public static int botsRequired
    {
        get
        {
            int min = minAudience;
            if (min <= 0) return 0;
            int users = avatars.Keys.Count(k => !bots.ContainsKey(k));
            // The total number of bots wanted, not how many to add. With a minimum of 20, 5 users
            // leave 15 bots, and 25 users give -5, clamped to 0.
            return Math.Clamp(min - users, 0, min);
        }
    }

    /// <summary>
    /// A botMax of 60 gives 48 with useBotCrowdMax and 7 without.
    /// </summary>
    public static int initialBotsBurst => useBotCrowdMax ? botMax * 80 / 100 : botMax / 8;
    public static float burstTimePerBot => useBotCrowdMax ? 0.5f : 2f;
    public static float minTimePerBot => useBotCrowdMax ? 1f : 4f;
    public static float maxTimePerBot => useBotCrowdMax ? 2f : 8f;
    public static int danceProb => useBotCrowdMax ? 60 : 30;
    public static int moveProb => useBotCrowdMax ? 0 : 3;

    /// <summary>2: toggle dancing; 1: walk somewhere new; 0: turn to the screen.</summary>
    public static int GetRandomNewMove()
    {
        // One roll decides all three outcomes. With 30 and 3, a roll up to 30 dances, 31 to 33
        // walks and 34 or more turns to the screen; with 60 and 0, everything above 60 turns.
        int r = Rng.Range(0, 100);
        if (danceProb > 0 && danceProb >= r) return 2;
        if (moveProb <= 0) return 0;
        return moveProb >= r - danceProb ? 1 : 0;
    }

    public static int botRandomNewMove => GetRandomNewMove();

    // ---- the local avatar ----

    public static SceneObject? LocalPlayerAvatar
        => avatars.TryGetValue(Game.playerId, out var me) && me.instance.Exists() ? me.instance : null;

    /// <summary>
    /// Without a local avatar this is the origin, and LocalAvatarDistance then measures from there.
    /// </summary>
    public static Vector3 LocalAvatarPosition => LocalPlayerAvatar?.Transform.Position ?? Vector3.Zero;

    public static float LocalAvatarDistance(Vector3 point) => Vector3.Distance(LocalAvatarPosition, point);

    public static bool VisibleToLocalAvatar(Vector3 point, float angle)
    {
        var me = LocalPlayerAvatar;
        if (me is null) return false;
        var to = point - me.Transform.Position;
        // A point at the avatar's own position has no direction, and normalizing a zero vector
        // gives NaN.
        if (to.LengthSquared() < 1e-12f) return true;
        var cos = Vector3.Dot(Vector3.Normalize(me.Transform.Forward), Vector3.Normalize(to));
        // The clamp keeps rounding from pushing the cosine past 1, where Acos returns NaN. The
        // angle is in degrees to either side of forward, so 60 covers a cone of 120.
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI <= angle;
    }

    /// <summary>Switches off every camera but the avatar's follow camera once a venue is loaded.</summary>
    public static void RemoveNonAvatarCameras()
    {
        foreach (var cam in SceneObject.FindAll<Camera>())
            if (cam.SceneObject.GetComponentInParent<AttachCamera>() is null && cam.SceneObject.GetComponentInChildren<AttachCamera>(true) is null)
                cam.SceneObject.SetActive(false);
    }

    /// <summary>Back to a freshly started process (tests).</summary>
    internal static void Reset()
    {
        // New collections replace the old ones, so a reference taken before the reset still sees
        // the old content.
        venues = new();
        currentVenue = null;
        sceneLoaded = venueAssetLoaded = sceneLoadingError = isJoinningVenue = hideDisplayNames = getDataTimedOut = false;
        avatars = new();
        bots = new();
        startAvatars = new();
        useBotCrowdMax = true;
    }
}
