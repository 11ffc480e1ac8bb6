using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// An app-wide event with listeners called in subscription order. A listener that throws is logged and
/// the others still run.
/// </summary>
public sealed class AppEvent
{
    readonly List<Action> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>An app-wide event that carries a value.</summary>
public sealed class AppEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
