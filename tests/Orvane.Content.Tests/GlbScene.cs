/*
 * Turns .glb files into plain mesh data that tests can measure and draw. Load opens a file, Parts
 * flattens its mesh nodes, and Sample reads a clip into a pose keyed by joint name. Posed joins
 * the two: it takes the near parts of a model, works out joint matrices from the pose and returns
 * new meshes. Names are the only link between clip and model, so a joint whose name differs stays
 * at rest.
 */
using System.Numerics;
using Orvane.Content.Geometry;
using SharpGLTF.Schema2;
using StbImageSharp;

namespace Orvane.Content.Tests;

/// <summary>Reads our .glb files back with SharpGLTF: meshes (with palette colours), skins and clips, and poses
/// skinned meshes with a clip on the CPU, so tests and contact sheets see exactly what the files hold.</summary>
public static class GlbScene
{
    public static ModelRoot Load(string path) => ModelRoot.Load(path);

    /// <summary>
    /// Joints and InverseBind run in parallel, in the skin's joint order, which is also what the
    /// vertex weights index; both are empty for an unskinned mesh.
    /// </summary>
    public sealed record SkinnedPart(MeshData Mesh, string[] Joints, Matrix4x4[] InverseBind);

    /// <summary>
    /// Every mesh node of a model as mesh data in model space (skinned ones with their joint names); with
    /// <paramref name="far"/>, the far-away copies instead of the meshes drawn near.
    /// </summary>
    public static List<(Node node, SkinnedPart part)> Parts(ModelRoot model, bool far = false)
    {
        var list = new List<(Node, SkinnedPart)>();
        // The comparison with far picks one kind or the other, never both. Each primitive becomes
        // its own entry, so a node with two primitives appears twice.
        foreach (var node in model.LogicalNodes.Where(n => n.Mesh is not null && n.Name.EndsWith(Gltf.GlbBuilder.FarSuffix, StringComparison.Ordinal) == far))
        {
            foreach (var prim in node.Mesh!.Primitives)
            {
                var m = new MeshData();
                var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
                var nrm = prim.GetVertexAccessor("NORMAL").AsVector3Array();
                var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var weights = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                var image = prim.Material?.FindChannel("BaseColor")?.Texture?.PrimaryImage?.Content.Content.ToArray();
                var decoded = image is null ? null : ImageResult.FromMemory(image, ColorComponents.RedGreenBlueAlpha);
                for (int i = 0; i < pos.Count; i++)
                {
                    // This grey stays when the material has no base colour image or the mesh has
                    // no texture coordinates.
                    var color = new Rgb(200, 200, 200);
                    if (decoded is not null && uv is not null)
                    {
                        // Takes the nearest lower texel without blending. The clamp matters at the
                        // edge: with a width of 16, u = 1 gives 16 and is held to 15.
                        int x = Math.Clamp((int)(uv[i].X * decoded.Width), 0, decoded.Width - 1), y = Math.Clamp((int)(uv[i].Y * decoded.Height), 0, decoded.Height - 1);
                        // Four bytes per pixel, row by row: in an image 16 wide, x = 3 and y = 2
                        // start at byte 140. Alpha is dropped.
                        int o = (y * decoded.Width + x) * 4;
                        color = new Rgb(decoded.Data[o], decoded.Data[o + 1], decoded.Data[o + 2]);
                    }
                    // The joint numbers are positions in the skin's joint list, not node indices.
                    // A mesh with joints must have weights too; one without gets a filler value
                    // that Posed does not use for moving it.
                    var bw = joints is null ? BoneWeights.One(0) : BoneWeights.From(new[]
                    {
                        ((int)joints[i].X, weights![i].X), ((int)joints[i].Y, weights[i].Y), ((int)joints[i].Z, weights[i].Z), ((int)joints[i].W, weights[i].W),
                    });
                    m.Vertex(pos[i], color, bw, nrm[i]);
                }
                m.Indices.AddRange(prim.GetIndices().Select(i => (int)i));
                var skin = node.Skin;
                var part = skin is null
                    ? new SkinnedPart(m, Array.Empty<string>(), Array.Empty<Matrix4x4>())
                    : new SkinnedPart(m, Enumerable.Range(0, skin.JointsCount).Select(j => skin.GetJoint(j).Joint.Name).ToArray(),
                        Enumerable.Range(0, skin.JointsCount).Select(j => skin.GetJoint(j).InverseBindMatrix).ToArray());
                list.Add((node, part));
            }
        }
        return list;
    }

