/*
 * Holds an app's scenes, components and systems and moves each component through its life. A
 * component comes in through OnComponentAdded or Instantiate, is created and enabled by Activate,
 * waits in startQueue for OnFirstFrame, and then gets per-frame calls from Step until Deactivate
 * or a destroy ends them. Callbacks run under a catch that logs, so one failing component does not
 * stop the frame. The call lists may grow while they are walked; destroyed entries stay in them,
 * skipped, until the Cleanup phase sweeps them out.
 */
using System.Reflection;

namespace Orvane.Engine;

/// <summary>
/// Everything that exists in one running app: scenes, objects, components, routines and the clock, and the
/// frame loop that drives them. One world per process is current at a time; hosts create and step it.
/// </summary>
public sealed partial class World
{
    static World? current;

    /// <summary>The world the statics (<see cref="Time"/>, <see cref="SceneObject.Find(string)"/>…) refer to.</summary>
    public static World Current => current ??= new World();

    readonly List<Component> live = new();          // created components, creation order
    readonly List<Component> frameCalls = new();    // the subsets that override a per-frame call
    readonly List<Component> lateCalls = new();
    readonly List<Component> fixedCalls = new();
    /// <summary>
    /// Components that were enabled but have not had OnFirstFrame; RunFirstFrames empties it once
    /// per frame.
    /// </summary>
    readonly List<Component> startQueue = new();
    /// <summary>
    /// Components waiting for the outermost EndBatch. One may be listed twice, which is harmless
    /// because Activate checks the created and enabledCalled flags.
    /// </summary>
    readonly List<Component> batchAdded = new();
    /// <summary>
    /// The due time is in Clock.Time seconds, not real time.
    /// </summary>
    readonly List<(EngineObject obj, double at)> destroyQueue = new();
    readonly List<WorldSystem> systems = new();
    int batchDepth;
    int nextOrder;
    int destroyedSinceCompact;

    /// <summary>
    /// The static field is assigned after this constructor returns, so code run from here must use
    /// the world it is handed: Current would still give the old world or build another.
    /// </summary>
    public World()
    {
        // The scene manager and the scheduler receive a world still under construction; its Clock
        // is null until the last assignment, so their constructors cannot read it.
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Clock = new Clock();
    }

    /// <summary>Makes a fresh world current (tests, a new host). The old one is dropped without calls.</summary>
    public static World Reset()
    {
        MainThread.Clear();
        // The next Step binds whichever thread calls it, so the new world may be stepped from a
        // different thread than the old one.
        MainThread.StopChecking();
        current = new World();
        return current;
    }

    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public Clock Clock { get; }
    public FramePhase Phase { get; private set; } = FramePhase.Idle;
    public bool IsQuitting { get; private set; }

    /// <summary>Number of created, not yet destroyed components (for diagnostics and benchmarks).</summary>
    public int LiveComponentCount => live.Count - destroyedSinceCompact;

    internal Scene ActiveScene => Scenes.ActiveScene;
    /// <summary>
    /// Where new objects go when no parent decides it: the scene being built if there is one, else
    /// the active scene.
    /// </summary>
    internal Scene PlacementScene => Scenes.BuildingScene ?? Scenes.ActiveScene;

    // ---- systems: engine services that take part in the frame (input, UI, animation) ----

    public void AddSystem(WorldSystem system)
    {
        systems.Add(system);
        // List.Sort is not stable, so systems with equal Order have no guaranteed order among
        // themselves.
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        // Set before OnAttached so that the hook can already reach the world and its other
        // systems.
        system.World = this;
        system.OnAttached();
    }

