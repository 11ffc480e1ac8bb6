using System.Numerics;

namespace Orvane.Engine;

public enum CameraClear
{
    /// <summary>Colour and depth are cleared to <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
    /// <summary>Only depth is cleared: draws over what earlier cameras drew.</summary>
    DepthOnly,
    Nothing,
}

/// <summary>
/// Looks along its object's forward axis (+z), up is the object's +y. Draws to the screen, or into
/// <see cref="TargetTexture"/> when set; lower <see cref="Depth"/> draws first.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public Color ClearColor { get; set; } = Color.FromHex("#1B1D26");
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public float Depth { get; set; }
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Marks the camera <see cref="Main"/> answers with.</summary>
    public bool IsMainCamera { get; set; }

    /// <summary>The first enabled camera marked main, or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderScene.Of(World.Current).Cameras)
                if (c.IsMainCamera) return c;
            return null;
        }
    }

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderScene.Of(World.Current).CamerasByDepth();

    /// <summary>Pixel size of what the camera draws into.</summary>
    public Vector2 PixelSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : HostServices.ScreenSize;

    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.Y > 0 ? s.X / s.Y : 1f;
        }
    }

    /// <summary>
    /// Pixel position (origin bottom-left, y up) of a world point; z is its distance in front of the camera
    /// (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var size = PixelSize;
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        float ndcX = f / Aspect * local.X / z;
        float ndcY = f * local.Y / z;
        return new Vector3((ndcX + 1f) * 0.5f * size.X, (ndcY + 1f) * 0.5f * size.Y, local.Z);
    }

    /// <summary>The ray from the camera through a pixel (origin bottom-left, y up).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var size = PixelSize;
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float x = (pixel.X / size.X * 2f - 1f) * t * Aspect;
        float y = (pixel.Y / size.Y * 2f - 1f) * t;
        var dir = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1f), Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }

    protected internal override void OnEnabled() => RenderScene.Of(World.Current).Cameras.Add(this);
    protected internal override void OnDisabled() => RenderScene.Of(World.Current).Cameras.Remove(this);
}
