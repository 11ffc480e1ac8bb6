namespace Orvane.Engine;

public enum LightType
{
    /// <summary>Parallel rays along the object's forward axis.</summary>
    Directional,
    /// <summary>Light from everywhere, added to every lit surface.</summary>
    Ambient,
}

/// <summary>
/// A light for lit materials. The renderer uses the first enabled directional light and the sum of the
/// ambient ones; a world without any light gets a soft default so objects never render black.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnabled() => RenderScene.Of(World.Current).Lights.Add(this);
    protected internal override void OnDisabled() => RenderScene.Of(World.Current).Lights.Remove(this);
}
