using System.Numerics;

namespace Orvane.App;

/// <summary>
/// A member's place: metres and Euler degrees, each rounded to hundredths (halves to even) in single precision
/// when made, so what is sent is exactly what every receiver reads back.
/// </summary>
public class AvatarPosition
{
    public float posX, posY, posZ;
    public float rotX, rotY, rotZ;

    public AvatarPosition() { }

    public AvatarPosition(Vector3 position, Vector3 rotation)
    {
        posX = Round(position.X); posY = Round(position.Y); posZ = Round(position.Z);
        rotX = Round(rotation.X); rotY = Round(rotation.Y); rotZ = Round(rotation.Z);
    }

    /// <summary>Nearest hundredth, halves to the even neighbour, computed on single-precision values.</summary>
    public static float Round(float value) => MathF.Round(value * 100f, MidpointRounding.ToEven) / 100f;

    public Vector3 Position => new(Round(posX), Round(posY), Round(posZ));

    /// <summary>Only the yaw is kept: avatars stand upright.</summary>
    public Vector3 Rotation => new(0f, Round(rotY), 0f);
}

/// <summary>The content of "sendgesture".</summary>
public class AvatarGesture
{
    public string gesture = "";
}

/// <summary>A venue chat line.</summary>
public class AvatarMessage
{
    public string name = "";
    public string time = "";
    public string text = "";
}

/// <summary>The content of "sendinvites": the request's name and its text, dance id or nothing.</summary>
public class SendInviteContent
{
    public string request = "";
    public string content = "";
}
