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
            var (full, far) = (Strips.Make(8), Strips.Make(2));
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

    static SkinnedMeshRenderer Pose(Mesh full, Mesh far, Vector3 at)
    {
        var skin = Strips.Pose(full, at, [new Material("Strip") { Color = Color.FromHex("#20E040"), Lit = false, DoubleSided = true }]);
        skin.FarMesh = far;
        skin.FarWeights = Strips.OnHips(far);
        skin.RootBone = skin.Bones[0];
        return skin;
    }
}
