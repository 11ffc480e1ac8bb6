using System.Collections;

namespace Orvane.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the lifecycle calls you need; the frame loop calls them
/// in creation order. Every call runs on the frame-loop thread.
/// </summary>
public abstract class Component : EngineObject
{
    bool enabled = true;
    SceneObject? owner;

    internal bool created;      // OnCreated has run
    internal bool started;      // OnFirstFrame has run
    internal bool enabledCalled; // OnEnabled ran without a matching OnDisabled
    internal bool startQueued;
    internal int order;          // creation order, for deterministic iteration
    internal HashSet<Routine> routines = new();
    List<Action>? releases;      // listeners this component holds on longer-lived signals

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;

    public new string Name { get => owner?.Name ?? base.Name; set { if (owner is not null) owner.Name = value; else base.Name = value; } }

    public bool Enabled
    {
        get => enabled;
        set
        {
            MainThread.Check("Component.Enabled");
            if (enabled == value) return;
            enabled = value;
            if (owner is not null && !IsDestroyed) World.Current.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner is not null && owner.ActiveInHierarchy;

    internal void Attach(SceneObject o) => owner = o;

    internal void ResetForCopy()
    {
        owner = null;
        created = started = enabledCalled = startQueued = false;
        IsDestroyed = false;
        routines = new HashSet<Routine>();
        releases = null; // a copy holds none of the original's subscriptions
    }

    internal void OnRelease(Action release) => (releases ??= new()).Add(release);

    /// <summary>
    /// Removes every listener this component added with <see cref="SignalBase{TListener}.AddListener(Component, TListener)"/>.
    /// Destroying the component does this; call it to let go earlier (the component is done but not yet destroyed).
    /// </summary>
    public void RemoveOwnListeners()
    {
        if (releases is not { } due) return;
        releases = null;
        foreach (var release in due) release();
    }

    /// <summary>Called on a copy made by Instantiate, after its references were redirected into the copy.</summary>
    protected internal virtual void OnCopied(Component original) { }

    /// <summary>Once, when the object is first active in a loaded scene (after a whole scene is built).</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Once, on the frame after it was first enabled, before its first <see cref="OnFrame"/>.</summary>
    protected internal virtual void OnFirstFrame() { }
    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Every fixed physics step.</summary>
    protected internal virtual void OnFixedStep() { }
    /// <summary>After every frame's movement and animation.</summary>
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>When the app is closing (the window's close button takes this path too).</summary>
    protected internal virtual void OnAppQuit() { }

    // ---- routines ----

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Current.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in routines.ToArray()) r.Stop();
    }

    // ---- shortcuts ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
}
