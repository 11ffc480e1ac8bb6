namespace Orvane.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> at its object's pose, sub-mesh i with material i (the last material repeats
/// for extra sub-meshes; none means plain white).
/// </summary>
public sealed class MeshRenderer : Component, IRenderable
{
    static readonly Material fallback = new("Default");
    Material[] sharedMaterials = Array.Empty<Material>();
    bool ownsFirstMaterial;

    public Mesh? Mesh { get; set; }

    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set { sharedMaterials = value ?? Array.Empty<Material>(); ownsFirstMaterial = false; }
    }

    /// <summary>The first material, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>
    /// This renderer's own copy of the first material, made on first use, so changing its colour or texture
    /// touches no other object.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!ownsFirstMaterial)
            {
                var copy = (SharedMaterial ?? fallback).Copy();
                var list = sharedMaterials.Length > 0 ? (Material[])sharedMaterials.Clone() : new Material[1];
                list[0] = copy;
                sharedMaterials = list;
                ownsFirstMaterial = true;
            }
            return sharedMaterials[0];
        }
        set => SharedMaterial = value;
    }

    protected internal override void OnCopied(Component original) => ownsFirstMaterial = false;

    protected internal override void OnEnabled() => RenderScene.Of(World.Current).Renderables.Add(this);
    protected internal override void OnDisabled() => RenderScene.Of(World.Current).Renderables.Remove(this);

    void IRenderable.CollectDraws(List<DrawItem> into)
    {
        var mesh = Mesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        var pose = Transform.LocalToWorld;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var material = sharedMaterials.Length == 0 ? fallback : sharedMaterials[Math.Min(s, sharedMaterials.Length - 1)];
            into.Add(new DrawItem(mesh, s, material ?? fallback, pose));
        }
    }
}
