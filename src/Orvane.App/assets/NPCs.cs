namespace Orvane.App;

/// <summary>The static registry of the signed-in user's cached data and of the asset caches.</summary>
public static partial class NPCs
{
    public static readonly string defaultVenueId = "basicHall";
    public static readonly string legacyConcertScreenName = "MePa_Screen";

    public static UserDataList? userData;
    /// <summary>The user's outfit, empty when the app starts.</summary>
    public static AvatarClothItems avatarClothItems = new();
    public static bool NPCsCatalogLoaded;
    public static bool NPCsUserMovesLoaded;
    public static bool NPCsUserCustomHeadChecked;

    /// <summary>Back to a freshly started process (tests).</summary>
    internal static void Reset()
    {
        ResetAssets();
        ResetUser();
        userData = null;
        avatarClothItems = new AvatarClothItems();
        ownedClothes = new();
        NPCsCatalogLoaded = NPCsUserMovesLoaded = NPCsUserCustomHeadChecked = false;
    }
}
