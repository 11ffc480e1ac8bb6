using System.Numerics;

namespace Orvane.Engine;

/// <summary>Degrees-based Euler angles (z, then x, then y) to and from quaternions; results in [0, 360).</summary>
public static class EulerMath
{
    const float Deg = 180f / MathF.PI;
    const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Inverse of yaw(Y) * pitch(X) * roll(Z) composition used by CreateFromYawPitchRoll.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Normalize360(pitch * Deg), Normalize360(yaw * Deg), Normalize360(roll * Deg));
    }

    /// <summary>Maps any angle in degrees into [0, 360).</summary>
    public static float Normalize360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        // Tiny negatives can round up to exactly 360.
        return r >= 360f ? 0f : r;
    }

    /// <summary>Forward direction on the ground plane for a yaw in degrees.</summary>
    public static Vector3 YawForward(float yawDegrees)
        => new(MathF.Sin(yawDegrees * Rad), 0f, MathF.Cos(yawDegrees * Rad));
}
