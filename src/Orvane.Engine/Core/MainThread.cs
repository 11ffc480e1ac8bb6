using System.Collections.Concurrent;

namespace Orvane.Engine;

/// <summary>
/// The one door from worker threads back onto the frame loop. Work posted here runs at the start of the
/// next frame, in posting order, on the loop thread. Nothing else in the engine is thread-safe.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();
    static int loopThreadId = -1;

    /// <summary>True when called from the thread that runs the frame loop.</summary>
    public static bool IsLoopThread => Environment.CurrentManagedThreadId == loopThreadId;

    /// <summary>Queues work for the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action action) => queue.Enqueue(action);

    internal static void BindToCurrentThread() => loopThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs everything queued so far; work posted while draining waits for the next frame.</summary>
    internal static void Drain(Action<Exception> onError)
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { onError(e); }
        }
    }

    internal static void Clear() => queue.Clear();
}
