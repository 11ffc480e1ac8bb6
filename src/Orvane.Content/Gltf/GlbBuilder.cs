using System.Numerics;
using System.Text.Json.Nodes;
using Orvane.Content.Geometry;
using Orvane.Content.Rig;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Orvane.Content.Gltf;

/// <summary>
/// Writes one .glb with SharpGLTF's core schema: a root node named by the asset key, optionally the humanoid
/// rig, skinned and static meshes (one primitive each, engine winding kept), and animations.
/// </summary>
public sealed class GlbBuilder
{
    readonly ModelRoot model = ModelRoot.CreateModel();
    public Node Root { get; }

    public GlbBuilder(string rootName)
    {
        var scene = model.UseScene(rootName);
        Root = scene.CreateNode(rootName);
    }

    public ModelRoot Model => model;

    /// <summary>Adds "Armature" with the joints under <paramref name="parent"/>; identity rotations at rest,
    /// the body's overall size as the armature's scale.</summary>
    public RigNodes AddRig(Node parent, RigLayout layout)
    {
        var armature = parent.CreateNode(Humanoid.Armature);
        float s = layout.Proportions.Scale;
        if (MathF.Abs(s - 1) > 1e-6f) armature.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(s), Quaternion.Identity, Vector3.Zero);
        var nodes = new Dictionary<string, Node>();
        foreach (var joint in Humanoid.Joints)
        {
            var owner = Humanoid.Parent(joint) is { } p ? nodes[p] : armature;
            var node = owner.CreateNode(joint);
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, layout.Local[joint]);
            nodes[joint] = node;
        }
        return new RigNodes(armature, nodes, s);
    }

    /// <summary>Suffix of the node holding a skinned mesh's far-away copy, a child of the mesh's own node.</summary>
    public const string FarSuffix = "_LOD1";

    /// <summary>
    /// A node with a mesh skinned to the rig; <paramref name="mesh"/> is in armature space. With
    /// <paramref name="far"/>, a child node named with <see cref="FarSuffix"/> holds that coarser copy, skinned
    /// to the same joints and sharing the mesh's material.
    /// </summary>
    public Node AddSkinnedMesh(Node parent, string name, MeshData mesh, RigNodes rig, MeshData? far = null) =>
        Skin(parent.CreateNode(name), name, mesh, rig, far);

    /// <summary>Puts a skinned mesh on an existing node (at the model's origin); <paramref name="far"/> as in
    /// <see cref="AddSkinnedMesh"/>, its node below this one.</summary>
    public Node Skin(Node node, string name, MeshData mesh, RigNodes rig, MeshData? far = null)
    {
        // One palette for both copies: every colour is in before either takes its UVs from it.
        var palette = new Palette();
        foreach (var m in far is null ? [mesh] : new[] { mesh, far })
            for (int t = 0; t < m.Indices.Count; t += 3) _ = palette[m.Colors[m.Indices[t]]];
        node.Mesh = CreateMesh(name, mesh, rig.Scale, skinned: true, emissive: null, texture: null, palette);
        SkinTo(node, name, rig);
        if (far is not null)
        {
            var farNode = node.CreateNode(node.Name + FarSuffix); // named by its node: the reader pairs them so
            farNode.Mesh = CreateMesh(name + FarSuffix, far, rig.Scale, skinned: true, emissive: null, texture: null, palette,
                node.Mesh.Primitives[0].Material);
            SkinTo(farNode, name + FarSuffix, rig);
        }
        return node;
    }

    void SkinTo(Node node, string name, RigNodes rig)
    {
        var skin = model.CreateSkin(name);
        skin.Skeleton = rig.Joints[Humanoid.Joints[0]];
        skin.BindJoints(node.WorldMatrix, Humanoid.Joints.Select(j => rig.Joints[j]).ToArray());
        node.Skin = skin;
    }

    /// <summary>A node with a plain mesh at a local pose.</summary>
    public Node AddMesh(Node parent, string name, MeshData mesh, Vector3? position = null, Quaternion? rotation = null,
        Vector3? emissive = null, byte[]? texturePng = null)
    {
        var node = parent.CreateNode(name);
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, rotation ?? Quaternion.Identity, position ?? Vector3.Zero);
        node.Mesh = CreateMesh(name, mesh, 1f, skinned: false, emissive, texturePng);
        return node;
    }

    public Node AddNode(Node parent, string name, Vector3 position, Quaternion? rotation = null, string? extrasJson = null)
    {
        var node = parent.CreateNode(name);
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, rotation ?? Quaternion.Identity, position);
        if (extrasJson is not null) node.Extras = JsonNode.Parse(extrasJson);
        return node;
    }

    public Animation CreateAnimation(string name) => model.CreateAnimation(name);

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        model.WriteGLB(ms, new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        return ms.ToArray();
    }

    Mesh CreateMesh(string name, MeshData data, float scale, bool skinned, Vector3? emissive, byte[]? texture, Palette? shared = null,
        Material? material = null)
    {
        // One colour per triangle (its first vertex's), so a palette lookup never blends two swatches.
        var palette = shared ?? new Palette();
        var remap = new Dictionary<(int vertex, int cell), int>();
        var positions = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>();
        var joints = new List<BoneWeights>();
        var indices = new List<int>(data.Indices.Count);
        bool explicitUv = data.Uvs is not null;
        for (int t = 0; t < data.Indices.Count; t += 3)
        {
            int cell = explicitUv ? 0 : palette[data.Colors[data.Indices[t]]];
            for (int k = 0; k < 3; k++)
            {
                int v = data.Indices[t + k];
                if (!remap.TryGetValue((v, cell), out int nv))
                {
                    nv = positions.Count;
                    remap[(v, cell)] = nv;
                    positions.Add(data.Positions[v] * scale);
                    normals.Add(data.Normals[v]);
                    uvs.Add(explicitUv ? data.Uvs![v] : default);
                    joints.Add(data.Weights[v]);
                }
                indices.Add(nv);
            }
        }
        if (!explicitUv)
            for (int t = 0; t < indices.Count; t += 3)
            {
                var uv = palette.Uv(palette[data.Colors[data.Indices[t]]]);
                for (int k = 0; k < 3; k++) uvs[indices[t + k]] = uv;
            }

        var mesh = model.CreateMesh(name);
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vec3(positions));
        prim.SetVertexAccessor("NORMAL", Vec3(normals));
        prim.SetVertexAccessor("TEXCOORD_0", Vec2(uvs));
        if (skinned)
        {
            var j = new byte[joints.Count * 4]; var w = new float[joints.Count * 4];
            for (int i = 0; i < joints.Count; i++)
            {
                var b = joints[i];
                (j[i * 4], j[i * 4 + 1], j[i * 4 + 2], j[i * 4 + 3]) = ((byte)b.J0, (byte)b.J1, (byte)b.J2, (byte)b.J3);
                (w[i * 4], w[i * 4 + 1], w[i * 4 + 2], w[i * 4 + 3]) = (b.W0, b.W1, b.W2, b.W3);
            }
            prim.SetVertexAccessor("JOINTS_0", Accessor(j, joints.Count, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, 4));
            prim.SetVertexAccessor("WEIGHTS_0", Accessor(Bytes(w), joints.Count, DimensionType.VEC4, EncodingType.FLOAT, 16));
        }
        var idx = model.CreateAccessor();
        var ib = new byte[indices.Count * 4];
        System.Buffer.BlockCopy(indices.ToArray(), 0, ib, 0, ib.Length);
        idx.SetIndexData(model.UseBufferView(ib, 0, ib.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(idx);
        prim.Material = material ?? CreateMaterial(name, explicitUv ? texture : palette.ToPng(), emissive);
        return mesh;
    }

    Material CreateMaterial(string name, byte[]? png, Vector3? emissive)
    {
        var material = model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = Vector4.One;
        if (png is not null)
            baseColor.SetTexture(0, model.UseImage(new MemoryImage(png)), null,
                TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE, TextureMipMapFilter.LINEAR, TextureInterpolationFilter.LINEAR);
        var mr = material.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", 0f);
        mr.SetFactor("RoughnessFactor", 0.85f);
        if (emissive is { } e)
        {
            var em = material.FindChannel("Emissive")!.Value;
            em.Color = new Vector4(e, 1);
        }
        return material;
    }

    Accessor Vec3(List<Vector3> values)
    {
        var f = new float[values.Count * 3];
        for (int i = 0; i < values.Count; i++) (f[i * 3], f[i * 3 + 1], f[i * 3 + 2]) = (values[i].X, values[i].Y, values[i].Z);
        return Accessor(Bytes(f), values.Count, DimensionType.VEC3, EncodingType.FLOAT, 12);
    }

    Accessor Vec2(List<Vector2> values)
    {
        var f = new float[values.Count * 2];
        for (int i = 0; i < values.Count; i++) (f[i * 2], f[i * 2 + 1]) = (values[i].X, values[i].Y);
        return Accessor(Bytes(f), values.Count, DimensionType.VEC2, EncodingType.FLOAT, 8);
    }

    Accessor Accessor(byte[] data, int count, DimensionType dim, EncodingType enc, int stride)
    {
        var a = model.CreateAccessor();
        a.SetVertexData(model.UseBufferView(data, 0, data.Length, stride, BufferMode.ARRAY_BUFFER), 0, count, new AttributeFormat(dim, enc, false));
        return a;
    }

    static byte[] Bytes(float[] f)
    {
        var b = new byte[f.Length * 4];
        System.Buffer.BlockCopy(f, 0, b, 0, b.Length);
        return b;
    }
}

/// <summary>The rig's nodes in one model.</summary>
public sealed record RigNodes(Node Armature, IReadOnlyDictionary<string, Node> Joints, float Scale);
