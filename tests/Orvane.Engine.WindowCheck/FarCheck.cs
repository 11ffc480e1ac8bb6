using System.Globalization;
using System.Numerics;
using Orvane.Engine;

/// <summary>
/// Two skinned poses of a strip that has a coarse far copy: one close to the camera, one 80 m away (and both behind
/// a second camera); then the far one walks up close. Prints <c>far STAGE A B</c> (whether each draws its far copy) and <c>uploaded STAGE PARTS
/// BYTES</c> for the stages apart and together, and <c>strip FULL FAR</c> (the vertex counts of the two copies).
/// </summary>
static class FarCheck
{
    public static int Run(string screenshot) =>
        WindowHost.Run(new WindowHostOptions { Title = "Orvane far check", Audio = false }, world =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.IsMainCamera = true;
            camera.ClearColor = Color.FromHex("#101010");
            camera.Transform.Position = new Vector3(0f, 0.7f, -3f);
            camera.Transform.LookAt(new Vector3(0f, 0.7f, 0f));
            // A second camera, into a picture, with both poses behind it: it must not count them as seen up close.
            var back = new SceneObject("Back Camera").AddComponent<Camera>();
            back.TargetTexture = new RenderTexture(64, 64, "Back");
            back.Transform.Position = new Vector3(0f, 0.7f, 100f);
            back.Transform.LookAt(new Vector3(0f, 0.7f, 200f));
            var (full, far) = (Strip(8), Strip(2));
            Console.WriteLine($"strip {full.VertexCount} {far.VertexCount}");
            var near = Pose(full, far, new Vector3(-0.4f, 0f, 0f));
            var away = Pose(full, far, new Vector3(0f, 0f, 80f));
            new SceneObject("Driver").AddComponent<Driver>().Set(near, away, screenshot);
        });

    sealed class Driver : Component
    {
        SkinnedMeshRenderer near = null!, away = null!;
        string shot = "";
        int frame;

        public void Set(SkinnedMeshRenderer a, SkinnedMeshRenderer b, string s) { near = a; away = b; shot = s; }

        protected override void OnFrame()
        {
            frame++;
            if (frame == 10)
            {
                Say("apart");
                away.Transform.Parent!.Position = new Vector3(0.4f, 0f, 0f);
            }
            if (frame == 20)
            {
                Say("together");
                HostServices.RequestScreenshot(shot);
            }
            if (frame == 24) HostServices.RequestQuit();
        }

        void Say(string stage)
        {
            var up = HostServices.Uploaded;
            Console.WriteLine($"far {stage} {near.DrawsFar} {away.DrawsFar}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"uploaded {stage} {up.MeshParts} {up.MeshBytes}"));
        }
    }

    // A strip 1.4 m tall of the given rows, one sub-mesh.
    static Mesh Strip(int rows)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var indices = new List<int>();
        for (int r = 0; r <= rows; r++)
        {
            float y = 1.4f * r / rows;
            vertices.AddRange([new Vector3(-0.2f, y, 0), new Vector3(0.2f, y, 0)]);
            uv.AddRange([new Vector2(0, r / (float)rows), new Vector2(1, r / (float)rows)]);
            if (r == 0) continue;
            int a = (r - 1) * 2;
            indices.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }
        var mesh = new Mesh("Strip" + rows) { Vertices = vertices.ToArray(), Uv = uv.ToArray(), Triangles = indices.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    static SkinnedMeshRenderer Pose(Mesh full, Mesh far, Vector3 at)
    {
        var root = new SceneObject("Pose");
        root.Transform.Position = at;
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(root.Transform, keepWorldPose: false);
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, keepWorldPose: false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        SkinWeights Weights(Mesh m) => new(Enumerable.Repeat(new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0), m.VertexCount).ToArray());
        skin.SharedMesh = full;
        skin.Weights = Weights(full);
        skin.FarMesh = far;
        skin.FarWeights = Weights(far);
        skin.Bones = [hips.Transform];
        skin.RootBone = hips.Transform;
        skin.BindPoses = [Matrix4x4.Identity];
        skin.SharedMaterials = [new Material("Strip") { Color = Color.FromHex("#20E040"), Lit = false, DoubleSided = true }];
        return skin;
    }
}
