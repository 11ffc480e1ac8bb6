/*
 * Checks the animator by stepping a headless host frame by frame and reading back the state name,
 * clock, fade weight and the Spine's yaw. The avatar tests take their rig from RigFixture, whose
 * clips hold Spine at a known angle, so one yaw reading tells which clip is shown and how far a
 * fade has come. A parameter set between steps takes effect on the next step. The last two tests
 * need no host: they check curve sampling and the refusal of bad controller JSON directly.
 */
using System.Numerics;
using static Orvane.Engine.Tests.Animation.RigFixture;

namespace Orvane.Engine.Tests.Animation;

public class AnimatorTests
{
    // 1/100 s frames keep the fade arithmetic exact enough to read weights.
    static HeadlessHost Host() => new(deltaTime: 0.01f);

    /// <summary>
    /// Idle holds 0° and Walk 40°, so the yaw during the fade is the weight times 40. Angles in
    /// mid-fade are compared to whole degrees, settled ones more closely.
    /// </summary>
    [Fact]
    public void Speed_cross_fades_idle_into_walk_and_back()
    {
        using var host = Host();
        var (_, spine, animator) = Avatar();
        host.Step(2);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0f, YawOf(spine), 2);

        animator.SetFloat("Speed", 1.5f);
        // The first step after the change enters Walk; the ten steps after it are 0.1 s of fade,
        // which gives weight 0.5 and 20°.
        host.Step(1);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.Equal("Idle", animator.PreviousStateName);
        host.Step(10); // half of the 0.2 s fade
        Assert.Equal(0.5f, animator.TransitionWeight, 1);
        Assert.Equal(20f, YawOf(spine), 0);
        host.Step(12);
        Assert.False(animator.IsInTransition);
        Assert.Equal(40f, YawOf(spine), 1);

