/*
 * Checks skinning by building a small strip model from glTF data, posing its bones and comparing
 * baked vertices with positions worked out by hand. Bones are turned directly in some tests and by
 * the animator in others. Most checks watch vertex 4, which follows Spine alone: a quarter turn
 * takes it from (-0.1, 2, 0) to (-1, 0.9, 0). Clothing pieces are built from the same strip, so
 * their joint names match the avatar's.
 */
using System.Numerics;
using Orvane.Engine.Content;
using Orvane.Engine.Tests.Content;

namespace Orvane.Engine.Tests.Animation;

public class SkinnedMeshTests
{
    /// <summary>
    /// The name serves as the file's name and the template's, so avatar and clothing differ in name
    /// but share mesh layout and skeleton.
    /// </summary>
    static ModelTemplate Strip(World world, string name) =>
        ModelBuilder.BuildTemplate(world, GltfReader.Read(GltfFixtures.SkinnedStrip(name), name), name);

    /// <summary>
    /// Float sines and cosines leave tiny errors in a quarter turn, so positions are compared by
    /// distance and not for equality.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // A skinned mesh's far copy (a childless child named with "_LOD1") becomes part of its renderer: no object
    // of its own, its mesh and weights beside the full ones, its material the same; headless, the full mesh is posed.
    [Fact]
    public void A_far_copy_in_the_file_joins_its_mesh_s_renderer()
    {
        using var host = new HeadlessHost();
        var template = ModelBuilder.BuildTemplate(host.World, GltfReader.Read(GltfFixtures.SkinnedStrip("Avatar", withFarCopy: true), "Avatar"), "Avatar");
        var avatar = template.Instantiate();
        var renderer = Assert.Single(avatar.GetComponentsInChildren<SkinnedMeshRenderer>());
        Assert.Null(avatar.Transform.Find("Body/Body_LOD1"));
        Assert.Empty(renderer.Transform.Children);
        // The two copies have different vertex counts, 4 far and 6 full, so the count alone tells
        // which mesh was stored or baked.
        Assert.Equal(4, renderer.FarMesh!.VertexCount);
        Assert.Equal(4, renderer.FarWeights!.Count);
        Assert.Equal(6, renderer.SharedMesh!.VertexCount);
        Assert.False(renderer.DrawsFar);
        Assert.Equal(6, renderer.BakeMesh()!.VertexCount);
    }

    /// <summary>
    /// Spine's joint is at (0, 1, 0), and a quarter turn about Z takes (x, y) to (-y, x). Vertex 4
    /// is (-0.1, 1) from the joint, which becomes (-1, -0.1), or (-1, 0.9) in place. Vertex 2 is
    /// the mean of its resting (-0.1, 1) and its turned (0, 0.9).
    /// </summary>
    [Fact]
    public void Vertices_follow_their_bones_by_weight()
    {
        using var host = new HeadlessHost();
        var avatar = Strip(host.World, "Avatar").Instantiate();
        var renderer = avatar.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // ToArray keeps the rest pose apart, so the comparison holds even if the next bake writes
        // to the same vertices.
        var rest = renderer.BakeMesh()!.Vertices.ToArray();
        Near(new Vector3(-0.1f, 2, 0), rest[4]);

        avatar.Transform.Find("Armature/Hips/Spine")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var bent = renderer.BakeMesh()!.Vertices;
        Near(rest[0], bent[0]);                          // Hips only: still
        Near(new Vector3(-0.05f, 0.95f, 0), bent[2]);    // half and half
        Near(new Vector3(-1f, 0.9f, 0), bent[4]);        // Spine only: turned about the joint at y = 1

        // Baked vertices are in world space: moving the avatar by 5 moves the baked x from -1 to
        // 4.
        avatar.Transform.Position = new Vector3(5, 0, 0);
        Near(new Vector3(4f, 0.9f, 0), renderer.BakeMesh()!.Vertices[4]);
        Assert.Same(renderer.SharedMesh!.Vertices, renderer.SharedMesh.Vertices); // bind pose untouched
        Near(new Vector3(-0.1f, 2, 0), renderer.SharedMesh.Vertices[4]);
    }

