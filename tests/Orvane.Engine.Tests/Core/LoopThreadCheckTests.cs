/*
 * Runs engine calls on a real second thread and checks that each is refused with a logged
 * InvalidOperationException, and that the same call succeeds when handed to the loop through
 * MainThread.Post. The thread running the test acts as the loop thread, because it constructs the
 * host and calls Step. Touch builds the call, RunOnWorker executes it elsewhere and brings back
 * the exception. The last tests cover a world without a host and an await that has to return to
 * the loop.
 */
using System.Collections;
using Orvane.Engine;

namespace Orvane.Engine.Tests.Core;

/// <summary>Under the headless host, objects touched from a worker thread throw instead of racing the loop.</summary>
public class LoopThreadCheckTests
{
    /// <summary>
    /// Each row pairs a key that Touch understands with the call name the exception message must
    /// start with. A new row needs a matching arm in Touch.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "create", "new SceneObject" },
        { "instantiate", "SceneObject.Instantiate" },
        { "add component", "SceneObject.AddComponent" },
        { "activate", "SceneObject.SetActive" },
        { "enable", "Component.Enabled" },
        { "destroy", "SceneObject.Destroy" },
        { "destroy now", "SceneObject.DestroyNow" },
        { "listen", "Signal.AddListener" },
        { "invoke", "Signal.Invoke" },
    };

    /// <summary>
    /// Only builds the delegate; the engine call happens on whichever thread invokes it. The arms
    /// that set a flag turn it off, so a call that slipped through would show up against the
    /// initial true.
    /// </summary>
    static Action Touch(string what, SceneObject target, Probe probe, Signal<int> signal) => what switch
    {
        "create" => () => _ = new SceneObject("from a worker"),
        "instantiate" => () => SceneObject.Instantiate(target),
        "add component" => () => target.AddComponent<Probe>(),
        "activate" => () => target.SetActive(false),
        "enable" => () => probe.Enabled = false,
        "destroy" => () => SceneObject.Destroy(target),
        "destroy now" => () => SceneObject.DestroyNow(target),
        "listen" => () => signal.AddListener(_ => { }),
        "invoke" => () => signal.Invoke(1),
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_worker_thread_that_touches_objects_gets_an_exception_naming_the_call(string what, string call)
    {
        using var host = new HeadlessHost();
        // The log is shared static state, so it is emptied to keep lines from earlier tests out of
        // the assertions.
        Log.Clear();
        var target = new SceneObject("target");
        var probe = target.AddComponent<Probe>();
        var signal = new Signal<int>();
        host.Step();

        var thrown = RunOnWorker(Touch(what, target, probe, signal));

        var e = Assert.IsType<InvalidOperationException>(thrown);
        Assert.StartsWith(call + " was called on thread ", e.Message);
        Assert.Contains("MainThread.Post", e.Message);
        Assert.Contains(e.Message, Log.ErrorLines); // seen even where a worker's task swallows the exception
        Log.Clear();
        // Nothing happened: the object is as it was.
        Assert.True(target.ActiveSelf && probe.Enabled && !target.IsDestroyed);
        // A refused AddListener must not have registered its listener before throwing.
        Assert.Equal(0, signal.ListenerCount);

        // The same call posted from the worker runs on the loop at the next frame.
        Assert.Null(RunOnWorker(() => MainThread.Post(Touch(what, target, probe, signal))));
        host.Step();
        Assert.DoesNotContain(Log.ErrorLines, l => l.Contains("was called on thread", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_headless_host_a_fresh_world_does_not_check()
    {
        // Checking is static, so a host from an earlier test could have left it on; after the
        // reset it must be off, and a worker can construct an object without an exception.
        World.Reset();
        Assert.False(MainThread.Checking);
        Assert.Null(RunOnWorker(() => _ = new SceneObject("anywhere")));
    }

    [Fact]
    public void An_await_in_a_routine_started_between_frames_comes_back_onto_the_loop()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Probe>();
        // With this option SetResult does not run the continuation inline. Otherwise it could
        // resume on the test thread without the loop's help, and the assertion on the thread would
        // prove nothing.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int resumedOn = -1;
        async Task Request()
        {
            await answer.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            _ = new SceneObject("made with the answer");
        }
        IEnumerator Routine() { yield return Request(); }

        // Between frames the caller's context is a test framework's, whose posts go to the thread pool.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new SynchronizationContext());
        // StartRoutine runs the routine up to its first yield, so the await inside Request begins
        // here, under the plain context just installed. The engine has to bring the continuation
        // back to the loop despite that context.
        try { owner.StartRoutine(Routine()); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
        answer.SetResult();

        var until = DateTime.UtcNow.AddSeconds(30);
        // The continuation needs both a completed task and a step to run in, so the loop keeps
        // stepping, for at most 30 seconds. The value -1 means not resumed yet.
        while (resumedOn == -1 && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
        Assert.NotNull(SceneObject.Find("made with the answer"));
    }

    /// <summary>
    /// Runs the action on a new thread and returns what it threw, or null. The catch is needed
    /// because an unhandled exception on a plain thread ends the process; the join makes the result
    /// readable here and limits a hang to 30 seconds.
    /// </summary>
    static Exception? RunOnWorker(Action action)
    {
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { thrown = e; }
        }) { Name = "test worker" };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "the worker did not end");
        return thrown;
    }
}
