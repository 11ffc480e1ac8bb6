namespace Orvane.Engine;

/// <summary>
/// A scene load in progress. <see cref="Progress"/> climbs to 0.9 while the source prepares and reaches 1
/// when the scene is built (at the end of a frame); routines can wait for it.
/// </summary>
public sealed class SceneLoadOperation : IYieldOperation
{
    internal SceneLoadOperation(ISceneSource source, LoadMode mode)
    {
        Source = source;
        Mode = mode;
    }

    public ISceneSource Source { get; }
    public LoadMode Mode { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>The built scene once done; null on failure.</summary>
    public Scene? Scene { get; internal set; }
    public string? Error { get; internal set; }

    /// <summary>Raised on the frame loop when the load has finished (with or without a scene).</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal IYieldOperation? preparing;
    internal bool prepareStarted;
    internal int framesWaited;

    internal void Finish()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
