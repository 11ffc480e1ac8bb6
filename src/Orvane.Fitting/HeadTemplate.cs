using System.Numerics;

namespace Orvane.Fitting;

/// <summary>
/// The head every fit starts from: the stock avatar's head in millimetres, in the space the app attaches a
/// generated head in (head bone space, less the attachment offset of <see cref="AttachOffset"/>; x to the
/// character's left is −x, y up, the face looking along +z). A grid over the unit sphere whose pole is the face
/// centre, so the face gets the finest rings; its texture layout is the front view of the face (the texture
/// looks like the photo) with the back of the head in a thin band around it.
/// </summary>
public sealed class HeadTemplate
{
    /// <summary>Where the app puts the mesh's origin in head-bone space, in millimetres.</summary>
    public static readonly Vector3 AttachOffset = new(0, 36.8f, 27.6f);

    /// <summary>The stock head's centre and radii in head-bone space (millimetres); the content builder's head.</summary>
    public static readonly Vector3 BoneSpaceCenter = new(0, 100f, 14f);
    public static readonly Vector3 Radii = new(91f, 112f, 101f);

    public static Vector3 Center => BoneSpaceCenter - AttachOffset;

    /// <summary>Radius of the texture layout in unit-sphere units: 1 is the face's silhouette, beyond it the back.</summary>
    public const float LayoutRadius = 1.15f;

    public const int Rings = 48, Segments = 64;

    /// <summary>Unit directions of the grid vertices (from the head centre, before the ellipsoid's radii).</summary>
    public Vector3[] Directions { get; }
    public Vector3[] Positions { get; }
    public Vector2[] Uvs { get; }
    public int[] Triangles { get; }
    /// <summary>Per vertex, the first vertex at the same position (poles and the seam repeat vertices).</summary>
    public int[] Welded { get; }
    /// <summary>The vertex that stands for each landmark.</summary>
    public int[] LandmarkVertices { get; }

    // Where the landmarks sit on the unit sphere (x towards the photo's left, i.e. the character's right).
    static readonly Vector2[] LandmarkFront =
    [
        new(0.36f, 0.13f), new(-0.36f, 0.13f),   // eyes
        new(0.16f, -0.2f), new(-0.16f, -0.2f),   // outer nares
        new(0.25f, -0.37f), new(-0.25f, -0.37f), // mouth corners
        new(0.94f, -0.04f), new(-0.94f, -0.04f), // cheekbones' outer edge
        new(0.76f, -0.56f), new(-0.76f, -0.56f), // jaw corners
        new(0f, -0.93f),                         // bottom of the chin
    ];

    // After the landmark table, which its constructor reads.
    public static readonly HeadTemplate Standard = new();

    HeadTemplate()
    {
        int columns = Segments + 1;
        int count = (Rings + 1) * columns;
        Directions = new Vector3[count];
        Positions = new Vector3[count];
        Uvs = new Vector2[count];
        Welded = new int[count];
        for (int r = 0; r <= Rings; r++)
        {
            float theta = MathF.PI * r / Rings;
            for (int c = 0; c <= Segments; c++)
            {
                float phi = MathF.Tau * c / Segments;
                int i = r * columns + c;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta));
                Directions[i] = n;
                Positions[i] = Surface(n);
                float layout = theta <= MathF.PI / 2 ? MathF.Sin(theta) : 1 + (LayoutRadius - 1) * (theta - MathF.PI / 2) / (MathF.PI / 2);
                Uvs[i] = LayoutToUv(new Vector2(-MathF.Cos(phi), MathF.Sin(phi)) * layout);
                Welded[i] = r == 0 ? 0 : r == Rings ? Rings * columns : c == Segments ? r * columns : i;
            }
        }

        var triangles = new List<int>();
        for (int r = 0; r < Rings; r++)
            for (int c = 0; c < Segments; c++)
            {
                int a = r * columns + c, b = a + 1, d = a + columns, e = d + 1;
                if (r != Rings - 1) AddOutward(triangles, a, d, e);
                if (r != 0) AddOutward(triangles, a, e, b);
            }
        Triangles = triangles.ToArray();

        LandmarkVertices = new int[Landmarks.Count];
        for (int k = 0; k < Landmarks.Count; k++)
        {
            var f = LandmarkFront[k];
            var n = new Vector3(f.X, f.Y, MathF.Sqrt(1 - f.LengthSquared()));
            int best = 0;
            for (int i = 1; i < count; i++)
                if (Vector3.Dot(Directions[i], n) > Vector3.Dot(Directions[best], n)) best = i;
            LandmarkVertices[k] = Welded[best];
        }
    }

    void AddOutward(List<int> triangles, int a, int b, int c)
    {
        // Clockwise seen from outside, as the engine draws front faces: the plain cross product points outwards.
        var normal = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        bool outward = Vector3.Dot(normal, (Positions[a] + Positions[b] + Positions[c]) / 3 - Center) > 0;
        triangles.AddRange(outward ? [a, b, c] : [a, c, b]);
    }

    /// <summary>The stock head's surface in the direction <paramref name="n"/> (a unit vector): an ellipsoid whose
    /// lower half narrows to the jaw and pushes the chin forward, as the content builder makes it.</summary>
    public static Vector3 Surface(Vector3 n)
    {
        var p = n * Radii;
        if (p.Y < 0)
        {
            float t = -p.Y / Radii.Y;
            p = new Vector3(p.X * (1 - 0.22f * t * t), p.Y, p.Z * (1 - 0.08f * t * t) + (p.Z > 0 ? 6f * t : 0));
        }
        return Center + p;
    }

    /// <summary>How much of the face's local shape a point at unit depth <paramref name="nz"/> takes: all of it on
    /// the front, none at the back (which only follows the overall proportions).</summary>
    public static float FrontWeight(float nz) => Smooth((nz + 0.3f) / 0.6f);

    /// <summary>Layout coordinates (the front view, x to the photo's right, y up, 1 = silhouette) to texture
    /// coordinates (0,0 = the picture's bottom left).</summary>
    public static Vector2 LayoutToUv(Vector2 layout) => new Vector2(0.5f) + layout / (2 * LayoutRadius);

    public static Vector2 UvToLayout(Vector2 uv) => (uv - new Vector2(0.5f)) * (2 * LayoutRadius);

    static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }
}
