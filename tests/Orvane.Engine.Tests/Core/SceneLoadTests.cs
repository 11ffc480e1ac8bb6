/*
 * Checks how scene loads progress and finish, and what they leave in place. Scenes are registered
 * by name with a builder function, or passed as a source object that can prepare before it builds.
 * A load started with Load returns an operation that advances as the host is stepped, so each test
 * steps until it reports done and then looks for the objects the scenes create.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests.Core;

public class SceneLoadTests
{
    [Fact]
    public void Single_and_additive_loads_report_progress_and_keep_or_replace_scenes()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("Start", () => new SceneObject("start-ui"));
        host.World.Scenes.Register("Venue", () => new SceneObject("stage"));
        host.World.Scenes.LoadNow("Start");

        var op = host.World.Scenes.Load("Venue", LoadMode.Additive);
        var seen = new List<float>();
        // Progress is sampled before each step, so at least one sample must fall strictly between
        // 0 and 1; the final 1 is checked after the loop.
        while (!op.IsDone) { seen.Add(op.Progress); host.Step(); }
        Assert.Contains(seen, p => p > 0f && p < 1f);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(SceneObject.Find("start-ui"));
        Assert.NotNull(SceneObject.Find("stage"));
        Assert.Equal(new[] { "Start", "Venue" }, host.World.Scenes.Loaded.Select(s => s.Name));

        // Without a mode the load replaces both loaded scenes, so the stage goes away and Start is
        // built again.
        var back = host.World.Scenes.Load("Start");
        host.StepUntil(() => back.IsDone, 10);
        Assert.Null(SceneObject.Find("stage"));
        Assert.Equal(new[] { "Start" }, host.World.Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void A_source_that_prepares_first_reports_its_progress_below_ninety_percent()
    {
        using var host = new HeadlessHost();
        var source = new SlowSource();
        var op = host.World.Scenes.Load(source, LoadMode.Additive);
        host.Step();
        source.progress = 0.5f;
        host.Step();
        // Preparation fills the first 0.9 of the progress range: half prepared gives 0.5 * 0.9 =
        // 0.45.
        Assert.Equal(0.45f, op.Progress, 3);
        source.done = true;
        host.StepUntil(() => op.IsDone, 5);
        Assert.NotNull(SceneObject.Find("remote-floor"));
    }

    [Fact]
    public void Unknown_scene_finishes_at_once_with_an_error()
    {
        using var host = new HeadlessHost();
        // An unregistered name does not throw. The operation comes back already done, with no
        // scene and an error, and no step is needed.
        var op = host.World.Scenes.Load("Nowhere");
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.NotNull(op.Error);
    }

    /// <summary>
    /// Returns itself from Prepare, so the load waits on this object's own IsDone and the test
    /// decides through the two fields when preparation advances and ends.
    /// </summary>
    sealed class SlowSource : ISceneSource, IYieldOperation
    {
        public float progress;
        public bool done;
        public string Name => "Remote";
        public bool IsDone => done;
        public IYieldOperation? Prepare() => this;
        public float PrepareProgress => progress;
        public void Build() => new SceneObject("remote-floor");
    }
}
