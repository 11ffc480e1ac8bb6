using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Plain avatar templates built in code. They stand in for the catalog's built-in templates until the avatar
/// catalog gives them, and for good when it cannot be reached, so the app always has an avatar to show.
/// </summary>
public sealed partial class UserManager
{
    static readonly Color Skin = new(0.87f, 0.68f, 0.55f);
    static readonly Color Cloth = new(0.32f, 0.38f, 0.52f);
    static readonly Color Hair = new(0.23f, 0.15f, 0.09f);

    internal static SceneObject StandInAvatar(string id, bool withHead)
    {
        var root = World.Current.CreateTemplate(id);
        Part(root, "Body", Primitives.Capsule(0.22f, 1.2f), Cloth, new Vector3(0, 0.75f, 0));
        // The head is a real object other parts attach to (a generated head, hair).
        Part(root, "Head", withHead ? Primitives.Sphere(0.12f) : null, Skin, new Vector3(0, 1.5f, 0));
        return root;
    }

    /// <summary>The clothed template: the four slot holders as direct children, empty until dressed.</summary>
    internal static SceneObject StandInClothed(string id)
    {
        var root = StandInAvatar(id, withHead: true);
        foreach (var slot in new[] { "HEAD", "BODY", "LEGS", "SHOES" }) Part(root, slot, null, Cloth, Vector3.Zero);
        return root;
    }

    internal static SceneObject StandInHair()
    {
        var root = World.Current.CreateTemplate(CustomHairKey);
        Part(root, "Hair", Primitives.Sphere(0.13f), Hair, new Vector3(0, 0.03f, -0.01f));
        return root;
    }

    /// <summary>White, so a generated head's texture shows in its own colours.</summary>
    internal static Material StandInHeadMaterial() => new("DefaultHeadMaterial") { Color = Color.White };

    static SceneObject Part(SceneObject root, string name, Mesh? mesh, Color colour, Vector3 at)
    {
        var part = World.Current.CreateTemplate(name);
        part.Transform.SetParent(root.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = at;
        if (mesh is not null)
        {
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = new Material(name) { Color = colour };
        }
        return part;
    }
}
