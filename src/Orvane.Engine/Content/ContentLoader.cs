using System.Text;
using Orvane.Engine.Content;

namespace Orvane.Engine;

/// <summary>
/// The addressable content loader: catalogs by address, assets by key or label, venue scenes by key.
/// Files are fetched with <see cref="WebRequest"/> (headers from <see cref="HeaderProvider"/>, e.g. a bearer
/// token) or taken from the disk cache when their hash is already there; they are decoded on workers and
/// turned into scene objects on the frame loop. Every failure ends the operation with an error; nothing is
/// thrown into the frame. Call these from the frame loop.
/// </summary>
public static partial class ContentLoader
{
    static string? cacheFolder;
    static readonly SemaphoreSlim downloads = new(6); // a label of thirty files should not open thirty connections
    static int downloadCount, cacheHitCount;

    /// <summary>Headers for every content request (asked once per request, on the frame loop).</summary>
    public static Func<IEnumerable<KeyValuePair<string, string>>>? HeaderProvider { get; set; }

    /// <summary>Where downloaded files are kept: the data folder's "cache" unless set.</summary>
    public static string CacheFolder
    {
        get => cacheFolder ??= Path.Combine(AppPaths.DataFolder, "cache");
        set => cacheFolder = value;
    }

    /// <summary>The longest a single download may take before it fails (null: no limit).</summary>
    public static TimeSpan? RequestTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Files fetched from the network since start.</summary>
    public static int DownloadCount => Volatile.Read(ref downloadCount);
    /// <summary>Files taken from the disk cache since start.</summary>
    public static int CacheHitCount => Volatile.Read(ref cacheHitCount);

    // ---- catalogs ----

    public static CatalogOperation LoadCatalog(string url)
    {
        var op = new CatalogOperation(url);
        var request = WebRequest.Get(url, Headers(), timeout: RequestTimeout);
        _ = Task.Run(async () =>
        {
            var r = await request.Completion.ConfigureAwait(false);
            if (r.Result != WebRequestResult.Success)
            {
                Post(() => op.Finish(r.Error));
                return;
            }
            try
            {
                var catalog = ContentCatalog.Parse(url, r.Text);
                Post(() =>
                {
                    op.Catalog = catalog;
                    op.Finish(null);
                });
            }
            catch (Exception e) when (e is FormatException or UriFormatException)
            {
                Post(() => op.Finish(e.Message));
            }
        });
        return op;
    }

    // ---- assets ----

    /// <summary>
    /// Loads the asset <paramref name="key"/> as <typeparamref name="T"/>: <see cref="ModelTemplate"/> (a model),
    /// <see cref="Texture2D"/> (a texture), <see cref="AnimationClip"/> (a clip), <see cref="TextAsset"/> or
    /// <see cref="AnimatorController"/> (a json entry).
    /// </summary>
    public static AssetOperation<T> LoadAsset<T>(ContentCatalog? catalog, string key) where T : class
    {
        var op = new AssetOperation<T>(key);
        if (catalog is null)
        {
            op.Finish($"No catalog to look up \"{key}\" in.");
            return op;
        }
        if (!AssetKinds.TryGet<T>(out var kind))
        {
            op.Finish($"\"{key}\": {typeof(T).Name} is not a content asset type.");
            return op;
        }
        var entry = catalog.Find(key, kind.Types);
        if (entry is null)
        {
            op.Finish($"No {kind.Description} with the key \"{key}\" in catalog \"{catalog.Name}\".");
            return op;
        }
        Start(entry, kind, op);
        return op;
    }

