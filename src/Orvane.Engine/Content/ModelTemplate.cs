using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// A model loaded from a content file: an engine template (outside every scene, never running) whose copies
/// share its meshes, textures and clips. Copy it with <see cref="Instantiate(Transform?)"/>; it converts
/// to its root <see cref="SceneObject"/> wherever a template object is expected.
/// </summary>
public sealed class ModelTemplate : EngineObject
{
    internal ModelTemplate(string key, SceneObject root, IReadOnlyList<AnimationClip> clips)
    {
        Name = key;
        Root = root;
        Clips = clips;
    }

    /// <summary>The template's root object, named as the catalog key.</summary>
    public SceneObject Root { get; }

    /// <summary>The animations stored in the model file itself.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>The root's animator (models with a rig or animations have one), or null.</summary>
    public Animator? Animator => Root.GetComponent<Animator>();

    public SceneObject Instantiate(Transform? parent = null) => SceneObject.Instantiate(Root, parent);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        SceneObject.Instantiate(Root, position, rotation, parent);

    public static implicit operator SceneObject(ModelTemplate template) => template.Root;
}
