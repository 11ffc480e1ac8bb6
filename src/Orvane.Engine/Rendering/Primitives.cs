using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// Ready-made meshes centred on the origin, wound clockwise seen from outside, with normals, UVs and bounds.
/// </summary>
public static class Primitives
{
    /// <summary>A box of the given size (default 1 × 1 × 1); each face maps the whole texture.</summary>
    public static Mesh Cube(float sizeX = 1f, float sizeY = 1f, float sizeZ = 1f)
    {
        var b = new Builder("Cube");
        var half = new Vector3(sizeX, sizeY, sizeZ) * 0.5f;
        (Vector3 n, Vector3 up)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        };
        foreach (var (n, up) in faces)
        {
            var right = RightOf(n, up);
            Vector3 P(float r, float u) => (n + right * r + up * u) * half;
            b.Quad(P(-1, -1), P(-1, 1), P(1, 1), P(1, -1), n);
        }
        return b.Build();
    }

    /// <summary>A flat grid facing +y, <paramref name="segments"/> squares per side.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int segments = 10)
    {
        segments = Math.Max(1, segments);
        var b = new Builder("Plane");
        int row = segments + 1;
        for (int j = 0; j <= segments; j++)
            for (int i = 0; i <= segments; i++)
            {
                float u = i / (float)segments, v = j / (float)segments;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int j = 0; j < segments; j++)
            for (int i = 0; i < segments; i++)
            {
                int bl = j * row + i;
                b.QuadIndices(bl, bl + row, bl + row + 1, bl + 1);
            }
        return b.Build();
    }

    /// <summary>A 1 × 1 square in the xy plane whose front faces −z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder("Quad");
        float w = width / 2, h = height / 2;
        b.Quad(new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0), -Vector3.UnitZ);
        return b.Build();
    }

    public static Mesh Sphere(float radius = 0.5f, int longitude = 24, int latitude = 16)
    {
        latitude = Math.Max(2, latitude);
        var rings = new List<Ring>();
        for (int i = 0; i <= latitude; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * i / latitude;
            rings.Add(new Ring(MathF.Cos(phi) * radius, MathF.Sin(phi) * radius, MathF.Cos(phi), MathF.Sin(phi), i / (float)latitude));
        }
        return Lathe("Sphere", rings, longitude, poles: true);
    }

    /// <summary>A capsule along y of total <paramref name="height"/> (default 2) with round ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int longitude = 24, int capRings = 8)
    {
        capRings = Math.Max(1, capRings);
        float halfBody = MathF.Max(0, height / 2 - radius);
        float total = 2 * (halfBody + radius);
        var rings = new List<Ring>();
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i <= capRings; i++)
            {
                // bottom cap from the pole up to the equator, then the top cap from its equator to the pole
                float phi = side < 0 ? -MathF.PI / 2 + MathF.PI / 2 * i / capRings : MathF.PI / 2 * i / capRings;
                float y = MathF.Sin(phi) * radius + side * halfBody;
                rings.Add(new Ring(MathF.Cos(phi) * radius, y, MathF.Cos(phi), MathF.Sin(phi), (y + total / 2) / total));
            }
        return Lathe("Capsule", rings, longitude, poles: true);
    }

    /// <summary>A closed cylinder along y of the given height (default 2) with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int longitude = 24)
    {
        float h = height / 2;
        var rings = new List<Ring> { new(radius, -h, 1, 0, 0), new(radius, h, 1, 0, 1) };
        var b = new Builder("Cylinder");
        AddLathe(b, rings, longitude, poles: false);
        longitude = Math.Max(3, longitude);
        foreach (int side in new[] { 1, -1 })
        {
            var n = Vector3.UnitY * side;
            int center = b.Vertex(new Vector3(0, h * side, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            for (int j = 0; j <= longitude; j++)
            {
                float theta = MathF.Tau * j / longitude;
                var d = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.Vertex(d * radius + n * h, n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f * side));
            }
            // Seen from above, increasing yaw runs clockwise; the bottom cap is seen from below.
            for (int j = 0; j < longitude; j++)
                if (side > 0) b.Triangle(center, first + j, first + j + 1);
                else b.Triangle(center, first + j + 1, first + j);
        }
        return b.Build();
    }

    /// <summary>The viewer's right when looking at a face with normal <paramref name="n"/> from outside.</summary>
    static Vector3 RightOf(Vector3 n, Vector3 up) => Vector3.Cross(up, -n);

    /// <summary>A ring of a surface of revolution: radius and height, normal as (radial, y), texture v.</summary>
    readonly record struct Ring(float Radius, float Y, float NormalRadial, float NormalY, float V);

    static Mesh Lathe(string name, List<Ring> rings, int longitude, bool poles)
    {
        var b = new Builder(name);
        AddLathe(b, rings, longitude, poles);
        return b.Build();
    }

    static void AddLathe(Builder b, List<Ring> rings, int longitude, bool poles)
    {
        longitude = Math.Max(3, longitude);
        int start = b.VertexCount;
        int row = longitude + 1;
        foreach (var ring in rings)
            for (int j = 0; j <= longitude; j++)
            {
                float theta = MathF.Tau * j / longitude;
                float s = MathF.Sin(theta), c = MathF.Cos(theta);
                var n = Vector3.Normalize(new Vector3(ring.NormalRadial * s, ring.NormalY, ring.NormalRadial * c));
                // u grows to the right as seen from outside, where growing yaw runs to the left
                b.Vertex(new Vector3(ring.Radius * s, ring.Y, ring.Radius * c), n, new Vector2(1f - j / (float)longitude, ring.V));
            }
        for (int i = 0; i + 1 < rings.Count; i++)
            for (int j = 0; j < longitude; j++)
            {
                int br = start + i * row + j, bl = br + 1, tr = br + row, tl = tr + 1;
                bool bottomPole = poles && rings[i].Radius < 1e-6f;
                bool topPole = poles && rings[i + 1].Radius < 1e-6f;
                if (!topPole) b.Triangle(bl, tl, tr);
                if (!bottomPole) b.Triangle(bl, tr, br);
            }
    }

    sealed class Builder
    {
        readonly string name;
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> indices = new();

        public Builder(string name) => this.name = name;

        public int VertexCount => positions.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

        /// <summary>Corners clockwise seen from the front: bottom-left, top-left, top-right, bottom-right.</summary>
        public void QuadIndices(int bl, int tl, int tr, int br)
        {
            Triangle(bl, tl, tr);
            Triangle(bl, tr, br);
        }

        public void Quad(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector3 n)
        {
            int i = Vertex(bl, n, new(0, 0));
            Vertex(tl, n, new(0, 1));
            Vertex(tr, n, new(1, 1));
            Vertex(br, n, new(1, 0));
            QuadIndices(i, i + 1, i + 2, i + 3);
        }

        public Mesh Build()
        {
            var mesh = new Mesh(name)
            {
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                Uv = uvs.ToArray(),
                Triangles = indices.ToArray(),
            };
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
