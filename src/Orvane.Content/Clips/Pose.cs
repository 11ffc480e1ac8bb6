using System.Numerics;
using Orvane.Content.Geometry;
using Orvane.Content.Rig;

namespace Orvane.Content.Clips;

/// <summary>
/// One frame of a clip: per-joint Euler angles in degrees (applied yaw, pitch, roll) on top of the identity rest
/// pose, and the hips' offset from their rest position. Signs, for a character facing +z with its right at +x:
/// arm or leg forward = negative x; knee bend = positive x on the lower leg; elbow bend = negative x on the lower
/// arm; right arm out to the side = positive z, left arm = negative z; bend forward = positive x on the spine;
/// turn to the right = positive y.
/// </summary>
public sealed class Pose
{
    readonly Dictionary<string, Vector3> angles = new();
    public Vector3 HipsOffset;

    public Pose Rot(string joint, float x = 0, float y = 0, float z = 0)
    {
        angles[joint] = angles.GetValueOrDefault(joint) + new Vector3(x, y, z);
        return this;
    }

    /// <summary>The same angles on both sides, mirrored (y and z flip sign on the left).</summary>
    public Pose Both(string part, float x = 0, float y = 0, float z = 0) =>
        Rot("Right" + part, x, y, z).Rot("Left" + part, x, -y, -z);

    /// <summary>Angles for one side given as if for the right; the left gets y and z mirrored.</summary>
    public Pose Side(int side, string part, float x = 0, float y = 0, float z = 0) =>
        side > 0 ? Rot("Right" + part, x, y, z) : Rot("Left" + part, x, -y, -z);

    public Pose Move(float x = 0, float y = 0, float z = 0) { HipsOffset += new Vector3(x, y, z); return this; }

    public Quaternion Rotation(string joint) =>
        angles.TryGetValue(joint, out var a) ? Quat.Euler(a.X, a.Y, a.Z) : Quaternion.Identity;

    /// <summary>Blends towards <paramref name="other"/> by t (angles linearly; fine for the small spans used).</summary>
    public static Pose Lerp(Pose a, Pose b, float t)
    {
        var p = new Pose { HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t) };
        foreach (var j in Humanoid.Joints)
        {
            var va = a.angles.GetValueOrDefault(j); var vb = b.angles.GetValueOrDefault(j);
            if (va != Vector3.Zero || vb != Vector3.Zero) p.angles[j] = Vector3.Lerp(va, vb, t);
        }
        return p;
    }
}

/// <summary>A clip described as a function of time, sampled into keyframes when written.</summary>
public sealed record ClipDefinition(string Name, float Duration, bool Loop, Func<float, Pose> At, string Description = "");