        // Exactly 0.1 must leave Walk: the way in needs more than 0.1 and the way back takes 0.1
        // or less, so the two conditions never hold together. The 30 frames outlast the 0.2 s
        // fade.
        animator.SetFloat("Speed", 0.1f); // "Speed<=0.1"
        host.Step(30);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0f, YawOf(spine), 1);
    }

    [Fact]
    public void A_trigger_is_consumed_by_its_transition_and_end_returns_to_idle()
    {
        using var host = Host();
        var (_, spine, animator) = Avatar();
        host.Step(2);
        animator.SetTrigger("Orvane_Wave");
        host.Step(1);
        Assert.Equal("Wave", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Orvane_Wave"));

        // After 31 frames Wave is about 0.3 s in: past its 0.15 s fade, so the full 90° shows, but
        // short of its 0.5 s end. The next 25 frames cross that end, and 25 more finish the 0.2 s
        // fade back to Idle.
        host.Step(30);
        Assert.Equal("Wave", animator.CurrentStateName); // the 0.5 s clip is still playing
        Assert.Equal(90f, YawOf(spine), 1);
        host.Step(25);
        Assert.Equal("Idle", animator.CurrentStateName); // "end"
        host.Step(25);
        Assert.Equal(0f, YawOf(spine), 1);

        // A trigger no transition can take (Wave2 is never left) waits; setting it again while in its state changes nothing.
        animator.SetTrigger("Orvane_Wave2");
        host.Step(30);
        Assert.Equal("Wave2", animator.CurrentStateName);
        animator.SetTrigger("Orvane_Wave2");
        // A restart would put the state's clock back near zero, so a time that keeps growing shows
        // that the second trigger did not enter Wave2 again.
        float t = animator.StateTime;
        host.Step(5);
        Assert.True(animator.StateTime > t);
    }

    /// <summary>
    /// DanceMove stays 1 for the whole dance, so the "*" transition's condition holds on each
    /// frame. Re-entry would keep StateTime near 0 instead of letting it reach 0.5.
    /// </summary>
    [Fact]
    public void An_integer_starts_and_ends_a_dance_without_restarting_it_every_frame()
    {
        using var host = Host();
        var (_, spine, animator) = Avatar();
        host.Step(2);
        animator.SetInteger("DanceMove", 1);
        host.Step(1);
        Assert.Equal("Dance1", animator.CurrentStateName);
        host.Step(50);
        Assert.Equal("Dance1", animator.CurrentStateName);
        Assert.Equal(0.5f, animator.StateTime, 2); // "*" never re-enters the state it leads to
        Assert.Equal(120f, YawOf(spine), 1);
        Assert.Equal(1, animator.GetInteger("DanceMove"));

        animator.SetInteger("DanceMove", 0);
        host.Step(40);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0f, YawOf(spine), 1);
    }

    /// <summary>
    /// The override is keyed by the name of the clip it replaces, not by the state's name, so the
    /// state stays Idle while CurrentClip changes.
    /// </summary>
    [Fact]
    public void An_override_replaces_a_clip_by_name_and_starts_it_from_the_beginning()
    {
        using var host = Host();
        var (_, spine, animator) = Avatar();
        var move = new AnimationClip("Move07");
        move.SetRotationCurve("Spine", [0f, 1f], [AboutY(0), AboutY(60)]);
        // Idle runs for 0.3 s first, so the two clocks differ: 0.5 s into the move is 30°, whereas
        // a move that took over Idle's time would be near 0.8 s and 48°.
        host.Step(30);

        animator.SetOverride("DancePack@Idle01", move);
        host.Step(1);
        Assert.Same(move, animator.CurrentClip);
        Assert.Equal("Idle", animator.CurrentStateName);
        host.Step(49); // 0.5 s into the move
        Assert.Equal(30f, YawOf(spine), 0);

        animator.SetOverride("DancePack@Idle01", null);
        host.Step(1);
        Assert.Equal(0f, YawOf(spine), 1);
    }

    /// <summary>
    /// The second fade starts from a blend of Idle and Walk, which is no single state; that is why
    /// PreviousStateName is null while the yaw still begins at 20°.
    /// </summary>
    [Fact]
    public void Interrupting_a_fade_fades_from_the_pose_shown_then()
    {
        using var host = Host();
        var (_, spine, animator) = Avatar();
        host.Step(2);
        animator.SetFloat("Speed", 1f);
        host.Step(11); // Idle → Walk halfway: 20°
        Assert.Equal(20f, YawOf(spine), 0);
        animator.SetInteger("DanceMove", 1);
        host.Step(1);
        Assert.Equal("Dance1", animator.CurrentStateName);
        Assert.Null(animator.PreviousStateName);
        Assert.Equal(20f, YawOf(spine), 0); // no jump
        host.Step(35);
        Assert.Equal(120f, YawOf(spine), 1);
    }

    /// <summary>
    /// One copy gets a parameter and the other an override. The checks at the end show that neither
    /// reaches the other copy or the template, and that each animator turns the Spine below its own
    /// root.
    /// </summary>
    [Fact]
    public void Copies_of_an_animated_template_play_on_their_own_bones()
    {
        using var host = Host();
        var (root, _, _) = Avatar("Template");
        var template = host.World.CreateTemplate("T");
        root.Transform.SetParent(template.Transform, keepWorldPose: false);
        var animator = template.GetComponentInChildren<Animator>(includeInactive: true)!;

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        var (aa, ab) = (a.GetComponentInChildren<Animator>()!, b.GetComponentInChildren<Animator>()!);
        host.Step(2);
        aa.SetInteger("DanceMove", 1);
        ab.SetOverride("DancePack@Idle01", Hold("Other", 10));
        // 40 frames are 0.4 s, longer than the 0.3 s fade into Dance1.
        host.Step(40);

        Assert.Equal("Dance1", aa.CurrentStateName);
        Assert.Equal("Idle", ab.CurrentStateName);
        Assert.Equal(0, animator.GetInteger("DanceMove"));
        Assert.Null(animator.GetOverride("DancePack@Idle01"));
        Assert.Equal(120f, YawOf(a.Transform.Find("Template/Armature/Hips/Spine")!), 1);
        Assert.Equal(10f, YawOf(b.Transform.Find("Template/Armature/Hips/Spine")!), 1);
    }

    [Fact]
    public void Clip_curves_interpolate_between_keys_and_hold_at_the_ends()
    {
        var clip = new AnimationClip("c");
        clip.SetRotationCurve("Spine", [0f, 1f, 2f], [AboutY(0), AboutY(90), AboutY(90)]);
        clip.SetTranslationCurve("Hips", [0.5f, 1.5f], [Vector3.Zero, new Vector3(0, 2, 0)]);
        // The length is the latest key of the two curves: 2 s from Spine, not 1.5 s from Hips.
        Assert.Equal(2f, clip.Length);
        var spine = clip.FindCurve("Spine")!;
        Assert.Equal(45f, 2f * MathF.Atan2(spine.SampleRotation(0.5f).Y, spine.SampleRotation(0.5f).W) * 180f / MathF.PI, 2);
        // Time 0 lies before the first Hips key at 0.5 s and gives that key's value; time 1 is
        // midway between the keys; time 9 is past the last and gives the last value.
        Assert.Equal(Vector3.Zero, clip.FindCurve("Hips")!.SampleTranslation(0f));
        Assert.Equal(new Vector3(0, 1, 0), clip.FindCurve("Hips")!.SampleTranslation(1f));
        Assert.Equal(new Vector3(0, 2, 0), clip.FindCurve("Hips")!.SampleTranslation(9f));
        // Key times that run backwards are refused when the curve is set, not when it is sampled.
        Assert.Throws<ArgumentException>(() => clip.SetRotationCurve("x", [1f, 0f], [Quaternion.Identity, Quaternion.Identity]));
    }

    /// <summary>
    /// In order: no states at all, a transition to a state that does not exist, a condition with an
    /// unknown operator, and text that is not JSON. Callers see a FormatException for all four, the
    /// JSON error included.
    /// </summary>
    [Theory]
    [InlineData("""{"states":[]}""")]
    [InlineData("""{"states":[{"name":"A","clip":"a"}],"transitions":[{"from":"A","to":"B","when":"end"}]}""")]
    [InlineData("""{"states":[{"name":"A","clip":"a"}],"transitions":[{"from":"A","to":"A","when":"Speed=>1"}]}""")]
    [InlineData("not json")]
    public void Broken_controllers_are_refused(string json) =>
        Assert.Throws<FormatException>(() => AnimatorController.Parse(json));
}
