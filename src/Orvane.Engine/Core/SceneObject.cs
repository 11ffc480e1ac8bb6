namespace Orvane.Engine;

/// <summary>
/// A named node of a scene: an active flag, a transform and components. Create one with <c>new</c> (it joins
/// the scene being built, or the active scene), or copy a template with <see cref="Instantiate"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new();
    bool activeSelf = true;

    public SceneObject(string name = "Object") : this(name, World.Current.PlacementScene) { }

    internal SceneObject(string name, Scene? scene)
    {
        MainThread.Check("new SceneObject");
        Name = name;
        Transform = new Transform(this);
        World.Current.Register(this);
        if (scene is not null) AttachToSceneRoots(scene);
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; null for templates.</summary>
    public Scene? Scene { get; private set; }

    public bool IsTemplate => Scene is null;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active; templates are never active in the world.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed || Scene is null) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        MainThread.Check("SceneObject.SetActive");
        if (activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    internal Component AddComponent(Component c)
    {
        MainThread.Check("SceneObject.AddComponent");
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed {Name}.");
        c.Attach(this);
        components.Add(c);
        World.Current.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>First component of type T in this object or below it, self first, hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in GetComponentsInChildren<T>(includeInactive)) return c;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in Transform.Children.ToArray())
            foreach (var c in child.SceneObject.GetComponentsInChildren<T>(includeInactive))
                yield return c;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>This object and every object below it, in hierarchy order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var o in child.SceneObject.SelfAndDescendants())
                yield return o;
    }

    // ---- statics the app uses everywhere ----

    /// <summary>First active object with that name in any loaded scene (or a '/' path from a root).</summary>
    public static SceneObject? Find(string name) => World.Current.Find(name, includeInactive: false);

    public static SceneObject? Find(string name, bool includeInactive) => World.Current.Find(name, includeInactive);

    public static T? FindFirst<T>(bool includeInactive = false) where T : class => World.Current.FindFirst<T>(includeInactive);

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => World.Current.FindAll<T>(includeInactive);

    /// <summary>Copies an object or template with its components and children into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepLocalLayout = true)
    {
        MainThread.Check("SceneObject.Instantiate");
        return World.Current.Instantiate(original, parent, null, null, keepLocalLayout);
    }

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        MainThread.Check("SceneObject.Instantiate");
        return World.Current.Instantiate(original, parent, position, rotation, true);
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        MainThread.Check("SceneObject.Instantiate");
        var copy = World.Current.Instantiate(original.SceneObject, parent, null, null, true);
        return (T)copy.components[original.SceneObject.components.IndexOf(original)];
    }

    /// <summary>Destroys at the end of this frame (disabled, then destroyed calls).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        MainThread.Check("SceneObject.Destroy");
        World.Current.Destroy(obj, delaySeconds);
    }

    /// <summary>Destroys right away; use when nothing more may run on the object this frame.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        MainThread.Check("SceneObject.DestroyNow");
        World.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its subtree) alive across replacing scene loads.</summary>
    public static void KeepAcrossScenes(SceneObject obj) => World.Current.Keep(obj);

    // ---- hierarchy plumbing used by Transform and World ----

    internal void AttachToSceneRoots(Scene scene)
    {
        Scene = scene;
        scene.roots.Add(this);
        foreach (var c in Transform.Children) c.SceneObject.MoveToScene(scene);
    }

    internal void DetachFromSceneRoots()
    {
        Scene?.roots.Remove(this);
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.MoveToScene(scene);
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal void MakeTemplate()
    {
        DetachFromSceneRoots();
        MoveToScene(null);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        World.Current.OnActiveChanged(this, now);
    }
}
