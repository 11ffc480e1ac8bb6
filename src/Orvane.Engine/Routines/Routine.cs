using System.Collections;

namespace Orvane.Engine;

/// <summary>
/// A resumable routine: an iterator stepped by the frame loop. It runs at once up to its first wait, and
/// stops when its owner is deactivated or destroyed. Other routines can wait for it.
/// </summary>
public sealed class Routine : IYieldOperation
{
    readonly Stack<IEnumerator> stack = new();
    readonly World world;
    internal object? wait;
    internal int yieldFrame;
    internal bool endOfFrame;

    internal Routine(World world, Component? owner, IEnumerator body)
    {
        this.world = world;
        Owner = owner;
        stack.Push(body);
    }

    public Component? Owner { get; }
    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner?.routines.Remove(this);
        world.Routines.Remove(this);
    }

    /// <summary>Steps the iterator until it yields a wait that is not ready or it ends.</summary>
    internal void Advance()
    {
        // A routine started between frames (by a test or the automation host) runs its first part outside
        // the frame's context; an await begun there must still come back onto the loop.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(FrameSynchronizationContext.Instance);
        try { Run(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    void Run()
    {
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!more)
            {
                stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            SetWait(y);
            return;
        }
        if (!IsDone) Stop();
    }

    void SetWait(object? y)
    {
        wait = y;
        yieldFrame = world.Clock.FrameCount;
        endOfFrame = y is WaitEndOfFrame;
        if (y is Wait w) w.Begin(world);
    }

    /// <summary>True when the frame-phase wait is over (next frame or later).</summary>
    internal bool ReadyInFramePhase()
    {
        if (endOfFrame || world.Clock.FrameCount <= yieldFrame) return false;
        return wait switch
        {
            null => true,
            Wait w => w.Ready(world),
            IYieldOperation op => op.IsDone,
            Task t => t.IsCompleted,
            _ => true,
        };
    }

    internal bool ReadyAtEndOfFrame()
    {
        if (!endOfFrame) return false;
        // Yielded during this frame's drawing-or-later phases: wait for the next frame's end.
        return world.Clock.FrameCount > yieldFrame || world.Phase == FramePhase.EndOfFrame && yieldPhaseBeforeEnd;
    }

    internal bool yieldPhaseBeforeEnd;
}

/// <summary>Keeps the running routines and resumes them at their phase of the frame.</summary>
public sealed class RoutineScheduler
{
    readonly World world;
    readonly List<Routine> running = new();
    readonly List<Routine> snapshot = new();

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => running.Count;

    /// <summary>A routine owned by nobody: it runs until it ends or is stopped.</summary>
    public Routine StartGlobal(IEnumerator body) => Start(null, body);

    internal Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(world, owner, body);
        if (owner is not null)
        {
            if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            {
                Log.Error($"Routine not started: {owner.SceneObject.Name} is not active.");
                r.Stop();
                return r;
            }
            owner.routines.Add(r);
        }
        running.Add(r);
        Step(r);
        return r;
    }

    void Step(Routine r)
    {
        r.Advance();
        if (!r.IsDone && r.endOfFrame) r.yieldPhaseBeforeEnd = world.Phase < FramePhase.EndOfFrame;
    }

    // Stopped routines leave the list lazily; removing from the middle of a long list each time is slow.
    internal void Remove(Routine r) => removed++;

    int removed;

    void Compact()
    {
        if (removed == 0) return;
        running.RemoveAll(static r => r.IsDone);
        removed = 0;
    }

    internal void ResumeFrameWaits() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrameWaits() => Resume(endOfFrame: true);

    // Routines started while resuming run to their first wait at once and are looked at next time.
    void Resume(bool endOfFrame)
    {
        if (running.Count == 0) return;
        if (!endOfFrame) Compact();
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var r in snapshot)
            if (!r.IsDone && (endOfFrame ? r.ReadyAtEndOfFrame() : r.ReadyInFramePhase())) Step(r);
        snapshot.Clear();
    }
}
