/*
 * Drives a headless host step by step and checks which lifecycle calls components get, in what
 * order, and when scene objects start and stop existing. Most tests attach Probe components that
 * write to one shared journal, clear it after the setup calls, act, and compare the whole list, so
 * a missing, extra or reordered call fails. SceneObject constructors and lookups take no host
 * argument, so a test constructs its HeadlessHost before it touches any object. Time moves only
 * through Step, which makes frame counts and delays exact.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Returns a loaded scene with one probe per tag, before any frame has run, so the journal
    /// already holds the created and enabled calls. Tag and Journal are set after AddComponent, yet
    /// those calls appear under the right tag: while a scene is being built, they wait until the
    /// builder has set the fields.
    /// </summary>
    static (HeadlessHost host, List<string> journal) SceneWithProbes(params string[] tags)
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.World.Scenes.Register("Probes", () =>
        {
            foreach (var tag in tags)
            {
                var p = new SceneObject(tag).AddComponent<Probe>();
                p.Tag = tag;
                p.Journal = journal;
            }
        });
        host.World.Scenes.LoadNow("Probes");
        return (host, journal);
    }

    [Fact]
    public void Every_object_of_a_scene_is_created_before_any_first_frame_and_calls_follow_creation_order()
    {
        var (host, journal) = SceneWithProbes("a", "b");
        Assert.Equal(new[] { "a.created", "a.enabled", "b.created", "b.enabled" }, journal);

        // One step goes phase by phase across the objects, not object by object: both first-frame
        // calls, then both frame calls, then both late calls.
        host.Step();
        Assert.Equal(new[] { "a.created", "a.enabled", "b.created", "b.enabled",
            "a.first", "b.first", "a.frame", "b.frame", "a.late", "b.late" }, journal);
    }

    [Fact]
    public void An_object_created_during_a_frame_gets_its_first_frame_call_on_the_next_frame()
    {
        var (host, journal) = SceneWithProbes("a");
        host.Step();
        journal.Clear();
        var o = new SceneObject("late");
        // The object stays inactive until the probe has its tag and journal, because
        // SetActive(true) makes the created and enabled calls itself, with no step in between. Had
        // they come earlier, they would have gone to the probe's own default list.
        o.SetActive(false);
        var late = o.AddComponent<Probe>();
        late.Tag = "n";
        late.Journal = journal;
        o.SetActive(true);
        Assert.Equal(new[] { "n.created", "n.enabled" }, journal);
        journal.Clear();
        host.Step();
        // The newcomer's first-frame call comes before the older object's frame call, since
        // pending first-frame calls run before the frame phase. Within the later phases creation
        // order holds, a before n.
        Assert.Equal(new[] { "n.first", "a.frame", "n.frame", "a.late", "n.late" }, journal);
    }

    [Fact]
    public void Inactive_object_is_created_the_first_time_it_is_shown()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var o = new SceneObject("hidden");
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        p.Tag = "h"; p.Journal = journal;
        // Three frames pass over the inactive object without even a created call; that call waits
        // for the first activation.
        host.Step(3);
        Assert.Empty(journal);

        o.SetActive(true);
        host.Step();
        o.SetActive(false);
        // The disabled call is journaled by SetActive(false) directly, as no step follows it.
        Assert.Equal(new[] { "h.created", "h.enabled", "h.first", "h.frame", "h.late", "h.disabled" }, journal);
    }

    [Fact]
    public void Destroy_applies_at_the_end_of_the_frame_and_the_object_then_reads_as_gone()
    {
        var (host, journal) = SceneWithProbes("a");
        host.Step();
        var a = SceneObject.Find("a")!;
        // The child carries no probe, so it adds nothing to the journal; it shows that destroying
        // a parent takes its children along.
        var child = new SceneObject("child");
        child.Transform.SetParent(a.Transform);
        journal.Clear();

        SceneObject.Destroy(a);
        // Destroy only schedules the removal. The object still gets its frame and late calls in
        // the next step, and then disabled and destroyed. The C# reference stays non-null
        // afterwards, so Exists is what tells a gone object from a live one.
        Assert.True(a.Exists());
        host.Step();
        Assert.False(a.Exists());
        Assert.False(child.Exists());
        Assert.Null(SceneObject.Find("a"));
        Assert.Equal(new[] { "a.frame", "a.late", "a.disabled", "a.destroyed" }, journal);

        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroy_now_removes_at_once_and_a_delayed_destroy_waits_its_seconds()
    {
        var host = new HeadlessHost(deltaTime: 0.1f);
        var now = new SceneObject("now");
        SceneObject.DestroyNow(now);
        Assert.False(now.Exists());

        var later = new SceneObject("later");
        SceneObject.Destroy(later, 0.5f);
        // At 0.1 seconds a step, four steps make 0.4, short of the 0.5 delay, and two more make
        // 0.6. The step that lands on 0.5 itself is not checked, so rounding at the boundary does
        // not matter.
        host.Step(4);
        Assert.True(later.Exists());
        host.Step(2);
        Assert.False(later.Exists());
    }

    [Fact]
    public void Kept_objects_survive_a_replacing_load_and_the_rest_is_destroyed()
    {
        var (host, journal) = SceneWithProbes("a", "kept");
        // The mark has to be set before the load, which destroys the unmarked objects of the scene
        // it replaces.
        SceneObject.KeepAcrossScenes(SceneObject.Find("kept")!);
        host.World.Scenes.Register("Next", () => new SceneObject("fresh"));
        host.Step();
        journal.Clear();

        // Load without a mode replaces the current scene and finishes over later steps, so the
        // test steps until the operation is done, with 10 as the limit.
        var op = host.World.Scenes.Load("Next");
        Assert.True(host.StepUntil(() => op.IsDone, 10));
        Assert.Contains("a.destroyed", journal);
        Assert.DoesNotContain("kept.destroyed", journal);
        Assert.NotNull(SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void Quit_calls_every_live_component_then_destroys_it()
    {
        var (host, journal) = SceneWithProbes("a");
        host.Step();
        journal.Clear();
        host.Quit();
        // Quit makes these calls before it returns; no step is needed to carry out the
        // destruction.
        Assert.Equal(new[] { "a.quit", "a.disabled", "a.destroyed" }, journal);
    }

    [Fact]
    public void Instantiate_copies_a_template_with_references_redirected_into_the_copy()
    {
        var host = new HeadlessHost();
        var template = host.World.CreateTemplate("Avatar");
        var head = new SceneObject("HEAD");
        head.Transform.SetParent(template.Transform, keepWorldPose: false);
        head.Transform.LocalPosition = new System.Numerics.Vector3(0, 1.7f, 0);
        var link = template.AddComponent<Linker>();
        link.target = head;
        link.list = new List<SceneObject> { head };
        host.Step();
        // A template is left out of the lifecycle: even after a frame its component has not been
        // created.
        Assert.False(link.wasCreated);

        var copy = SceneObject.Instantiate(template);
        var copiedLink = copy.GetComponent<Linker>()!;
        Assert.True(copiedLink.wasCreated);
        // A reference to an object inside the template must point at the matching object in the
        // copy, both in a plain field and inside a list. The list itself must be a new one, or
        // editing the copy's list would change the template.
        Assert.NotSame(head, copiedLink.target);
        Assert.Same(copy.Transform.Find("HEAD")!.SceneObject, copiedLink.target);
        Assert.Same(copiedLink.target, copiedLink.list[0]);
        Assert.NotSame(link.list, copiedLink.list);
        // The copy's root sits at the origin, so the head's world height equals its local offset
        // of 1.7.
        Assert.Equal(1.7f, copy.Transform.Find("HEAD")!.Position.Y, 4);
        Assert.Same(copy, SceneObject.Find("Avatar(Clone)"));
    }

    /// <summary>
    /// Holds one reference directly and one in a list, the two shapes that copying has to redirect.
    /// The flag is still false in the template when it is copied, so true in the copy can only come
    /// from the copy's own OnCreated.
    /// </summary>
    sealed class Linker : Component
    {
        public SceneObject? target;
        public List<SceneObject> list = new();
        public bool wasCreated;
        protected internal override void OnCreated() => wasCreated = true;
    }

    [Fact]
    public void Find_searches_active_objects_by_name_and_path_and_children_by_name_including_inactive()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.SetActive(false);
        var body = new SceneObject("BODY");
        body.Transform.SetParent(root.Transform, false);

        // The scene-wide Find skips inactive objects unless told otherwise, while Find on a
        // transform returns an inactive child without being asked.
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Same(hidden, SceneObject.Find("Hidden", includeInactive: true));
        Assert.Same(body, SceneObject.Find("Root/BODY"));
        Assert.Same(hidden, root.Transform.Find("Hidden")!.SceneObject);
        // The only probe sits on the inactive child, so the search from the root finds it only
        // with includeInactive.
        hidden.AddComponent<Probe>();
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeInactive: true));
    }
}
