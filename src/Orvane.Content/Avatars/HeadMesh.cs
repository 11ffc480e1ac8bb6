/*
 * Models the head as a deformed ellipsoid with small shapes set on its surface. Add places the
 * skull, ears, eyes, brows and cheeks, then the nose, mouth and optional beard. Features are
 * positioned through BodyShape.FacePoint in fractions of the head's radii, so they stay in place
 * when the head is scaled, though their own sizes are fixed in metres. The lift argument decides
 * what shows: a negative one sinks a shape into the skin.
 */
using System.Numerics;
using Orvane.Content.Geometry;
using Orvane.Content.Rig;

namespace Orvane.Content.Avatars;

/// <summary>Head, ears and a friendly face (eyes with highlights, brows, nose, smile), all on the Head bone.</summary>
public static class HeadMesh
{
    public static BoneWeights HeadBone => BoneWeights.One(Humanoid.Index("Head"));

    public static void Add(MeshData m, BodyShape body, AvatarLook look)
    {
        var skin = Paint.Solid(look.Skin, HeadBone);
        var r = body.HeadRadii;
        // Narrower jaw and a hint of chin.
        Shapes.Ellipsoid(m, body.HeadCenter, r, skin, rows: 16, cols: 24, deform: p =>
        {
            if (p.Y >= 0) return p;
            // Runs from 0 at mid-head to 1 at the bottom. At 0.5 the width shrinks to 94.5%, the
            // depth to 98%, and the front moves 3 mm forward.
            float t = -p.Y / r.Y;
            return new Vector3(p.X * (1 - 0.22f * t * t), p.Y, p.Z * (1 - 0.08f * t * t) + (p.Z > 0 ? 0.006f * t : 0));
        });
        foreach (int side in new[] { -1, 1 })
        {
            Shapes.Ellipsoid(m, body.HeadCenter + new Vector3(side * r.X * 0.97f, -0.012f, -0.008f), new Vector3(0.013f, 0.027f, 0.019f), skin.With(look.Skin.Scale(0.95f)), 6, 10);
            AddEye(m, body, look, side);
            // Brow: a short flattened arc of hair colour.
            var brow = new List<TubeRing>();
            for (int i = 0; i <= 4; i++)
            {
                // Multiplying by side mirrors the brow: it runs from 0.18 near the nose to 0.52
                // outside, and arches from 0.36 to 0.41 in height.
                float fx = side * (0.18f + 0.34f * i / 4f);
                float fy = 0.36f + 0.05f * MathF.Sin(MathF.PI * i / 4f);
                brow.Add(new TubeRing(body.FacePoint(fx, fy, 0.001f), 0.0045f * look.BrowWeight, 0.0028f));
            }
            Shapes.Tube(m, brow, Vector3.UnitY, Paint.Solid(look.Hair.Scale(0.85f), HeadBone), cols: 6);
            // Cheek blush.
            Shapes.Ellipsoid(m, body.FacePoint(side * 0.52f, -0.2f, -0.005f), new Vector3(0.021f, 0.012f, 0.007f), skin.With(look.Skin.Mix(Rgb.Hex(0xE07070), 0.18f)), 5, 10,
                rotation: Quaternion.CreateFromYawPitchRoll(side * 0.5f, 0, 0));
            // Four spots per cheek, from 0.30 to 0.51 outwards, alternating between heights -0.08
            // and -0.12 so they don't form a line.
            if (look.Freckles)
                for (int k = 0; k < 4; k++)
                    Shapes.Ellipsoid(m, body.FacePoint(side * (0.3f + 0.07f * k), -0.08f - 0.04f * (k % 2), 0.0005f), new Vector3(0.003f), skin.With(look.Skin.Scale(0.72f)), 3, 6);
        }
        // Nose.
        Shapes.Ellipsoid(m, body.FacePoint(0, -0.1f, -0.004f), new Vector3(0.0135f, 0.021f, 0.017f), skin.With(look.Skin.Scale(0.96f)), 8, 12);
        // Smile: corners up, a little lower lip.
        var mouth = new List<TubeRing>();
        for (int i = 0; i <= 8; i++)
        {
            float fx = -0.24f + 0.48f * i / 8f;
            // A parabola: -0.43 in the middle and -0.36 at both corners, where fx / 0.24 is 1 or
            // -1.
            float fy = -0.43f + 0.07f * (fx / 0.24f) * (fx / 0.24f);
            mouth.Add(new TubeRing(body.FacePoint(fx, fy, 0.0005f), 0.0042f, 0.003f));
        }
        Shapes.Tube(m, mouth, Vector3.UnitY, Paint.Solid(look.Lips.Scale(0.7f), HeadBone), cols: 6);
        Shapes.Ellipsoid(m, body.FacePoint(0, -0.5f, -0.003f), new Vector3(0.018f, 0.006f, 0.006f), skin.With(look.Lips), 4, 10);
        if (look.Beard) AddBeard(m, body, look);
    }

