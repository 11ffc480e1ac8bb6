/*
 * Wraps content loads in small objects that keep the operation handle, one fetching a single asset
 * by key, the other gathering a label's assets into a list. The single load ends in one of two
 * callbacks and leaves any new attempt to its error handler.
 */
using Orvane.Engine;

namespace Orvane.App;

/// <summary>One asset loaded by key, with the retries it has left and its two callbacks.</summary>
public sealed class RemoteAsset<T> where T : class
{
    public string id;
    public int counter = 3;
    public AssetOperation<T>? handle;
    readonly Action<string, T> onLoaded;
    readonly Action<string, int> onError;

    public RemoteAsset(string id, Action<string, T> onLoaded, Action<string, int> onError)
    {
        this.id = id;
        this.onLoaded = onLoaded;
        this.onError = onError;
    }

    public void Load(ContentCatalog? catalog, int retries)
    {
        counter = retries;
        handle = ContentLoader.LoadAsset<T>(catalog, id);
        handle.Completed += () =>
        {
            // Success with a null result also takes the error branch, so onLoaded never receives
            // null.
            if (handle.Succeeded && handle.Result is { } asset)
            {
                Log.Info("Succeeded Loading: " + id);
                onLoaded(id, asset);
            }
            else
            {
                Log.Info("Error Loading: " + id + " > " + (handle.Error is null ? "Failed" : "Failed (" + handle.Error + ")"));
                // The count goes out as it came in, so the handler must lower it before loading
                // again; starting at 3 and stopping at 0 makes four attempts.
                onError(id, retries);
            }
        };
    }
}

/// <summary>All assets under one label, loaded once; progress for loading bars.</summary>
public sealed class RemoteAssetGroup<T> where T : class
{
    public string label;
    public readonly List<T> assets = new();
    public LabelOperation<T>? handle;

    public RemoteAssetGroup(string label) => this.label = label;

    /// <summary>
    /// Zero until Load has set the handle, so a loading bar may poll early.
    /// </summary>
    public float Progress => handle?.Progress ?? 0f;
    public bool IsDone => handle?.IsDone ?? false;

    /// <summary>Ended with an error and not one asset.</summary>
    internal bool GotNothing => handle is { IsDone: true, Error: not null } && assets.Count == 0;

    public void Load(ContentCatalog? catalog, Action<T> perAsset)
    {
        // Load does not clear assets, so a second call would append to the first one's.
        handle = ContentLoader.LoadAllByLabel<T>(catalog, label, asset =>
        {
            // Added first, so perAsset already finds the asset in the list.
            assets.Add(asset);
            perAsset(asset);
        });
    }
}
