/*
 * Checks the built clip and venue files by loading each one through its catalog entry and
 * inspecting the nodes, channels and geometry it holds. Both tests take their paths from the
 * shared ContentFixture and only read, so their order does not matter. The clip test samples poses
 * over time with GlbScene, while the venue test works out which way a screen faces from its first
 * triangle.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Orvane.Content.Rig;

namespace Orvane.Content.Tests;

[Collection(ContentCollection.Name)]
public sealed class ClipAndVenueTests(ContentFixture content)
{
    [Fact]
    public void Every_clip_animates_the_rig_joints()
    {
        var idle = GlbScene.Load(content.Avatars.FullPath(content.Avatars.Get("DancePack@Idle01", "clip")));
        foreach (var e in content.Avatars.Labelled("clips"))
        {
            var model = GlbScene.Load(content.Avatars.FullPath(e));
            Assert.Empty(model.LogicalMeshes);
            var anim = Assert.Single(model.LogicalAnimations);
            Assert.Equal(e.Key, anim.Name);
            Assert.InRange(anim.Duration, 1.0f, 4.5f);
            // Pairs of node name and animated property, so a clip must rotate every humanoid
            // joint, while further channels are allowed.
            var targets = anim.Channels.Select(c => (c.TargetNode.Name, c.TargetNodePath.ToString())).ToList();
            foreach (var j in Humanoid.Joints) Assert.Contains((j, "rotation"), targets);
            Assert.All(anim.Channels.Where(c => c.TargetNodePath.ToString() == "translation"), c => Assert.Equal("Hips", c.TargetNode.Name));

            // Loops end where they start; the moves really move (compared with standing still).
            var start = GlbScene.Sample(model, 0); var end = GlbScene.Sample(model, anim.Duration);
            // Only these two clips may end in another pose. For the rest, a dot product of 0.9999
            // leaves about 1.6 degrees per joint, and both signs count because q and -q are the
            // same rotation.
            bool loops = e.Key is not ("Wave01" or "Wave02");
            if (loops)
                foreach (var j in Humanoid.Joints)
                    Assert.True(Quaternion.Dot(start[j].r!.Value, end[j].r!.Value) is > 0.9999f or < -0.9999f, $"{e.Key} {j}");
            float maxAngle = 0;
            for (float t = 0; t < anim.Duration; t += 0.1f)
            {
                var pose = GlbScene.Sample(model, t);
                foreach (var j in Humanoid.Joints)
                {
                    var q = pose[j].r!.Value;
                    // The angle is measured from no rotation, not from the first pose: a W of
                    // 0.966 gives about 30 degrees. Abs folds q and -q together, and the clamp
                    // keeps rounding above 1 from turning Acos into NaN.
                    maxAngle = MathF.Max(maxAngle, 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1)) * 180 / MathF.PI);
                }
            }
            Assert.True(maxAngle > (e.Key == "DancePack@Idle01" ? 3 : 25), $"{e.Key} moves at most {maxAngle}°");
        }
        Assert.NotNull(idle);
    }

    [Fact]
    public void Venues_have_a_screen_facing_the_audience_lights_and_a_camera()
    {
        var keys = content.Venues.Entries.Select(e => e.Key).ToList();
        // The comparison includes order, so a new venue needs its place here and, if its crowd is
        // not at the origin, a point below.
        Assert.Equal(new[] { "basicHall", "Melodra Pavilion", "Melodra Pavilion_Christmas", "Melodra Pavilion_Night", "Ferelis Chord", "Sanctuary of Ombrith_Interior" }, keys);
        int legacy = 0;
        foreach (var e in content.Venues.Entries)
        {
            Assert.Equal("scene", e.Type);
            Assert.Contains("venues", e.Labels);
            var model = GlbScene.Load(content.Venues.FullPath(e));
            Assert.Equal(e.Key, model.DefaultScene.VisualChildren.Single().Name);
            // Single throws when neither name is present; use of the fallback name is counted and
            // must occur once over the whole catalog.
            var screen = model.LogicalNodes.SingleOrDefault(n => n.Name == "Orvane_Concert_Screen") ?? model.LogicalNodes.Single(n => n.Name == "MePa_Screen");
            if (screen.Name == "MePa_Screen") legacy++;
            var prim = screen.Mesh.Primitives.Single();
            var uv = prim.GetVertexAccessor("TEXCOORD_0").AsVector2Array();
            Assert.Equal(0, uv.Min(u => u.X)); Assert.Equal(1, uv.Max(u => u.X));
            Assert.Equal(0, uv.Min(u => u.Y)); Assert.Equal(1, uv.Max(u => u.Y));
            // The screen's outward side (engine winding) points into the crowd area, where avatars stand.
            var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
            var idx = prim.GetIndices();
            var w = screen.WorldMatrix;
            // i counts through the index list, so P(0) to P(2) are the first triangle's corners in
            // world space, and their order decides the normal's sign.
            Vector3 P(int i) => Vector3.Transform(pos[(int)idx[i]], w);
            var normal = Vector3.Normalize(Vector3.Cross(P(1) - P(0), P(2) - P(0)));
            var crowd = e.Key == "basicHall" ? new Vector3(-19, 0, 0) : e.Key == "Ferelis Chord" ? new Vector3(0, 0, -1) : e.Key.StartsWith("Melodra") ? new Vector3(0, 0, 8) : Vector3.Zero;
            // Dropping the height leaves a horizontal heading; 0.9 accepts about 26 degrees off
            // it.
            var toCrowd = Vector3.Normalize((crowd - P(0)) with { Y = 0 });
            Assert.True(Vector3.Dot(normal, toCrowd) > 0.9f, $"{e.Key} screen faces {normal}");
            var extras = model.LogicalNodes.Where(n => n.Extras is JsonObject).Select(n => (JsonObject)n.Extras!).ToList();
            Assert.Contains(extras, x => x["camera"]?.GetValue<bool>() == true);
            Assert.Contains(extras, x => x["light"]?.GetValue<string>() == "directional");
            Assert.Contains(extras, x => x["light"]?.GetValue<string>() == "point");
            foreach (var part in new[] { "Floor", "Stage", "StageGear" }) Assert.Contains(model.LogicalNodes, n => n.Name == part);
        }
        Assert.Equal(1, legacy);
    }
}
