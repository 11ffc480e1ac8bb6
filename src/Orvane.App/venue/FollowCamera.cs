using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The venue camera: once the local avatar is placed it stays behind and above it, looking a little down at
/// its head, and follows smoothly as it walks and turns.
/// </summary>
public sealed class FollowCamera : Component
{
    public Transform? target;
    public float distance = 4.2f;
    public float height = 2.4f;
    public float lookHeight = 1.4f;
    /// <summary>Extra tilt from look drags, degrees; positive looks further down.</summary>
    public float pitch;
    public Vector2 pitchRange = new(-15f, 35f);
    public float smoothing = 8f;

    public void Follow(Transform avatar)
    {
        target = avatar;
        Snap();
    }

    public void Tilt(float degrees) => pitch = Math.Clamp(pitch + degrees, pitchRange.X, pitchRange.Y);

    protected override void OnLateFrame()
    {
        if (target is null || target.SceneObject.IsDestroyed) return;
        var (position, look) = Desired();
        float k = 1f - MathF.Exp(-smoothing * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, position, k);
        Transform.LookAt(look);
    }

    void Snap()
    {
        var (position, look) = Desired();
        Transform.Position = position;
        Transform.LookAt(look);
    }

    (Vector3 Position, Vector3 Look) Desired()
    {
        var t = target!;
        var back = t.Forward;
        back.Y = 0f;
        back = back.LengthSquared() < 1e-8f ? -Vector3.UnitZ : -Vector3.Normalize(back);
        var pivot = t.Position + new Vector3(0f, lookHeight, 0f);
        float rad = pitch * MathF.PI / 180f;
        var offset = back * distance * MathF.Cos(rad) + new Vector3(0f, height - lookHeight + distance * MathF.Sin(rad), 0f);
        return (pivot + offset, pivot);
    }
}
