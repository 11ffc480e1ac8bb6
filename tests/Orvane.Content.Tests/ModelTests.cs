/*
 * Checks the structure and shape of the avatar models: the joint tree, the clothing slots, body
 * proportions, winding and the coarse far copies. Every test loads models through the shared
 * fixture's avatar catalog. Node structure is read from the SharpGLTF model directly, while sizes,
 * colours and weights come from GlbScene.Parts in the unposed state. Flatten supplies the joint
 * tree for the rig test.
 */
using System.Numerics;
using Orvane.Content.Rig;
using SharpGLTF.Schema2;

namespace Orvane.Content.Tests;

[Collection(ContentCollection.Name)]
public sealed class ModelTests(ContentFixture content)
{
    static readonly string[] Slots = { "HEAD", "BODY", "LEGS", "SHOES" };

    [Fact]
    public void Every_model_loads_with_the_rig_and_skins_bound_to_it()
    {
        var cat = content.Avatars;
        foreach (var e in cat.Entries.Where(e => e.Type == "model"))
        {
            var model = GlbScene.Load(cat.FullPath(e));
            var root = model.DefaultScene.VisualChildren.Single();
            Assert.Equal(e.Key, root.Name);
            if (e.Key == "CustomHair") continue; // plain mesh, re-parented to the head bone by the app
            var armature = root.VisualChildren.Single(n => n.Name == "Armature");
            // Flatten lists the armature itself first, so Skip(1) leaves only what hangs below it.
            var joints = Flatten(armature).Skip(1).Select(n => n.Name).ToList();
            // Sorted on both sides: the tree must hold exactly these joints, in whatever order it
            // visits them.
            Assert.Equal(Humanoid.Joints.Order(), joints.Order());
            var hips = armature.VisualChildren.Single();
            Assert.Equal("Hips", hips.Name);
            var skinned = model.LogicalNodes.Where(n => n.Skin is not null).ToList();
            Assert.NotEmpty(skinned);
            foreach (var node in skinned)
            {
                var names = Enumerable.Range(0, node.Skin.JointsCount).Select(j => node.Skin.GetJoint(j).Joint.Name).ToArray();
                // Here the order counts as well, because vertices refer to joints by position in
                // this list.
                Assert.Equal(Humanoid.Joints, names);
                // Matching names could belong to a second skeleton; this requires the very nodes
                // under this armature, the ones a pose has to reach.
                Assert.All(Enumerable.Range(0, node.Skin.JointsCount), j => Assert.Contains(node.Skin.GetJoint(j).Joint, Flatten(armature)));
            }
        }
    }

    [Fact]
    public void ClothedMale_has_the_four_slots_each_with_one_skinned_piece()
    {
        // CustomFace must have the same layout as ClothedMale, so both go through the same checks.
        foreach (var key in new[] { "ClothedMale", "CustomFace" })
        {
            var model = GlbScene.Load(content.Avatars.FullPath(content.Avatars.Get(key, "model")));
            var root = model.DefaultScene.VisualChildren.Single();
            // Sorting ignores sibling order, but the set must match in full, so one extra child
            // under the root fails.
            Assert.Equal(Slots.Append("Armature").Append(root.Name + Gltf.GlbBuilder.FarSuffix).Order(),
                root.VisualChildren.Select(n => n.Name).Order()); // the base body's far copy hangs below it
            Assert.NotNull(root.Skin); // the base body lives on the root
            foreach (var slot in Slots)
            {
                // The inner Single requires exactly one child per slot; a piece's far copy hangs
                // below the piece and so does not count here.
                var piece = root.VisualChildren.Single(n => n.Name == slot).VisualChildren.Single();
                Assert.NotNull(piece.Mesh);
                Assert.NotNull(piece.Skin);
            }
        }
        // A clothing piece: the skinned mesh is a direct child of the piece's root.
        foreach (var e in new[] { "ClothHead", "ClothBody", "ClothLegs", "ClothShoes" }.SelectMany(content.Avatars.Labelled))
        {
            var root = GlbScene.Load(content.Avatars.FullPath(e)).DefaultScene.VisualChildren.Single();
            // Other children, such as joints, may be present; only nodes with both a mesh and a
            // skin are counted.
            Assert.Single(root.VisualChildren, n => n.Skin is not null && n.Mesh is not null);
        }
    }

    [Fact]
    public void CustomFace_has_a_head_bone_but_no_head()
    {
        var model = GlbScene.Load(content.Avatars.FullPath(content.Avatars.Get("CustomFace", "model")));
        var head = model.LogicalNodes.Single(n => n.Name == "Head");
        float headY = head.WorldMatrix.Translation.Y;
        var root = model.DefaultScene.VisualChildren.Single();
        // Looks for the part on the root node itself, which must have a single primitive or Single
        // throws.
        var body = GlbScene.Parts(model).Single(p => p.node == root).part.Mesh;
        Assert.True(body.Bounds().max.Y < headY + 0.08f, $"base body reaches {body.Bounds().max.Y}, head bone at {headY}");
        var clothed = GlbScene.Load(content.Avatars.FullPath(content.Avatars.Get("ClothedMale", "model")));
        // ClothedMale is the counter-check, measured against CustomFace's head bone. With that
        // bone at 1.50, the headless body must end below 1.58 and this one must rise above 1.65.
        var withHead = GlbScene.Parts(clothed).Single(p => p.node.Name == "ClothedMale").part.Mesh;
        Assert.True(withHead.Bounds().max.Y > headY + 0.15f);
    }

