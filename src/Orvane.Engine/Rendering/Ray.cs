using System.Numerics;

namespace Orvane.Engine;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance to where the ray enters <paramref name="box"/> (0 when it starts inside), or null.</summary>
    public float? Intersect(Bounds box)
    {
        float near = 0f, far = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Origin[axis], d = Direction[axis], min = box.Min[axis], max = box.Max[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min || o > max) return null;
                continue;
            }
            float t1 = (min - o) / d, t2 = (max - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return null;
        }
        return near;
    }

    /// <summary>Distance to the triangle (either face), or null when the ray misses it.</summary>
    public float? Intersect(Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(Direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return null;
        float inv = 1f / det;
        var s = Origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return null;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(Direction, q) * inv;
        if (v < 0f || u + v > 1f) return null;
        float t = Vector3.Dot(e2, q) * inv;
        return t >= 0f ? t : null;
    }

    /// <summary>
    /// Distance to an upright cylinder standing on <paramref name="foot"/> (a person, a pillar), or null;
    /// 0 when the ray starts inside it.
    /// </summary>
    public float? IntersectUpright(Vector3 foot, float radius, float height)
    {
        float ox = Origin.X - foot.X, oz = Origin.Z - foot.Z;
        float dx = Direction.X, dz = Direction.Z;
        float a = dx * dx + dz * dz, b = 2f * (ox * dx + oz * dz), c = ox * ox + oz * oz - radius * radius;
        float enter, exit;
        if (a < 1e-12f)
        {
            if (c > 0f) return null;
            enter = 0f;
            exit = float.MaxValue;
        }
        else
        {
            float disc = b * b - 4f * a * c;
            if (disc < 0f) return null;
            float root = MathF.Sqrt(disc);
            enter = (-b - root) / (2f * a);
            exit = (-b + root) / (2f * a);
        }
        // Clip the inside span to the cylinder's height.
        float y0 = foot.Y, y1 = foot.Y + height, dy = Direction.Y, oy = Origin.Y;
        if (MathF.Abs(dy) < 1e-9f)
        {
            if (oy < y0 || oy > y1) return null;
        }
        else
        {
            float t1 = (y0 - oy) / dy, t2 = (y1 - oy) / dy;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
        }
        if (exit < 0f || enter > exit) return null;
        return MathF.Max(0f, enter);
    }
}
