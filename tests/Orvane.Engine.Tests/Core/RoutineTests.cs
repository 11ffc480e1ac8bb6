/*
 * Checks when routines started on a component resume: after a frame, a delay, the end of a frame,
 * a condition, an operation, a task or another routine. Each test writes an iterator body, starts
 * it on a runner component and steps the host, so a resume can be tied to an exact frame number.
 * The later tests cover how a routine ends early, and how awaits and work posted from other
 * threads get back onto the frame loop.
 */
using System.Collections;
using Orvane.Engine;

namespace Orvane.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Adds no behaviour; routines need a component to own them.
    /// </summary>
    sealed class Runner : Component { }

    /// <summary>
    /// An operation that finishes when the test says so; the waiting routine notices it on the next
    /// step.
    /// </summary>
    sealed class ManualOperation : IYieldOperation
    {
        public bool IsDone { get; set; }
    }

    static (HeadlessHost host, Runner runner) Host(float dt = 0.1f)
    {
        var host = new HeadlessHost(dt);
        var runner = new SceneObject("runner").AddComponent<Runner>();
        return (host, runner);
    }

    [Fact]
    public void Runs_at_once_to_the_first_wait_then_resumes_on_the_next_frame()
    {
        var (host, runner) = Host();
        var trace = new List<string>();
        IEnumerator Body()
        {
            trace.Add($"start@{Time.FrameCount}");
            yield return null;
            trace.Add($"next@{Time.FrameCount}");
        }
        // The body runs inside StartRoutine up to its first yield, so "start" is recorded at frame
        // 0, before any step. The first step makes the count 1.
        runner.StartRoutine(Body());
        Assert.Equal(new[] { "start@0" }, trace);
        host.Step();
        Assert.Equal(new[] { "start@0", "next@1" }, trace);
    }

    [Fact]
    public void Waits_seconds_of_game_time()
    {
        var (host, runner) = Host(0.1f);
        bool done = false;
        IEnumerator Body() { yield return new WaitSeconds(0.5f); done = true; }
        runner.StartRoutine(Body());
        // Four steps of 0.1 make 0.4 seconds, still short of 0.5; the fifth reaches the delay and
        // resumes the body within that same step.
        host.Step(4);
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_in_the_same_frame()
    {
        var (host, runner) = Host();
        var trace = new List<string>();
        host.Render = () => trace.Add("render");
        IEnumerator Body()
        {
            yield return null;
            trace.Add("resumed");
            yield return WaitEndOfFrame.Instance;
            trace.Add($"end@{Time.FrameCount}");
            yield return WaitEndOfFrame.Instance;
            trace.Add($"end@{Time.FrameCount}");
        }
        runner.StartRoutine(Body());
        // Frame 1 resumes the body, draws, then runs the end-of-frame part. The second
        // end-of-frame wait is requested when frame 1 is already at its end, so it resumes after
        // the drawing of frame 2 and not at once.
        host.Step(2);
        Assert.Equal(new[] { "resumed", "render", "end@1", "render", "end@2" }, trace);
    }

    [Fact]
    public void Waits_for_a_condition_an_operation_a_task_and_a_nested_routine()
    {
        var (host, runner) = Host();
        var trace = new List<string>();
        bool flag = false;
        var op = new ManualOperation();
        var tcs = new TaskCompletionSource();
        IEnumerator Inner() { yield return null; trace.Add("inner"); }
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            trace.Add("condition");
            yield return op;
            trace.Add("operation");
            yield return tcs.Task;
            trace.Add("task");
            yield return Inner();
            trace.Add("after-inner");
        }
        var r = runner.StartRoutine(Body());
        host.Step(3);
        Assert.Empty(trace);
        // Each step satisfies just one wait; the body then runs on to the next wait, which is
        // still open.
        flag = true; host.Step();
        op.IsDone = true; host.Step();
        tcs.SetResult(); host.Step();
        Assert.Equal(new[] { "condition", "operation", "task" }, trace);
        // The nested routine already ran to its own yield in the step that recorded "task". One
        // more step therefore finishes it and also resumes the outer body.
        host.Step();
        Assert.Equal(new[] { "condition", "operation", "task", "inner", "after-inner" }, trace);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_stops_with_its_object()
    {
        var (host, runner) = Host();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        IEnumerator Short() { yield return null; yield return null; }
        bool waited = false;
        IEnumerator Waiter(Routine other) { yield return other; waited = true; }

        var forever = runner.StartRoutine(Forever());
        // The inner StartRoutine returns a handle to a routine that runs by itself; Waiter yields
        // that handle and resumes once it is done. Short needs two frames, so three steps are
        // enough.
        runner.StartRoutine(Waiter(runner.StartRoutine(Short())));
        host.Step(3);
        Assert.True(waited);

        // Deactivating the object ends its routines. The endless one reports IsDone although its
        // body has not returned, and its counter stands still from here on.
        runner.SceneObject.SetActive(false);
        int before = ticks;
        host.Step(3);
        Assert.Equal(before, ticks);
        Assert.True(forever.IsDone);
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        var (host, runner) = Host();
        Log.Clear();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        int ticks = 0;
        IEnumerator Good() { while (true) { ticks++; yield return null; } }
        var bad = runner.StartRoutine(Bad());
        runner.StartRoutine(Good());
        // Bad throws on the first step. Good counts once when started and once per step, so it
        // reaches 4, which shows that the failure did not stop the others.
        host.Step(3);
        Assert.True(bad.IsDone);
        Assert.True(ticks >= 3);
        Assert.Contains(Log.ErrorLines, l => l.Contains("boom"));
    }

    [Fact]
    public void Awaits_inside_a_frame_resume_on_the_frame_loop_thread()
    {
        var host = new HeadlessHost();
        int loopThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        int? resumedFrame = null;
        var runner = new SceneObject("async").AddComponent<AsyncRunner>();
        runner.Work = async () =>
        {
            await Task.Run(() => Thread.Sleep(20));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Time.FrameCount;
        };
        // The first frame starts the work, whose background part takes about 20 milliseconds. The
        // sleep lets that part end, yet the code after the await must stay queued until the next
        // step, which is frame 2.
        host.Step();
        Thread.Sleep(100);
        Assert.Null(resumedOn);
        host.Step();
        Assert.Equal(loopThread, resumedOn);
        Assert.Equal(2, resumedFrame);
    }

    /// <summary>
    /// Starts Work without waiting for it, as a component calling async code from a lifecycle
    /// method would. Work has to be set before the first step.
    /// </summary>
    sealed class AsyncRunner : Component
    {
        public Func<Task>? Work;
        protected internal override void OnFirstFrame() => _ = Work!();
    }

    [Fact]
    public void Work_posted_from_a_worker_runs_at_the_start_of_the_next_frame()
    {
        var host = new HeadlessHost();
        var ran = new List<int>();
        var t = new Thread(() => MainThread.Post(() => ran.Add(Time.FrameCount)));
        // Joining first guarantees the action is queued before the step, and the empty list shows
        // that posting did not run it. It then sees frame count 1, so the counter has already
        // moved when posted work runs.
        t.Start(); t.Join();
        Assert.Empty(ran);
        host.Step();
        Assert.Equal(new[] { 1 }, ran);
    }
}
