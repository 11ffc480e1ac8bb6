using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Rendering;

namespace Orvane.Engine.Tests.Rendering;

public class CameraTests
{
    static Camera MakeCamera(HeadlessHost host, Vector3 at, Vector3 lookAt, bool main = true)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.IsMainCamera = main;
        cam.Transform.Position = at;
        cam.Transform.LookAt(lookAt);
        host.Step();
        return cam;
    }

    [Fact]
    public void World_points_project_y_up_and_rays_go_back_through_them()
    {
        using var host = new HeadlessHost(screenSize: new Vector2(540, 960));
        var cam = MakeCamera(host, new Vector3(0, 1, -5), new Vector3(0, 1, 0));

        var centre = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.Equal(5f, centre.Z, 3);

        var upRight = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        Assert.True(upRight.X > 270f && upRight.Y > 480f, $"{upRight}");

        var ray = cam.ScreenPointToRay(new Vector2(upRight.X, upRight.Y));
        var hit = ray.GetPoint(Vector3.Distance(ray.Origin, new Vector3(1, 2, 0)));
        Assert.True(Vector3.Distance(hit, new Vector3(1, 2, 0)) < 1e-3f, $"{hit}");

        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, -10)).Z < 0, "behind the camera");
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_marked_main()
    {
        using var host = new HeadlessHost();
        var extra = MakeCamera(host, Vector3.Zero, Vector3.UnitZ, main: false);
        var first = MakeCamera(host, Vector3.Zero, Vector3.UnitZ);
        var second = MakeCamera(host, Vector3.Zero, Vector3.UnitZ);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        extra.Depth = -1;
        Assert.Same(extra, Camera.AllCameras[0]);
    }

    /// <summary>
    /// The raylib path (mirror, view, projection, reversed corners) must put pixels where the engine's own
    /// camera maths says, and must hand OpenGL front faces counter-clockwise.
    /// </summary>
    [Fact]
    public void The_raylib_matrices_agree_with_the_engines_camera_and_keep_fronts_front()
    {
        using var host = new HeadlessHost(screenSize: new Vector2(540, 960));
        var cam = MakeCamera(host, new Vector3(2, 3, -6), new Vector3(0, 0.5f, 1));
        cam.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f); // some roll too
        var model = Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, 0) * Matrix4x4.CreateTranslation(0.3f, 0.5f, 1f);

        var mvp = AxisConversion.Perspective(cam.FieldOfView, cam.Aspect, 0.1f, 100f)
                  * AxisConversion.View(cam.Transform.Position, cam.Transform.Rotation)
                  * AxisConversion.Model(model);

        Vector2 ToPixels(Vector3 local)
        {
            // Raylib-cs matrices are column-vector matrices: clip = M · v.
            var clip = Vector4.Transform(new Vector4(local, 1), Matrix4x4.Transpose(mvp));
            return new Vector2((clip.X / clip.W + 1) * 270f, (clip.Y / clip.W + 1) * 480f);
        }

        var cube = Primitives.Cube();
        foreach (var v in cube.Vertices)
        {
            var expected = cam.WorldToScreenPoint(Vector3.Transform(v, model));
            var got = ToPixels(v);
            Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), got) < 0.05f, $"{v}: {got} vs {expected}");
        }

        // Triangles facing the camera must reach OpenGL counter-clockwise (y-up pixels: positive area).
        var corners = AxisConversion.CornerOrder.ToArray();
        var tris = cube.Triangles;
        int facing = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var worldNormal = Vector3.TransformNormal(cube.Normals![tris[i]], model);
            var toCamera = cam.Transform.Position - Vector3.Transform(cube.Vertices[tris[i]], model);
            bool front = Vector3.Dot(worldNormal, toCamera) > 0;
            var p = corners.Select(k => ToPixels(cube.Vertices[tris[i + k]])).ToArray();
            float area = (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[2].X - p[0].X) * (p[1].Y - p[0].Y);
            Assert.True(front == area > 0, $"triangle {i / 3}: front={front} area={area}");
            if (front) facing++;
        }
        Assert.InRange(facing, 2, 6); // two to three faces of a cube are visible
    }

    // What the view volume rejects is off screen, what shows on screen it keeps: points checked against the
    // camera's own projection, and boxes that reach into the view from outside.
    [Theory]
    [InlineData(0f, 1f, 5f, 0.01f, true)]      // straight ahead
    [InlineData(0f, 1f, -5f, 0.01f, false)]    // behind
    [InlineData(0f, 1f, -5f, 6f, true)]        // behind, but big enough to reach in front
    [InlineData(3f, 1f, 5f, 0.01f, false)]     // right of a narrow view at 5 m
    [InlineData(3f, 1f, 5f, 1.6f, true)]       // the same, wide enough to reach the edge
    [InlineData(0f, 1f, 150f, 0.5f, false)]    // past the far plane
    [InlineData(0f, 1f, 0.05f, 0.01f, false)]  // nearer than the near plane
    public void The_view_volume_keeps_boxes_that_reach_into_view_and_drops_the_rest(float x, float y, float z, float half, bool shown)
    {
        using var host = new HeadlessHost(screenSize: new Vector2(540, 960));
        var cam = MakeCamera(host, new Vector3(0, 1, 0), new Vector3(0, 1, 1));
        cam.FarClip = 100f;
        var volume = ViewVolume.Of(cam, cam.Aspect);
        Assert.Equal(shown, volume.MayShow(new Bounds(new Vector3(x, y, z), new Vector3(half))));

        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var p = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 40 - 19, rng.NextSingle() * 40 - 20);
            var s = cam.WorldToScreenPoint(p);
            bool onScreen = s.Z > cam.NearClip && s.X is >= 0 and <= 540 && s.Y is >= 0 and <= 960;
            if (onScreen) Assert.True(volume.MayShow(new Bounds(p, Vector3.Zero)), $"{p} is on screen at {s}");
            bool wellOff = s.Z < 0 || s.X < -50 || s.X > 590 || s.Y < -50 || s.Y > 1010;
            if (wellOff) Assert.False(volume.MayShow(new Bounds(p, Vector3.Zero)), $"{p} is off screen at {s}");
        }
    }
}
