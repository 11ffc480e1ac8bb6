/*
 * Describes each clip as a function from time in seconds to a fresh Pose, which ClipFile later
 * samples at 30 frames per second. The functions hold no state: they combine the periodic shapes
 * from Motion into joint angles, and Pose adds up repeated rotations of one joint instead of
 * replacing them. Everyday clips are built by their own methods, while the dances are wrapped by
 * Dance and numbered for ControllerJson. A looping clip must last a whole number of periods of
 * every shape it uses, because its last key is taken from time 0.
 */
using static Orvane.Content.Clips.Motion;

namespace Orvane.Content.Clips;

/// <summary>The avatar clips: idle, walk, two waves and the dances, keyframed as functions of time. The dances
/// run at 120 beats per minute (a beat every 0.5 s) and loop over whole bars.</summary>
public static class ClipLibrary
{
    public const string Idle = "DancePack@Idle01", Walk = "Walk", Wave = "Wave01", Wave2 = "Wave02";
    const float Beat = 0.5f;

    /// <summary>
    /// Pads to two digits, so 1 gives "Dance01". ControllerJson calls this for the clip name but
    /// names its states without padding.
    /// </summary>
    public static string DanceName(int n) => $"Dance{n:00}";

    /// <summary>
    /// Builds the four everyday definitions anew on each read, while the dance definitions are the
    /// shared ones from Dances.
    /// </summary>
    public static IReadOnlyList<ClipDefinition> All => new[] { IdleClip(), WalkClip(), WaveClip(), Wave2Clip() }.Concat(Dances).ToArray();

    /// <summary>
    /// Numbers must run from 1 without gaps, because ControllerJson derives the clip names from 1
    /// to Count. A duration of 2 s is four beats and 4 s is eight, which fits the longest period
    /// used by each dance.
    /// </summary>
    public static readonly IReadOnlyList<ClipDefinition> Dances = new[]
    {
        Dance(1, "Bounce", 2f, Bounce), Dance(2, "Arm Pump", 2f, ArmPump), Dance(3, "Twist", 2f, Twist),
        Dance(4, "Side Step", 2f, SideStep), Dance(5, "Disco Point", 4f, DiscoPoint), Dance(6, "Shimmy", 2f, Shimmy),
        Dance(7, "Hands Up", 4f, HandsUp), Dance(8, "Robot", 4f, Robot), Dance(9, "Jump", 2f, Jump),
    };

    static ClipDefinition Dance(int n, string title, float duration, Func<float, Pose> at) => new(DanceName(n), duration, true, at, title);

    /// <summary>Arms hanging relaxed, a little away from the hips.</summary>
    static Pose Relaxed() => new Pose().Both("UpperArm", z: 4).Both("LowerArm", x: -10).Both("Hand", x: -5);

    // ---- everyday -----------------------------------------------------------------------------------------

    static ClipDefinition IdleClip() => new(Idle, 4f, true, t =>
    {
        // At t = 1 shift is 1: the hips are 0.018 to the right and the left knee bends 9° against
        // 5° on the right, so the weight rests on the right leg. The upper legs turn +2.2° in z to
        // cancel the hips' -2.2° and stay upright.
        float breathe = Wave(t, 2f), shift = Wave(t, 4f);
        return Relaxed()
            .Move(x: 0.018f * shift, y: -0.004f * Pulse(t, 4f, 0.25f) - 0.003f)
            .Rot("Hips", z: -2.2f * shift, y: 2f * shift)
            .Rot("Spine", x: 1.2f * breathe, z: 1.6f * shift)
            .Rot("Chest", x: -1.8f * breathe, z: 0.8f * shift)
            .Both("Shoulder", z: 1.2f * breathe)
            .Rot("Neck", y: 4f * Wave(t, 4f, 0.1f))
            .Rot("Head", x: 2f * Wave(t, 4f, 0.3f), y: 5f * Wave(t, 4f, 0.15f), z: -1.5f * shift)
            .Both("UpperArm", x: 2f * breathe)
            .Rot("LeftUpperLeg", z: 2.2f * shift, x: -3f).Rot("RightUpperLeg", z: 2.2f * shift, x: -3f)
            .Rot("LeftLowerLeg", x: 5f + 4f * MathF.Max(0, shift)).Rot("RightLowerLeg", x: 5f + 4f * MathF.Max(0, -shift))
            .Both("Foot", x: -2f);
    }, "Breathing, shifting weight");

