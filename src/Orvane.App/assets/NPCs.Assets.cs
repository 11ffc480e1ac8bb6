using Orvane.Engine;

namespace Orvane.App;

/// <summary>The asset half of the registry: catalog addresses, labels, avatar and clothing caches.</summary>
public static partial class NPCs
{
    public static readonly string avatarsLabel = "npcs";
    public static readonly string userAvatarsLabel = "users";
    public static readonly string headClothesTag = "ClothHead";
    public static readonly string bodyClothesTag = "ClothBody";
    public static readonly string legsClothesTag = "ClothLegs";
    public static readonly string shoesClothesTag = "ClothShoes";
    public static readonly string clothImagesTag = "ClothImages";
    public static readonly string testVenueId = "MelodraPavillion";
    public static readonly string concertScreenTag = "ConcertScreen";
    public static readonly string concertScreenName = "Orvane_Concert_Screen";
    public static readonly string key = "char";
    public static readonly string defaultId = "Default";
    public static readonly string defaultCustomFaceId = "CustomFace";
    public static readonly string customClothId = "ClothedMale";

    public static readonly string avatarCatalogName = "catalog_avatarsV9.json";
    public static readonly string venueCatalogName = "catalog_venuesV5.json";

    /// <summary>Base address of the avatar content host, ending in "/" (a setting; the backend's content host).</summary>
    public static string avatarContentHost = "";

    public static string avatarCatalogUrl => avatarContentHost + "avatars/" + Game.buildTarget + "/" + avatarCatalogName;
    public static string venueCatalogUrl => avatarContentHost + "venues/" + Game.buildTarget + "/" + venueCatalogName;

    public static List<string> characterList = new();
    public static Dictionary<string, SceneObject> characterPrefabsCache = new();
    public static OrderedDictionary<string, SceneObject> headClothes = new();
    public static OrderedDictionary<string, SceneObject> bodyClothes = new();
    public static OrderedDictionary<string, SceneObject> legsClothes = new();
    public static OrderedDictionary<string, SceneObject> shoesClothes = new();
    public static Dictionary<string, Sprite> clothImages = new();

    public static string playerModelId = "";
    static SceneObject? playerPrefab, defaultPrefab, clothedPrefab, defaultCustomFacePrefab;

    /// <summary>The generated head of the user, or none.</summary>
    public static SceneObject? customHead;
    public static SceneObject? DefaultCustomHairPrefab;
    public static Material? defaultHeadMaterial;

    /// <summary>The player's avatar model id: set, else stored, else "Default".</summary>
    public static string playerCharacter
    {
        get
        {
            if (playerModelId != "") return playerModelId;
            if (Preferences.HasKey(key)) return playerModelId = Preferences.GetString(key);
            return defaultId;
        }
        set
        {
            playerModelId = value;
            Preferences.SetString(key, value);
        }
    }

    public static SceneObject? PlayerPrefab
    {
        get => playerPrefab;
        set { playerPrefab = value; CacheLoaded(playerCharacter, value); }
    }

    public static SceneObject? DefaultPrefab
    {
        get => defaultPrefab;
        set { defaultPrefab = value; if (value is not null) CacheAvatar(defaultId, value); }
    }

    /// <summary>The default avatar template (what every unloadable id falls back to).</summary>
    public static SceneObject? defaultCharacter => defaultPrefab;

    public static SceneObject? ClothedPrefab
    {
        get => clothedPrefab;
        set { clothedPrefab = value; if (value is not null) CacheAvatar(customClothId, value); }
    }

    public static SceneObject? DefaultCustomFacePrefab
    {
        get => defaultCustomFacePrefab;
        set { defaultCustomFacePrefab = value; if (value is not null) CacheAvatar(defaultCustomFaceId, value); }
    }

    public static bool IsCustomHead => customHead.Exists();
    public static bool IsClothedAvatar => playerCharacter == customClothId && !IsCustomHead;

    /// <summary>
    /// The id others see: with the head marker when the user has a generated head and with the outfit's
    /// clothes when there are any. The marker goes out without clothes too, or others would never fetch the head.
    /// </summary>
    public static string playerCharacterWithClothes
        => avatarClothItems.HasClothes || IsCustomHead ? avatarClothItems.GetIdWithCloths(playerCharacter, IsCustomHead) : playerCharacter;

    public static int TotalNPCs => characterList.Count;

