using System.Numerics;
using Orvane.Engine;

/// <summary>The skinned strips the window checks pose: 1.4 m tall, 0.4 m wide, every vertex on one hip bone.</summary>
static class Strips
{
    /// <summary>A strip of <paramref name="rows"/> rows, two triangles each; with <paramref name="split"/> the lower
    /// half is one sub-mesh and the upper half another.</summary>
    public static Mesh Make(int rows, bool split = false)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var lower = new List<int>();
        var upper = new List<int>();
        for (int r = 0; r <= rows; r++)
        {
            float y = 1.4f * r / rows;
            vertices.AddRange([new Vector3(-0.2f, y, 0), new Vector3(0.2f, y, 0)]);
            uv.AddRange([new Vector2(0, r / (float)rows), new Vector2(1, r / (float)rows)]);
            if (r == 0) continue;
            int a = (r - 1) * 2;
            (split && r > rows / 2 ? upper : lower).AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }
        var mesh = new Mesh("Strip") { Vertices = vertices.ToArray(), Uv = uv.ToArray() };
        mesh.SetTriangles(lower.ToArray(), 0);
        if (split) mesh.SetTriangles(upper.ToArray(), 1);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A pose of <paramref name="template"/> standing at <paramref name="at"/>: a root with a "Hips" bone and
    /// a "Body" holding the skinned renderer.</summary>
    public static SkinnedMeshRenderer Pose(Mesh template, Vector3 at, Material[] materials)
    {
        var root = new SceneObject("Pose");
        root.Transform.Position = at;
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(root.Transform, keepWorldPose: false);
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, keepWorldPose: false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = template;
        skin.Weights = OnHips(template);
        skin.Bones = [hips.Transform];
        skin.BindPoses = [Matrix4x4.Identity];
        skin.SharedMaterials = materials;
        return skin;
    }

    public static SkinWeights OnHips(Mesh mesh) =>
        new(Enumerable.Repeat(new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0), mesh.VertexCount).ToArray());
}
