using RL = Raylib_cs;
using System.Numerics;

namespace Orvane.Engine.Rendering;

/// <summary>
/// The one place where the engine's space meets raylib's.
///
/// Engine: left-handed, x right, y up, z forward (a yaw of θ faces (sin θ, 0, cos θ)); matrices are
/// System.Numerics row-vector matrices (v' = v · M, translation in M41..M43); triangles are clockwise
/// seen from the front; UV (0, 0) is the bottom-left of a picture and textures keep their bottom row first.
///
/// raylib: right-handed OpenGL, cameras look down −z; Raylib-cs hands its column-major matrices over as
/// Matrix4x4 values whose Mij is row i, column j of the column-vector matrix, i.e. the transpose of ours;
/// front faces are counter-clockwise; uploaded pictures have their top row first.
///
/// The bridge is a mirror of z applied after every model matrix and around the camera: geometry and camera
/// land in raylib's world as (x, y, −z) together, so the picture is the same (not mirrored) and the camera's
/// +z forward becomes raylib's −z view axis. Because the picture is the same, a front face still winds
/// clockwise on screen, which OpenGL calls a back face: uploads reverse every triangle (<see cref="CornerOrder"/>).
/// </summary>
internal static class AxisConversion
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Our local-to-world matrix as raylib's model matrix.</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * MirrorZ);

    /// <summary>raylib's view matrix for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        // raylib camera space → our camera space → our world → raylib world
        var cameraToWorld = MirrorZ * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * MirrorZ;
        Matrix4x4.Invert(cameraToWorld, out var view);
        return Matrix4x4.Transpose(view);
    }

    /// <summary>OpenGL perspective projection (depth −1..1) in raylib's layout.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
    }

    /// <summary>
    /// Which corner of our triangle goes to raylib at position 0, 1, 2: (a, c, b), turning our clockwise
    /// fronts into OpenGL's counter-clockwise ones.
    /// </summary>
    public static ReadOnlySpan<int> CornerOrder => new[] { 0, 2, 1 };

    /// <summary>A world direction (a light's) in raylib's world.</summary>
    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>
    /// Texture v as raylib samples it: our pictures are uploaded top row first, so v flips; a render
    /// texture's colour result is stored bottom row first by OpenGL and keeps v.
    /// </summary>
    public static bool FlipV(Texture2D? texture) => texture?.RenderTarget is null;

    /// <summary>A y-up screen y (origin bottom-left) as raylib's y-down coordinate, for a span of <paramref name="height"/>.</summary>
    public static float ScreenY(float yUp, float height, float screenHeight) => screenHeight - yUp - height;

    /// <summary>A picture region given bottom-left-origin (ours) as raylib's top-left-origin source rectangle.</summary>
    public static RL.Rectangle TextureSource(Texture2D texture, Rect source)
    {
        if (texture.RenderTarget is not null)
            // OpenGL keeps render targets bottom row first; a negative height flips them upright.
            return new RL.Rectangle(source.X, source.Y, source.Width, -source.Height);
        return new RL.Rectangle(source.X, texture.Height - source.Y - source.Height, source.Width, source.Height);
    }
}
