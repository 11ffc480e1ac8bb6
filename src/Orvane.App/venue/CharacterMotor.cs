using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The character controller of every avatar in a venue: forward and sideways input move it over the floor at
/// walking speed, a yaw input turns it at once by that many degrees (times <see cref="rotationSpeed"/>). The
/// animator's "Speed" follows, so the walk clip plays while it moves.
/// </summary>
public sealed class CharacterMotor : Component
{
    public float walkSpeed = 1.6f;
    public float rotationSpeed = 1f;
    /// <summary>Degrees per pixel of a look drag, horizontal (turning) and vertical (the camera's pitch).</summary>
    public Vector2 lookSensitivity = new(0.2f, 0.1f);
    /// <summary>The player's own character (driven by input) rather than an agent driven by messages.</summary>
    public bool isPlayer;

    Animator? animator;
    float speed, lastMoveTime = float.NegativeInfinity;

    public Animator? Animator => animator ??= SceneObject.GetComponentInChildren<Animator>(true);

    /// <summary>How fast it moved in the last move, metres per second.</summary>
    public float CurrentSpeed => speed;

    /// <summary>One step of movement: inputs in [-1, 1] scaled by the walking speed over this step's time, and a turn.</summary>
    public void Move(float forward, float sideways, float yaw)
    {
        if (yaw != 0f) Transform.RotateYaw(yaw * rotationSpeed);
        var input = new Vector2(Math.Clamp(sideways, -1f, 1f), Math.Clamp(forward, -1f, 1f));
        speed = input.Length() * walkSpeed;
        if (speed > 0f)
        {
            var flatForward = Flat(Transform.Forward);
            var flatRight = Flat(Transform.Right);
            Transform.Position += (flatForward * input.Y + flatRight * input.X) * walkSpeed * Time.DeltaTime;
            lastMoveTime = Time.Now;
        }
    }

    /// <summary>Turns by a look drag of <paramref name="pixels"/> horizontally.</summary>
    public void Look(float pixels) => Transform.RotateYaw(pixels * lookSensitivity.X);

    protected override void OnLateFrame()
    {
        // Physics steps and frames do not line up one to one: a short gap between moves is still walking.
        if (Time.Now - lastMoveTime > 0.1f) speed = 0f;
        Animator?.SetFloat("Speed", speed);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
    }
}
