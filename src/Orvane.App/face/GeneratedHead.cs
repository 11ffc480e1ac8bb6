using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>What every generated head goes through: the mesh imported with its own copy of the head material,
/// the texture put on, the private download's headers, and the copy of the user's head an avatar wears.</summary>
public static class GeneratedHead
{
    /// <summary>The OBJ content as a hidden head object with a fresh head material, or null when it cannot be read.</summary>
    public static SceneObject? Import(byte[] obj)
    {
        var head = TesselUtils.ImportObj(obj);
        if (head is null) return null;
        if (head.GetComponent<MeshRenderer>() is { } renderer)
            renderer.SharedMaterial = (NPCs.defaultHeadMaterial ?? new Material("DefaultHeadMaterial")).Copy();
        head.SetActive(false);
        return head;
    }

    public static void SetTexture(SceneObject head, Texture2D texture)
    {
        if (head.GetComponent<MeshRenderer>()?.SharedMaterial is { } material) material.MainTexture = texture;
    }

    /// <summary>The PNG (or JPEG) bytes as a texture, or null (logged) when they are not a picture.</summary>
    public static Texture2D? Decode(byte[] picture)
    {
        if (!DecodedImage.TryDecode(picture, out var image, out var why))
        {
            Log.Error("Head texture not read: " + why);
            return null;
        }
        var texture = Texture2D.FromRgbaTopDown(image.Width, image.Height, image.Rgba);
        texture.DropPixelsOnceUploaded = true; // worn, never read
        return texture;
    }

    /// <summary>A copy of the user's head on <paramref name="avatar"/>'s head bone, with the stock hair; nothing
    /// without a generated head or on an avatar without an animator.</summary>
    public static void WearCopy(SceneObject avatar)
    {
        if (!NPCs.IsCustomHead || avatar.GetComponentInChildren<Animator>(true) is null) return;
        AvatarAWSInterface.AttachHead(avatar, Copy());
    }

    /// <summary>A copy of the user's head to wear (the copy shares the texture).</summary>
    public static SceneObject Copy() => SceneObject.Instantiate(NPCs.customHead!, Vector3.Zero, Quaternion.Identity);

    /// <summary>Head files are private to signed-in users.</summary>
    public static IEnumerable<KeyValuePair<string, string>> Headers()
    {
        var token = Game.Server?.Tokens?.IdToken ?? "";
        return token.Length == 0 ? [] : [KeyValuePair.Create("Authorization", "Bearer " + token)];
    }
}
