namespace Orvane.Engine;

/// <summary>
/// Registered scenes and the loaded ones. Loads are applied at the end of a frame, one at a time: a single
/// load destroys everything not kept across scenes, then builds the new scene and makes it active; an
/// additive load builds it beside the others.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<string, ISceneSource> registered = new(StringComparer.Ordinal);
    readonly List<Scene> loaded = new();
    readonly Queue<SceneLoadOperation> pending = new();
    Scene? active;

    internal SceneManager(World world)
    {
        this.world = world;
        KeptScene = new Scene("KeptAcrossScenes") { IsLoaded = true };
    }

    /// <summary>Holds objects that survive replacing loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>The scene new objects go to; a default empty scene until something is loaded.</summary>
    public Scene ActiveScene
    {
        get
        {
            if (active is null)
            {
                active = new Scene("Untitled") { IsLoaded = true };
                loaded.Add(active);
            }
            return active;
        }
    }

    internal Scene? BuildingScene { get; private set; }

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Loaded scenes followed by the kept scene: every place an object can be found.</summary>
    internal IEnumerable<Scene> AllScenes
    {
        get
        {
            foreach (var s in loaded.ToArray()) yield return s;
            yield return KeptScene;
        }
    }

    public void Register(string name, Action build) => registered[name] = new CodeSceneSource(name, build);
    public void Register(ISceneSource source) => registered[source.Name] = source;
    public bool IsRegistered(string name) => registered.ContainsKey(name);

    public Scene? GetLoaded(string name) => loaded.FirstOrDefault(s => s.Name == name);

    public bool IsLoading => pending.Count > 0;

    /// <summary>Starts loading a registered scene by name.</summary>
    public SceneLoadOperation Load(string name, LoadMode mode = LoadMode.Single)
    {
        if (!registered.TryGetValue(name, out var source))
        {
            var failed = new SceneLoadOperation(new CodeSceneSource(name, () => { }), mode) { Error = $"Scene '{name}' is not registered." };
            Log.Error(failed.Error);
            failed.Finish();
            return failed;
        }
        return Load(source, mode);
    }

    public SceneLoadOperation Load(ISceneSource source, LoadMode mode)
    {
        var op = new SceneLoadOperation(source, mode);
        pending.Enqueue(op);
        return op;
    }

    /// <summary>Builds a scene right away, outside the frame loop (start-up and tests).</summary>
    public Scene LoadNow(string name, LoadMode mode = LoadMode.Single)
    {
        var op = Load(name, mode);
        if (op.IsDone) throw new InvalidOperationException(op.Error);
        while (!op.IsDone) AdvanceLoads(force: true);
        return op.Scene!;
    }

    internal void AdvanceLoads(bool force = false)
    {
        if (pending.Count == 0) return;
        var op = pending.Peek();
        if (!op.prepareStarted)
        {
            op.prepareStarted = true;
            try { op.preparing = op.Source.Prepare(); }
            catch (Exception e) { Fail(op, e.Message); return; }
        }
        if (op.preparing is { IsDone: false } && !force)
        {
            op.Progress = 0.9f * Math.Clamp(op.Source.PrepareProgress, 0f, 1f);
            return;
        }
        if (op.Source.PrepareError is { } prepareError)
        {
            Fail(op, prepareError);
            return;
        }
        // Report partial progress for at least one frame so loading screens can show it.
        if (op.framesWaited++ == 0 && !force)
        {
            op.Progress = 0.9f;
            return;
        }
        pending.Dequeue();
        Activate(op);
    }

    void Fail(SceneLoadOperation op, string error)
    {
        pending.Dequeue();
        op.Error = error;
        Log.Error($"Scene '{op.Source.Name}' failed to load: {error}");
        op.Finish();
    }

    void Activate(SceneLoadOperation op)
    {
        if (op.Mode == LoadMode.Single)
        {
            foreach (var s in loaded.ToArray())
            {
                foreach (var root in s.roots.ToArray()) world.DestroyNow(root);
                s.IsLoaded = false;
            }
            loaded.Clear();
            active = null;
        }
        var scene = new Scene(op.Source.Name);
        loaded.Add(scene);
        if (op.Mode == LoadMode.Single) active = scene;
        BuildingScene = scene;
        world.BeginBatch();
        try { op.Source.Build(); }
        catch (Exception e) { Log.Exception(e); op.Error = e.Message; }
        finally
        {
            BuildingScene = null;
            scene.IsLoaded = true;
            world.EndBatch();
        }
        op.Scene = scene;
        op.Progress = 1f;
        op.Finish();
    }

    /// <summary>Removes an additively loaded scene and destroys its objects.</summary>
    public void Unload(Scene scene)
    {
        foreach (var root in scene.roots.ToArray()) world.DestroyNow(root);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (active == scene) active = loaded.FirstOrDefault();
    }

    public void SetActive(Scene scene)
    {
        if (loaded.Contains(scene)) active = scene;
    }
}