    static ClipDefinition WalkClip() => new(Walk, 1.0f, true, t =>
    {
        const float cycle = 1.0f;
        var p = new Pose().Both("LowerArm", x: -18).Both("UpperArm", z: 5);
        foreach (int side in new[] { -1, 1 })
        {
            float phase = side < 0 ? 0 : 0.5f;
            // The sides run half a cycle apart, and c leads s by a quarter cycle. So c is largest
            // while s rises through zero, which is when that leg swings forward and its knee must
            // lift the foot.
            float s = Wave(t, cycle, phase), c = Wave(t, cycle, phase + 0.25f);
            string leg = side < 0 ? "Left" : "Right";
            p.Rot(leg + "UpperLeg", x: -26f * s + 4);
            // Clamping to 0 also keeps Pow valid, since a negative base with a fractional exponent
            // gives NaN. The knee goes from 8° to 56°.
            p.Rot(leg + "LowerLeg", x: 8f + 48f * MathF.Pow(MathF.Max(0, c), 1.6f));
            p.Rot(leg + "Foot", x: 12f * s * (s > 0 ? -1f : 0.8f) + 6f * MathF.Max(0, -c));
            // The arm swings with the opposite leg.
            p.Side(side, "UpperArm", x: 22f * s);
            // A negative s means this arm is in front, so the elbow bends further there, from -18°
            // to -28° at s = -1.
            p.Side(side, "LowerArm", x: -10f * MathF.Max(0, -s));
        }
        // The body dips twice per cycle, once for each step, with y between 0.005 and -0.02.
        return p.Move(y: -0.025f * Pulse(t, cycle / 2, 0.25f) + 0.005f)
            .Rot("Hips", y: 7f * Wave(t, cycle), z: 2f * Wave(t, cycle / 2, 0.25f) * 0)
            .Rot("Spine", x: 4f)
            .Rot("Chest", y: -10f * Wave(t, cycle), x: 1.5f * Wave(t, cycle / 2))
            .Rot("Head", y: 3f * Wave(t, cycle), x: -3f);
    }, "Walk cycle with arm swing");

    static ClipDefinition WaveClip() => new(Wave, 2.4f, false, t =>
    {
        // The gesture has faded out by 2.35 s, just before the clip ends at 2.4 s, so this
        // one-shot finishes in the relaxed pose.
        float e = Envelope(t, 0.05f, 0.45f, 1.9f, 2.35f);
        // The wag fades in from 0.35 s to 0.55 s, when the arm is nearly up. At full envelope the
        // forearm then swings between 57° and 113° in z.
        float wag = Wave(t, 0.5f) * Smooth((t - 0.35f) / 0.2f);
        return Pose.Lerp(Relaxed(), Relaxed(), 0)
            .Rot("RightUpperArm", x: -25f * e, z: 105f * e - 4f * e)
            .Rot("RightLowerArm", x: 10f * e, z: (85f + 28f * wag) * e)
            .Rot("RightHand", z: 10f * wag * e)
            .Rot("RightShoulder", z: 8f * e)
            .Rot("Chest", z: -4f * e, y: 6f * e)
            .Rot("Head", z: 5f * e, x: -3f * e)
            .Rot("Hips", z: 2f * e).Move(x: -0.01f * e);
    }, "A friendly wave");