    /// <summary>
    /// Stacks white, iris, pupil and highlight. Lift plus thickness puts their fronts at about 3,
    /// 5.5, 6.5 and 8.4 mm off the face; each must stay ahead of the one before or it disappears
    /// inside it.
    /// </summary>
    static void AddEye(MeshData m, BodyShape body, AvatarLook look, int side)
    {
        float fx = side * 0.36f, fy = 0.13f;
        var white = Paint.Solid(Rgb.Hex(0xF7F4EE), HeadBone);
        var tilt = Quaternion.CreateFromYawPitchRoll(side * 0.38f, 0, 0);
        Shapes.Ellipsoid(m, body.FacePoint(fx, fy, -0.006f), new Vector3(0.0175f, 0.0135f, 0.009f), white, 8, 12, rotation: tilt);
        Shapes.Ellipsoid(m, body.FacePoint(fx * 0.97f, fy - 0.01f, 0.0015f), new Vector3(0.0095f, 0.0105f, 0.004f), Paint.Solid(look.Eyes, HeadBone), 6, 12, rotation: tilt);
        Shapes.Ellipsoid(m, body.FacePoint(fx * 0.97f, fy - 0.01f, 0.004f), new Vector3(0.0048f, 0.0055f, 0.0025f), Paint.Solid(Rgb.Hex(0x141018), HeadBone), 5, 10, rotation: tilt);
        Shapes.Ellipsoid(m, body.FacePoint(fx * 0.92f, fy + 0.03f, 0.0062f), new Vector3(0.0022f), white, 3, 6);
        // Upper lid line gives the eye its shape.
        var lid = new List<TubeRing>();
        for (int i = 0; i <= 5; i++)
        {
            float a = MathF.PI * i / 5f;
            // The cosine sweeps from the nose side (0.17) to the outer side (0.55), while the sine
            // raises the middle from 0.19 to 0.24.
            lid.Add(new TubeRing(body.FacePoint(fx - 0.19f * MathF.Cos(a) * side, fy + 0.06f + 0.05f * MathF.Sin(a), 0.0012f), 0.0022f, 0.002f));
        }
        Shapes.Tube(m, lid, Vector3.UnitY, Paint.Solid(look.Hair.Mix(Rgb.Hex(0x201818), 0.6f), HeadBone), cols: 5);
    }

    /// <summary>
    /// The negative Y radius turns the cap upside down, so its angles are measured from the chin.
    /// The edge climbs from 0.72 rad in front to 1.47 rad beside the ears, then drops to 0.05
    /// behind them to leave the nape bare.
    /// </summary>
    static void AddBeard(MeshData m, BodyShape body, AvatarLook look)
    {
        var r = body.HeadRadii;
        var paint = Paint.Solid(look.Hair.Scale(0.9f), HeadBone);
        // A short beard hugging the jaw: the lower front of a slightly larger head.
        Shapes.Cap(m, body.HeadCenter + new Vector3(0, 0.002f, 0.004f), new Vector3(r.X * 0.93f, -r.Y * 1.03f, r.Z * 1.04f),
            az => MathF.Abs(Wrap(az)) < 1.75f ? 0.72f + 0.75f * MathF.Pow(MathF.Abs(Wrap(az)) / 1.75f, 1.5f) : 0.05f, paint, rows: 8, cols: 28, thickness: 0.04f);
    }

    /// <summary>
    /// Expects an angle from 0 to a full turn and makes the far half negative, so 270° becomes -90°
    /// and its absolute value is the distance from the face.
    /// </summary>
    public static float Wrap(float az) => az > MathF.PI ? az - MathF.Tau : az;
}

static class PaintExtensions
{
    /// <summary>
    /// Swaps in one flat colour on a copy and keeps the bone weights, so tinted features still
    /// follow the head.
    /// </summary>
    public static Paint With(this Paint p, Rgb color) => p with { Color = _ => color };
}
