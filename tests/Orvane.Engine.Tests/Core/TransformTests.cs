/*
 * Checks the rotation conventions of transforms and what happens to a pose when an object gets a
 * parent. Forward is +Z at zero yaw and turns towards +X as yaw grows, and the expected positions
 * in the parenting test rest on that.
 */
using System.Numerics;
using Orvane.Engine;

namespace Orvane.Engine.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void Yaw_faces_sine_zero_cosine(float yaw, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var f = o.Transform.Forward;
        Assert.Equal(x, f.X, 4);
        Assert.Equal(y, f.Y, 4);
        Assert.Equal(z, f.Z, 4);
        // Angles read back within one positive turn, so a yaw of -90 returns as 270.
        Assert.InRange(o.Transform.EulerAngles.Y, 0f, 359.999f);
    }

    [Fact]
    public void Euler_angles_round_trip_and_are_normalised_to_0_360()
    {
        // The fixed seed gives the same 200 angle sets on each run.
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // The first angle stays within 80 degrees of level, away from 90, where different
            // Euler angles describe the same rotation. The second covers several full turns to
            // exercise the wrapping.
            var e = new Vector3(rng.Next(-80, 80), rng.Next(-720, 720), rng.Next(-179, 179));
            var back = EulerMath.ToEuler(EulerMath.FromEuler(e));
            var q1 = EulerMath.FromEuler(e);
            var q2 = EulerMath.FromEuler(back);
            // Rotations are compared instead of angles, since the angles may come back wrapped. A
            // quaternion and its negative are the same rotation, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{e} -> {back}");
            Assert.All(new[] { back.X, back.Y, back.Z }, v => Assert.InRange(v, 0f, 360f - 1e-4f));
        }
    }

    [Fact]
    public void Reparenting_keeps_world_pose_or_local_values_on_request()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(10, 0, 1);

        child.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Assert.Equal(new Vector3(10, 0, 1), Round(child.Transform.Position));

        var other = new SceneObject("o");
        other.Transform.LocalPosition = new Vector3(0, 0, 2);
        other.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Assert.Equal(new Vector3(0, 0, 2), other.Transform.LocalPosition);
        // The parent's yaw of 90 turns its local Z towards world X, so a local (0, 0, 2) lies at
        // 10 + 2 = 12 on X.
        Assert.Equal(new Vector3(12, 0, 0), Round(other.Transform.Position));
    }

    /// <summary>
    /// Rotation leaves tiny float errors, while vector equality is exact, so positions are rounded
    /// to three decimals before comparing.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