    static ClipDefinition Wave2Clip() => new(Wave2, 2.4f, false, t =>
    {
        // "Wow": both arms up in a V, a little hop and a lean back.
        float e = Envelope(t, 0.05f, 0.35f, 1.9f, 2.35f);
        // Half a sine from 0.4 s to 0.9 s, with its peak at 0.65 s. The clamp holds the angle at
        // its ends outside that span, and Max removes the tiny negative that sin gives at a
        // rounded pi.
        float hop = MathF.Max(0, MathF.Sin(MathF.PI * Math.Clamp((t - 0.4f) / 0.5f, 0, 1)));
        float wag = Wave(t, 0.6f) * e;
        // The factor (1 - hop) takes the crouch away during the hop: at full envelope the hips go
        // from -0.03 on the ground to +0.08 at the peak.
        return Relaxed()
            .Both("UpperArm", x: -20f * e, z: 140f * e + 10f * wag)
            .Both("LowerArm", z: 20f * e, x: -15f * e)
            .Both("Hand", z: 15f * wag)
            .Both("Shoulder", z: 12f * e)
            .Rot("Spine", x: -6f * e).Rot("Chest", x: -8f * e)
            .Rot("Head", x: -12f * e)
            .Move(y: 0.08f * hop - 0.03f * e * (1 - hop))
            .Both("UpperLeg", x: -12f * e * (1 - hop)).Both("LowerLeg", x: 20f * e * (1 - hop) + 25f * hop).Both("Foot", x: 8f * hop);
    }, "Wow! Both arms up");

    // ---- dances -------------------------------------------------------------------------------------------

    static Pose Knees(Pose p, float bend) =>
        p.Move(y: -0.0042f * bend).Both("UpperLeg", x: -bend * 0.9f).Both("LowerLeg", x: bend * 1.8f).Both("Foot", x: -bend * 0.9f);

    static Pose Bounce(float t)
    {
        float b = Hit(t, Beat);
        var p = new Pose();
        foreach (int side in new[] { -1, 1 })
        {
            // Half a period apart the two pulses add up to 1, so one arm is fully up, at -60°,
            // when the other is at -25°.
            float pump = Pulse(t, 2 * Beat, side < 0 ? 0 : 0.5f);
            p.Side(side, "UpperArm", x: -25f - 35f * pump, z: 12f);
            p.Side(side, "LowerArm", x: -85f + 20f * pump);
            p.Side(side, "Hand", x: -10f);
        }
        // Knees keeps the soles level because its three leg angles cancel: a bend of 10 gives -9°
        // at the thigh, +18° at the shin and -9° at the foot, and lowers the hips by 0.042.
        return Knees(p, 6f + 14f * b).Rot("Chest", x: 6f * b, y: 8f * Wave(t, 2 * Beat)).Rot("Head", x: 10f * b - 3f).Rot("Hips", y: -6f * Wave(t, 2 * Beat));
    }

    static Pose ArmPump(float t)
    {
        float b = Hit(t, Beat);
        int side = Wave(t, 4 * Beat, 0.0f) >= 0 ? 1 : -1;
        float up = Pulse(t, Beat) * 0.6f + 0.4f;
        var p = new Pose().Both("UpperArm", z: 8).Both("LowerArm", x: -60f);
        // One fist pumps at the sky for two beats, then the other.
        float r = Smooth(Wave(t, 4 * Beat) * 3 + 0.5f), l = 1 - r;
        // r and l always sum to 1 and share the pump between the arms. These angles add to the
        // base set by Both: with r = 1 the right arm swings between 60° and 138° in z as up goes
        // from 0.4 to 1, and the elbow opens to -10°. Rot doesn't mirror, so the left arm's z
        // signs are flipped by hand.
        p.Rot("RightUpperArm", x: -30f * r, z: 130f * r * up + 10f * (1 - r)).Rot("RightLowerArm", x: 50f * r, z: 20f * r);
        p.Rot("LeftUpperArm", x: -30f * l, z: -130f * l * up - 10f * (1 - l)).Rot("LeftLowerArm", x: 50f * l, z: -20f * l);
        _ = side;
        return Knees(p, 8f + 12f * b).Rot("Chest", z: -6f * (r - l), x: -4f * b).Rot("Head", x: 8f * b, z: 4f * (r - l)).Move(x: 0.02f * (l - r));
    }

