/*
 * Checks the built-in primitive shapes and the Mesh operations that recompute, validate and
 * version mesh data. Make maps a theory's shape name to a mesh, which the shape tests examine
 * triangle by triangle and by its bounds. The other tests build tiny meshes by hand or alter a
 * primitive, then compare the result with known values. Comparisons that must tolerate rounding go
 * through Vector3Comparer.
 */
using System.Numerics;
using Orvane.Engine;

namespace Orvane.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> PrimitiveNames => new() { "Cube", "Plane", "Quad", "Sphere", "Capsule", "Cylinder" };

    /// <summary>
    /// A name added to PrimitiveNames needs an arm here, or its case fails with the
    /// ArgumentException. The plane's 10 by 10 size is what the bounds test expects.
    /// </summary>
    static Mesh Make(string name) => name switch
    {
        "Cube" => Primitives.Cube(),
        "Plane" => Primitives.Plane(10, 10, 10),
        "Quad" => Primitives.Quad(),
        "Sphere" => Primitives.Sphere(),
        "Capsule" => Primitives.Capsule(),
        "Cylinder" => Primitives.Cylinder(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(PrimitiveNames))]
    public void Primitives_are_well_formed_and_every_triangle_faces_outwards(string name)
    {
        var mesh = Make(name);
        Assert.Null(mesh.Validate());
        Assert.NotNull(mesh.Normals);
        Assert.NotNull(mesh.Uv);
        Assert.All(mesh.Uv!, uv => Assert.InRange(uv.X, 0f, 1f));
        var tris = mesh.Triangles;
        Assert.True(tris.Length >= 3);
        int checkedTriangles = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[tris[i]], mesh.Vertices[tris[i + 1]], mesh.Vertices[tris[i + 2]]);
            var face = Mesh.FaceNormalUnnormalized(a, b, c);
            // Must come before Normalize: a zero-area triangle has no direction, and dividing by
            // its zero length would give NaN.
            Assert.True(face.Length() > 1e-7f, $"{name}: degenerate triangle {i / 3}");
            face = Vector3.Normalize(face);
            // Clockwise seen from the front: the face normal agrees with the stored normals...
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, mesh.Normals![tris[i + k]]) > 0.2f, $"{name}: triangle {i / 3} winds against its normals");
            // ...and, the shapes being convex (flat ones facing -z or +y), points away from the centre.
            var centroid = (a + b + c) / 3f;
            // A flat shape's centroid lies in its own plane, so for the plane at y = 0 its dot
            // product with the face normal would be 0; flat shapes therefore get a fixed
            // direction.
            var outward = name switch { "Plane" => Vector3.UnitY, "Quad" => -Vector3.UnitZ, _ => centroid };
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name}: triangle {i / 3} faces inwards");
            checkedTriangles++;
        }
        Assert.Equal(tris.Length / 3, checkedTriangles);
    }

    [Theory]
    [InlineData("Cube", 1f, 1f, 1f)]
    [InlineData("Plane", 10f, 0f, 10f)]
    [InlineData("Sphere", 1f, 1f, 1f)]
    [InlineData("Capsule", 1f, 2f, 1f)]
    [InlineData("Cylinder", 1f, 2f, 1f)]
    public void Primitive_bounds_match_their_size(string name, float x, float y, float z)
    {
        var b = Make(name).Bounds;
        Assert.Equal(Vector3.Zero, b.Center, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(x, y, z), b.Size, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void RecalculateBounds_covers_every_vertex()
    {
        var mesh = new Mesh { Vertices = new[] { new Vector3(1, 2, 3), new Vector3(-1, 5, 0), new Vector3(4, -2, 1) } };
        mesh.RecalculateBounds();
        // Each axis is taken separately: the minimum has x and z from the second vertex and y from
        // the third, so no single vertex equals it.
        Assert.Equal(new Vector3(-1, -2, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(4, 5, 3), mesh.Bounds.Max);
    }

    [Fact]
    public void RecalculateNormals_follows_the_winding_and_keeps_split_edges_hard()
    {
        var cube = Primitives.Cube();
        var stored = cube.Normals!;
        cube.RecalculateNormals();
        // This holds only while cube faces do not share vertices; a shared corner would average
        // its faces into a diagonal normal.
        for (int i = 0; i < stored.Length; i++)
            Assert.Equal(stored[i], cube.Normals![i], new Vector3Comparer(1e-5f));

        var sphere = Primitives.Sphere();
        var analytic = sphere.Normals!;
        sphere.RecalculateNormals();
        // Averaged facet normals only approximate the analytic ones; a dot product above 0.9
        // allows about 26 degrees between unit vectors.
        foreach (var i in sphere.Triangles.Distinct()) // each pole has one spare vertex no triangle uses
            Assert.True(Vector3.Dot(analytic[i], sphere.Normals![i]) > 0.9f, $"vertex {i}");
    }

    [Fact]
    public void Validate_reports_broken_index_lists()
    {
        // Three vertices allow indices 0 to 2, so 3 is one past the end. Each later step removes
        // the previous fault first, so the message can only come from the new one.
        var mesh = new Mesh { Vertices = new Vector3[3], Triangles = new[] { 0, 1, 3 } };
        Assert.Contains("vertex 3", mesh.Validate());
        mesh.Triangles = new[] { 0, 1 };
        Assert.Contains("multiple of 3", mesh.Validate());
        mesh.Triangles = new[] { 0, 1, 2 };
        mesh.Normals = new Vector3[2];
        Assert.Contains("normals", mesh.Validate());
    }

    [Fact]
    public void Every_change_moves_the_version_so_the_gpu_copy_follows()
    {
        var mesh = Primitives.Cube();
        int v = mesh.Version;
        // Writing into the array bypasses the mesh, so MarkChanged has to announce it;
        // SetTriangles below moves the version by itself.
        mesh.Vertices[0] = Vector3.Zero;
        mesh.MarkChanged();
        Assert.True(mesh.Version > v);
        v = mesh.Version;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 1);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.True(mesh.Version > v);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// the hash is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
