using System.Numerics;

namespace Orvane.Content.Geometry;

/// <summary>
/// Triangles in engine coordinates and winding: for a triangle (a, b, c), cross(b − a, c − a) points out of the
/// surface. Each vertex has a colour (resolved to a palette cell on export) and, for skinned meshes, bone weights.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Rgb> Colors = new();
    public readonly List<BoneWeights> Weights = new();
    public readonly List<int> Indices = new();
    /// <summary>Explicit texture coordinates (glTF convention, v = 0 at the image's top); without them the
    /// colours are baked into a palette texture.</summary>
    public List<System.Numerics.Vector2>? Uvs;

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int Vertex(Vector3 position, Rgb color, BoneWeights weights, Vector3 normal = default)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        Weights.Add(weights);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    public void Append(MeshData other)
    {
        int offset = VertexCount;
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Colors.AddRange(other.Colors);
        Weights.AddRange(other.Weights);
        foreach (var i in other.Indices) Indices.Add(i + offset);
    }

    /// <summary>Smooth normals over the vertices from <paramref name="firstVertex"/> on, welding equal positions so
    /// that the seams of a wrapped grid do not show.</summary>
    public void SmoothNormals(int firstVertex = 0, int firstIndex = 0)
    {
        var sums = new Dictionary<(int, int, int), Vector3>();
        (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 2e4f), (int)MathF.Round(p.Y * 2e4f), (int)MathF.Round(p.Z * 2e4f));
        for (int t = firstIndex; t + 2 < Indices.Count; t += 3)
        {
            var a = Positions[Indices[t]]; var b = Positions[Indices[t + 1]]; var c = Positions[Indices[t + 2]];
            var n = Vector3.Cross(b - a, c - a); // area-weighted
            for (int k = 0; k < 3; k++)
            {
                var key = Key(Positions[Indices[t + k]]);
                sums[key] = sums.GetValueOrDefault(key) + n;
            }
        }
        for (int v = firstVertex; v < VertexCount; v++)
        {
            var n = sums.GetValueOrDefault(Key(Positions[v]));
            Normals[v] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }

    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