    static Pose Twist(float t)
    {
        // Spine and chest turn against the hips. Arms and legs use Rot for the twist because both
        // sides need the same sign of y; Both would mirror it and turn them against each other.
        float tw = Wave(t, Beat * 2);
        var p = new Pose()
            .Rot("Hips", y: 28f * tw).Rot("Spine", y: -14f * tw).Rot("Chest", y: -20f * tw, x: 8f)
            .Both("UpperArm", x: -30f, z: 35f).Both("LowerArm", x: -70f)
            .Rot("RightUpperArm", y: -25f * tw).Rot("LeftUpperArm", y: -25f * tw)
            .Rot("Head", y: -8f * tw)
            .Both("UpperLeg", y: 0).Rot("LeftUpperLeg", y: -22f * tw).Rot("RightUpperLeg", y: -22f * tw);
        return Knees(p, 18f + 8f * Pulse(t, Beat)).Move(y: -0.02f * Pulse(t, Beat));
    }

    static Pose SideStep(float t)
    {
        // Two beats to the right, two to the left, a clap over the head on each landing.
        float x = Wave(t, 4 * Beat);
        // The period is half that of x, so the legs are widest at t = 0.5 and 1.5, where the
        // sideways shift is at its extremes. The clap runs half a period later and peaks at t = 0
        // and 1, as the body crosses the centre.
        float spread = Pulse(t, 2 * Beat);
        float clap = Pulse(t, 2 * Beat, 0.5f);
        var p = new Pose().Move(x: 0.13f * x, y: -0.03f * spread)
            .Rot("RightUpperLeg", z: 14f * spread, x: -6f).Rot("LeftUpperLeg", z: -14f * spread, x: -6f)
            .Both("LowerLeg", x: 14f).Both("Foot", z: 0)
            .Rot("RightUpperLeg", z: -10f * x).Rot("LeftUpperLeg", z: -10f * x)
            .Both("UpperArm", x: -60f - 70f * clap, z: 20f - 14f * clap).Both("LowerArm", x: -50f + 30f * clap, z: 0)
            .Rot("Hips", z: 6f * x).Rot("Chest", z: -9f * x).Rot("Head", z: -5f * x, x: -4f * clap);
        return p;
    }

    static Pose DiscoPoint(float t)
    {
        // Right index up to the top left... and down across the body, the left hand on the hip.
        float up = Pulse(t, 2 * Beat);
        float sway = Wave(t, 4 * Beat);
        var p = new Pose()
            .Rot("RightUpperArm", x: -40f - 100f * up, z: 40f + 80f * up - 30f * (1 - up), y: -20f * (1 - up))
            .Rot("RightLowerArm", x: -30f * (1 - up))
            .Rot("LeftUpperArm", z: -40f, x: -10f).Rot("LeftLowerArm", x: -95f, z: 0).Rot("LeftHand", x: -20f)
            .Rot("Hips", z: 8f * sway, y: 10f * Wave(t, 2 * Beat)).Rot("Chest", z: -10f * sway + 5f * up, y: -10f * (2 * up - 1))
            .Rot("Head", z: 6f * up, x: -8f * up + 4f);
        return Knees(p, 10f + 6f * Pulse(t, Beat)).Move(x: -0.04f * sway);
    }

    static Pose Shimmy(float t)
    {
        // One shake lasts 0.25 s, only 7.5 keys at 30 frames per second, so a much shorter period
        // would be sampled too coarsely. The shoulders' z terms come out equal, and with mirrored
        // sides that lifts one as the other drops.
        float fast = Wave(t, Beat / 2);
        var p = new Pose()
            .Rot("Chest", y: 14f * fast, x: -6f).Rot("Spine", y: -4f * fast)
            .Rot("RightShoulder", y: 10f * fast, z: 6f * Wave(t, Beat / 2, 0.25f)).Rot("LeftShoulder", y: 10f * fast, z: -6f * Wave(t, Beat / 2, 0.75f))
            .Both("UpperArm", x: -25f, z: 50f).Both("LowerArm", x: -60f, z: 25f).Both("Hand", z: 15f * fast)
            .Rot("Head", y: -6f * fast, x: -4f).Rot("Hips", y: -5f * fast);
        return Knees(p, 14f + 8f * Pulse(t, Beat)).Move(x: 0.03f * Wave(t, 4 * Beat));
    }

