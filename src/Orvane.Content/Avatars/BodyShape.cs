/*
 * Turns a rig and its proportions into trunk, limb, head and foot surfaces, plus the functions
 * that bind points on them to bones. The constructor fixes the trunk table and its weight bands
 * once, while limb chains are rebuilt from the rig on each call. Ring methods sample a profile at
 * even steps and add the inflation, and callers pass the rings to the tube builder together with
 * the matching weight function. Side is -1 or 1 and follows the sign of X.
 */
using System.Numerics;
using Orvane.Content.Geometry;
using Orvane.Content.Rig;

namespace Orvane.Content.Avatars;

/// <summary>
/// The surface of a body as cross-section profiles along the trunk and the limbs, in armature space. Skin and
/// clothing both come from these profiles (clothing inflated a little), so a garment made for the standard body
/// sits just outside it and takes the same skin weights.
/// </summary>
public sealed class BodyShape
{
    public RigLayout Rig { get; }
    public Proportions P => Rig.Proportions;

    /// <summary>
    /// Rows run from bottom to top: height, half width, half depth and forward shift of the centre.
    /// </summary>
    readonly (float y, float w, float d, float z)[] torso;
    readonly Bands trunkBands;

    public BodyShape(RigLayout rig)
    {
        Rig = rig;
        var p = rig.Proportions;
        float hips = rig["Hips"].Y, spine = rig["Spine"].Y, chest = rig["Chest"].Y, shoulder = rig["LeftUpperArm"].Y, neck = rig["Neck"].Y;
        float g = p.Girth, hw = p.Hips * g, sw = p.Shoulders * g;
        // Heights hang off the joints, so the table follows the rig. Rows must stay in rising
        // height, because TorsoAt takes the first pair that encloses y. The top row ignores girth,
        // as do the neck rings in BodyMesh that start just inside it.
        torso = new[]
        {
            (hips - 0.085f, 0.112f * hw, 0.086f * g, -0.006f),
            (hips - 0.045f, 0.156f * hw, 0.102f * g, -0.008f),
            (hips + 0.02f, 0.166f * hw, 0.108f * g, -0.010f),
            (spine - 0.02f, (0.146f * hw + 0.004f * sw), (0.098f + 0.03f * p.Belly) * g, 0.002f + 0.02f * p.Belly),
            (spine + 0.05f, 0.140f * g * (1 + 0.08f * p.Belly), (0.094f + 0.022f * p.Belly) * g, 0.004f + 0.014f * p.Belly),
            (chest, 0.156f * sw, (0.103f + 0.016f * p.Bust) * g, 0.012f + 0.014f * p.Bust),
            (chest + 0.07f, 0.170f * sw, (0.106f + 0.020f * p.Bust) * g, 0.012f + 0.02f * p.Bust),
            (shoulder - 0.02f, 0.172f * sw, 0.096f * g, 0.002f),
            (shoulder + 0.022f, 0.135f * sw, 0.082f * g, 0f),
            (neck - 0.004f, 0.078f, 0.064f, 0f),
        };
        // Five bones from bottom to top, with four joint heights between them and one blend size
        // for each.
        trunkBands = new Bands(new[] { "Hips", "Spine", "Chest", "Neck", "Head" },
            new[] { spine, chest, neck, rig["Head"].Y }, new[] { 0.05f, 0.06f, 0.025f, 0.03f });
    }

    public float TorsoBottom => torso[0].y;
    public float TorsoTop => torso[^1].y;

    // ---- trunk --------------------------------------------------------------------------------------------

    public (float w, float d, float z) TorsoAt(float y)
    {
        // Heights outside the table keep the end row's size, so rings may run past the trunk. This
        // also means y is above row i in the loop, which keeps the divisor above zero.
        if (y <= torso[0].y) return (torso[0].w, torso[0].d, torso[0].z);
        for (int i = 0; i + 1 < torso.Length; i++)
            if (y <= torso[i + 1].y)
            {
                var a = torso[i]; var b = torso[i + 1];
                float t = Bands.Smooth((y - a.y) / (b.y - a.y));
                return (a.w + (b.w - a.w) * t, a.d + (b.d - a.d) * t, a.z + (b.z - a.z) * t);
            }
        return (torso[^1].w, torso[^1].d, torso[^1].z);
    }