    /// <summary>
    /// Loads every asset under <paramref name="label"/> that can be a <typeparamref name="T"/>; each loaded
    /// asset is handed to <paramref name="perAsset"/> in catalog entry order.
    /// </summary>
    public static LabelOperation<T> LoadAllByLabel<T>(ContentCatalog? catalog, string label, Action<T>? perAsset = null) where T : class
    {
        var op = new LabelOperation<T>(label);
        if (catalog is null || !AssetKinds.TryGet<T>(out var kind))
        {
            op.Finish(catalog is null ? $"No catalog to list \"{label}\" in." : $"{typeof(T).Name} is not a content asset type.");
            return op;
        }
        var entries = catalog.EntriesByLabel(label).Where(e => kind.Types.Contains(e.Type)).ToList();
        op.Total = entries.Count;
        if (entries.Count == 0)
        {
            op.Finish(null);
            return op;
        }

        var loads = new AssetOperation<T>[entries.Count];
        var errors = new List<string>();
        int released = 0, finished = 0;
        void Release()
        {
            // In entry order: an asset that arrives early waits for those listed before it.
            while (released < loads.Length && loads[released].IsDone)
            {
                var load = loads[released++];
                if (load.Result is { } asset)
                {
                    op.Results.Add(asset);
                    try { perAsset?.Invoke(asset); }
                    catch (Exception e) { Log.Exception(e); }
                }
                else errors.Add(load.Error ?? load.Key);
            }
            op.Progress = finished / (float)loads.Length;
            if (released == loads.Length) op.Finish(errors.Count == 0 ? null : string.Join("; ", errors));
        }
        for (int i = 0; i < entries.Count; i++)
        {
            loads[i] = new AssetOperation<T>(entries[i].Key);
            Start(entries[i], kind, loads[i]);
        }
        foreach (var load in loads)
            load.Completed += () =>
            {
                finished++;
                Release();
            };
        return op;
    }

    /// <summary>
    /// Loads the venue scene <paramref name="key"/> through the scene manager: the file is fetched and parsed
    /// while the operation's progress climbs, then its node tree is built as the new scene.
    /// </summary>
    public static SceneLoadOperation LoadScene(ContentCatalog? catalog, string key, LoadMode mode = LoadMode.Single) =>
        World.Current.Scenes.Load(new RemoteSceneSource(catalog, key), mode);

    /// <summary>Loaded assets are freed once nothing refers to them (GPU copies too), so there is nothing to do.</summary>
    public static void ReleaseUnused() { }

    // ---- the pipeline ----

    static void Start<T>(CatalogEntry entry, AssetKind kind, AssetOperation<T> op) where T : class
    {
        var headers = Headers();
        var cache = new ContentCache(CacheFolder);
        op.Progress = 0.05f;
        _ = Task.Run(async () =>
        {
            try
            {
                var bytes = await Fetch(entry, headers, cache).ConfigureAwait(false);
                Post(() => op.Progress = Math.Max(op.Progress, 0.6f));
                var decoded = kind.Decode(entry, bytes);
                Post(() =>
                {
                    try { op.Succeed((T)kind.Finish(entry, decoded)); }
                    catch (Exception e) { op.Finish($"\"{entry.Key}\" could not be made: {e.Message}"); }
                });
            }
            catch (Exception e)
            {
                var why = e is ContentException ? e.Message : $"\"{entry.Key}\" could not be read: {e.Message}";
                Post(() => op.Finish(why));
            }
        });
    }

    static async Task<byte[]> Fetch(CatalogEntry entry, KeyValuePair<string, string>[] headers, ContentCache cache)
    {
        if (cache.TryRead(entry.Hash) is { } cached)
        {
            Interlocked.Increment(ref cacheHitCount);
            return cached;
        }
        await downloads.WaitAsync().ConfigureAwait(false);
        WebRequest r;
        try
        {
            Interlocked.Increment(ref downloadCount);
            r = await WebRequest.GetBytes(entry.Url, headers, timeout: RequestTimeout).Completion.ConfigureAwait(false);
        }
        finally { downloads.Release(); }
        if (r.Result != WebRequestResult.Success)
            throw new ContentException($"\"{entry.Key}\" could not be downloaded from {entry.Url}: {r.Error}");
        var bytes = r.Bytes;
        if (ContentCache.IsValidHash(entry.Hash))
        {
            if (ContentCache.HashOf(bytes) == entry.Hash) cache.Write(entry.Hash, bytes);
            else Log.Warning($"\"{entry.Key}\" does not match its catalog hash; it is used but not cached.");
        }
        return bytes;
    }

    static KeyValuePair<string, string>[] Headers()
    {
        try { return HeaderProvider?.Invoke()?.ToArray() ?? []; }
        catch (Exception e)
        {
            Log.Exception(e);
            return [];
        }
    }

    static void Post(Action a) => MainThread.Post(a);

    internal static string DecodeText(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])
            ? Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3)
            : Encoding.UTF8.GetString(bytes);
}

/// <summary>A load failure whose message is already fit for the log.</summary>
internal sealed class ContentException(string message) : Exception(message);
