/*
 * Checks the fitted head against its two neighbours in the app: the OBJ importer, which must read
 * the exported mesh back unchanged and facing outwards, and the stock avatar's body shape, whose
 * head the fitting template must match in size, place and eye position.
 */
using System.Numerics;
using Orvane.App;
using Orvane.Content.Avatars;
using Orvane.Content.Rig;

namespace Orvane.Fitting.Tests;

public sealed class MeshTests
{
    [Fact]
    public void The_app_imports_the_fitted_mesh_with_every_triangle_facing_out()
    {
        var head = HeadFitter.Fit(SampleFace.Draw(), SampleFace.Points, textureSize: 16);
        var mesh = ObjImporter.ImportFile(head.ToObjBytes());
        Assert.NotNull(mesh);
        // The import has one vertex per triangle corner, numbered 0, 1, 2 and on, so imported
        // vertex i is compared with the head's vertex Triangles[i].
        Assert.Equal(head.Triangles.Length, mesh.VertexCount);
        Assert.Equal(Enumerable.Range(0, head.Triangles.Length), mesh.Triangles);
        for (int i = 0; i < head.Triangles.Length; i++)
        {
            Assert.True(Vector3.Distance(head.Positions[head.Triangles[i]], mesh.Vertices[i]) < 0.001f);
            Assert.True(Vector2.Distance(head.Uvs[head.Triangles[i]], mesh.Uv![i]) < 1e-5f);
            Assert.InRange(mesh.Normals![i].Length(), 0.999f, 1.001f);
        }
        var centre = HeadTemplate.Center;
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            // Outward is judged from the head's centre: the cross product of two edges must point
            // the same way as the line from the centre to the triangle's middle.
            var (a, b, c) = (mesh.Vertices[i], mesh.Vertices[i + 1], mesh.Vertices[i + 2]);
            // Clockwise seen from outside: the engine's front faces.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0, $"triangle {i / 3} faces in");
            Assert.True(Vector3.Dot(mesh.Normals![i], a - centre) > 0);
        }
    }

    [Fact]
    public void The_template_is_the_stock_avatars_head_in_head_bone_millimetres()
    {
        var body = new BodyShape(RigLayout.Standard);
        // The body shape is in metres; subtracting the Head joint and multiplying by 1000 gives
        // bone-space millimetres.
        Assert.True(Vector3.Distance((body.HeadCenter - RigLayout.Standard["Head"]) * 1000, HeadTemplate.BoneSpaceCenter) < 0.01f);
        Assert.True(Vector3.Distance(body.HeadRadii * 1000, HeadTemplate.Radii) < 0.01f);
        // The eye landmarks sit where the content draws the eyes.
        var eye = (body.FacePoint(-0.36f, 0.13f) - RigLayout.Standard["Head"]) * 1000 - HeadTemplate.AttachOffset;
        var template = HeadTemplate.Standard;
        Assert.True(Vector3.Distance(eye, template.Positions[template.LandmarkVertices[Landmarks.RightEye]]) < 5);
    }
}
