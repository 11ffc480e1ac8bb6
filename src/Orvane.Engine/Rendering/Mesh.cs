using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// Triangle geometry kept on the CPU: positions, normals, UVs (0,0 = bottom-left of the texture), optional
/// vertex colours and one or more index lists (sub-meshes, one material each). The world is left-handed
/// (x right, y up, z forward), so a triangle's front is the side from which it winds clockwise; its face
/// normal is Cross(b − a, c − a). The window host uploads the mesh when it is first drawn and again after
/// any change; headless hosts never upload. Edit arrays in place, then call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[]? normals;
    Vector2[]? uv;
    Color[]? colors;
    readonly List<int[]> subMeshes = new() { Array.Empty<int>() };

    public Mesh() { }

    public Mesh(string name) => Name = name;

    /// <summary>Bumped by every change; the GPU copy follows it.</summary>
    public int Version { get; private set; } = 1;

    public Bounds Bounds { get; set; }

    /// <summary>The backend's GPU copy, owned by the renderer.</summary>
    public object? NativeHandle { get; set; }

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); MarkChanged(); } }

    /// <summary>One per vertex, or null (the renderer then lights the mesh as if it faced up).</summary>
    public Vector3[]? Normals { get => normals; set { normals = value; MarkChanged(); } }

    public Vector2[]? Uv { get => uv; set { uv = value; MarkChanged(); } }

    public Color[]? Colors { get => colors; set { colors = value; MarkChanged(); } }

    /// <summary>The first sub-mesh's indices; setting it leaves a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => subMeshes[0];
        set
        {
            subMeshes.Clear();
            subMeshes.Add(value ?? Array.Empty<int>());
            MarkChanged();
        }
    }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            while (subMeshes.Count > value) subMeshes.RemoveAt(subMeshes.Count - 1);
            while (subMeshes.Count < value) subMeshes.Add(Array.Empty<int>());
            MarkChanged();
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = triangles ?? Array.Empty<int>();
        MarkChanged();
    }

    /// <summary>Every sub-mesh's indices in order.</summary>
    public IEnumerable<int> AllIndices => subMeshes.SelectMany(s => s);

    public void MarkChanged() => Version++;

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = null;
        uv = null;
        colors = null;
        subMeshes.Clear();
        subMeshes.Add(Array.Empty<int>());
        Bounds = default;
        MarkChanged();
    }

    /// <summary>Sets <see cref="Bounds"/> to the box around every vertex.</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Smooth normals: each vertex gets the area-weighted mean of the faces that use it. Vertices that share a
    /// position but not an index stay separate, so hard edges built from split vertices stay hard.
    /// </summary>
    public void RecalculateNormals()
    {
        var sum = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= sum.Length || (uint)b >= sum.Length || (uint)c >= sum.Length) continue;
                var face = FaceNormalUnnormalized(vertices[a], vertices[b], vertices[c]);
                sum[a] += face;
                sum[b] += face;
                sum[c] += face;
            }
        for (int i = 0; i < sum.Length; i++)
            sum[i] = sum[i].LengthSquared() > 1e-20f ? Vector3.Normalize(sum[i]) : Vector3.UnitY;
        Normals = sum;
    }

    /// <summary>The front-facing normal of a clockwise triangle, its length twice the triangle's area.</summary>
    public static Vector3 FaceNormalUnnormalized(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>Null when the mesh can be drawn; otherwise what is wrong with it.</summary>
    public string? Validate()
    {
        int n = vertices.Length;
        if (normals is not null && normals.Length != n) return $"{normals.Length} normals for {n} vertices";
        if (uv is not null && uv.Length != n) return $"{uv.Length} UVs for {n} vertices";
        if (colors is not null && colors.Length != n) return $"{colors.Length} colours for {n} vertices";
        for (int s = 0; s < subMeshes.Count; s++)
        {
            var tris = subMeshes[s];
            if (tris.Length % 3 != 0) return $"sub-mesh {s} has {tris.Length} indices, not a multiple of 3";
            foreach (var i in tris)
                if ((uint)i >= (uint)n) return $"sub-mesh {s} uses vertex {i} of {n}";
        }
        return null;
    }
}
