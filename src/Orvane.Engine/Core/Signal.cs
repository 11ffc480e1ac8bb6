namespace Orvane.Engine;

/// <summary>
/// An ordered list of listeners: UI events (a button's click) and the app's own events use it alike.
/// Listeners run in subscription order; one that throws is logged and the rest still run. Adding or
/// removing during a call takes effect from the next call. A listener may belong to a component, which
/// removes it when destroyed.
/// </summary>
public abstract class SignalBase<TListener> where TListener : Delegate
{
    readonly List<TListener> listeners = new();
    TListener[] snapshot = [];
    bool dirty;

    public int ListenerCount => listeners.Count;

    public void AddListener(TListener listener)
    {
        MainThread.Check("Signal.AddListener");
        listeners.Add(listener);
        dirty = true;
    }

    /// <summary>
    /// Adds a listener that belongs to <paramref name="owner"/>: it is removed when the owner is destroyed, so a
    /// component listening to something that outlives it (a service's event) leaves nothing behind.
    /// </summary>
    public void AddListener(Component owner, TListener listener)
    {
        if (owner.IsDestroyed) return;
        AddListener(listener);
        owner.OnRelease(() => RemoveListener(listener));
    }

    public void RemoveListener(TListener listener)
    {
        MainThread.Check("Signal.RemoveListener");
        if (listeners.Remove(listener)) dirty = true;
    }

    public void RemoveAllListeners()
    {
        MainThread.Check("Signal.RemoveAllListeners");
        listeners.Clear();
        dirty = true;
    }

    /// <summary>The listeners as they were when this call began (an invoke starts here, on the loop thread).</summary>
    protected TListener[] Snapshot()
    {
        MainThread.Check("Signal.Invoke");
        if (dirty)
        {
            snapshot = listeners.ToArray();
            dirty = false;
        }
        return snapshot;
    }
}

public sealed class Signal : SignalBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

public sealed class Signal<T> : SignalBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Snapshot())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

public sealed class Signal<T1, T2> : SignalBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        foreach (var l in Snapshot())
        {
            try { l(a, b); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

public sealed class Signal<T1, T2, T3> : SignalBase<Action<T1, T2, T3>>
{
    public void Invoke(T1 a, T2 b, T3 c)
    {
        foreach (var l in Snapshot())
        {
            try { l(a, b, c); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
