using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The venue camera: once the local avatar is placed it stays behind and above it, looking over its head, and follows smoothly as it walks and turns. A wall, the venue's fittings or another avatar
/// between the head and that place pull it in at once, so it never passes through them; it eases back out.
/// </summary>
public sealed class FollowCamera : Component
{
    public Transform? target;
    public float distance = 4.2f;
    public float height = 2.4f;
    public float lookHeight = 1.4f;
    /// <summary>How far above the head the camera aims: nearly level, so the stage screen ahead is in view.</summary>
    public float aimAbove = 0.8f;
    /// <summary>Extra tilt from look drags, degrees; positive looks further down.</summary>
    public float pitch;
    public Vector2 pitchRange = new(-15f, 35f);
    public float smoothing = 8f;
    /// <summary>How far the camera keeps from what it would otherwise enter, and the closest it comes to the head.</summary>
    public float clearance = 0.3f, nearest = 0.6f;
    /// <summary>An avatar as the camera sees it: an upright cylinder.</summary>
    public float avatarRadius = 0.35f, avatarHeight = 1.9f;

    float reach = float.NaN;

    public void Follow(Transform avatar)
    {
        target = avatar;
        reach = float.NaN;
        Snap();
    }

    public void Tilt(float degrees) => pitch = Math.Clamp(pitch + degrees, pitchRange.X, pitchRange.Y);

    protected override void OnLateFrame()
    {
        if (target is null || target.SceneObject.IsDestroyed) return;
        var (pivot, offset) = Desired();
        float want = offset.Length();
        float free = FreeDistance(pivot, offset, want);
        float k = 1f - MathF.Exp(-smoothing * Time.DeltaTime);
        // In at once (never through a wall), out gently.
        reach = float.IsNaN(reach) || free < reach ? free : reach + (free - reach) * k;
        var position = pivot + Vector3.Normalize(offset) * reach;
        Transform.Position = reach < want - 1e-3f ? position : Vector3.Lerp(Transform.Position, position, k);
        Transform.LookAt(pivot + new Vector3(0f, aimAbove, 0f));
    }

    void Snap()
    {
        var (pivot, offset) = Desired();
        reach = FreeDistance(pivot, offset, offset.Length());
        Transform.Position = pivot + Vector3.Normalize(offset) * reach;
        Transform.LookAt(pivot + new Vector3(0f, aimAbove, 0f));
    }

    /// <summary>How far from the head, towards the wanted place, the camera can be without entering anything.</summary>
    float FreeDistance(Vector3 pivot, Vector3 offset, float want)
    {
        var ray = new Ray(pivot, Vector3.Normalize(offset));
        float reachable = want + clearance;
        var self = target!.SceneObject;
        // Avatars' own meshes (hair, heads) are left to their cylinders.
        if (Raycast.Meshes(ray, reachable, r => r.SceneObject.GetComponentInParent<CharacterMotor>() is null) is { } wall)
            reachable = MathF.Min(reachable, wall);
        foreach (var member in Concerts.avatars.Values)
        {
            if (member.instance is not { IsDestroyed: false } other || other == self) continue;
            if (ray.IntersectUpright(other.Transform.Position, avatarRadius, avatarHeight) is { } t && t < reachable) reachable = t;
        }
        return Math.Clamp(reachable - clearance, MathF.Min(nearest, want), want);
    }

    (Vector3 Pivot, Vector3 Offset) Desired()
    {
        var t = target!;
        var back = t.Forward;
        back.Y = 0f;
        back = back.LengthSquared() < 1e-8f ? -Vector3.UnitZ : -Vector3.Normalize(back);
        var pivot = t.Position + new Vector3(0f, lookHeight, 0f);
        float rad = pitch * MathF.PI / 180f;
        var offset = back * distance * MathF.Cos(rad) + new Vector3(0f, height - lookHeight + distance * MathF.Sin(rad), 0f);
        return (pivot, offset);
    }
}
