using System.Globalization;
using System.Numerics;
using Orvane.Engine;

/// <summary>
/// Three skinned poses of one two-part template side by side (unlit, each part its own two-colour texture by U)
/// and a fourth behind the camera, then the first pose goes, then the others. Prints what is uploaded at each stage:
/// <code>uploaded STAGE PARTS BYTES</code> (stages: crowd, one-gone, all-gone), <c>template VERTICES INDICES</c> and
/// <c>posed copies N</c> (the poses that keep their vertices in memory; the one behind the camera is never sent).
/// </summary>
static class CrowdCheck
{
    public static int Run(string screenshot) =>
        WindowHost.Run(new WindowHostOptions { Title = "Orvane crowd check", Audio = false }, world =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.IsMainCamera = true;
            camera.ClearColor = Color.FromHex("#101010");
            camera.Transform.Position = new Vector3(0f, 0.7f, -3f);
            camera.Transform.LookAt(new Vector3(0f, 0.7f, 0f));
            var template = Strips.Make(8, split: true);
            Console.WriteLine($"template {template.VertexCount} {template.AllIndices.Count()}");
            var poses = new[] { -0.7f, 0f, 0.7f }.Select(x => Pose(template, x)).ToList();
            // A fourth behind the camera: no camera sees it, so it is never skinned or sent.
            var behind = Pose(template, 0f, z: -6f);
            new SceneObject("Driver").AddComponent<Driver>().Set(poses, behind, screenshot);
        });

    sealed class Driver : Component
    {
        List<SceneObject> poses = [];
        SceneObject? behind;
        string shot = "";
        int frame, stage;
        UploadStats last;

        public void Set(List<SceneObject> p, SceneObject b, string s) { poses = p; behind = b; shot = s; }

        protected override void OnFrame()
        {
            frame++;
            if (frame > 3000) { Console.WriteLine("timed out at stage " + stage); HostServices.RequestQuit(); return; }
            var now = HostServices.Uploaded;
            switch (stage)
            {
                case 0 when frame == 10:
                    HostServices.RequestScreenshot(shot);
                    Say("crowd", now);
                    Console.WriteLine("posed copies " + poses.Count(p => p.GetComponentInChildren<SkinnedMeshRenderer>()!.HasPosedCopy));
                    SceneObject.Destroy(poses[0]);
                    poses[0] = null!; // held here, it would never be collected
                    stage = 1;
                    break;
                case 1 or 2:
                    // The GPU copies go once the pose is collected (the host sweeps every few hundred frames).
                    if (frame % 20 == 0) GC.Collect();
                    if (now.MeshParts == last.MeshParts) break;
                    Say(stage == 1 ? "one-gone" : "all-gone", now);
                    if (stage == 2) { HostServices.RequestQuit(); break; }
                    SceneObject.Destroy(poses[1]);
                    SceneObject.Destroy(poses[2]);
                    SceneObject.Destroy(behind!);
                    poses.Clear();
                    behind = null;
                    stage = 2;
                    break;
            }
        }

        void Say(string what, UploadStats now)
        {
            last = now;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"uploaded {what} {now.MeshParts} {now.MeshBytes}"));
        }
    }

    static SceneObject Pose(Mesh template, float x, float z = 0f) =>
        Strips.Pose(template, new Vector3(x, 0, z), [Part("#20E040", "#F08020"), Part("#2040F0", "#E02020")]).Transform.Parent!.SceneObject;

    // Left half (U < 0.5) one colour, right half the other.
    static Material Part(string left, string right)
    {
        var t = new Texture2D(8, 2) { Smooth = false };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, Color.FromHex(x < 4 ? left : right));
        t.Apply();
        return new Material("Part") { MainTexture = t, Lit = false, DoubleSided = true };
    }
}
