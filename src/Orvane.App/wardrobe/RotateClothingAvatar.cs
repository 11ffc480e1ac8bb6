using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// Spins an avatar about the vertical axis: with a slider (the further from its centre, the faster) and by
/// dragging the avatar's picture sideways.
/// </summary>
public sealed class RotateClothingAvatar : Component, IDragHandler
{
    public Slider? rotateSlider;
    public SceneObject? Avatar;
    /// <summary>Degrees per second at the slider's speed factor 1.</summary>
    public float rotSpeed = 120f;
    /// <summary>Degrees per pixel of a drag.</summary>
    public float dragSpeed = 0.4f;

    protected override void OnFrame()
    {
        if (rotateSlider is null) return;
        Turn(TurnFor(rotateSlider.Value, rotSpeed, Time.DeltaTime));
    }

    /// <summary>
    /// The turn of one frame for slider value <paramref name="v"/>: right of the centre −speed × dt × 1.5 × v,
    /// left of it speed × dt × (1.5 × (0.5 − v) + 0.5), nothing at the centre.
    /// </summary>
    public static float TurnFor(float v, float speed, float dt) =>
        v > 0.5f ? -speed * dt * 1.5f * v : v < 0.5f ? speed * dt * (1.5f * (0.5f - v) + 0.5f) : 0f;

    public void OnDrag(PointerEventData e) => Turn(e.Delta.X * dragSpeed);

    void Turn(float degrees)
    {
        if (degrees == 0f || Avatar is not { IsDestroyed: false } avatar) return;
        var t = avatar.Transform;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * t.Rotation;
    }

    public void resetSlider()
    {
        if (rotateSlider is not null) rotateSlider.Value = 0.5f;
    }
}