    [Fact]
    public void Meshes_face_outwards_in_engine_winding_and_stand_on_the_floor()
    {
        foreach (var e in content.Avatars.Labelled("npcs").Append(content.Avatars.Get("Default", "model")))
        {
            var model = GlbScene.Load(content.Avatars.FullPath(e));
            foreach (var (_, part) in GlbScene.Parts(model))
            {
                // Inward-facing triangles would make the volume negative; the margin also rejects
                // a flat or nearly empty mesh.
                Assert.True(GlbScene.SignedVolume(part.Mesh) > 0.02f, e.Key);
                var (min, max) = part.Mesh.Bounds();
                // Feet may sink 5 mm or hover 2 cm, taking a unit as a metre as glTF does.
                Assert.InRange(min.Y, -0.005f, 0.02f);
                Assert.InRange(max.Y, 1.55f, 2.0f);
                // Facing +z: the nose is the front-most point near face height.
                var front = part.Mesh.Positions.Where(p => p.Y > max.Y - 0.3f).Max(p => p.Z);
                // The most negative z in the top 0.3 of the figure. The check lets the back reach
                // up to 0.05 further than the front: with front 0.12, a back of -0.15 passes and
                // -0.18 fails.
                var back = part.Mesh.Positions.Where(p => p.Y > max.Y - 0.3f).Min(p => p.Z);
                Assert.True(front > -back - 0.05f, e.Key);
                // Weights are normalised.
                Assert.All(part.Mesh.Weights, w => Assert.InRange(w.W0 + w.W1 + w.W2 + w.W3, 0.999f, 1.001f));
            }
        }
    }

    [Fact]
    public void Stock_avatars_differ_visibly()
    {
        var signatures = content.Avatars.Labelled("npcs").Select(e =>
        {
            // Single requires each stock avatar to be one near mesh with one primitive.
            var mesh = GlbScene.Parts(GlbScene.Load(content.Avatars.FullPath(e))).Single().part.Mesh;
            var (min, max) = mesh.Bounds();
            // Sorted, so two avatars with the same palette give the same text however their
            // vertices are ordered.
            var colors = mesh.Colors.Distinct().OrderBy(c => (c.R, c.G, c.B)).Select(c => $"{c.R},{c.G},{c.B}");
            // Height and width are rounded to two decimals, so avatars that match in both and
            // share a palette count as duplicates.
            return $"{max.Y - min.Y:0.00}|{max.X - min.X:0.00}|{string.Join(";", colors)}";
        }).ToList();
        Assert.Equal(signatures.Count, signatures.Distinct().Count());
        // The top of the box serves as the height, since the feet stand at about zero.
        var heights = content.Avatars.Labelled("npcs").Select(e => GlbScene.Parts(GlbScene.Load(content.Avatars.FullPath(e))).Single().part.Mesh.Bounds().max.Y).ToList();
        Assert.True(heights.Max() - heights.Min() > 0.1f);
    }

    // Every skinned mesh an avatar wears has a far-away copy a child of its node: far fewer triangles, the same
    // joints, bind poses and material, and the same shape within a few centimetres.
    [Fact]
    public void Skinned_meshes_have_a_coarse_far_copy_on_the_same_joints()
    {
        var cat = content.Avatars;
        // Guards against passing with nothing checked, which would happen if the filters below
        // matched no mesh.
        int checkedCopies = 0;
        foreach (var e in cat.Entries.Where(e => e.Type == "model"))
        {
            var model = GlbScene.Load(cat.FullPath(e));
            var near = GlbScene.Parts(model);
            var far = GlbScene.Parts(model, far: true);
            foreach (var (node, part) in near.Where(p => p.node.Skin is not null && p.node.Name != "Necklace"))
            {
                // Parts yields one entry per primitive, so a far copy split into two primitives
                // also fails the count.
                var match = far.Where(f => f.node.Name == node.Name + Gltf.GlbBuilder.FarSuffix).ToList();
                Assert.True(match.Count == 1, $"{e.Key}: {node.Name} has {match.Count} far copies");
                var (farNode, farPart) = match[0];
                // Being a child of the near node ties the copy to that node wherever it is
                // attached.
                Assert.Same(node, farNode.VisualParent);
                Assert.Empty(farNode.VisualChildren);
                Assert.Equal(part.Joints, farPart.Joints);
                // Equal joint order and bind matrices mean one pose bends both copies alike.
                Assert.Equal(part.InverseBind, farPart.InverseBind);
                Assert.Same(node.Mesh!.Primitives[0].Material, farNode.Mesh!.Primitives[0].Material);
                // Comparing index counts is the same as comparing triangles: against 1000 near
                // triangles, the copy must have fewer than 450.
                Assert.True(farPart.Mesh.Indices.Count < part.Mesh.Indices.Count * 0.45, $"{node.Name}: {farPart.Mesh.Indices.Count / 3} far triangles for {part.Mesh.Indices.Count / 3}");
                var (min, max) = part.Mesh.Bounds();
                var (farMin, farMax) = farPart.Mesh.Bounds();
                // Distance is taken between whole corners, not per axis: 0.02 off on two axes is
                // 0.028 and passes, on three it is 0.035 and fails.
                Assert.True(Vector3.Distance(min, farMin) < 0.03f && Vector3.Distance(max, farMax) < 0.03f, $"{node.Name}: the far copy's box {farMin}..{farMax} against {min}..{max}");
                checkedCopies++;
            }
        }
        Assert.True(checkedCopies > 20, $"only {checkedCopies} far copies");
    }

    /// <summary>
    /// Yields the node first and then each child's subtree, parents before children. It is lazy, so
    /// each enumeration walks the tree again.
    /// </summary>
    internal static IEnumerable<Node> Flatten(Node n) => new[] { n }.Concat(n.VisualChildren.SelectMany(Flatten));
}
