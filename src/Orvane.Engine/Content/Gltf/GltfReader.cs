/*
 * Parses the bytes of a binary glTF and flattens its scene into a node list, with meshes, skins,
 * materials and textures attached and animations read as clips. A private reader is made for each
 * call; it first walks the node tree to give each node its index, then reads meshes and skins,
 * which look joints up in that index. Its dictionaries, keyed by glTF logical index, let nodes
 * share one converted mesh, material or texture. Clip reading uses none of that state, because
 * curves are bound by node name. ModelBuilder consumes the result and relies on its order: node 0
 * is the top and parents come before their children.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Orvane.Engine.Content;

/// <summary>
/// Reads a .glb into <see cref="ModelData"/> on any thread. The files hold engine coordinates and winding,
/// so positions, normals, UVs, rotations and indices are copied as they are (see the content contract).
/// </summary>
internal static class GltfReader
{
    /// <summary>
    /// With library validation skipped, bad content can get past parsing, so ReadMesh checks
    /// attribute lengths and triangle indices itself.
    /// </summary>
    static readonly ReadSettings settings = new() { Validation = ValidationMode.Skip };

    public static ModelData Read(byte[] glb, string key)
    {
        ModelRoot model;
        // Only parse failures become FormatException; whatever the reader throws later reaches the
        // caller unchanged.
        try { model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), settings); }
        catch (Exception e) { throw new FormatException($"Not a glTF binary: {e.Message}", e); }
        return new Reader(model, key).Read();
    }

    sealed class Reader(ModelRoot model, string key)
    {
        /// <summary>
        /// AddNode fills this before any skin is read. Nodes outside the chosen scene have no
        /// entry, and joint lookups then give -1.
        /// </summary>
        readonly Dictionary<int, int> nodeIndex = new();           // glTF node → ModelData node
        readonly Dictionary<int, MeshData> meshes = new();
        readonly Dictionary<int, Material> materials = new();
        /// <summary>
        /// A null value records an image that could not be decoded, so it is neither tried nor
        /// warned about again.
        /// </summary>
        readonly Dictionary<int, Texture2D?> textures = new();
        ModelData data = null!;

        public ModelData Read()
        {
            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
            var roots = scene?.VisualChildren.ToList() ?? new List<GltfNode>();
            // A lone root becomes node 0 itself. With no root or several, a node named after the
            // key takes index 0 and the roots hang below it, so ModelBuilder finds a top object
            // even for an empty scene.
            if (roots.Count == 1)
            {
                data = new ModelData { Name = roots[0].Name ?? key };
                AddNode(roots[0], -1);
            }
            else
            {
                data = new ModelData { Name = key };
                data.Nodes.Add(new NodeData { Name = key });
                foreach (var r in roots) AddNode(r, 0);
            }
            // This has to follow the whole tree walk, since a skin may name joints that come later
            // in the tree than its mesh. A skin on a node without a mesh is ignored.
            foreach (var (gltfIndex, index) in nodeIndex)
            {
                var node = model.LogicalNodes[gltfIndex];
                if (node.Mesh is not null) data.Nodes[index].Mesh = ReadMesh(node.Mesh);
                if (node.Skin is not null && node.Mesh is not null) data.Nodes[index].Skin = ReadSkin(node.Skin);
            }
            foreach (var animation in model.LogicalAnimations)
                data.Clips.Add(ReadClip(animation, string.IsNullOrEmpty(animation.Name) ? $"{key}@{animation.LogicalIndex}" : animation.Name));
            return data;
        }

        /// <summary>
        /// Depth-first, parent before children: a root with children A (which has child A1) and B
        /// gives root 0, A 1, A1 2, B 3. ModelBuilder parents each object to one it has already
        /// created, so this order must hold.
        /// </summary>
        void AddNode(GltfNode node, int parent)
        {
            var local = node.LocalTransform.GetDecomposed();
            // Missing, empty or non-object extras give null, and ModelBuilder then adds no
            // ContentExtras.
            var extras = node.Extras is System.Text.Json.Nodes.JsonObject { Count: > 0 } o ? o.ToJsonString() : null;
            int index = data.Nodes.Count;
            data.Nodes.Add(new NodeData
            {
                Name = node.Name ?? $"Node{node.LogicalIndex}",
                Parent = parent,
                Position = local.Translation,
                Rotation = Quaternion.Normalize(local.Rotation),
                Scale = local.Scale,
                ExtrasJson = extras,
            });
            nodeIndex[node.LogicalIndex] = index;
            foreach (var child in node.VisualChildren) AddNode(child, index);
        }

        MeshData ReadMesh(GltfMesh mesh)
        {
            if (meshes.TryGetValue(mesh.LogicalIndex, out var done)) return done;
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var colors = new List<Color>();
            var weights = new List<BoneWeight>();
            var subMeshes = new List<int[]>();
            var mats = new List<Material>();
            // One primitive with an attribute switches it on for the whole mesh; primitives
            // lacking it contribute the filler values added below.
            bool anyNormals = false, anyUv = false, anyColors = false, anyJoints = false;

            foreach (var prim in mesh.Primitives)
            {
                // Skipped primitives, strips and fans included, add neither a submesh nor a
                // material, so the two lists stay in step.
                if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
                var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (pos is null || pos.Count == 0) continue;
                // All primitives share one vertex list, so indices are shifted by start: after a
                // first primitive of 100 vertices, index 5 of the second becomes 105.
                int n = pos.Count, start = positions.Count;
                positions.AddRange(pos);

                var nor = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
                anyNormals |= nor is not null;
                // Exactly n entries are added even when the accessor is missing or short;
                // otherwise later primitives' normals would slide onto the wrong vertices. UVs,
                // colours and weights follow the same rule.
                for (int i = 0; i < n; i++) normals.Add(nor is not null && i < nor.Count ? nor[i] : Vector3.UnitY);

                var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                anyUv |= uv is not null;
                for (int i = 0; i < n; i++) uvs.Add(uv is not null && i < uv.Count ? uv[i] : default);

                var col = prim.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
                anyColors |= col is not null;
                for (int i = 0; i < n; i++) colors.Add(col is not null && i < col.Count ? new Color(col[i].X, col[i].Y, col[i].Z, col[i].W) : Color.White);

                var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var jw = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                anyJoints |= joints is not null && jw is not null;
                for (int i = 0; i < n; i++)
                {
                    if (joints is null || jw is null || i >= joints.Count || i >= jw.Count) { weights.Add(default); continue; }
                    var j = joints[i];
                    var w = jw[i];
                    // The joint numbers are positions in the skin's joint list, not node indices,
                    // so ReadSkin must keep that list's order.
                    weights.Add(new BoneWeight((int)j.X, (int)j.Y, (int)j.Z, (int)j.W, w.X, w.Y, w.Z, w.W));
                }

                var tris = new List<int>();
                foreach (var (a, b, c) in prim.GetTriangleIndices())
                {
                    // The unsigned cast turns a negative index into a huge one, so a single
                    // comparison checks both ends. The whole triangle is dropped, which keeps the
                    // list a multiple of three.
                    if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                    tris.Add(start + a); tris.Add(start + b); tris.Add(start + c);
                }
                subMeshes.Add(tris.ToArray());
                mats.Add(prim.Material is null ? new Material("Default") : ReadMaterial(prim.Material));
            }

            var result = new Mesh(mesh.Name ?? $"Mesh{mesh.LogicalIndex}") { Vertices = positions.ToArray() };
            if (anyUv) result.Uv = uvs.ToArray();
            if (anyColors) result.Colors = colors.ToArray();
            result.SubMeshCount = Math.Max(1, subMeshes.Count);
            for (int s = 0; s < subMeshes.Count; s++) result.SetTriangles(subMeshes[s], s);
            // Normals are computed only when no primitive brought any, and after the triangles are
            // set because they derive from the faces.
            if (anyNormals) result.Normals = normals.ToArray();
            else result.RecalculateNormals();
            result.RecalculateBounds();
            // Null weights make ModelBuilder use a plain MeshRenderer, even if the node has a
            // skin.
            done = new MeshData(result, mats.ToArray(), anyJoints ? new SkinWeights(weights.ToArray()) : null);
            meshes[mesh.LogicalIndex] = done;
            return done;
        }

        Material ReadMaterial(GltfMaterial m)
        {
            if (materials.TryGetValue(m.LogicalIndex, out var done)) return done;
            // Only BLEND counts as transparent; a MASK material is treated like an opaque one.
            var result = new Material(m.Name ?? $"Material{m.LogicalIndex}")
            {
                DoubleSided = m.DoubleSided,
                Transparent = m.Alpha == AlphaMode.BLEND,
                Lit = !m.Unlit,
            };
            if (m.FindChannel("BaseColor") is { } channel)
            {
                var c = channel.Color;
                result.Color = new Color(c.X, c.Y, c.Z, c.W);
                if (channel.Texture is { } texture) result.MainTexture = ReadTexture(texture);
            }
            materials[m.LogicalIndex] = result;
            return result;
        }

        Texture2D? ReadTexture(SharpGLTF.Schema2.Texture texture)
        {
            var image = texture.PrimaryImage;
            if (image is null) return null;
            // Keyed by image rather than texture, so several textures over one image decode it
            // once.
            if (textures.TryGetValue(image.LogicalIndex, out var done)) return done;
            Texture2D? result = null;
            if (DecodedImage.TryDecode(image.Content.Content.ToArray(), out var decoded, out var why))
            {
                result = Texture2D.FromRgbaTopDown(decoded.Width, decoded.Height, decoded.Rgba);
                result.Name = string.IsNullOrEmpty(image.Name) ? $"{key} texture {image.LogicalIndex}" : image.Name;
                // A texture without a sampler or without a magnification filter counts as smooth;
                // only an explicit NEAREST turns it off.
                result.Smooth = texture.Sampler?.MagFilter != TextureInterpolationFilter.NEAREST;
                result.DropPixelsOnceUploaded = true;
            }
            else Log.Warning($"{key}: a texture could not be read ({why}); the material shows its colour alone.");
            textures[image.LogicalIndex] = result;
            return result;
        }

        SkinData ReadSkin(Skin skin)
        {
            int count = skin.JointsCount;
            var joints = new int[count];
            var names = new string[count];
            var binds = new Matrix4x4[count];
            for (int i = 0; i < count; i++)
            {
                var (node, inverseBind) = skin.GetJoint(i);
                // ModelBuilder binds a joint of -1 to the mesh's own node, so the arrays keep
                // their length and the vertex joint numbers stay valid.
                joints[i] = nodeIndex.GetValueOrDefault(node.LogicalIndex, -1);
                names[i] = node.Name ?? "";
                binds[i] = inverseBind;
            }
            // The root is the declared skeleton node, else the first joint, else -1, for which
            // ModelBuilder leaves the root bone null.
            int root = skin.Skeleton is { } s ? nodeIndex.GetValueOrDefault(s.LogicalIndex, -1) : count > 0 ? joints[0] : -1;
            return new SkinData(joints, names, binds, root);
        }
    }

    public static AnimationClip ReadClip(Animation animation, string name)
    {
        var clip = new AnimationClip(name);
        foreach (var channel in animation.Channels)
        {
            // Curves are stored under the target node's name, so channels aimed at unnamed nodes
            // are dropped. Only rotation and translation are read; scale and morph weights fall
            // through the switch.
            var joint = channel.TargetNode?.Name;
            if (string.IsNullOrEmpty(joint)) continue;
            switch (channel.TargetNodePath)
            {
                case PropertyPath.rotation when channel.GetRotationSampler() is { } r:
                    var (rt, rv) = Keys(r);
                    if (rt.Length > 0) clip.SetRotationCurve(joint, rt, rv);
                    break;
                case PropertyPath.translation when channel.GetTranslationSampler() is { } t:
                    var (tt, tv) = Keys(t);
                    if (tt.Length > 0) clip.SetTranslationCurve(joint, tt, tv);
                    break;
            }
        }
        return clip;
    }

    /// <summary>Key times and values; cubic curves keep their values (tangents dropped), steps hold until the next key.</summary>
    static (float[] times, T[] values) Keys<T>(IAnimationSampler<T> sampler)
    {
        // A cubic key holds in-tangent, value and out-tangent; the inner Item2 picks the value.
        List<(float, T)> keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2)).ToList()
            : sampler.GetLinearKeys().ToList();
        if (sampler.InterpolationMode == AnimationInterpolationMode.STEP)
        {
            var held = new List<(float, T)>();
            for (int i = 0; i < keys.Count; i++)
            {
                // Repeats the old value just before each step, so interpolating between keys still
                // looks like a jump: (0, A), (1, B) becomes (0, A), (0.9999, A), (1, B). The Max
                // stops the repeat from landing before the previous key when two keys are less
                // than 0.0001 apart.
                if (i > 0) held.Add((MathF.Max(keys[i - 1].Item1, keys[i].Item1 - 1e-4f), keys[i - 1].Item2));
                held.Add(keys[i]);
            }
            keys = held;
        }
        keys.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return (keys.Select(k => k.Item1).ToArray(), keys.Select(k => k.Item2).ToArray());
    }
}
