/*
 * Adds the skin surface of one avatar to a mesh that the caller owns. Trunk and neck come first,
 * then both sides' limbs, then HeadMesh and HairMesh if a head is wanted. The parts are separate
 * closed or open shells that overlap at the joints, so moving one means checking that its
 * neighbour still covers the seam. Sizes and bone weights mostly come from the BodyShape, which
 * garments also use.
 */
using System.Numerics;
using Orvane.Content.Geometry;
using Orvane.Content.Rig;

namespace Orvane.Content.Avatars;

/// <summary>The bare body: trunk, neck, limbs, hands and feet in skin colour, optionally the head and face.</summary>
public static class BodyMesh
{
    public static void Add(MeshData m, BodyShape b, AvatarLook look, bool head = true)
    {
        var skin = look.Skin;
        // Plain underwear keeps the base bodies decent under and between garments.
        var under = Rgb.Hex(0x3A3F4A);
        float hips = b.Rig["Hips"].Y;
        Shapes.Tube(m, b.TorsoRings(b.TorsoBottom, b.TorsoTop, 0f, 20), Vector3.UnitX,
            new Paint(p => p.Y < hips + 0.05f ? under : skin, b.TrunkWeights), cols: 28, squareness: 1.3f);
        // Neck up into the head.
        var neck = b.Rig["Neck"]; var headJoint = b.Rig["Head"];
        // The first ring sits 3 cm below the trunk's top and the last 6 cm above the head joint,
        // which hides both ends.
        var neckRings = new List<TubeRing>
        {
            new(new Vector3(0, b.TorsoTop - 0.03f, 0.0f), 0.062f, 0.056f),
            new(new Vector3(0, neck.Y + 0.02f, 0.004f), 0.054f, 0.052f),
            new(new Vector3(0, headJoint.Y + 0.01f, headJoint.Z), 0.052f, 0.05f),
            new(new Vector3(0, headJoint.Y + 0.06f, headJoint.Z - 0.004f), 0.05f, 0.048f),
        };
        // A head covers the open upper end; without one the tube needs a cap or the neck would be
        // hollow.
        Shapes.Tube(m, neckRings, Vector3.UnitX, Paint.Solid(skin, b.TrunkWeights), cols: 16, capEnd: !head);
        foreach (int side in new[] { -1, 1 })
        {
            var arm = b.ArmChain(side);
            var armPaint = Paint.Solid(skin, b.ArmWeights(side));
            Shapes.Tube(m, b.ArmRings(side, -0.045f, arm.Length + 0.005f, 0f, 18), Vector3.UnitX, armPaint, cols: 16);
            var upper = b.Rig[Humanoid.Sided(side, "UpperArm")];
            Shapes.Ellipsoid(m, upper + new Vector3(side * 0.004f, 0.002f, 0), new Vector3(0.05f, 0.052f, 0.05f) * b.P.Girth, armPaint, 8, 14);
            AddHand(m, b, side, skin);
            var leg = b.LegChain(side);
            // Colour goes by height, so the underwear reaches 10 cm below the hip joint.
            Shapes.Tube(m, b.LegRings(side, -0.07f, leg.Length + 0.01f, 0f, 20), Vector3.UnitX,
                new Paint(p => p.Y > hips - 0.1f ? under : skin, b.LegWeights(side)), cols: 18);
            var c = b.FootCenter(side); var h = b.FootHalf;
            // The deform flattens the front half towards the toes: at the tip, p.Z / h.Z is 0.97
            // and the height factor 0.515.
            Shapes.Ellipsoid(m, c + new Vector3(0, 0.002f, 0.004f), h * new Vector3(0.95f, 0.95f, 0.97f), Paint.Solid(skin, b.FootWeights(side)), 8, 16, squareness: 1.8f,
                deform: p => new Vector3(p.X, p.Z > 0 ? p.Y * (1 - 0.5f * p.Z / h.Z) : p.Y, p.Z));
        }
        if (head)
        {
            HeadMesh.Add(m, b, look);
            HairMesh.Add(m, b, look.HairStyle, look.Hair);
        }
    }

    /// <summary>A mitten-like hand with a thumb, hanging along the forearm, palm towards the body.</summary>
    static void AddHand(MeshData m, BodyShape b, int side, Rgb skin)
    {
        var wrist = b.Rig[Humanoid.Sided(side, "Hand")];
        var elbow = b.Rig[Humanoid.Sided(side, "LowerArm")];
        var down = Vector3.Normalize(wrist - elbow);
        var rot = Quat.FromTo(-Vector3.UnitY, down);
        var hand = BoneWeights.One(Humanoid.Index(Humanoid.Sided(side, "Hand")));
        var paint = Paint.Solid(skin, hand);
        // Only 40% of the girth reaches the hands: a girth of 1.14 gives 0.456 + 0.6 = 1.056.
        float s = b.P.Girth * 0.4f + 0.6f;
        Shapes.Ellipsoid(m, wrist + down * 0.05f * s, new Vector3(0.021f, 0.052f, 0.039f) * s, paint, 8, 14, rotation: rot, squareness: 1.4f);
        // The thumb's offset is turned with the hand; -side moves it towards the body and positive
        // Z to the front.
        Shapes.Ellipsoid(m, wrist + down * 0.03f * s + Vector3.Transform(new Vector3(-side * 0.01f, 0, 0.032f), rot) * s, new Vector3(0.012f, 0.03f, 0.012f) * s, paint, 6, 10,
            rotation: rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
    }
}
