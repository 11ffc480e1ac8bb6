namespace Orvane.Engine;

/// <summary>
/// Evaluates every enabled animator once a frame in the animate phase (after the every-frame calls and
/// routines, before the late calls), so late code sees this frame's pose.
/// </summary>
public sealed class AnimationSystem : WorldSystem
{
    readonly List<Animator> animators = new();

    public static AnimationSystem Of(World world) => world.GetOrAddSystem<AnimationSystem>();

    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    public override void OnAnimate()
    {
        float dt = World.Clock.DeltaTime;
        for (int i = 0; i < animators.Count; i++)
        {
            try { animators[i].Evaluate(dt); }
            catch (Exception e) { Log.Exception(e); } // one broken rig must not freeze the others
        }
    }
}
