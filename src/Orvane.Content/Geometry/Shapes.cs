using System.Numerics;

namespace Orvane.Content.Geometry;

/// <summary>How a shape colours and skins its vertices, both decided from the rest-pose position.</summary>
public sealed record Paint(Func<Vector3, Rgb> Color, Func<Vector3, BoneWeights> Weights)
{
    public static Paint Solid(Rgb color, Func<Vector3, BoneWeights> weights) => new(_ => color, weights);
    public static Paint Solid(Rgb color, BoneWeights weights) => new(_ => color, _ => weights);
}

/// <summary>One cross-section of a tube: centre and the half-extents along the ring's side and depth axes.</summary>
public readonly record struct TubeRing(Vector3 Center, float Side, float Depth);

/// <summary>
/// Surfaces made of latitude/longitude grids. Every grid runs its rows along an axis T and its columns around it
/// with x = sin θ, z = cos θ in a right-handed frame (U, T, V = U × T), which makes the triangles face outwards.
/// </summary>
public static class Shapes
{
    [ThreadStatic] static bool coarse;

    /// <summary>
    /// Within the scope, every grid shape is built with about half its rows and columns (a tube keeps every
    /// other ring, its ends included): the far-away copy of a model. Sample angles stay where the full build has
    /// every other one, so a coarse garment still wraps a coarse body.
    /// </summary>
    public static IDisposable Coarse()
    {
        bool outer = coarse;
        coarse = true;
        return new Restore(() => coarse = outer);
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    static int Fewer(int count, int least) => coarse ? Math.Max(least, count / 2) : count;

    /// <summary>A grid of (rows+1) × (cols+1) vertices; row index grows along the surface's axis (or against it with
    /// <paramref name="rowsAgainstAxis"/>). Collapsed quads at poles are dropped.</summary>
    public static void Grid(MeshData m, int rows, int cols, Func<int, int, Vector3> position, Paint paint, bool rowsAgainstAxis = false, bool smooth = true)
    {
        int firstVertex = m.VertexCount, firstIndex = m.Indices.Count;
        for (int i = 0; i <= rows; i++)
            for (int j = 0; j <= cols; j++)
            {
                var p = position(i, j);
                m.Vertex(p, paint.Color(p), paint.Weights(p));
            }
        int stride = cols + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
            {
                int a = firstVertex + i * stride + j, b = a + stride, c = b + 1, d = a + 1;
                if (rowsAgainstAxis) { Tri(m, a, b, c); Tri(m, a, c, d); }
                else { Tri(m, a, c, b); Tri(m, a, d, c); }
            }
        if (smooth) m.SmoothNormals(firstVertex, firstIndex);
    }

    static void Tri(MeshData m, int a, int b, int c)
    {
        var pa = m.Positions[a]; var pb = m.Positions[b]; var pc = m.Positions[c];
        if (Vector3.Cross(pb - pa, pc - pa).LengthSquared() < 1e-16f) return;
        m.Triangle(a, b, c);
    }

    static float Pow(float v, float e) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), e);

    /// <summary>An ellipsoid (or, with <paramref name="squareness"/> above 1, a rounded box) in a rotated frame.</summary>
    public static void Ellipsoid(MeshData m, Vector3 center, Vector3 radii, Paint paint, int rows = 12, int cols = 18,
        Quaternion? rotation = null, float squareness = 1f, Func<Vector3, Vector3>? deform = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        float e = 1f / squareness;
        rows = Fewer(rows, 4);
        cols = Fewer(cols, 6);
        Grid(m, rows, cols, (i, j) =>
        {
            float lat = -MathF.PI / 2 + MathF.PI * i / rows;
            float lon = MathF.Tau * j / cols;
            float cl = Pow(MathF.Cos(lat), e), sl = Pow(MathF.Sin(lat), e);
            var local = new Vector3(cl * Pow(MathF.Sin(lon), e), sl, cl * Pow(MathF.Cos(lon), e)) * radii;
            if (deform is not null) local = deform(local);
            return center + Vector3.Transform(local, rot);
        }, paint);
    }

    /// <summary>Part of an ellipsoid from its top pole down to a polar angle that depends on the azimuth
    /// (0 = +z, the face); <paramref name="thickness"/> above 0 adds an inner surface so the shell shows from both sides.</summary>
    public static void Cap(MeshData m, Vector3 center, Vector3 radii, Func<float, float> polarLimit, Paint paint,
        int rows = 10, int cols = 24, float thickness = 0f, Func<Vector3, float, Vector3>? extend = null, Func<float, float>? polarFrom = null)
    {
        rows = Fewer(rows, 3);
        cols = Fewer(cols, 6);
        Vector3 Point(int i, int j, float scale)
        {
            float az = MathF.Tau * j / cols;
            float start = polarFrom?.Invoke(az) ?? 0f;
            float polar = start + (polarLimit(az) - start) * i / rows;
            var dir = new Vector3(MathF.Sin(polar) * MathF.Sin(az), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(az));
            var local = dir * radii * scale;
            if (extend is not null) local = extend(local, polar);
            return center + local;
        }
        Grid(m, rows, cols, (i, j) => Point(i, j, 1f), paint, rowsAgainstAxis: true);
        if (thickness > 0)
        {
            float inner = 1f - thickness;
            Grid(m, rows, cols, (i, j) => Point(i, j, inner), paint, rowsAgainstAxis: false);
            // Close the rim between the outer and inner surfaces.
            int firstVertex = m.VertexCount, firstIndex = m.Indices.Count;
            for (int j = 0; j <= cols; j++)
            {
                var o = Point(rows, j, 1f); var n = Point(rows, j, inner);
                m.Vertex(o, paint.Color(o), paint.Weights(o));
                m.Vertex(n, paint.Color(n), paint.Weights(n));
            }
            for (int j = 0; j < cols; j++)
            {
                int o0 = firstVertex + 2 * j, i0 = o0 + 1, o1 = o0 + 2, i1 = o0 + 3;
                Tri(m, o0, i1, o1); Tri(m, o0, i0, i1);
            }
            m.SmoothNormals(firstVertex, firstIndex);
        }
    }

    /// <summary>A tube through the rings (in order along the tube), closed at the ends on request.
    /// <paramref name="side"/> is the reference for each ring's side axis; <paramref name="squareness"/> squares the section.</summary>
    public static void Tube(MeshData m, IReadOnlyList<TubeRing> rings, Vector3 side, Paint paint, int cols = 16,
        bool capStart = true, bool capEnd = true, float squareness = 1f, bool inside = false)
    {
        if (coarse && rings.Count > 3)
            rings = rings.Where((_, i) => i % 2 == 0 || i == rings.Count - 1).ToList();
        cols = Fewer(cols, 4);
        int n = rings.Count;
        var frames = new (Vector3 u, Vector3 t, Vector3 v)[n];
        for (int i = 0; i < n; i++)
        {
            var t = Vector3.Normalize(rings[Math.Min(i + 1, n - 1)].Center - rings[Math.Max(i - 1, 0)].Center);
            var u = side - Vector3.Dot(side, t) * t;
            u = u.LengthSquared() < 1e-8f ? Perpendicular(t) : Vector3.Normalize(u);
            frames[i] = (u, t, Vector3.Cross(u, t));
        }
        float e = 1f / squareness;
        Vector3 Point(int i, int j)
        {
            float th = MathF.Tau * j / cols;
            var (u, _, v) = frames[i];
            return rings[i].Center + u * (rings[i].Side * Pow(MathF.Sin(th), e)) + v * (rings[i].Depth * Pow(MathF.Cos(th), e));
        }
        int firstVertex = m.VertexCount, firstIndex = m.Indices.Count;
        Grid(m, n - 1, cols, Point, paint, rowsAgainstAxis: inside, smooth: false);
        if (capStart) Fan(m, rings[0].Center - frames[0].t * (0.35f * MathF.Min(rings[0].Side, rings[0].Depth)), j => Point(0, j), cols, paint, towardsAxis: inside);
        if (capEnd) Fan(m, rings[n - 1].Center + frames[n - 1].t * (0.35f * MathF.Min(rings[n - 1].Side, rings[n - 1].Depth)), j => Point(n - 1, j), cols, paint, towardsAxis: !inside);
        m.SmoothNormals(firstVertex, firstIndex);
    }

    /// <summary>Closes a ring with a slightly domed fan; <paramref name="towardsAxis"/> when the cap faces along the axis.</summary>
    static void Fan(MeshData m, Vector3 tip, Func<int, Vector3> ring, int cols, Paint paint, bool towardsAxis)
    {
        int c = m.Vertex(tip, paint.Color(tip), paint.Weights(tip));
        int first = m.VertexCount;
        for (int j = 0; j <= cols; j++) { var p = ring(j); m.Vertex(p, paint.Color(p), paint.Weights(p)); }
        for (int j = 0; j < cols; j++)
            if (towardsAxis) Tri(m, c, first + j, first + j + 1);
            else Tri(m, c, first + j + 1, first + j);
    }

    /// <summary>A box given by its centre, half extents and rotation; flat normals.</summary>
    public static void Box(MeshData m, Vector3 center, Vector3 half, Paint paint, Quaternion? rotation = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        (Vector3 n, Vector3 up)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        };
        foreach (var (n, up) in faces)
        {
            var right = Vector3.Cross(up, -n);
            Vector3 P(float r, float u) => center + Vector3.Transform((n + right * r + up * u) * half, rot);
            var normal = Vector3.Transform(n, rot);
            int i = m.VertexCount;
            foreach (var p in new[] { P(-1, -1), P(-1, 1), P(1, 1), P(1, -1) })
                m.Vertex(p, paint.Color(p), paint.Weights(p), normal);
            m.Triangle(i, i + 1, i + 2);
            m.Triangle(i, i + 2, i + 3);
        }
    }

    /// <summary>A flat rectangle facing <paramref name="normal"/>, <paramref name="up"/> along its height.</summary>
    public static void Quad(MeshData m, Vector3 center, Vector3 normal, Vector3 up, float width, float height, Paint paint)
    {
        var right = Vector3.Cross(up, -normal);
        int i = m.VertexCount;
        foreach (var (r, u) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
        {
            var p = center + right * (r * width / 2) + up * (u * height / 2);
            m.Vertex(p, paint.Color(p), paint.Weights(p), normal);
        }
        m.Triangle(i, i + 1, i + 2);
        m.Triangle(i, i + 2, i + 3);
    }

    static Vector3 Perpendicular(Vector3 t) =>
        Vector3.Normalize(MathF.Abs(t.Y) < 0.9f ? Vector3.Cross(Vector3.UnitY, t) : Vector3.Cross(t, Vector3.UnitX));
}
