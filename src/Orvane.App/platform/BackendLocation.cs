using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Where the backend is, for the whole process. A remote backend is known at once; the embedded one when
/// its server has started, which runs in parallel with the window opening. Until then the gateway and the
/// identity client hold their requests back. Safe from any thread.
/// </summary>
public static class BackendLocation
{
    static TaskCompletionSource<BackendEndpoints?> known = NewSource();

    /// <summary>The backend's addresses; null until known (and after a failed start).</summary>
    public static BackendEndpoints? Endpoints => known.Task.IsCompleted ? known.Task.Result : null;

    /// <summary>Completes with the addresses, or with null when no backend will come (the embedded one failed to start).</summary>
    public static Task<BackendEndpoints?> Known => known.Task;

    /// <summary>True once it is settled that there is no backend; requests then fail as unreachable.</summary>
    public static bool HasFailed => known.Task.IsCompleted && known.Task.Result is null;

    /// <summary>Publishes the addresses; the first call wins.</summary>
    public static void Use(BackendEndpoints endpoints)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        known.TrySetResult(endpoints);
    }

    /// <summary>Settles that no backend will come.</summary>
    public static void Fail(string reason)
    {
        if (known.TrySetResult(null)) Log.Error("No backend: " + reason);
    }

    /// <summary>Forgets the backend (tests start every app from nothing).</summary>
    internal static void Reset() => known = NewSource();

    static TaskCompletionSource<BackendEndpoints?> NewSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
