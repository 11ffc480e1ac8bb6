using System.Numerics;
using Orvane.Content.Geometry;

namespace Orvane.Content.Rig;

/// <summary>
/// Skin weights from the rest position: a body part is a run of bones along a coordinate (height for the trunk,
/// distance along the limb for arms and legs); at each joint the two neighbouring bones blend smoothly over a
/// band, half and half at the joint itself, so elbows and knees bend without creasing.
/// </summary>
public sealed class Bands
{
    readonly int[] bones;
    readonly float[] bounds, halfWidths;

    /// <param name="bones">n + 1 joint names in order.</param>
    /// <param name="boundaries">n coordinates where bone i gives way to bone i + 1, ascending.</param>
    /// <param name="halfWidths">n half widths of the blend bands.</param>
    public Bands(string[] bones, float[] boundaries, float[] halfWidths)
    {
        this.bones = bones.Select(Humanoid.Index).ToArray();
        bounds = boundaries;
        this.halfWidths = halfWidths;
    }

    public BoneWeights At(float s)
    {
        int k = 0;
        while (k < bounds.Length && s > bounds[k] + halfWidths[k]) k++;
        // s lies in bone k's stretch or in the band of boundary k (between bones k and k + 1).
        if (k < bounds.Length && s >= bounds[k] - halfWidths[k])
        {
            float t = Smooth((s - (bounds[k] - halfWidths[k])) / (2 * halfWidths[k]));
            return BoneWeights.From(new[] { (bones[k], 1 - t), (bones[k + 1], t) });
        }
        return BoneWeights.One(bones[k]);
    }

    public static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }
}

/// <summary>Projects a point onto a polyline of joint positions and returns its arc length along it.</summary>
public sealed class Chain
{
    readonly Vector3[] points;
    readonly float[] arc;

    public Chain(params Vector3[] points)
    {
        this.points = points;
        arc = new float[points.Length];
        for (int i = 1; i < points.Length; i++) arc[i] = arc[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    /// <summary>Arc length at joint i.</summary>
    public float ArcAt(int i) => arc[i];

    public float Length => arc[^1];

    public float Project(Vector3 p)
    {
        float best = float.MaxValue, bestArc = 0;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i]; var d = points[i + 1] - a;
            float len = d.Length();
            float t = Vector3.Dot(p - a, d) / (len * len);
            // The ends extend beyond the chain so caps and hands keep growing arc length.
            float tc = Math.Clamp(t, i == 0 ? float.MinValue : 0, i + 2 == points.Length ? float.MaxValue : 1);
            float dist = Vector3.DistanceSquared(p, a + d * tc);
            if (dist < best) { best = dist; bestArc = arc[i] + tc * len; }
        }
        return bestArc;
    }

    /// <summary>A point at arc length s (extrapolated beyond the ends).</summary>
    public Vector3 PointAt(float s)
    {
        int i = 0;
        while (i + 2 < points.Length && s > arc[i + 1]) i++;
        var a = points[i]; var b = points[i + 1];
        return a + (b - a) * ((s - arc[i]) / (arc[i + 1] - arc[i]));
    }
}
