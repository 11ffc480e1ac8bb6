using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// What the user does to walk in a venue, as one axis (x: turn, y: forward): the on-screen joystick, or the
/// keys W A S D and the arrows. A drag on the view turns the avatar and tilts the camera.
/// </summary>
public sealed class VenueControls : SceneSingleton<VenueControls>
{
    public Joystick? joystick;
    public FollowCamera? followCamera;

    /// <summary>The joystick wins while touched; otherwise the keys.</summary>
    public Vector2 Axis
    {
        get
        {
            if (joystick is { IsHeld: true } stick) return stick.Value;
            return KeyboardAxis();
        }
    }

    static Vector2 KeyboardAxis()
    {
        // Keys typed into a field (the venue chat's) are text, not steps.
        if (World.Current.GetSystem<Orvane.Engine.UI.UiSystem>()?.Focused is not null) return Vector2.Zero;
        float forward = (Input.GetKey(Key.W) || Input.GetKey(Key.Up) ? 1f : 0f) - (Input.GetKey(Key.S) || Input.GetKey(Key.Down) ? 1f : 0f);
        float turn = (Input.GetKey(Key.D) || Input.GetKey(Key.Right) ? 1f : 0f) - (Input.GetKey(Key.A) || Input.GetKey(Key.Left) ? 1f : 0f);
        return new Vector2(turn, forward);
    }

    /// <summary>A look drag over the view: horizontal pixels turn the avatar, vertical ones tilt the camera.</summary>
    public void Look(Vector2 pixels)
    {
        if (Concerts.LocalPlayerAvatar?.GetComponent<CharacterMotor>() is { } motor)
        {
            motor.Look(pixels.X);
            followCamera?.Tilt(-pixels.Y * motor.lookSensitivity.Y);
        }
    }
}
