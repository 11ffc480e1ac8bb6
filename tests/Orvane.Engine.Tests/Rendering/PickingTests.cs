/*
 * Checks ray picking in two stages. The theory intersects hand-made rays with one fixed box and
 * compares the distance to the first face. The scene test then builds a parent with several
 * renderers, takes their combined box, and sends camera rays through screen points at it, one
 * meant to hit and one to miss.
 */
using System.Numerics;
using Orvane.Engine;

namespace Orvane.Engine.Tests.Rendering;

/// <summary>A ray from the camera through a pixel against the boxes of what is drawn: what a click on a 3D object needs.</summary>
public class PickingTests
{
    static readonly Bounds Box = Bounds.FromMinMax(new Vector3(-1, 0, 4), new Vector3(1, 2, 6));

    /// <summary>
    /// Distances run along the normalized direction, and a start inside the box counts as 0. In the
    /// last row the ray drops from y = 5 to the top at y = 2 in 3 / 0.6 = 5 units, where z is 5 *
    /// 0.8 = 4, just on the box's edge.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, 0, 1, true, 4)]      // straight at the front face
    [InlineData(0, 1, 5, 0, 0, 1, true, 0)]      // starting inside
    [InlineData(0, 1, 10, 0, 0, 1, false, 0)]    // the box is behind
    [InlineData(3, 1, 0, 0, 0, 1, false, 0)]     // parallel, beside it
    [InlineData(-3, 1, 5, 1, 0, 0, true, 2)]     // along x into the side
    [InlineData(0, 5, 0, 0, -0.6f, 0.8f, true, 5)] // down through the top face
    public void A_ray_meets_a_box_at_its_first_face(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float at)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), Vector3.Normalize(new Vector3(dx, dy, dz)));
        var distance = ray.Intersect(Box);
        // A miss is null rather than a distance, so the rows that miss leave their last value
        // unused.
        Assert.Equal(hits, distance is not null);
        if (hits) Assert.Equal(at, distance!.Value, 3);
    }

    [Fact]
    public void The_box_of_an_object_holds_its_renderers_where_they_stand_and_a_camera_ray_through_it_hits()
    {
        using var host = new HeadlessHost(screenSize: new Vector2(540, 960));
        var root = new SceneObject("Avatar");
        root.Transform.Position = new Vector3(2, 0, 8);
        var body = new SceneObject("Body").AddComponent<MeshRenderer>();
        body.Mesh = Primitives.Cube(0.6f, 1.6f, 0.4f);
        body.Transform.SetParent(root.Transform, keepWorldPose: false);
        body.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var hat = new SceneObject("Hat").AddComponent<MeshRenderer>();
        hat.Mesh = Primitives.Cube(0.3f, 0.2f, 0.3f);
        hat.Transform.SetParent(root.Transform, keepWorldPose: false);
        hat.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        var hidden = new SceneObject("Hidden").AddComponent<MeshRenderer>();
        hidden.Mesh = Primitives.Cube(10, 10, 10);
        hidden.Transform.SetParent(root.Transform, keepWorldPose: false);
        // This cube is far larger than the others, so the box below would be visibly too big if
        // inactive objects counted.
        hidden.SceneObject.SetActive(false);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1.5f, 0);
        cam.Transform.LookAt(new Vector3(2, 1, 8));
        host.Step();

        var box = Renderer.BoundsOf(root)!.Value;
        // The body gives x 2 ± 0.3, y 0 to 1.6 and z 8 ± 0.2. The hat is narrower and spans y 1.6
        // to 1.8, so it only raises the top.
        Assert.Equal(new Vector3(1.7f, 0, 7.8f), box.Min, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(2.3f, 1.8f, 8.2f), box.Max, new Vector3Comparer(1e-4f));
        Assert.Null(Renderer.BoundsOf(new SceneObject("Empty")));

        // Projecting a point inside the box and casting back through that pixel must hit. The ray
        // enters about 8 units away; comparing a null distance with 7 gives false, so a miss fails
        // too.
        var through = cam.WorldToScreenPoint(new Vector3(2, 1, 8));
        Assert.True(cam.ScreenPointToRay(new Vector2(through.X, through.Y)).Intersect(box) > 7f);
        Assert.Null(cam.ScreenPointToRay(new Vector2(through.X + 60, through.Y)).Intersect(box));
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
