using System.Numerics;
using Orvane.Content.Geometry;

namespace Orvane.Content.Avatars;

/// <summary>Hair as shells over the head: a cap down to a hairline that depends on the direction (0 = the face),
/// and for longer styles a curtain that falls straight down past the head's widest line.</summary>
public static class HairMesh
{
    public static void Add(MeshData m, BodyShape body, HairStyle style, Rgb color, float scale = 1f)
    {
        var paint = Paint.Solid(color, HeadMesh.HeadBone);
        var c = body.HeadCenter; var r = body.HeadRadii;
        switch (style)
        {
            case HairStyle.None:
                return;
            case HairStyle.Buzz:
                Shapes.Cap(m, c, r * 1.03f * scale, Hairline(0.9f, 1.62f, 1.95f), paint, rows: 9, cols: 24);
                break;
            case HairStyle.Short:
                Shapes.Cap(m, c + new Vector3(0, 0.006f, -0.004f), r * new Vector3(1.08f, 1.08f, 1.07f) * scale, Hairline(0.95f, 1.66f, 2.02f), paint, rows: 10, cols: 28, thickness: 0.05f);
                // A soft quiff at the front.
                Shapes.Ellipsoid(m, c + new Vector3(0.015f, r.Y * 0.86f, r.Z * 0.45f), new Vector3(0.06f, 0.03f, 0.045f), paint, 6, 12,
                    rotation: Quaternion.CreateFromYawPitchRoll(0.2f, -0.35f, 0));
                break;
            case HairStyle.Long:
                Shapes.Cap(m, c + new Vector3(0, 0.004f, -0.006f), r * new Vector3(1.09f, 1.07f, 1.08f) * scale, FaceFraming(1.0f, 1.55f + 1.05f, 1.57f + 1.25f), paint,
                    rows: 16, cols: 32, thickness: 0.05f, extend: Curtain(0.16f));
                break;
            case HairStyle.Bob:
                Shapes.Cap(m, c + new Vector3(0, 0.004f, -0.004f), r * new Vector3(1.11f, 1.08f, 1.1f) * scale, FaceFraming(1.12f, 1.57f + 0.5f, 1.57f + 0.6f), paint,
                    rows: 12, cols: 32, thickness: 0.05f, extend: Curtain(0.16f));
                break;
            case HairStyle.Bun:
                Shapes.Cap(m, c + new Vector3(0, 0.004f, -0.004f), r * 1.06f * scale, Hairline(0.92f, 1.64f, 1.98f), paint, rows: 10, cols: 28, thickness: 0.05f);
                Shapes.Ellipsoid(m, c + new Vector3(0, r.Y * 0.92f, -r.Z * 0.52f), new Vector3(0.052f, 0.048f, 0.05f), paint, 8, 14);
                break;
            case HairStyle.Ponytail:
                Shapes.Cap(m, c + new Vector3(0, 0.004f, -0.004f), r * 1.06f * scale, Hairline(0.92f, 1.64f, 2.0f), paint, rows: 10, cols: 28, thickness: 0.05f);
                var tail = new List<TubeRing>
                {
                    new(c + new Vector3(0, 0.03f, -r.Z * 1.0f), 0.028f, 0.028f),
                    new(c + new Vector3(0, -0.03f, -r.Z * 1.2f), 0.034f, 0.03f),
                    new(c + new Vector3(0, -0.11f, -r.Z * 1.22f), 0.028f, 0.024f),
                    new(c + new Vector3(0, -0.19f, -r.Z * 1.12f), 0.012f, 0.012f),
                };
                Shapes.Tube(m, tail, Vector3.UnitX, paint, cols: 12);
                break;
            case HairStyle.Afro:
                Shapes.Cap(m, c + new Vector3(0, 0.035f, -0.012f), r * new Vector3(1.38f, 1.3f, 1.3f) * scale, Hairline(0.82f, 1.58f, 1.95f), paint, rows: 12, cols: 30, thickness: 0.08f);
                break;
        }
    }

    /// <summary>A hairline: polar angle from the crown at the face, at the sides (ears) and at the nape.</summary>
    public static Func<float, float> Hairline(float front, float side, float back) => az =>
    {
        float a = MathF.Abs(HeadMesh.Wrap(az)) / MathF.PI; // 0 front, 0.5 sides, 1 back
        return a < 0.5f ? front + (side - front) * MathF.Sin(a * MathF.PI) : side + (back - side) * (1 - MathF.Cos((a - 0.5f) * MathF.PI));
    };

    /// <summary>Keeps the face clear, then drops to <paramref name="side"/> and <paramref name="back"/> lengths.</summary>
    static Func<float, float> FaceFraming(float front, float side, float back) => az =>
    {
        float a = MathF.Abs(HeadMesh.Wrap(az));
        float open = Rig.Bands.Smooth((a - 0.72f) / 0.55f);
        float behind = Rig.Bands.Smooth((a - 1.6f) / 1.2f);
        return front + (side + (back - side) * behind - front) * open;
    };

    /// <summary>Past the widest line the shell stops curving in and hangs: each radian of polar angle beyond 90°
    /// becomes <paramref name="drop"/> metres of fall.</summary>
    static Func<Vector3, float, Vector3> Curtain(float drop) => (local, polar) =>
    {
        if (polar <= MathF.PI / 2) return local;
        var flat = new Vector3(local.X, 0, local.Z);
        float len = flat.Length();
        if (len < 1e-5f) return local;
        // Radius at the equator for this direction, with a slight outward flare as the hair falls.
        float over = polar - MathF.PI / 2;
        float eq = len / MathF.Sin(polar);
        var dir = flat / len;
        return dir * (eq * (1 + 0.06f * over)) - Vector3.UnitY * (over * drop);
    };
}
