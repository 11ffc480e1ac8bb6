using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>The avatar side of the store: the catalog, the default templates, the user's avatar and the clothes.</summary>
public sealed partial class UserManager
{
    internal const string CustomHairKey = "CustomHair";
    const float CheckInterval = 0.25f;

    /// <summary>
    /// How many times the avatar wait checks (every 0.25 s) before it gives up: 80 is 20 seconds. A catalog
    /// that never loads must not leave the user without an avatar.
    /// </summary>
    public int avatarWaitChecks = 80;

    // Templates this store built itself; the catalog's built-in entries replace exactly these.
    readonly HashSet<string> standIns = new();
    Routine? avatarWait, clothesLoad;

    void HandTemplatesToNPCs()
    {
        NPCs.DefaultPrefab = defaultAvatarPrefab ?? StandIn(NPCs.defaultId, () => StandInAvatar(NPCs.defaultId, withHead: true));
        NPCs.ClothedPrefab = defaultClothedPrefab ?? StandIn(NPCs.customClothId, () => StandInClothed(NPCs.customClothId));
        NPCs.DefaultCustomFacePrefab = defaultCustomFaceAvatarPrefab
            ?? StandIn(NPCs.defaultCustomFaceId, () => StandInAvatar(NPCs.defaultCustomFaceId, withHead: false));
        NPCs.DefaultCustomHairPrefab = defaultCustomHairPrefab ?? StandIn(CustomHairKey, StandInHair);
        NPCs.defaultHeadMaterial = defaultHeadMaterial ?? StandInHeadMaterial();
        if (standIns.Contains(NPCs.defaultId))
            Log.Info("defaultAvatarPrefab is not set: a built-in default avatar is used until the avatar catalog gives one");
    }

    SceneObject StandIn(string key, Func<SceneObject> build)
    {
        standIns.Add(key);
        return build();
    }

    /// <summary>Loads the avatar catalog, takes its built-in templates, then lists the stock avatars.</summary>
    IEnumerator LoadAvatarCatalog()
    {
        if (NPCs.avatarContentHost == "")
        {
            // The embedded backend may still be starting; its content host serves the catalogs.
            yield return new WaitUntil(() => BackendLocation.Known.IsCompleted);
            NPCs.avatarContentHost = BackendLocation.Endpoints?.Content ?? "";
        }
        var loader = AddressableManager.instance;
        if (!loader.Exists())
        {
            Log.Warning("UserManager: no asset loader, so no avatar catalog");
            yield break;
        }
        bool? loaded = null;
        loader.LoadAvatarCatalog(NPCs.avatarCatalogUrl, ok => loaded = ok);
        yield return new WaitUntil(() => loaded.HasValue);
        Log.Info("Catalog loaded: " + NPCs.Bool(loaded == true));
        if (loaded == true && loader.AvatarCatalog is { } catalog) yield return LoadBuiltInTemplates(catalog);
        // Listed whatever the outcome: an unknown label gives an empty list, and the wait goes on.
        loader.AssetsList(NPCs.avatarsLabel, NPCs.SaveNPCList);
    }

    /// <summary>
    /// The catalog's "Default", "ClothedMale", "CustomFace" and "CustomHair" replace the stand-ins (never a
    /// template set on the store). Done before the stock list is saved, so the user's avatar, which waits for
    /// that list, never takes a stand-in the catalog could have replaced.
    /// </summary>
    IEnumerator LoadBuiltInTemplates(ContentCatalog catalog)
    {
        var loads = standIns.Where(key => catalog.Find(key, ContentType.Model) is not null)
            .Select(key => ContentLoader.LoadAsset<ModelTemplate>(catalog, key)).ToList();
        yield return new WaitUntil(() => loads.All(l => l.IsDone));
        foreach (var load in loads)
        {
            if (load.Result is not { } template)
            {
                Log.Warning("Built-in avatar template " + load.Key + " not loaded, the stand-in stays: " + load.Error);
                continue;
            }
            var root = template.Root;
            if (load.Key == NPCs.defaultId) NPCs.DefaultPrefab = root;
            else if (load.Key == NPCs.customClothId) NPCs.ClothedPrefab = root;
            else if (load.Key == NPCs.defaultCustomFaceId) NPCs.DefaultCustomFacePrefab = root;
            else NPCs.DefaultCustomHairPrefab = root;
            standIns.Remove(load.Key);
            Log.Info("Built-in avatar template from the catalog: " + load.Key);
        }
    }

    /// <summary>
    /// Holds the user's avatar back until the catalog, the move list and the custom-head check are ready, then
    /// loads it. The wait is bounded: after <see cref="avatarWaitChecks"/> checks the default avatar is used
    /// at once, and the real one still loads (and replaces it) should everything become ready later.
    /// </summary>
    IEnumerator AsyncLoadUserAvatar()
    {
        int checks = 0;
        bool fellBack = false;
        while (!(NPCs.NPCsCatalogLoaded && NPCs.NPCsUserMovesLoaded && NPCs.NPCsUserCustomHeadChecked))
        {
            if (!fellBack && ++checks > avatarWaitChecks)
            {
                fellBack = true;
                Log.Error("Avatar wait timed out (catalog " + NPCs.Bool(NPCs.NPCsCatalogLoaded) + ", moves " + NPCs.Bool(NPCs.NPCsUserMovesLoaded)
                    + ", custom head " + NPCs.Bool(NPCs.NPCsUserCustomHeadChecked) + "). Will use default");
                if (NPCs.PlayerPrefab is null) UseDefaultAvatar();
            }
            yield return new WaitSeconds(CheckInterval);
        }
        LoadUserAvatar(3);
    }

