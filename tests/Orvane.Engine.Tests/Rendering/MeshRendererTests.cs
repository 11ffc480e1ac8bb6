/*
 * Checks on a headless host that reading a renderer's Material gives it a private copy, while
 * renderers that only share a material stay on the common object.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests.Rendering;

public class MeshRendererTests
{
    [Fact]
    public void Material_is_a_per_renderer_copy_and_copies_of_the_object_get_their_own()
    {
        using var host = new HeadlessHost();
        var shared = new Material { Color = Color.Red };
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        a.Mesh = Primitives.Cube();
        a.SharedMaterial = shared;
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        b.SharedMaterial = shared;
        host.Step();

        // The first read of Material replaces a's shared material with its own copy, so the green
        // reaches neither shared nor b.
        a.Material.Color = Color.Green;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);

        // The clone starts with a's green but must split off again on its own read, or the blue
        // would show on a.
        var copy = SceneObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        host.Step();
        Assert.Equal(Color.Green, copy.SharedMaterial!.Color);
        copy.Material.Color = Color.Blue;
        Assert.Equal(Color.Green, a.Material.Color);
        Assert.Same(a.Mesh, copy.Mesh);
    }
}
