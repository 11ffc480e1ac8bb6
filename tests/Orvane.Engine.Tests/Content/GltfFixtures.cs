/*
 * Builds small glTF models in memory and returns them as .glb bytes, so that tests need no binary
 * files. Each model method creates a node tree, hangs meshes, skins, animations or extras on it
 * and finishes with Write. The private helpers at the end turn plain arrays into accessors and
 * create materials. Node names, colours and key times are compared literally in the loader tests,
 * so a change here has to be made there too.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using StbImageWriteSharp;

namespace Orvane.Engine.Tests.Content;

/// <summary>Tiny .glb files written with SharpGLTF in the content format's conventions (engine coordinates).</summary>
static class GltfFixtures
{
    /// <summary>
    /// "Strip": Armature/Hips (origin)/Spine (y = 1) and a skinned strip "Body" from y = 0 to y = 2 whose
    /// bottom row follows Hips, middle row both, top row Spine; animation "Bend" turns Spine 90° about z in 1 s.
    /// </summary>
    public static byte[] SkinnedStrip(string rootName = "Strip", bool withFarCopy = false)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var root = scene.CreateNode(rootName);
        var armature = root.CreateNode("Armature");
        var hips = armature.CreateNode("Hips");
        var spine = hips.CreateNode("Spine");
        // The offset is relative to Hips, which stays at the origin, so Spine sits level with the
        // middle row of the strip.
        spine.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 0));

        Vector3[] positions = [new(-0.1f, 0, 0), new(0.1f, 0, 0), new(-0.1f, 1, 0), new(0.1f, 1, 0), new(-0.1f, 2, 0), new(0.1f, 2, 0)];
        Vector3[] normals = Enumerable.Repeat(new Vector3(0, 0, -1), 6).ToArray();
        // Four joint slots per vertex, six vertices. The middle row names joints 0 and 1, the top
        // row has joint 1 in its first slot.
        byte[] joints = [0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0]; // bytes, as the content builder writes them
        // Weights pair up with the joint slots. The top row's (1, 0, 0, 0) therefore means fully
        // Spine, because its first slot holds joint 1, while the same weights in the bottom row
        // mean fully Hips.
        Vector4[] weights = [new(1, 0, 0, 0), new(1, 0, 0, 0), new(0.5f, 0.5f, 0, 0), new(0.5f, 0.5f, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0)];
        // The winding agrees with the normals: for 0, 2, 1 the edges (0, 1, 0) and (0.2, 0, 0)
        // have the cross product (0, 0, -0.2), which points to -z.
        int[] tris = [0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5];

        var mesh = model.CreateMesh("BodyMesh");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertices(model, positions, DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", Vertices(model, normals, DimensionType.VEC3));
        prim.SetVertexAccessor("JOINTS_0", Joints(model, joints));
        prim.SetVertexAccessor("WEIGHTS_0", Vertices(model, weights, DimensionType.VEC4));
        prim.SetIndexAccessor(Indices(model, tris));
        prim.Material = ColouredMaterial(model, "Skin", new Vector4(0.9f, 0.6f, 0.4f, 1));

        var body = root.CreateNode("Body");
        body.Mesh = mesh;
        var skin = model.CreateSkin("Rig");
        // The argument order fixes the joint numbers used above: hips is 0, spine is 1. The bind
        // pose is taken from the nodes as they stand, so Spine must already have its offset.
        skin.BindJoints(Matrix4x4.Identity, hips, spine);
        body.Skin = skin;
        if (withFarCopy)
        {
            // The far-away copy: the strip's bottom and top edges only, on the same skin, a child of the body.
            var coarse = model.CreateMesh("BodyMesh_LOD1");
            var cp = coarse.CreatePrimitive();
            // Vertices 0, 1, 4 and 5 become 0 to 3, so joints, weights and indices are written
            // anew for four vertices. The first two follow joint 0, the last two joint 1, and no
            // vertex blends.
            cp.SetVertexAccessor("POSITION", Vertices(model, [positions[0], positions[1], positions[4], positions[5]], DimensionType.VEC3));
            cp.SetVertexAccessor("NORMAL", Vertices(model, normals[..4], DimensionType.VEC3));
            cp.SetVertexAccessor("JOINTS_0", Joints(model, [0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0]));
            cp.SetVertexAccessor("WEIGHTS_0", Vertices(model, Enumerable.Repeat(new Vector4(1, 0, 0, 0), 4).ToArray(), DimensionType.VEC4));
            cp.SetIndexAccessor(Indices(model, [0, 2, 1, 1, 2, 3]));
            cp.Material = prim.Material;
            var far = body.CreateNode("Body_LOD1");
            far.Mesh = coarse;
            far.Skin = skin;
        }

        var bend = model.CreateAnimation("Bend");
        // Keys are times in seconds, so the last one also sets the clip's length. The final
        // argument asks for linear interpolation.
        bend.CreateRotationChannel(spine, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        }, true);
        return Write(model);
    }

    /// <summary>A clip file: only joints and one animation named <paramref name="name"/> turning Spine about y.</summary>
    public static byte[] ClipFile(string name, float degrees = 45f, float length = 0.5f)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var armature = scene.CreateNode("Armature");
        var hips = armature.CreateNode("Hips");
        var spine = hips.CreateNode("Spine");
        var clip = model.CreateAnimation(name);
        // With the defaults, Spine goes from rest to 45°, about 0.785 rad, in half a second. A
        // length of 0 would make both entries share one key, and only the turned pose would
        // remain.
        clip.CreateRotationChannel(spine, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [length] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f),
        }, true);
        return Write(model);
    }

    /// <summary>"Poster": a 1 × 1 quad facing −z with a 2 × 2 texture whose top row is red and bottom row blue.</summary>
    public static byte[] TexturedQuad(string rootName = "Poster")
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("Scene").CreateNode(rootName);
        node.Mesh = QuadMesh(model, "PosterMesh", TexturedMaterial(model, "Poster", TwoByTwoPng()));
        return Write(model);
    }

    /// <summary>A venue "basicHall": floor, the stage screen with a tag, a directional light and an extra camera.</summary>
    public static byte[] VenueScene(string key = "basicHall", string screenName = "Orvane_Concert_Screen")
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("Scene").CreateNode(key);
        var floor = root.CreateNode("Floor");
        floor.Mesh = QuadMesh(model, "FloorMesh", ColouredMaterial(model, "Floor", new Vector4(0.4f, 0.4f, 0.45f, 1)));
        var screen = root.CreateNode(screenName);
        // Two units up and six along z from the venue's root.
        screen.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 2, 6));
        screen.Mesh = QuadMesh(model, "ScreenMesh", ColouredMaterial(model, "Screen", new Vector4(1, 1, 1, 1)));
        // Extras are free-form JSON that glTF lets a node carry. Here they hold what the mesh
        // cannot say: a tag for the screen, and for Sun and ExtraCamera the kind of component to
        // create.
        screen.Extras = JsonNode.Parse("""{"tag":"ConcertScreen"}""");
        var sun = root.CreateNode("Sun");
        sun.Extras = JsonNode.Parse("""{"light":"directional"}""");
        var camera = root.CreateNode("ExtraCamera");
        camera.Extras = JsonNode.Parse("""{"camera":true}""");
        return Write(model);
    }

    /// <summary>
    /// A row is eight bytes: two RGBA pixels, left to right, with the top row first as in the
    /// picture. A missing row gets its default, red on top and blue below, so passing only a blue
    /// top row gives an all-blue picture.
    /// </summary>
    public static byte[] TwoByTwoPng(byte[]? topRow = null, byte[]? bottomRow = null)
    {
        topRow ??= [255, 0, 0, 255, 255, 0, 0, 255];
        bottomRow ??= [0, 0, 255, 255, 0, 0, 255, 255];
        byte[] rgba = [.. topRow, .. bottomRow];
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    static SharpGLTF.Schema2.Mesh QuadMesh(ModelRoot model, string name, SharpGLTF.Schema2.Material material)
    {
        // Corners run bottom left, bottom right, top left, top right, centred on the origin in the
        // x-y plane. The texture coordinates below grow with x and y in the same order.
        Vector3[] positions = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)];
        Vector3[] normals = Enumerable.Repeat(new Vector3(0, 0, -1), 4).ToArray();
        Vector2[] uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        var mesh = model.CreateMesh(name);
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertices(model, positions, DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", Vertices(model, normals, DimensionType.VEC3));
        prim.SetVertexAccessor("TEXCOORD_0", Vertices(model, uv, DimensionType.VEC2));
        prim.SetIndexAccessor(Indices(model, [0, 2, 1, 1, 2, 3]));
        prim.Material = material;
        return mesh;
    }

    static SharpGLTF.Schema2.Material ColouredMaterial(ModelRoot model, string name, Vector4 colour)
    {
        var m = model.CreateMaterial(name);
        // The BaseColor channel belongs to this material model, so it has to be set up before the
        // channel is looked up.
        m.InitializePBRMetallicRoughness();
        var channel = m.FindChannel("BaseColor")!.Value;
        channel.Color = colour;
        return m;
    }

    static SharpGLTF.Schema2.Material TexturedMaterial(ModelRoot model, string name, byte[] png)
    {
        // The base colour multiplies the texture, so white leaves the picture's colours unchanged.
        var m = ColouredMaterial(model, name, new Vector4(1, 1, 1, 1));
        var image = model.UseImage(new MemoryImage(png));
        // The 0 selects TEXCOORD_0, the set that QuadMesh writes. Nearest filtering keeps the four
        // pixels sharp, and a loader test relies on it.
        m.FindChannel("BaseColor")!.Value.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
            TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.NEAREST);
        return m;
    }

    /// <summary>
    /// Copies the array's memory as it lies, so T must consist of exactly the floats that dims
    /// announces: Vector3 with VEC3, for instance. Six Vector3 values give 72 bytes and a count of
    /// 6.
    /// </summary>
    static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dims) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetVertexData(view, 0, data.Length, new AttributeFormat(dims, EncodingType.FLOAT, false));
        return a;
    }

    static Accessor Joints(ModelRoot model, byte[] joints)
    {
        var view = model.UseBufferView(joints, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        // Four bytes make one vertex, so 24 bytes give a count of 6. The values are indices and
        // must not be normalized to the range 0 to 1.
        a.SetVertexData(view, 0, joints.Length / 4, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
        return a;
    }

    /// <summary>
    /// The ints are stored bit for bit as unsigned values, which is the same number as long as no
    /// index is negative.
    /// </summary>
    static Accessor Indices(ModelRoot model, int[] indices)
    {
        var bytes = MemoryMarshal.AsBytes(indices.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return a;
    }

    static byte[] Write(ModelRoot model) => model.WriteGLB().ToArray();
}
