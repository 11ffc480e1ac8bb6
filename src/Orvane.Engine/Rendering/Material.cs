namespace Orvane.Engine;

/// <summary>
/// How a surface looks: a colour multiplied with an optional main texture (and the mesh's vertex colours),
/// lit by the scene's light unless <see cref="Lit"/> is off (screens showing video should not be shaded).
/// </summary>
public sealed class Material : EngineObject
{
    public Material(string name = "Material") => Name = name;

    public Color Color { get; set; } = Color.White;

    /// <summary>Sampled with the mesh's UVs; null draws the colour alone.</summary>
    public Texture2D? MainTexture { get; set; }

    public bool Lit { get; set; } = true;

    /// <summary>Draw both sides of every triangle (thin shells, planes seen from below).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Drawn after opaque surfaces, far to near, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>A separate copy to change for one object without touching others that share this one.</summary>
    public Material Copy() => new(Name)
    {
        Color = Color,
        MainTexture = MainTexture,
        Lit = Lit,
        DoubleSided = DoubleSided,
        Transparent = Transparent,
    };
}
