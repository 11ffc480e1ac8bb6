using Orvane.Engine;

namespace Orvane.App;

/// <summary>The remote asset loader: the avatar catalog, avatars by key, assets by label, venue scenes.</summary>
public sealed class AddressableManager : ServiceSingleton<AddressableManager>
{
    /// <summary>Label → the group loading it; a second request for a label starts nothing.</summary>
    public readonly Dictionary<string, object> remoteGroups = new();

    ContentCatalog? avatarCatalog;

    public ContentCatalog? AvatarCatalog => avatarCatalog;

    public void LoadAvatarCatalog(string catalogUrl, Action<bool> callback)
    {
        Log.Info("Catalog url: " + catalogUrl);
        var op = ContentLoader.LoadCatalog(catalogUrl);
        op.Completed += () =>
        {
            if (op.Succeeded && op.Catalog is not null)
            {
                avatarCatalog = op.Catalog;
                callback(true);
            }
            else
            {
                Log.Info("Catalog error: " + op.Error);
                callback(false);
            }
        };
    }

    /// <summary>The primary keys under a label, in catalog order (empty without a catalog).</summary>
    public void AssetsList(string label, Action<List<string>> callback)
        => callback(avatarCatalog?.KeysByLabel(label) ?? new List<string>());

    /// <summary>Loads every asset of a label once; <paramref name="callback"/> runs per asset.</summary>
    public RemoteAssetGroup<T> LoadAssetsByLabel<T>(string label, Action<T> callback) where T : class
    {
        // A group that got nothing at all (asked for before the catalog was there, or every file failed) is
        // asked again; any other group is the one load of its label.
        if (remoteGroups.TryGetValue(label, out var existing) && existing is RemoteAssetGroup<T> group && !group.GotNothing) return group;
        Log.Info("Start Loading: " + label);
        group = new RemoteAssetGroup<T>(label);
        remoteGroups[label] = group;
        group.Load(avatarCatalog, callback);
        return group;
    }

    /// <summary>One avatar template by key: from the cache, from the catalog, or the default avatar.</summary>
    public void LoadByName(string key, int retries, Action<string, SceneObject?> callback, Action<string, int> errorCallback)
    {
        Log.Info("Start Loading: " + key + " counter: " + retries);
        if (NPCs.GetNPCCached(key) is { } cached)
        {
            Log.Info("Load from cache: " + key);
            callback(key, cached);
            return;
        }
        if (NPCs.CanNPCBeLoaded(key))
        {
            Log.Info("Try load again: " + key);
            var asset = new RemoteAsset<ModelTemplate>(key, (id, template) => callback(id, template.Root), errorCallback);
            asset.Load(avatarCatalog, retries);
            return;
        }
        Log.Info("Load default avatar for: " + key);
        callback(key, NPCs.defaultCharacter);
    }

    /// <summary>
    /// Loads the venue catalog, then the venue scene by key; <paramref name="callback"/> gets the scene load
    /// at once so its progress can be shown, <paramref name="loadedCallback"/> the outcome.
    /// </summary>
    public void LoadVenue(string venueId, Action<SceneLoadOperation?> callback, Action<bool> loadedCallback, bool adictive)
    {
        var url = NPCs.venueCatalogUrl;
        Log.Info("Catalog url: " + url);
        var op = ContentLoader.LoadCatalog(url);
        op.Completed += () =>
        {
            if (!op.Succeeded || op.Catalog is null)
            {
                Log.Info("Catalog error: " + op.Error);
                loadedCallback(false);
                return;
            }
            Log.Info("Catalog loaded");
            var scene = ContentLoader.LoadScene(op.Catalog, venueId, adictive ? LoadMode.Additive : LoadMode.Single);
            callback(scene);
            scene.Completed += s =>
            {
                if (s.Scene is not null && s.Error is null)
                {
                    Log.Info("Scene loaded");
                    loadedCallback(true);
                }
                else
                {
                    Log.Info("Scene error: " + s.Error);
                    loadedCallback(false);
                }
            };
        };
    }
}
