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
    static volatile bool checking;

    /// <summary>True when called from the thread that runs the frame loop.</summary>
    public static bool IsLoopThread => Environment.CurrentManagedThreadId == loopThreadId;

    /// <summary>
    /// Whether <see cref="Check"/> throws off the loop thread. The headless host turns it on, so a worker that
    /// touches objects instead of posting fails the test that runs it (the tests build Release, where a debug
    /// assert would never fire); a fresh world starts with it off.
    /// </summary>
    public static bool Checking => checking;

    /// <summary>
    /// Throws when checking is on and this is not the loop thread. Called at the entry points where workers
    /// would do harm: object creation, enabling and activation, destroys, and signals.
    /// </summary>
    public static void Check(string call)
    {
        if (!checking || Environment.CurrentManagedThreadId == loopThreadId) return;
        var thread = Thread.CurrentThread;
        var why = $"{call} was called on thread {thread.ManagedThreadId} ({thread.Name ?? "unnamed"}), not on the frame-loop thread. "
            + "Objects belong to the frame loop: hand the work over with MainThread.Post.";
        // Logged as well: thrown inside a fire-and-forget task, the exception alone would go unseen.
        Log.Error(why);
        throw new InvalidOperationException(why);
    }

    /// <summary>Makes the calling thread the loop thread and turns the check on (the headless host).</summary>
    internal static void CheckFromCurrentThread()
    {
        BindToCurrentThread();
        checking = true;
    }

    internal static void StopChecking() => checking = false;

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
