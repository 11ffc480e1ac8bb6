namespace Orvane.Engine;

/// <summary>
/// The world's enabled cameras, lights and renderables, kept as components enable and disable so the
/// renderer never walks the hierarchy. Enable order is kept; cameras are drawn by depth.
/// </summary>
internal sealed class RenderScene : WorldSystem
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<IRenderable> Renderables = new();

    public static RenderScene Of(World world) => world.GetOrAddSystem<RenderScene>();

    /// <summary>Cameras in drawing order: lowest depth first, enable order among equals.</summary>
    public List<Camera> CamerasByDepth()
        => Cameras.OrderBy(c => c.Depth).ToList(); // OrderBy is stable
}
