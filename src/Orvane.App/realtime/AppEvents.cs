/*
 * Calls registered handlers one after another in the order they were added, on the thread that
 * calls Invoke.
 */
using Orvane.Engine;

namespace Orvane.App;

/// <summary>An app-wide event with two values (the room events: who, and what).</summary>
public sealed class AppEvent<T1, T2>
{
    readonly List<Action<T1, T2>> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T1, T2> a) => listeners.Add(a);
    /// <summary>
    /// Takes out one matching entry, so a handler added twice needs two removals.
    /// </summary>
    public void RemoveListener(Action<T1, T2> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T1 a, T2 b)
    {
        // Loops over a copy, so a listener may add or remove listeners meanwhile; the change
        // counts from the next Invoke.
        foreach (var l in listeners.ToArray())
        {
            try { l(a, b); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>An app-wide event with three values.</summary>
public sealed class AppEvent<T1, T2, T3>
{
    readonly List<Action<T1, T2, T3>> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T1, T2, T3> a) => listeners.Add(a);
    public void RemoveListener(Action<T1, T2, T3> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T1 a, T2 b, T3 c)
    {
        foreach (var l in listeners.ToArray())
        {
            // Caught per listener, so one that throws is logged and the later ones still run.
            try { l(a, b, c); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