    /// <summary>A clip's joint rotations (and hips translation) at a time, by joint name.</summary>
    public static Dictionary<string, (Quaternion? r, Vector3? t)> Sample(ModelRoot clipModel, float time)
    {
        // Throws unless the file holds exactly one animation.
        var anim = clipModel.LogicalAnimations.Single();
        var result = new Dictionary<string, (Quaternion?, Vector3?)>();
        foreach (var node in clipModel.LogicalNodes)
        {
            var r = anim.FindRotationChannel(node)?.GetRotationSampler().CreateCurveSampler(true).GetPoint(time);
            var t = anim.FindTranslationChannel(node)?.GetTranslationSampler().CreateCurveSampler(true).GetPoint(time);
            // Nodes without either channel are left out, so callers must expect missing names; a
            // node that only rotates has a null t.
            if (r is not null || t is not null) result[node.Name] = (r, t);
        }
        return result;
    }

    /// <summary>The model's meshes bent by a clip pose: joint world matrices from the model's own rest offsets
    /// with the clip's rotations, then linear blend skinning with the files' inverse bind matrices.</summary>
    public static List<MeshData> Posed(ModelRoot model, Dictionary<string, (Quaternion? r, Vector3? t)> pose)
    {
        var world = new Dictionary<Node, Matrix4x4>();
        // Walks up to the scene root and remembers each result, since joints share ancestors. The
        // cache lives for one call because the matrices depend on the pose.
        Matrix4x4 World(Node n)
        {
            if (world.TryGetValue(n, out var w)) return w;
            var local = n.LocalTransform;
            var rot = pose.TryGetValue(n.Name, out var p) && p.r is { } r ? r : local.Rotation;
            // When the name is not in the pose, p is its default and p.t is null, so this falls
            // back to rest just as the rotation does.
            var tr = p.t ?? local.Translation;
            // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale,
            // rotate, move, then the parent. Another order would swing a joint's offset round with
            // its own rotation.
            var m = Matrix4x4.CreateScale(local.Scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(tr);
            w = n.VisualParent is null ? m : m * World(n.VisualParent);
            world[n] = w;
            return w;
        }
        var meshes = new List<MeshData>();
        foreach (var (node, part) in Parts(model))
        {
            var src = part.Mesh;
            var posed = new MeshData();
            if (node.Skin is { } skin)
            {
                // The inverse bind matrix takes a vertex into the joint's own space and World
                // carries it out to the posed place. The mesh node's own transform is left out, as
                // glTF requires for skinned meshes.
                var skinM = Enumerable.Range(0, skin.JointsCount).Select(j => part.InverseBind[j] * World(skin.GetJoint(j).Joint)).ToArray();
                for (int i = 0; i < src.VertexCount; i++)
                {
                    var p = Vector3.Zero; var n = Vector3.Zero;
                    foreach (var (j, wt) in src.Weights[i].Pairs())
                    {
                        if (wt <= 0) continue;
                        // The sum is not divided by the total weight, so weights must add up to 1.
                        // Weights 0.75 and 0.25 on joints that put x at 0.4 and 0.8 give 0.3 + 0.2
                        // = 0.5.
                        p += Vector3.Transform(src.Positions[i], skinM[j]) * wt;
                        n += Vector3.TransformNormal(src.Normals[i], skinM[j]) * wt;
                    }
                    // Blended normals come out shorter than 1 when joints turn differently, hence
                    // the normalising.
                    posed.Vertex(p, src.Colors[i], src.Weights[i], Vector3.Normalize(n));
                }
            }
            else
            {
                var w = World(node);
                for (int i = 0; i < src.VertexCount; i++)
                    posed.Vertex(Vector3.Transform(src.Positions[i], w), src.Colors[i], src.Weights[i], Vector3.Normalize(Vector3.TransformNormal(src.Normals[i], w)));
            }
            // Vertices were added one for one in the source order, so the indices carry over
            // unchanged.
            posed.Indices.AddRange(src.Indices);
            meshes.Add(posed);
        }
        return meshes;
    }

    /// <summary>Signed volume of a closed-ish mesh: positive when the triangles face outwards.</summary>
    public static float SignedVolume(MeshData m)
    {
        double v = 0;
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
            // Each triangle forms a tetrahedron with the origin, and parts outside the mesh
            // cancel. Corners (1,0,0), (0,1,0), (0,0,1) give 1/6; swapping two of them gives -1/6.
            // The index count must be a multiple of three.
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }
}