    /// <summary>
    /// Matches derived types too; if several systems fit, the one earliest in the sorted list wins.
    /// </summary>
    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>() where T : WorldSystem, new()
    {
        var s = GetSystem<T>();
        if (s is not null) return s;
        s = new T();
        AddSystem(s);
        return s;
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds. <paramref name="render"/> draws the frame
    /// between the late calls and the end-of-frame routines (hosts without a screen pass null).
    /// </summary>
    public void Step(float deltaTime, Action? render = null)
    {
        MainThread.BindToCurrentThread();
        var previousContext = SynchronizationContext.Current;
        // An await begun during the frame captures this context, so its continuation is posted
        // there instead of to the thread pool. The caller's own context is put back in the finally
        // block.
        SynchronizationContext.SetSynchronizationContext(FrameSynchronizationContext.Instance);
        try
        {
            // Time first, so work posted by workers runs as part of the new frame.
            Clock.Advance(deltaTime);

            Phase = FramePhase.Posted;
            MainThread.Drain(e => Log.Exception(e));

            Phase = FramePhase.Input;
            foreach (var s in systems) Guard(s.OnInput);

            Phase = FramePhase.FirstFrame;
            // Runs before the fixed and frame calls, so a component enabled before this point gets
            // its OnFirstFrame and its first OnFrame in the same frame. One enabled later, say in
            // OnFrame, waits for the next frame.
            RunFirstFrames();

            Phase = FramePhase.Fixed;
            // Fixed steps do not match frames one to one: the clock says how many this frame owes,
            // and with zero the loop is skipped.
            int steps = Clock.TakeFixedSteps();
            for (int i = 0; i < steps; i++)
            {
                Clock.InFixedStep = true;
                ForEachLive(fixedCalls, static c => c.OnFixedStep());
                foreach (var s in systems) Guard(s.OnFixedStep);
                Clock.InFixedStep = false;
            }

            Phase = FramePhase.Frame;
            ForEachLive(frameCalls, static c => c.OnFrame());

            Phase = FramePhase.Routines;
            Routines.ResumeFrameWaits();

            Phase = FramePhase.Animate;
            foreach (var s in systems) Guard(s.OnAnimate);

            Phase = FramePhase.Late;
            ForEachLive(lateCalls, static c => c.OnLateFrame());
            foreach (var s in systems) Guard(s.OnLate);

            Phase = FramePhase.Render;
            if (render is not null) Guard(render);

            Phase = FramePhase.EndOfFrame;
            Routines.ResumeEndOfFrameWaits();

            Phase = FramePhase.Cleanup;
            // Destruction comes after rendering and the end-of-frame routines, so an object passed
            // to Destroy during a frame still takes part in the rest of it. The sweep follows, so
            // it can drop what was just destroyed.
            ApplyDueDestroys();
            Scenes.AdvanceLoads();
            CompactIfNeeded();
        }
        finally
        {
            Phase = FramePhase.Idle;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    void RunFirstFrames()
    {
        if (startQueue.Count == 0) return;
        // Copied and cleared first, because OnFirstFrame may create or enable components; those
        // join the queue for the next frame.
        var batch = startQueue.ToArray();
        startQueue.Clear();
        foreach (var c in batch)
        {
            // Cleared even when the component is skipped below: one disabled before its first
            // frame can then be queued again by Activate when it is re-enabled.
            c.startQueued = false;
            if (c.started || !c.IsActiveAndEnabled) continue;
            c.started = true;
            Guard(c.OnFirstFrame);
        }
    }

    static void ForEachLive(List<Component> list, Action<Component> call)
    {
        // The count is fixed up front and the list is walked by index, since a call may create
        // components that append to it; an enumerator would throw. Entries must not be removed
        // during the walk, which is why destroyed ones are skipped here and swept in Cleanup.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.started || c.IsDestroyed || !c.enabledCalled) continue;
            try { call(c); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The app is closing: quit calls to every live component, then everything is destroyed.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        // Set before any callback, so a Quit call from inside OnAppQuit returns at once.
        IsQuitting = true;
        // The array copy lets OnAppQuit create components without disturbing the loop; the roots
        // below are copied because DestroyNow takes each one out of its scene.
        foreach (var c in live.ToArray())
            if (c.IsActiveAndEnabled && c.created) Guard(c.OnAppQuit);
        foreach (var scene in Scenes.AllScenes.ToArray())
            foreach (var root in scene.roots.ToArray())
                DestroyNow(root);
        foreach (var s in systems.ToArray()) Guard(s.OnQuit);
    }

    // ---- creation ----

    internal void Register(SceneObject o) { }

    /// <summary>Groups creations so that every object of the group exists before any of them is created.</summary>
    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        // Batches nest: with a depth of 2 the inner call leaves 1 and returns, and the outer call
        // reaches 0 and activates everything collected by both.
        if (--batchDepth > 0) return;
        // Emptied before activation, because OnCreated may instantiate something and so run a
        // whole new batch through the same list.
        var added = batchAdded.ToArray();
        batchAdded.Clear();
        foreach (var c in added)
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>
    /// A component added to an inactive object is not created yet; that happens when
    /// OnActiveChanged finds the object active.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        if (batchDepth > 0) { batchAdded.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    internal void OnActiveChanged(SceneObject root, bool nowActive)
    {
        if (batchDepth > 0 && nowActive)
        {
            foreach (var o in root.SelfAndDescendants())
                foreach (var c in o.components)
                    if (!c.created && !batchAdded.Contains(c)) batchAdded.Add(c);
            return;
        }
        foreach (var o in root.SelfAndDescendants())
        {
            if (o != root && !o.ActiveSelf) continue;
            // Copied because the callbacks may add or remove components on this object.
            foreach (var c in o.components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (nowActive)
                {
                    if (batchDepth > 0 && !c.created) continue;
                    Activate(c);
                }
                else Deactivate(c, stopRoutines: true);
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Nothing to do before creation or under an inactive object: Activate reads Enabled when
        // the time comes.
        if (!c.created || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c, stopRoutines: false);
    }

    /// <summary>
    /// Brings a component as far as its state allows, and can be repeated: the flags keep OnCreated
    /// to one call and OnEnabled to one per enabling. OnCreated runs even if the component is
    /// disabled; OnEnabled needs Enabled as well.
    /// </summary>
    void Activate(Component c)
    {
        if (!c.created)
        {
            c.created = true;
            c.order = nextOrder++;
            // Joining just the lists whose calls the type overrides spares the frame loop empty
            // virtual calls. A type with OnFrame and OnLateFrame enters live, frameCalls and
            // lateCalls, but not fixedCalls.
            var callbacks = CallbackMask.Of(c.GetType());
            live.Add(c);
            if ((callbacks & Callbacks.Frame) != 0) frameCalls.Add(c);
            if ((callbacks & Callbacks.Late) != 0) lateCalls.Add(c);
            if ((callbacks & Callbacks.FixedStep) != 0) fixedCalls.Add(c);
            Guard(c.OnCreated);
            // OnCreated may have destroyed the component or deactivated its object, in which case
            // OnEnabled must not follow.
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledCalled)
        {
            // Set before the call, so that if OnEnabled disables its own component, Deactivate
            // sees it as enabled and sends the matching OnDisabled.
            c.enabledCalled = true;
            Guard(c.OnEnabled);
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                startQueue.Add(c);
            }
        }
    }

    void Deactivate(Component c, bool stopRoutines)
    {
        // Done before the check below, since a disabled component can still have routines running.
        if (stopRoutines) c.StopAllRoutines();
        // OnDisabled goes only to a component whose OnEnabled was called, so the two come in
        // pairs.
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Guard(c.OnDisabled);
    }

    // ---- finding ----

    internal SceneObject? Find(string name, bool includeInactive)
    {
        bool path = name.Contains('/');
        foreach (var scene in Scenes.AllScenes)
            foreach (var root in scene.roots)
            {
                if (path)
                {
                    // The first part must name a root and the rest is walked by Transform.Find:
                    // "Map/Trees/Oak" looks for "Trees/Oak" under the root "Map", while "/Map" has
                    // a single part and yields the root itself.
                    var parts = name.TrimStart('/').Split('/', 2);
                    if (root.Name != parts[0]) continue;
                    var hit = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                    if (hit is not null && (includeInactive || hit.SceneObject.ActiveInHierarchy)) return hit.SceneObject;
                    continue;
                }
                foreach (var o in root.SelfAndDescendants())
                    if (o.Name == name && (includeInactive || o.ActiveInHierarchy)) return o;
            }
        return null;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var scene in Scenes.AllScenes)
            foreach (var root in scene.roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.AllScenes)
            foreach (var root in scene.roots.ToArray())
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    // ---- templates and copies ----

    /// <summary>An object outside every scene that never runs; copy it with Instantiate.</summary>
    public SceneObject CreateTemplate(string name)
    {
        var t = new SceneObject(name, null);
        return t;
    }

    /// <summary>
    /// Copies a whole tree in one batch. When this is the outermost batch, OnCreated and OnEnabled
    /// of the active components have run by the time the caller gets the copy, but OnFirstFrame has
    /// not.
    /// </summary>
    internal SceneObject Instantiate(SceneObject original, Transform? parent, System.Numerics.Vector3? position,
        System.Numerics.Quaternion? rotation, bool keepLocalLayout)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed {original.Name}.");
        // Must be matched by the EndBatch in the finally block even when copying throws; a depth
        // left above zero would keep later components from being created.
        BeginBatch();
        try
        {
            // Original to copy, for objects, transforms and components. Keys compare by reference,
            // so a component type that overrides Equals cannot make two originals share an entry.
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var copy = CloneTree(original, map);
            // A second pass, after the whole tree is copied, because a field may refer to an
            // object that comes later in the tree.
            foreach (var (from, to) in map)
                if (from is Component fc) ObjectCloner.RemapFields(fc, (Component)to, map);
            copy.Name = original.Name + "(Clone)";
            var scene = parent?.SceneObject.Scene ?? PlacementScene;
            copy.AttachToSceneRoots(scene);
            // For an original at local (1, 0, 0) and an unrotated, unscaled parent at (10, 0, 0),
            // keepLocalLayout puts the copy at world (11, 0, 0); without it the copy stays at
            // world (1, 0, 0).
            if (parent is not null) copy.Transform.SetParent(parent, keepWorldPose: !keepLocalLayout);
            // Position and Rotation are world values, so they are set after parenting, which would
            // otherwise shift them when local values are kept.
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
            // Inactive objects are included; EndBatch passes over them, and they are created once
            // activated.
            foreach (var o in copy.SelfAndDescendants())
                foreach (var c in o.components) batchAdded.Add(c);
            return copy;
        }
        finally { EndBatch(); }
    }

    SceneObject CloneTree(SceneObject original, Dictionary<object, object> map)
    {
        var copy = new SceneObject(original.Name, null);
        // Copies the object's own active flag without activation callbacks, since the tree is
        // still incomplete.
        copy.SetActiveSilently(original.ActiveSelf);
        map[original] = copy;
        // Mapped separately because a component's field may hold a Transform rather than its
        // SceneObject.
        map[original.Transform] = copy.Transform;
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        foreach (var c in original.components)
        {
            if (c.IsDestroyed) continue;
            var cc = ObjectCloner.CloneComponent(c);
            cc.Attach(copy);
            copy.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in original.Transform.Children)
        {
            var childCopy = CloneTree(child.SceneObject, map);
            childCopy.Transform.AttachChildSilently(copy.Transform);
        }
        return copy;
    }

    // ---- destruction ----

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        // A negative delay counts as zero. With Clock.Time at 10 and a delay of 0.5, the object
        // goes in the first Cleanup at or after 10.5.
        destroyQueue.Add((obj, Clock.Time + Math.Max(0f, delay)));
    }

    void ApplyDueDestroys()
    {
        if (destroyQueue.Count == 0) return;
        // The small tolerance absorbs rounding in the summed times. Due entries leave the queue
        // before any is destroyed, because OnDestroyed may call Destroy and add to it; such
        // additions wait for the next frame.
        var due = destroyQueue.Where(d => d.at <= Clock.Time + 1e-9).ToList();
        destroyQueue.RemoveAll(d => d.at <= Clock.Time + 1e-9);
        foreach (var (obj, _) in due) DestroyNow(obj);
    }

    internal void DestroyNow(EngineObject? obj)
    {
        // An object queued twice is destroyed once: the second attempt ends at the IsDestroyed
        // case, which must stand before the type cases.
        switch (obj)
        {
            case null: return;
            case { IsDestroyed: true }: return;
            case Component c: DestroyComponent(c); break;
            case SceneObject o: DestroyTree(o); break;
        }
    }

    void DestroyComponent(Component c)
    {
        // OnDisabled runs while the component still counts as alive; IsDestroyed is set before
        // OnDestroyed, so destroying it again from there does nothing.
        Deactivate(c, stopRoutines: true);
        c.IsDestroyed = true;
        if (c.created) Guard(c.OnDestroyed);
        Guard(c.RemoveOwnListeners);
        c.SceneObject.components.Remove(c);
        destroyedSinceCompact++;
    }

    void DestroyTree(SceneObject root)
    {
        var all = root.SelfAndDescendants().ToList();
        // The whole tree is disabled before any part of it is destroyed, so an OnDisabled handler
        // can still use the other components of the tree.
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                if (!c.IsDestroyed) Deactivate(c, stopRoutines: true);
        foreach (var o in all)
        {
            foreach (var c in o.components.ToArray())
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                if (c.created) Guard(c.OnDestroyed);
                Guard(c.RemoveOwnListeners);
                destroyedSinceCompact++;
            }
            o.IsDestroyed = true;
        }
        // Unlinked last, so callbacks still find the tree in place. Just the root is cut loose;
        // the descendants keep their links to one another.
        root.DetachFromSceneRoots();
        root.Transform.DetachForDestroy();
    }

    // A few destroyed components wait at most this many frames: until then the lists hold them, and with them
    // everything they refer to (an avatar's meshes and textures).
    const int MaxFramesBeforeCompact = 120;
    int framesWithDestroyed;

    void CompactIfNeeded()
    {
        if (destroyedSinceCompact == 0) return;
        // Sweeping walks all four lists, so a few destroyed components wait. With 1000 in live, 10
        // destroyed wait for up to 120 Cleanups, while 64 are swept at once; with 40 in live, 10
        // are enough, since 10 * 4 is not below 40.
        if (destroyedSinceCompact < 64 && destroyedSinceCompact * 4 < live.Count && ++framesWithDestroyed < MaxFramesBeforeCompact) return;
        framesWithDestroyed = 0;
        live.RemoveAll(static c => c.IsDestroyed);
        frameCalls.RemoveAll(static c => c.IsDestroyed);
        lateCalls.RemoveAll(static c => c.IsDestroyed);
        fixedCalls.RemoveAll(static c => c.IsDestroyed);
        destroyedSinceCompact = 0;
    }

    internal void Keep(SceneObject obj)
    {
        // Scenes hold roots, so keeping a child moves its entire tree. Templates belong to no
        // scene and are left alone.
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == Scenes.KeptScene || root.IsTemplate) return;
        root.DetachFromSceneRoots();
        root.AttachToSceneRoots(Scenes.KeptScene);
    }
}

/// <summary>The phases of one frame, in order.</summary>
public enum FramePhase { Idle, Posted, Input, FirstFrame, Fixed, Frame, Routines, Animate, Late, Render, EndOfFrame, Cleanup }

/// <summary>An engine service that takes part in the frame (input and UI events, animation, audio).</summary>
public abstract class WorldSystem
{
    /// <summary>
    /// Null until AddSystem sets it, so a system's constructor cannot use it; OnAttached is the
    /// first hook that can.
    /// </summary>
    public World World { get; internal set; } = null!;
    /// <summary>Systems run in ascending order within each phase.</summary>
    public virtual int Order => 0;
    public virtual void OnAttached() { }
    /// <summary>
    /// Runs before the components' calls of the frame, so they see this frame's input.
    /// </summary>
    public virtual void OnInput() { }
    /// <summary>
    /// Runs after the components' OnFixedStep, once per fixed step, so possibly several times in a
    /// frame or not at all.
    /// </summary>
    public virtual void OnFixedStep() { }
    /// <summary>
    /// Runs after OnFrame and the resumed routines and before OnLateFrame, so late calls see the
    /// animated result.
    /// </summary>
    public virtual void OnAnimate() { }
    public virtual void OnLate() { }
    /// <summary>After every object is gone: release devices.</summary>
    public virtual void OnQuit() { }
}
