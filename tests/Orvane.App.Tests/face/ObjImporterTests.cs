/*
 * Pins down the small part of the OBJ text format that ObjImporter accepts, and what TesselUtils
 * makes of the result. Most cases pass a short text through Import, which turns it into bytes and
 * fails with the logged errors when no mesh comes back. The failure cases call the importer
 * directly, because there a null result is the one wanted. A headless host is made for each case
 * and supplies the scene in which imported objects appear, so the checks can count its root
 * objects.
 */
using System.Numerics;
using System.Text;
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.face;

public sealed class ObjImporterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so a case starts with its own host and an empty
    /// scene.
    /// </summary>
    readonly HeadlessHost host;

    public ObjImporterTests()
    {
        Log.EchoToConsole = false;
        // The log is static and outlives a case. Without clearing it, errors left by an earlier
        // case would satisfy the check that a failed import logs something.
        Log.Clear();
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    const string Triangle = "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n";

    /// <summary>
    /// The importer reports failure by returning null and logging. Throwing here with the logged
    /// lines shows the reason, where a null would only surface later as a null reference.
    /// </summary>
    static Mesh Import(string obj) => ObjImporter.ImportFile(Encoding.UTF8.GetBytes(obj)) ?? throw new Xunit.Sdk.XunitException("import failed: " + string.Join(" | ", Log.ErrorLines));

    [Fact]
    public void A_triangle_of_positions_only_has_zero_texture_coordinates_and_normals()
    {
        var mesh = Import(Triangle);

        Assert.Equal([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], mesh.Vertices);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        // Arrays of zeros are expected rather than null, so code that draws the mesh can index
        // them by vertex.
        Assert.All(mesh.Uv!, uv => Assert.Equal(Vector2.Zero, uv));
        Assert.All(mesh.Normals!, n => Assert.Equal(Vector3.Zero, n));
        Assert.Equal(new Vector3(0, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 1, 0), mesh.Bounds.Max);
    }

    /// <summary>
    /// A face of n corners gives n - 2 triangles that share its first corner. In the last row the
    /// faces of two and one corners use up vertices 0 to 2, so the real triangle starts at 3: its
    /// indices must be counted from the corners added so far, not from the triangles.
    /// </summary>
    [Theory]
    // A four-corner face is a fan of two triangles.
    [InlineData("v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nf 1 2 3 4", 4, "0 1 2 0 2 3")]
    // Corners are never shared: two triangles on one edge make six vertices.
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nv 1 1 0\nf 1 2 3\nf 2 4 3", 6, "0 1 2 3 4 5")]
    // A pentagon: (c0 c1 c2) (c0 c2 c3) (c0 c3 c4).
    [InlineData("v 0 0 0\nv 1 0 0\nv 2 1 0\nv 1 2 0\nv 0 1 0\nf 1 2 3 4 5", 5, "0 1 2 0 2 3 0 3 4")]
    // Faces of one or two corners add corners but no triangle, and do not upset the others' count.
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2\nf 1\nf 1 2 3", 6, "3 4 5")]
    public void Faces_become_triangle_fans_over_their_own_corners(string obj, int vertexCount, string triangles)
    {
        var mesh = Import(obj);

        Assert.Equal(vertexCount, mesh.VertexCount);
        Assert.Equal(triangles.Split(' ').Select(int.Parse), mesh.Triangles);
        Assert.Null(mesh.Validate());
    }

    [Fact]
    public void Every_corner_form_reads_its_own_indices()
    {
        // The two faces cover the four corner forms: v, v/t, v//n and v/t/n. Indices start at 1,
        // so 3/2/1 takes the third position, the second texture coordinate (1, 0.75) and the first
        // normal (0, 0, -1). A piece that is left out reads as zero.
        var mesh = Import("""
            v 0 0 0
            v 1 0 0
            v 0 1 0
            vt 0.25 0.5
            vt 1 0.75
            vn 0 0 -1
            vn 0 1 0
            f 1 2/1 3//2
            f 3/2/1 1/1/2 2//1
            """);

        Assert.Equal([new(0, 0), new(0.25f, 0.5f), Vector2.Zero, new(1, 0.75f), new(0.25f, 0.5f), Vector2.Zero], mesh.Uv!);
        Assert.Equal([Vector3.Zero, Vector3.Zero, new(0, 1, 0), new(0, 0, -1), new(0, 1, 0), new(0, 0, -1)], mesh.Normals!);
        Assert.Equal([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 1, 0), new(0, 0, 0), new(1, 0, 0)], mesh.Vertices);
    }

    [Fact]
    public void Lines_outside_the_subset_are_skipped_and_spacing_and_line_ends_are_forgiven()
    {
        // Line ends here are CR LF, and a carriage return left on a line would spoil its last
        // number. The exponent form -2e-1 must read as -0.2.
        var mesh = Import(
            "# made by the face service\r\n" +
            "mtllib head.mtl\r\n" +
            "o Head\r\n" +
            "g head\r\n" +
            "v  0  0  0\r\n" +       // double spaces after the first line read as single ones
            "v 1.5 -2e-1 3\r\n" +
            "v 0 1 0 1.0\r\n" +      // a fourth number is ignored
            "vt 0.5 0.5\r\n" +
            "vt1 0.9 0.9\r\n" +      // secondary coordinates never replace the first set
            "vc 1 0 0\r\n" +
            "s 1\r\n" +
            "l 1 2\r\n" +
            "usemtl skin\r\n" +
            "usemap skin\r\n" +
            "f 1/1 2/1 3/1\r\n");

        Assert.Equal([new(0, 0, 0), new(1.5f, -0.2f, 3), new(0, 1, 0)], mesh.Vertices);
        Assert.All(mesh.Uv!, uv => Assert.Equal(new Vector2(0.5f, 0.5f), uv));
        Assert.Equal([0, 1, 2], mesh.Triangles);
    }

    /// <summary>
    /// Positions are numbered from 1, so with three of them 0 and 4 are both out of range, and the
    /// format's negative, relative indices are refused too. One bad line is enough to reject the
    /// whole text, even when the other lines are good.
    /// </summary>
    [Theory]
    [InlineData("texture index past the end", "v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvt 1 1\nf 1/3 2/1 3/1")]
    [InlineData("normal index past the end", "v 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 1\nf 1//2 2//1 3//1")]
    [InlineData("position index past the end", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 4")]
    [InlineData("position index 0", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 0 1 2")]
    [InlineData("relative index", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf -3 -2 -1")]
    [InlineData("position with two numbers", "v 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3")]
    [InlineData("texture coordinate with one number", "v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0.5\nf 1/1 2 3")]
    [InlineData("decimal comma", "v 0 0 0\nv 1,5 0 0\nv 0 1 0\nf 1 2 3")]
    [InlineData("not a number", "v 0 0 0\nv 1 0 nan\nv 0 1 0\nf 1 2 3")]
    [InlineData("empty normal piece", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1/1/ 2 3")]
    [InlineData("corner that is not a number", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 x")]
    // Only lines after the first have their double spaces folded.
    [InlineData("double spaces on the first line", "v 0  0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3")]
    // Three spaces fold to two, leaving an empty corner that ends the face early.
    [InlineData("a gap of three spaces inside a face", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1   2 3")]
    public void Text_outside_the_subset_fails_the_whole_import_and_creates_nothing(string why, string obj)
    {
        var bytes = Encoding.UTF8.GetBytes(obj);

        Assert.Null(ObjImporter.ImportFile(bytes));
        Assert.Null(TesselUtils.ImportObj(bytes));
        // ImportObj must not leave an empty object behind in the scene when the mesh could not be
        // read.
        Assert.Empty(host.World.Scenes.ActiveScene.Roots);
        // The label from the data row is only the message shown if nothing was logged.
        Assert.True(Log.ErrorLines.Count > 0, why);
    }

    [Fact]
    public void ImportObj_makes_an_object_at_the_origin_drawing_the_mesh_from_bytes_or_a_file()
    {
        var fromBytes = TesselUtils.ImportObj(Encoding.UTF8.GetBytes(Triangle))!;
        // A fresh Guid in the name keeps runs that happen at the same time from sharing the file.
        var path = Path.Combine(Path.GetTempPath(), $"head-{Guid.NewGuid():N}.obj");
        File.WriteAllText(path, Triangle);
        SceneObject fromFile;
        // The file is deleted as soon as the import returns, whether it worked or threw, so the
        // checks below also show that the mesh no longer needs it.
        try { fromFile = TesselUtils.ImportObj(path)!; }
        finally { File.Delete(path); }

        foreach (var imported in new[] { fromBytes, fromFile })
        {
            Assert.Equal("Imported Mesh", imported.Name);
            Assert.Equal(Vector3.Zero, imported.Transform.Position);
            Assert.Equal(Vector3.One, imported.Transform.LocalScale);
            Assert.Equal(Quaternion.Identity, imported.Transform.Rotation);
            Assert.Equal(3, imported.GetComponent<MeshRenderer>()!.Mesh!.VertexCount);
        }
        Assert.Null(TesselUtils.ImportObj(Path.Combine(Path.GetTempPath(), "no-such-head.obj")));
        // The count stays at two: one object from the bytes and one from the file. The missing
        // file gave null and added nothing.
        Assert.Equal(2, host.World.Scenes.ActiveScene.Roots.Count);
    }
}