    // Not cached under the user's id: that id was never tried, and a later load must still fetch it.
    void UseDefaultAvatar()
    {
        NPCs.SetPlayerPrefabUncached(NPCs.defaultCharacter);
        ShowInLocker();
    }

    /// <summary>The avatar viewer rebuilds the user's avatar from <see cref="NPCs.PlayerPrefab"/> (nothing until the viewer exists).</summary>
    static void ShowInLocker() => MetaGameUI.instance?.avatarViewer?.SetLockerAvatar();

    public void LoadUserAvatar(int tries)
    {
        var id = NPCs.playerCharacter;
        Log.Info("LoadUserAvatar: " + id + " cached: " + NPCs.Bool(NPCs.IsNPCCached(id)));
        var loader = AddressableManager.instance;
        if (!loader.Exists())
        {
            OnUserAvatarLoaded(id, NPCs.defaultCharacter);
            return;
        }
        loader.LoadByName(id, tries, ForThisUser<string, SceneObject?>(OnUserAvatarLoaded), ForThisUser<string, int>(OnUserAvatarLoadError));
    }

    void OnUserAvatarLoaded(string id, SceneObject? template)
    {
        NPCs.PlayerPrefab = template;
        ShowInLocker();
    }

    void OnUserAvatarLoadError(string id, int tries)
    {
        Log.Error("Error loading avatar: " + id + " tries: " + tries);
        if (tries > 0)
        {
            LoadUserAvatar(tries - 1);
            return;
        }
        Log.Error("Fatal Error. Can not load avatar. Will use default");
        NPCs.PlayerPrefab = NPCs.defaultCharacter;
        ShowInLocker();
    }

    /// <summary>Any avatar by id, with the retries and the default fallback of the user's own.</summary>
    public void LoadAvatar(string id, Action<string, SceneObject?> onAvatarLoaded, int tries)
    {
        var loader = AddressableManager.instance;
        if (!loader.Exists())
        {
            onAvatarLoaded(id, NPCs.defaultCharacter);
            return;
        }
        loader.LoadByName(id, tries, onAvatarLoaded, (failedId, left) =>
        {
            Log.Error("Error loading avatar: " + failedId + " tries: " + left);
            if (left > 0) LoadAvatar(failedId, onAvatarLoaded, left - 1);
            else
            {
                Log.Error("Fatal Error. Can not load avatar. Will load default!");
                onAvatarLoaded(failedId, NPCs.defaultCharacter);
            }
        });
    }

    /// <summary>The clothing pieces of the four slots, then their pictures, a quarter second apart.</summary>
    IEnumerator AsyncLoadClothes()
    {
        // A label asked for before the catalog is there would find nothing; the catalog ends (loaded or not)
        // within the avatar wait's bound.
        for (int checks = 0; !NPCs.NPCsCatalogLoaded && checks < avatarWaitChecks; checks++) yield return new WaitSeconds(CheckInterval);
        var loader = AddressableManager.instance;
        if (!loader.Exists()) yield break;

        yield return new WaitSeconds(CheckInterval);
        loader.LoadAssetsByLabel<ModelTemplate>(NPCs.headClothesTag, t => NPCs.headClothes[t.Root.Name] = t.Root);
        yield return new WaitSeconds(CheckInterval);
        loader.LoadAssetsByLabel<ModelTemplate>(NPCs.bodyClothesTag, t => NPCs.bodyClothes[t.Root.Name] = t.Root);
        yield return new WaitSeconds(CheckInterval);
        loader.LoadAssetsByLabel<ModelTemplate>(NPCs.legsClothesTag, t => NPCs.legsClothes[t.Root.Name] = t.Root);
        yield return new WaitSeconds(CheckInterval);
        loader.LoadAssetsByLabel<ModelTemplate>(NPCs.shoesClothesTag, t => NPCs.shoesClothes[t.Root.Name] = t.Root);
        yield return new WaitSeconds(CheckInterval);
        loader.LoadAssetsByLabel<Texture2D>(NPCs.clothImagesTag, texture =>
            NPCs.clothImages[texture.Name] = new Sprite(texture, null, new System.Numerics.Vector2(0.5f, 0.5f), 100f) { Name = texture.Name });
    }

    /// <summary>Starts the avatar wait and the clothing load, replacing those of an earlier entry.</summary>
    void StartAvatarLoads()
    {
        StopRoutine(avatarWait);
        StopRoutine(clothesLoad);
        avatarWait = StartRoutine(AsyncLoadUserAvatar());
        clothesLoad = StartRoutine(AsyncLoadClothes());
    }
}