    [Fact]
    public void The_model_s_own_clip_drives_the_skin_through_the_animator()
    {
        using var host = new HeadlessHost(deltaTime: 0.01f);
        var template = Strip(host.World, "Avatar");
        // The controller is set on the template before Instantiate, and the copy plays with it.
        template.Animator!.Controller = AnimatorController.Parse("""{"states":[{"name":"Bend","clip":"Bend","loop":false}]}""");
        var avatar = template.Instantiate();
        // 100 frames of 0.01 s are one second, after which the clip has brought Spine to the same
        // quarter turn the other tests set by hand.
        host.Step(100);
        Near(new Vector3(-1f, 0.9f, 0), avatar.GetComponentInChildren<SkinnedMeshRenderer>()!.BakeMesh()!.Vertices[4]);
    }

    /// <summary>
    /// The piece arrives with a skeleton of its own. RebindTo looks up its joints by name under the
    /// avatar, after which the avatar's bones pose the cloth and the piece's own do not.
    /// </summary>
    [Fact]
    public void A_clothing_piece_rebound_by_joint_name_follows_the_avatar_s_skeleton()
    {
        using var host = new HeadlessHost();
        var avatar = Strip(host.World, "Avatar").Instantiate();
        var piece = Strip(host.World, "Hoodie").Instantiate(avatar.Transform);
        var body = avatar.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var cloth = piece.GetComponentInChildren<SkinnedMeshRenderer>()!;

        // All the piece's joints have a namesake in the avatar, and the result is 0.
        Assert.Equal(0, cloth.RebindTo(avatar.Transform));
        Assert.Equal(body.Bones, cloth.Bones);
        Assert.Same(avatar.Transform.Find("Armature/Hips"), cloth.RootBone);

        avatar.Transform.Find("Armature/Hips/Spine")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Near(new Vector3(-1f, 0.9f, 0), cloth.BakeMesh()!.Vertices[4]);
        piece.Transform.Find("Armature/Hips/Spine")!.LocalRotation = Quaternion.Identity; // its own rig no longer counts
        Near(new Vector3(-1f, 0.9f, 0), cloth.BakeMesh()!.Vertices[4]);

        // Sharing the list itself works too; the posed meshes stay separate while the bind mesh is shared.
        var other = Strip(host.World, "Shoes").Instantiate(avatar.Transform).GetComponentInChildren<SkinnedMeshRenderer>()!;
        other.Bones = body.Bones;
        Near(new Vector3(-1f, 0.9f, 0), other.BakeMesh()!.Vertices[4]);
        Assert.NotSame(body.BakeMesh(), cloth.BakeMesh());
    }

    /// <summary>
    /// Avatar and piece both contain Armature/Hips/Spine, and the piece hangs below the avatar, so
    /// a search by name could find either. The clip must turn the avatar's Spine and leave the
    /// piece's at identity.
    /// </summary>
    [Fact]
    public void The_avatar_animator_binds_to_its_own_rig_before_nested_copies()
    {
        using var host = new HeadlessHost(deltaTime: 0.01f);
        var template = Strip(host.World, "Avatar");
        template.Animator!.Controller = AnimatorController.Parse("""{"states":[{"name":"Bend","clip":"Bend","loop":false}]}""");
        var avatar = template.Instantiate();
        var piece = Strip(host.World, "Hoodie").Instantiate(avatar.Transform);
        host.Step(100);
        Assert.NotEqual(Quaternion.Identity, avatar.Transform.Find("Armature/Hips/Spine")!.LocalRotation);
        Assert.Equal(Quaternion.Identity, piece.Transform.Find("Armature/Hips/Spine")!.LocalRotation);
    }
}
