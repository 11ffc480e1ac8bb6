using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// What a perspective camera can see: the pyramid between its near and far planes. <see cref="MayShow"/> is
/// conservative (a box it says no to is wholly outside), so skipping what it rejects never loses a pixel.
/// </summary>
public readonly struct ViewVolume
{
    readonly Vector3 position;
    readonly Quaternion toCamera;
    readonly float tanX, tanY, slackX, slackY, near, far;

    public ViewVolume(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float aspect, float near, float far)
    {
        this.position = position;
        toCamera = Quaternion.Inverse(rotation);
        tanY = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        tanX = tanY * aspect;
        // A sphere clears a side plane through the eye when its centre is farther outside than radius × these.
        slackX = MathF.Sqrt(1f + tanX * tanX);
        slackY = MathF.Sqrt(1f + tanY * tanY);
        this.near = near;
        this.far = far;
    }

    /// <summary>The volume <paramref name="camera"/> draws with at this aspect (width over height).</summary>
    public static ViewVolume Of(Camera camera, float aspect) =>
        new(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);

    /// <summary>
    /// The share of the view's height <paramref name="box"/> takes at its centre's depth (1 = the whole height);
    /// infinite for a box reaching the eye.
    /// </summary>
    public float HeightShare(Bounds box)
    {
        float z = Vector3.Transform(box.Center - position, toCamera).Z;
        return z <= near ? float.PositiveInfinity : box.Size.Y / (2f * z * tanY);
    }

    /// <summary>False only when <paramref name="box"/> lies wholly outside (tested by its bounding sphere).</summary>
    public bool MayShow(Bounds box)
    {
        var c = Vector3.Transform(box.Center - position, toCamera);
        float r = box.Extents.Length();
        if (c.Z < near - r || c.Z > far + r) return false;
        if (MathF.Abs(c.X) - c.Z * tanX > r * slackX) return false;
        if (MathF.Abs(c.Y) - c.Z * tanY > r * slackY) return false;
        return true;
    }
}
