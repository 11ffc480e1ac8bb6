using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// A manager that exists once for the life of the process. A second copy destroys its own object at once
/// and gets no further calls; the first one survives scene changes. It announces that it is up once, so
/// components that need it ask <see cref="WhenUp"/> instead of looking for it every frame.
/// </summary>
public abstract class ServiceSingleton<T> : Component where T : ServiceSingleton<T>
{
    public static T? instance { get; private set; }

    static readonly List<(Component Owner, Action<T> Call)> waiting = new();

    /// <summary>
    /// Calls <paramref name="call"/> once with the service: at once when it is up, else when it comes up (after
    /// its own creation work). Nothing is called for an <paramref name="owner"/> destroyed meanwhile.
    /// </summary>
    public static void WhenUp(Component owner, Action<T> call)
    {
        if (instance.Exists())
        {
            call(instance!);
            return;
        }
        waiting.RemoveAll(w => w.Owner.IsDestroyed);
        waiting.Add((owner, call));
    }

    /// <summary>True when this copy is the live singleton (false for a copy that destroyed itself).</summary>
    protected bool IsTheInstance => ReferenceEquals(instance, this);

    protected sealed override void OnCreated()
    {
        if (instance.Exists() && !ReferenceEquals(instance, this))
        {
            SceneObject.DestroyNow(SceneObject);
            return;
        }
        instance = (T)this;
        SceneObject.KeepAcrossScenes(SceneObject);
        OnServiceCreated();
        var due = waiting.ToArray();
        waiting.Clear();
        foreach (var (owner, call) in due)
        {
            if (owner.IsDestroyed) continue;
            try { call((T)this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The service's own creation work; runs only for the one live copy.</summary>
    protected virtual void OnServiceCreated() { }

    /// <summary>Forgets the instance and who waits for it (tests start every app from nothing).</summary>
    internal static void ResetInstance()
    {
        instance = null;
        waiting.Clear();
    }
}

/// <summary>A manager that lives and dies with its scene; a reload replaces the instance.</summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    public static T? instance { get; private set; }

    protected sealed override void OnCreated()
    {
        instance = (T)this;
        OnSingletonCreated();
    }

    protected virtual void OnSingletonCreated() { }

    internal static void ResetInstance() => instance = null;
}
