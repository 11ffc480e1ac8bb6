namespace Orvane.Engine;

/// <summary>
/// What every drawn component shares: its materials (sub-mesh i takes material i, the last repeats; none means
/// plain white) and its place in the world's list of things to draw while enabled.
/// </summary>
public abstract class Renderer : Component, IRenderable
{
    static readonly Material fallback = new("Default");
    Material[] sharedMaterials = Array.Empty<Material>();
    bool ownsFirstMaterial;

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

    /// <summary>The material sub-mesh <paramref name="subMesh"/> is drawn with.</summary>
    private protected Material MaterialFor(int subMesh)
        => sharedMaterials.Length == 0 ? fallback : sharedMaterials[Math.Min(subMesh, sharedMaterials.Length - 1)] ?? fallback;

    // A copy shares the original's materials until it asks for its own.
    protected internal override void OnCopied(Component original) => ownsFirstMaterial = false;

    /// <summary>The world-space box around what it draws, or null with nothing to draw.</summary>
    public abstract Bounds? WorldBounds { get; }

    /// <summary>The box around every enabled renderer at and below <paramref name="root"/>; null when there is none.</summary>
    public static Bounds? BoundsOf(SceneObject root)
    {
        Bounds? all = null;
        foreach (var r in root.GetComponentsInChildren<Renderer>())
            if (r.IsActiveAndEnabled && r.WorldBounds is { } b) all = all is { } so ? so.Encapsulate(b) : b;
        return all;
    }

    protected internal override void OnEnabled() => RenderScene.Of(World.Current).Renderables.Add(this);
    protected internal override void OnDisabled() => RenderScene.Of(World.Current).Renderables.Remove(this);

    void IRenderable.CollectDraws(List<DrawItem> into) => CollectDraws(into);

    private protected abstract void CollectDraws(List<DrawItem> into);
}
