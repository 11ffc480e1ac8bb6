namespace Orvane.Engine;

/// <summary>
/// A content load in progress. Everything about it changes on the frame loop only, so routines and
/// frame code may read it freely; <see cref="Completed"/> is raised there too (at once when it is already done).
/// A failure is never thrown: the operation ends with <see cref="Error"/> set.
/// </summary>
public abstract class ContentOperation : IYieldOperation
{
    Action? completed;

    public bool IsDone { get; private set; }
    /// <summary>0 … 1; 1 once done.</summary>
    public float Progress { get; internal set; }
    /// <summary>Why the load failed; null while loading and on success.</summary>
    public string? Error { get; private set; }
    public bool Succeeded => IsDone && Error is null;

    /// <summary>Raised once on the frame loop when the load ends, with or without a result.</summary>
    public event Action Completed
    {
        add
        {
            if (IsDone) value();
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Finish(string? error)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var call = completed;
        completed = null;
        try { call?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>Loading a catalog by address.</summary>
public sealed class CatalogOperation : ContentOperation
{
    internal CatalogOperation(string url) => Url = url;

    public string Url { get; }
    /// <summary>The catalog once loaded; null on failure.</summary>
    public ContentCatalog? Catalog { get; internal set; }
}

/// <summary>Loading one asset by key.</summary>
public sealed class AssetOperation<T> : ContentOperation where T : class
{
    internal AssetOperation(string key) => Key = key;

    public string Key { get; }
    /// <summary>The asset once loaded; null on failure.</summary>
    public T? Result { get; internal set; }

    internal void Succeed(T result)
    {
        Result = result;
        Finish(null);
    }
}

/// <summary>
/// Loading every asset under a label. The per-asset callback runs in catalog entry order as assets arrive;
/// an asset that fails is skipped (and named in <see cref="Error"/>) while the others still load.
/// </summary>
public sealed class LabelOperation<T> : ContentOperation where T : class
{
    internal LabelOperation(string label) => Label = label;

    public string Label { get; }
    /// <summary>Every loaded asset, in entry order.</summary>
    public List<T> Results { get; } = new();
    public int Total { get; internal set; }
}