    public static bool CanNPCBeLoaded(string id) => characterList.Contains(id) || characterPrefabsCache.ContainsKey(id);
    public static bool IsNPCCached(string id) => characterPrefabsCache.ContainsKey(id);
    public static SceneObject? GetNPCCached(string id) => characterPrefabsCache.GetValueOrDefault(id);
    public static void CacheAvatar(string id, SceneObject template) => characterPrefabsCache[id] = template;

    public static void SaveNPCList(List<string> keys)
    {
        characterList.Clear();
        characterList.AddRange(keys);
        NPCsCatalogLoaded = true;
    }

    /// <summary>Hands the avatar of <paramref name="id"/> to the spawner, loading and caching it first when needed.</summary>
    public static void GetNPCPrefab(string id, string playerId, bool isLocal, Action<SceneObject?, string, bool> callback)
    {
        Log.Info("GetNPCPrefab: " + id + " IsNPCCached? " + Bool(IsNPCCached(id)));
        if (!CanNPCBeLoaded(id))
        {
            callback(defaultCharacter, playerId, isLocal);
            return;
        }
        GetNPCPrefab(id, template => callback(template, playerId, isLocal));
    }

    /// <summary>
    /// Avatars waiting for a template that is on its way, by id: a crowd of one model loads it once, and every
    /// avatar of that model shares the one template's meshes, textures and clips.
    /// </summary>
    static Dictionary<string, List<Action<SceneObject?>>> templatesLoading = new();

    public static void GetNPCPrefab(string id, Action<SceneObject?> callback)
    {
        if (GetNPCCached(id) is { } cached)
        {
            callback(cached);
            return;
        }
        if (templatesLoading.TryGetValue(id, out var waiting))
        {
            waiting.Add(callback);
            return;
        }
        var callbacks = templatesLoading[id] = [callback];
        var loads = templatesLoading;
        LoadAvatar(id, (loadedId, template) =>
        {
            CacheLoaded(loadedId, template);
            if (ReferenceEquals(loads, templatesLoading)) templatesLoading.Remove(id);
            foreach (var done in callbacks)
            {
                try { done(template); }
                catch (Exception e) { Log.Exception(e); }
            }
        }, 3);
    }

    /// <summary>
    /// Caches what a load brought, but not the default avatar handed out in place of an id that failed: the
    /// failure may pass (a dropped connection, a host restarting), and the next spawn of that id tries again.
    /// </summary>
    static void CacheLoaded(string id, SceneObject? template)
    {
        if (template is null || (ReferenceEquals(template, defaultCharacter) && id != defaultId)) return;
        CacheAvatar(id, template);
    }

    /// <summary>Loads one avatar with up to <paramref name="retries"/> more tries, then falls back to the default.</summary>
    public static void LoadAvatar(string id, Action<string, SceneObject?> callback, int retries)
    {
        var loader = AddressableManager.instance;
        if (!loader.Exists())
        {
            callback(id, defaultCharacter);
            return;
        }
        loader.LoadByName(id, retries, callback, (failedId, left) =>
        {
            Log.Error("Error loading avatar: " + failedId);
            if (left > 0) LoadAvatar(failedId, callback, left - 1);
            else
            {
                Log.Error("Fatal Error. Can not load avatar. Will load default!");
                callback(failedId, defaultCharacter);
            }
        });
    }

    public static List<Sprite> getHeadImages => ImagesOf(headClothes);
    public static List<Sprite> getBodyImages => ImagesOf(bodyClothes);
    public static List<Sprite> getLegsImages => ImagesOf(legsClothes);
    public static List<Sprite> getShoesImages => ImagesOf(shoesClothes);

    static List<Sprite> ImagesOf(OrderedDictionary<string, SceneObject> pieces)
        => pieces.Keys.Where(clothImages.ContainsKey).Select(n => clothImages[n]).ToList();

    internal static string Bool(bool b) => b ? "True" : "False";

    static void ResetAssets()
    {
        characterList = new();
        characterPrefabsCache = new();
        templatesLoading = new();
        headClothes = new(); bodyClothes = new(); legsClothes = new(); shoesClothes = new();
        clothImages = new();
        playerModelId = "";
        playerPrefab = defaultPrefab = clothedPrefab = defaultCustomFacePrefab = null;
        customHead = null;
        DefaultCustomHairPrefab = null;
        defaultHeadMaterial = null;
    }
}
