using System.Numerics;

namespace Orvane.Fitting;

/// <summary>The face's outline in head space: cheekbones, jaw corners and chin from the landmarks, closed above by
/// a forehead arc up to a hairline about half the eye-to-chin height over the eyes. <see cref="Inside"/> fades
/// from 1 inside to 0 in a thin band just outside the landmarks (they mark the face's outer edge, so the photo's
/// colour reaches them), and nothing further out (hair, background) reaches the texture.</summary>
sealed class FaceOutline
{
    readonly Vector2[] polygon;
    readonly float fade;

    public FaceOutline(Vector2[] q)
    {
        var eyes = (q[Landmarks.LeftEye] + q[Landmarks.RightEye]) / 2;
        float faceHeight = eyes.Y - q[Landmarks.Chin].Y;
        var leftCheek = q[Landmarks.LeftCheekbone];
        var rightCheek = q[Landmarks.RightCheekbone];
        float middle = (leftCheek.X + rightCheek.X) / 2, half = (leftCheek.X - rightCheek.X) / 2;
        float top = eyes.Y + 0.5f * faceHeight, brow = MathF.Max(leftCheek.Y, rightCheek.Y);
        var arc = new List<Vector2>();
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * i / 8; // from the right cheek over the top to the left
            arc.Add(new Vector2(middle - half * MathF.Cos(a), brow + (top - brow) * MathF.Sin(a)));
        }
        Vector2[] edge = [leftCheek, q[Landmarks.LeftJawbone], q[Landmarks.Chin], q[Landmarks.RightJawbone], rightCheek, .. arc.Skip(1).SkipLast(1)];
        fade = 0.04f * faceHeight;
        var centre = new Vector2(middle, (top + q[Landmarks.Chin].Y) / 2);
        polygon = edge.Select(v => v + Vector2.Normalize(v - centre) * fade).ToArray();
    }

    public float Inside(Vector2 p)
    {
        bool inside = false;
        float nearest = float.MaxValue;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[j]; var b = polygon[i];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            nearest = MathF.Min(nearest, Vector2.Distance(p, a + ab * t));
        }
        if (!inside) return 0;
        float s = Math.Clamp(nearest / fade, 0, 1);
        return s * s * (3 - 2 * s);
    }
}