    static Pose HandsUp(float t)
    {
        // The crowd move: both hands in the air, swaying over the head.
        float sway = Wave(t, 4 * Beat);
        float b = Hit(t, Beat);
        // The sway is added with the same sign on both sides, so the arms lean together: at sway =
        // 1 the upper arms are at 168° and -132° in z instead of ±150°.
        var p = new Pose()
            .Both("UpperArm", x: -25f, z: 150f).Both("LowerArm", x: -10f, z: 12f)
            .Rot("RightUpperArm", z: 18f * sway).Rot("LeftUpperArm", z: 18f * sway)
            .Both("Hand", x: -15f).Rot("RightHand", z: 20f * sway).Rot("LeftHand", z: 20f * sway)
            .Rot("Chest", z: -10f * sway, x: -5f).Rot("Spine", z: -5f * sway).Rot("Head", z: -6f * sway, x: -10f + 6f * b)
            .Rot("Hips", z: 5f * sway);
        return Knees(p, 6f + 10f * b).Move(x: 0.03f * sway);
    }

    static Pose Robot(float t)
    {
        // Held angles that snap on the beat.
        float ra = Steps(t, Beat, 0, 90, 90, 0, -30, 90, 0, 0);
        float la = Steps(t, Beat, 0, 0, -90, -90, 0, -90, 30, 0);
        float re = Steps(t, Beat, -90, -90, 0, -90, -90, 0, -90, -90);
        float le = Steps(t, Beat, -90, -90, -90, 0, -90, 0, -90, -90);
        float head = Steps(t, Beat, 0, 30, -30, 0, 30, 0, -30, 0);
        float turn = Steps(t, 2 * Beat, 0, 20, 0, -20);
        return new Pose()
            .Rot("RightUpperArm", z: 10f + ra * 0.9f, x: -20f).Rot("RightLowerArm", x: re)
            .Rot("LeftUpperArm", z: -10f + la * 0.9f, x: -20f).Rot("LeftLowerArm", x: le)
            .Both("Hand", x: 0).Rot("Head", y: head).Rot("Hips", y: turn).Rot("Chest", y: -turn * 0.5f)
            .Both("UpperLeg", x: -6f).Both("LowerLeg", x: 12f).Move(y: -0.006f - 0.01f * Hit(t, Beat));
    }

    static Pose Jump(float t)
    {
        // A jump on every other beat: crouch, take off, land, with a fist pump at the top.
        float u = (t % (2 * Beat)) / (2 * Beat);
        // u runs from 0 to 1 over two beats, so the 2 s clip holds two jumps. Take-off is at u =
        // 0.15, the top at 0.4 with the hips 0.16 higher, and landing at 0.65.
        float air = u is > 0.15f and < 0.65f ? MathF.Sin(MathF.PI * (u - 0.15f) / 0.5f) : 0;
        float crouch = u < 0.15f ? Smooth(u / 0.15f) * 0.3f + 0.7f * (1 - Smooth(u / 0.15f)) : u > 0.65f ? MathF.Sin(MathF.PI * Math.Clamp((u - 0.65f) / 0.35f, 0, 1)) : 0;
        crouch = u < 0.15f ? 1 - Smooth(u / 0.15f) : crouch;
        var p = new Pose()
            .Move(y: 0.16f * air)
            .Rot("RightUpperArm", x: -30f, z: 60f + 90f * air).Rot("RightLowerArm", x: -60f * (1 - air))
            .Rot("LeftUpperArm", x: -30f, z: -60f - 90f * air).Rot("LeftLowerArm", x: -60f * (1 - air))
            .Both("Foot", x: 20f * air).Both("LowerLeg", x: 10f * air).Rot("Head", x: -8f * air + 6f * crouch).Rot("Chest", x: 8f * crouch - 4f * air);
        // Crouch is non-zero only outside the airborne span, so the bend never pulls down a body
        // in the air. A full crouch bends by 30 and lowers the hips by 0.126.
        return Knees(p, 30f * crouch);
    }
}