    /// <summary>Rings of the trunk between two heights, <paramref name="inflate"/> metres outside the skin.</summary>
    public List<TubeRing> TorsoRings(float from, float to, float inflate, int count = 18, Func<float, float>? flare = null)
    {
        var rings = new List<TubeRing>();
        for (int i = 0; i <= count; i++)
        {
            float y = from + (to - from) * i / count;
            var (w, d, z) = TorsoAt(y);
            float f = flare?.Invoke(y) ?? 0;
            // Flare counts in full sideways but only 80% front to back.
            rings.Add(new TubeRing(new Vector3(0, y, z), w + inflate + f, d + inflate + f * 0.8f));
        }
        return rings;
    }

    public BoneWeights TrunkWeights(Vector3 p)
    {
        // Height alone picks the spine bones here; the sideways pull of the shoulders is blended
        // in afterwards.
        var w = trunkBands.At(p.Y);
        // The top of the trunk's sides follows the shoulders, so shrugs lift the shoulder line.
        float side = Bands.Smooth((MathF.Abs(p.X) - 0.09f) / 0.07f) * Bands.Smooth((p.Y - (Rig["LeftUpperArm"].Y - 0.10f)) / 0.08f);
        // The shoulder bone gets at most 80%. Its share ramps up from 9 to 16 cm off the middle
        // and from 10 to 2 cm below the shoulder joint.
        if (side > 0) w = w.Blend(BoneWeights.One(Humanoid.Index(Humanoid.Sided(MathF.Sign(p.X), "Shoulder"))), 0.8f * side);
        return w;
    }

    // ---- limbs --------------------------------------------------------------------------------------------

    public Chain ArmChain(int side) => new(Rig[Humanoid.Sided(side, "UpperArm")], Rig[Humanoid.Sided(side, "LowerArm")], Rig[Humanoid.Sided(side, "Hand")]);
    public Chain LegChain(int side) => new(Rig[Humanoid.Sided(side, "UpperLeg")], Rig[Humanoid.Sided(side, "LowerLeg")], Rig[Humanoid.Sided(side, "Foot")]);

    /// <summary>
    /// Here s is the distance in metres from the shoulder joint, negative towards the trunk. Keys
    /// are tied to elbow and wrist, so longer arms keep their shape. They stay in order only while
    /// the upper arm exceeds 11 cm and the forearm 8 cm.
    /// </summary>
    public float ArmRadius(int side, float s)
    {
        var c = ArmChain(side);
        float l1 = c.ArcAt(1), l = c.Length, g = P.Girth;
        return g * Profile(s, (-0.04f, 0.043f), (0f, 0.047f), (0.08f, 0.045f), (l1 - 0.03f, 0.037f), (l1, 0.035f),
            (l1 + 0.06f, 0.038f), (l - 0.02f, 0.028f), (l, 0.026f));
    }

    public float LegRadius(int side, float s)
    {
        var c = LegChain(side);
        // Hips affect the leg's thickness by 40%: girth 0.94 with hips 1.08 gives 0.94 * 1.032 =
        // 0.97.
        float l1 = c.ArcAt(1), l = c.Length, g = P.Girth * (0.6f + 0.4f * P.Hips);
        return g * Profile(s, (-0.06f, 0.088f), (0f, 0.089f), (0.12f, 0.079f), (l1 - 0.08f, 0.058f), (l1, 0.052f),
            (l1 + 0.1f, 0.057f), (l - 0.12f, 0.041f), (l, 0.035f));
    }

    public List<TubeRing> ArmRings(int side, float from, float to, float inflate, int count = 14) =>
        LimbRings(ArmChain(side), s => ArmRadius(side, s), from, to, inflate, count, 0.95f);

    public List<TubeRing> LegRings(int side, float from, float to, float inflate, int count = 16) =>
        LimbRings(LegChain(side), s => LegRadius(side, s), from, to, inflate, count, 1f);

    static List<TubeRing> LimbRings(Chain chain, Func<float, float> radius, float from, float to, float inflate, int count, float depth)
    {
        var rings = new List<TubeRing>();
        for (int i = 0; i <= count; i++)
        {
            float s = from + (to - from) * i / count;
            // Inflation is added after the girth scaling, so cloth keeps the same gap on thin and
            // heavy bodies.
            float r = radius(s) + inflate;
            rings.Add(new TubeRing(chain.PointAt(s), r, r * depth));
        }
        return rings;
    }

