namespace Orvane.Engine;

/// <summary>
/// Makes <c>await</c> inside components resume on the frame loop: continuations are posted to
/// <see cref="MainThread"/> and run at the start of the next frame.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    public static readonly FrameSynchronizationContext Instance = new();

    public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsLoopThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        MainThread.Post(() => { try { d(state); } finally { done.Set(); } });
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;
}
