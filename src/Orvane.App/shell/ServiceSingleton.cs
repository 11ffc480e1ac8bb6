using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// A manager that exists once for the life of the process. A second copy destroys its own object at once
/// and gets no further calls; the first one survives scene changes.
/// </summary>
public abstract class ServiceSingleton<T> : Component where T : ServiceSingleton<T>
{
    public static T? instance { get; private set; }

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
    }

    /// <summary>The service's own creation work; runs only for the one live copy.</summary>
    protected virtual void OnServiceCreated() { }

    /// <summary>Forgets the instance (tests start every app from nothing).</summary>
    internal static void ResetInstance() => instance = null;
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