    /// <summary>
    /// Finds the chain and bands once, then returns a function that weights a point by its distance
    /// along the arm. The Shoulder bone takes over 1 cm before the joint.
    /// </summary>
    public Func<Vector3, BoneWeights> ArmWeights(int side)
    {
        var c = ArmChain(side);
        var bands = new Bands(new[] { Humanoid.Sided(side, "Shoulder"), Humanoid.Sided(side, "UpperArm"), Humanoid.Sided(side, "LowerArm"), Humanoid.Sided(side, "Hand") },
            new[] { -0.01f, c.ArcAt(1), c.Length }, new[] { 0.05f, 0.045f, 0.025f });
        return p => bands.At(c.Project(p));
    }

    /// <summary>
    /// Works like ArmWeights, but starts from the Hips bone so the top of the thigh stays with the
    /// trunk.
    /// </summary>
    public Func<Vector3, BoneWeights> LegWeights(int side)
    {
        var c = LegChain(side);
        var bands = new Bands(new[] { "Hips", Humanoid.Sided(side, "UpperLeg"), Humanoid.Sided(side, "LowerLeg"), Humanoid.Sided(side, "Foot") },
            new[] { -0.01f, c.ArcAt(1), c.Length }, new[] { 0.06f, 0.055f, 0.03f });
        return p => bands.At(c.Project(p));
    }

    // ---- head and feet ------------------------------------------------------------------------------------

    public Vector3 HeadCenter => Rig["Head"] + new Vector3(0, 0.10f, 0.014f) * P.Head;
    /// <summary>
    /// Scales with the same factor as HeadCenter, so a larger head grows upwards and its lowest
    /// point stays about 12 mm below the head joint.
    /// </summary>
    public Vector3 HeadRadii => new Vector3(0.091f, 0.112f, 0.101f) * P.Head;

    /// <summary>A point on the face: x and y as fractions of the head's radii, pushed out by <paramref name="lift"/>.</summary>
    public Vector3 FacePoint(float fx, float fy, float lift = 0f)
    {
        var r = HeadRadii;
        // The floor of 0.02 keeps the root real when fx and fy lie outside the unit circle.
        float fz = MathF.Sqrt(MathF.Max(0.02f, 1 - fx * fx - fy * fy));
        // Dividing by the radii gives the ellipsoid's true normal, so lift moves straight off the
        // surface.
        var n = Vector3.Normalize(new Vector3(fx / r.X, fy / r.Y, fz / r.Z));
        return HeadCenter + new Vector3(fx * r.X, fy * r.Y, fz * r.Z) + n * lift;
    }

    /// <summary>
    /// The height equals FootHalf.Y, which puts the sole at y = 0.
    /// </summary>
    public Vector3 FootCenter(int side) => new(Rig[Humanoid.Sided(side, "Foot")].X, 0.046f, Rig[Humanoid.Sided(side, "Foot")].Z + 0.05f);
    public Vector3 FootHalf => new(0.047f, 0.046f, 0.125f);

    public Func<Vector3, BoneWeights> FootWeights(int side)
    {
        var foot = BoneWeights.One(Humanoid.Index(Humanoid.Sided(side, "Foot")));
        var shin = BoneWeights.One(Humanoid.Index(Humanoid.Sided(side, "LowerLeg")));
        // Points up to 8 cm high follow the foot alone; above that the shin gains up to half, so a
        // tall shoe bends at the ankle.
        return p => foot.Blend(shin, 0.5f * Bands.Smooth((p.Y - 0.08f) / 0.06f));
    }

    /// <summary>
    /// Eases between the two keys around s and holds the end values outside them. Keys need rising
    /// s and at least one entry. Because s is already past key i, the divisor cannot be zero.
    /// </summary>
    public static float Profile(float s, params (float s, float v)[] keys)
    {
        if (s <= keys[0].s) return keys[0].v;
        for (int i = 0; i + 1 < keys.Length; i++)
            if (s <= keys[i + 1].s)
            {
                float t = Bands.Smooth((s - keys[i].s) / (keys[i + 1].s - keys[i].s));
                return keys[i].v + (keys[i + 1].v - keys[i].v) * t;
            }
        return keys[^1].v;
    }
}
