/*
 * Builds the avatar and the motion that a benchmark needs entirely in code, so no asset has to be
 * loaded. Glb turns the Joints table into a node tree, lays a tube of vertices along each joint,
 * binds them as one skin and returns the GLB bytes. Clip makes rotation curves for the same joint
 * names, so a clip addresses the nodes that Glb created. Both methods depend on the table: its
 * order gives the skin's joint indices, and its names link nodes, parents and curves.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

/// <summary>
/// A stand-in avatar in the content format for measuring: the shared 19-joint humanoid rig and one skinned
/// body of about 4,000 vertices (a tube per joint, ends blended with the parent), plus dance-like clips.
/// </summary>
static class SyntheticAvatar
{
    /// <summary>
    /// Offsets are relative to the parent. A parent must stand before its children, because Glb
    /// looks it up among the nodes already made. The order of siblings matters too: the first child
    /// listed decides where the parent's tube points, so Hips reaches towards Spine and Chest
    /// towards Neck.
    /// </summary>
    public static readonly (string Name, string? Parent, Vector3 Offset)[] Joints =
    [
        ("Hips", null, new(0, 1f, 0)), ("Spine", "Hips", new(0, 0.1f, 0)), ("Chest", "Spine", new(0, 0.15f, 0)),
        ("Neck", "Chest", new(0, 0.2f, 0)), ("Head", "Neck", new(0, 0.1f, 0)),
        ("LeftShoulder", "Chest", new(-0.05f, 0.15f, 0)), ("LeftUpperArm", "LeftShoulder", new(-0.1f, 0, 0)),
        ("LeftLowerArm", "LeftUpperArm", new(-0.25f, 0, 0)), ("LeftHand", "LeftLowerArm", new(-0.25f, 0, 0)),
        ("RightShoulder", "Chest", new(0.05f, 0.15f, 0)), ("RightUpperArm", "RightShoulder", new(0.1f, 0, 0)),
        ("RightLowerArm", "RightUpperArm", new(0.25f, 0, 0)), ("RightHand", "RightLowerArm", new(0.25f, 0, 0)),
        ("LeftUpperLeg", "Hips", new(-0.1f, -0.05f, 0)), ("LeftLowerLeg", "LeftUpperLeg", new(0, -0.42f, 0)),
        ("LeftFoot", "LeftLowerLeg", new(0, -0.42f, 0)),
        ("RightUpperLeg", "Hips", new(0.1f, -0.05f, 0)), ("RightLowerLeg", "RightUpperLeg", new(0, -0.42f, 0)),
        ("RightFoot", "RightLowerLeg", new(0, -0.42f, 0)),
    ];

    public static byte[] Glb(string key)
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("Scene").CreateNode(key);
        var armature = root.CreateNode("Armature");
        var nodes = new Dictionary<string, Node>();
        var world = new Dictionary<string, Vector3>();
        foreach (var (name, parent, offset) in Joints)
        {
            var n = (parent is null ? armature : nodes[parent]).CreateNode(name);
            n.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, offset);
            nodes[name] = n;
            // No joint is rotated or scaled, so a world position is just the sum of offsets: Chest
            // sits at height 1 + 0.1 + 0.15 = 1.25.
            world[name] = (parent is null ? Vector3.Zero : world[parent]) + offset;
        }

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var joints = new List<ushort>();
        var weights = new List<Vector4>();
        var indices = new List<int>();
        const int segments = 16, rings = 12;
        for (int j = 0; j < Joints.Length; j++)
        {
            var (name, parent, _) = Joints[j];
            var start = world[name];
            // With no match this yields a default tuple whose Name is null. That marks a leaf such
            // as Head or LeftHand, which gets a tube 0.1 long pointing up.
            var child = Joints.FirstOrDefault(c => c.Parent == name);
            var end = child.Name is null ? start + new Vector3(0, 0.1f, 0) : world[child.Name];
            var axis = end - start;
            // The helper vector must not be parallel to the axis, or the cross product would be
            // zero and normalizing it would give NaN. A mostly vertical axis such as Spine's (0,
            // 0.15, 0) takes X; a sideways one such as LeftUpperArm's (-0.25, 0, 0) takes Y.
            var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) > 0.5f * axis.Length() ? Vector3.UnitX : Vector3.UnitY));
            var up = Vector3.Normalize(Vector3.Cross(side, axis));
            // The root has no parent and names itself, so both of its weights land on the same
            // joint.
            int parentIndex = parent is null ? j : Array.FindIndex(Joints, x => x.Name == parent);
            int first = positions.Count;
            for (int r = 0; r < rings; r++)
            {
                float t = r / (float)(rings - 1);
                // Only the first fifth of the tube blends with the parent. With 12 rings the
                // parent's share is 0.5, 0.27, 0.05 and then 0, and the joint takes the rest, so
                // the weights sum to 1.
                float toParent = t < 0.2f ? 0.5f * (1f - t / 0.2f) : 0f;
                for (int s = 0; s < segments; s++)
                {
                    float a = MathF.Tau * s / segments;
                    var n = side * MathF.Cos(a) + up * MathF.Sin(a);
                    positions.Add(start + axis * t + n * 0.05f);
                    normals.Add(n);
                    // Four joint slots per vertex, flattened into one list; the last two are
                    // unused and have zero weight.
                    joints.AddRange([(ushort)j, (ushort)parentIndex, 0, 0]);
                    weights.Add(new Vector4(1f - toParent, toParent, 0, 0));
                }
            }
            for (int r = 0; r + 1 < rings; r++)
                for (int s = 0; s < segments; s++)
                {
                    // The modulo closes the tube: at s = 15 the neighbour is segment 0 of the same
                    // ring, so no seam vertices are duplicated. Adding segments moves to the next
                    // ring, and each quad becomes two triangles.
                    int a = first + r * segments + s, b = first + r * segments + (s + 1) % segments;
                    int c = a + segments, d = b + segments;
                    indices.AddRange([a, c, b, b, c, d]);
                }
        }

        var mesh = model.CreateMesh("Body");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Accessor(model, positions.ToArray(), DimensionType.VEC3, EncodingType.FLOAT));
        prim.SetVertexAccessor("NORMAL", Accessor(model, normals.ToArray(), DimensionType.VEC3, EncodingType.FLOAT));
        prim.SetVertexAccessor("JOINTS_0", Accessor(model, joints.ToArray(), DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
        prim.SetVertexAccessor("WEIGHTS_0", Accessor(model, weights.ToArray(), DimensionType.VEC4, EncodingType.FLOAT));
        // The indices are 32-bit ints, which is why the accessor below declares UNSIGNED_INT.
        var ib = MemoryMarshal.AsBytes(indices.ToArray().AsSpan()).ToArray();
        var index = model.CreateAccessor();
        index.SetIndexData(model.UseBufferView(ib, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(index);
        var material = model.CreateMaterial("Skin");
        material.InitializePBRMetallicRoughness();
        prim.Material = material;

        var body = root.CreateNode("BodyMesh");
        body.Mesh = mesh;
        var skin = model.CreateSkin("Rig");
        // The joints are bound in table order because JOINTS_0 stores table indices. The mesh
        // transform is identity since the vertices were already placed at the joints' world
        // positions. The nodes need their final transforms by now, as the bind pose is taken from
        // them.
        skin.BindJoints(Matrix4x4.Identity, Joints.Select(j => nodes[j.Name]).ToArray());
        body.Skin = skin;
        return model.WriteGLB().ToArray();
    }

    /// <summary>A looping clip that turns every joint on its own sine, keyed 30 times a second.</summary>
    public static Orvane.Engine.AnimationClip Clip(string name, float seed, float seconds = 4f)
    {
        var clip = new Orvane.Engine.AnimationClip(name);
        // The extra key lands on the clip's end: 4 seconds give 121 keys, from 0 to 4.0.
        int keys = (int)(seconds * 30) + 1;
        var times = Enumerable.Range(0, keys).Select(k => k / 30f).ToArray();
        for (int j = 0; j < Joints.Length; j++)
        {
            // The fixed Y of 1 keeps the vector from being zero, so it can always be normalized.
            var axis = Vector3.Normalize(new Vector3(MathF.Sin(j + seed), 1f, MathF.Cos(j * 2 + seed)));
            // Joints swing up to 0.6 radians either way and make 1, 2 or 3 whole cycles per clip
            // depending on j % 3, so the last key matches the first and the loop has no jump. The
            // seed shifts both axis and phase, which makes clips differ.
            clip.SetRotationCurve(Joints[j].Name, times,
                times.Select(t => Quaternion.CreateFromAxisAngle(axis, 0.6f * MathF.Sin(MathF.Tau * t / seconds * (1 + j % 3) + seed))).ToArray());
        }
        // The hips bob once a second by 0.05 around their table height of 1. This curve closes
        // when the clip lasts whole seconds, as the default 4 does.
        clip.SetTranslationCurve("Hips", times, times.Select(t => new Vector3(0, 1f + 0.05f * MathF.Sin(MathF.Tau * t), 0)).ToArray());
        return clip;
    }

    static Accessor Accessor<T>(ModelRoot model, T[] data, DimensionType dims, EncodingType encoding) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var a = model.CreateAccessor();
        // The count is in vertices, not array items. Joint indices come as single ushorts, four
        // per vertex, so 14,592 of them make 3,648; the other arrays hold one vector per vertex.
        int count = dims == DimensionType.VEC4 && encoding == EncodingType.UNSIGNED_SHORT ? data.Length / 4 : data.Length;
        a.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, count, new AttributeFormat(dims, encoding, false));
        return a;
    }
}
