using System.Collections.Concurrent;
using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// Draws a mesh deformed by a skeleton: each vertex follows its bones' current world poses (CPU skinning,
/// vertices land in world space). <see cref="Bones"/> may be shared with other renderers, so clothing pieces
/// follow the avatar's live skeleton; <see cref="RebindTo"/> switches to another rig by joint name.
/// Without bones or weights the mesh is drawn rigidly at the object's pose. In a window the pose goes straight
/// to the GPU and no posed copy is kept (<see cref="HasPosedCopy"/>) until <see cref="BakeMesh"/> asks for one.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    Transform[] bones = Array.Empty<Transform>();
    // The posed copy is this renderer's own: topology and UVs are shared with SharedMesh, positions are not.
    Mesh? posed;
    Mesh? posedFrom;            // the mesh the posed copy was laid out from: SharedMesh or FarMesh
    int posedFromVersion;
    Matrix4x4[] skinMatrices = Array.Empty<Matrix4x4>();
    int[] boneVersions = Array.Empty<int>();
    bool posedValid;
    Mesh? skinSource;           // what BeginSkin prepared for SkinVertices
    SkinWeights? skinWeights;
    // Posed on the GPU only: the posed mesh then holds the bind pose's arrays (never written) and the renderer's
    // uploader gets each pose from a scratch buffer. A BakeMesh call brings the copy back for good.
    bool poseOnGpu, posedShares, wantsCopy;

    /// <summary>Poses are skinned into these, a batch at a time, on their way to the GPU.</summary>
    static readonly List<(Vector3[] Positions, Vector3[] Normals)> scratch = new();

    /// <summary>The mesh in its bind pose.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>Per-vertex bone indices and weights (into <see cref="Bones"/>).</summary>
    public SkinWeights? Weights { get; set; }

    /// <summary>
    /// A coarser copy of the mesh on the same bones and materials (with weights of its own), drawn instead while the
    /// window's renderer sees this renderer small (<see cref="DrawsFar"/>). Never used for a posed copy kept in memory.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>The weights of <see cref="FarMesh"/>'s vertices.</summary>
    public SkinWeights? FarWeights { get; set; }

    /// <summary>Set each frame by the window's renderer from how large the avatar shows.</summary>
    internal bool SeenFar { get; set; }

    /// <summary>True while the far copy is what is drawn.</summary>
    public bool DrawsFar => SeenFar && !wantsCopy && FarMesh is { VertexCount: > 0 } far && FarWeights?.Count == far.VertexCount;

    /// <summary>The mesh skinned now: the far copy or the mesh itself.</summary>
    Mesh? ActiveMesh => DrawsFar ? FarMesh : SharedMesh;

    /// <summary>Inverse bind matrices, one per bone: mesh space to the bone's space at bind time.</summary>
    public Matrix4x4[] BindPoses { get; set; } = Array.Empty<Matrix4x4>();

    /// <summary>The joints, in the order the weights index them. Assign another renderer's list to share its skeleton.</summary>
    public Transform[] Bones
    {
        get => bones;
        set { bones = value ?? Array.Empty<Transform>(); posedValid = false; }
    }

    /// <summary>The skeleton's top joint (or the rig's root).</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The joint names the weights were made for (kept from import, so a rebind works after the bones are gone).</summary>
    public string[] BoneNames { get; set; } = Array.Empty<string>();

    /// <summary>
    /// Points every bone at the object of the same joint name below <paramref name="avatarRoot"/> (the
    /// shallowest match), and the root bone too. Joints without a match keep their old bone. Returns how
    /// many joints found no match.
    /// </summary>
    public int RebindTo(Transform avatarRoot)
    {
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var queue = new Queue<Transform>();
        queue.Enqueue(avatarRoot);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            byName.TryAdd(t.SceneObject.Name, t);
            foreach (var c in t.Children) queue.Enqueue(c);
        }
        int count = Math.Max(bones.Length, BoneNames.Length);
        var next = new Transform[count];
        int missing = 0;
        for (int i = 0; i < count; i++)
        {
            var name = i < BoneNames.Length ? BoneNames[i] : bones[i]?.SceneObject.Name ?? "";
            if (byName.TryGetValue(name, out var hit)) next[i] = hit;
            else if (i < bones.Length && bones[i] is { } old) { next[i] = old; missing++; }
            else { next[i] = avatarRoot; missing++; }
        }
        Bones = next;
        if (RootBone is { } root && byName.TryGetValue(root.SceneObject.Name, out var newRoot)) RootBone = newRoot;
        return missing;
    }

    /// <summary>The bind pose's box at the object's pose: what a pick needs, without skinning on demand.</summary>
    public override Bounds? WorldBounds =>
        SharedMesh is { VertexCount: > 0 } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorld) : null;

    /// <summary>
    /// A box sure to hold the pose, known before it is skinned (for skipping poses no camera sees): the bind
    /// pose's box grown by half its size each way (limbs reaching out), where the renderer stands and around the
    /// root bone. Null when the mesh has no box.
    /// </summary>
    internal Bounds? CullBounds
    {
        get
        {
            if (SharedMesh is not { VertexCount: > 0 } mesh || mesh.Bounds.Extents == Vector3.Zero) return null;
            var box = new Bounds(mesh.Bounds.Center, mesh.Bounds.Extents * 2f).Transformed(Transform.LocalToWorld);
            return RootBone is { } root ? box.Encapsulate(new Bounds(root.Position, box.Extents)) : box;
        }
    }

    /// <summary>Whether the renderer keeps its posed vertices in memory (headless, or since a <see cref="BakeMesh"/>).</summary>
    public bool HasPosedCopy => posed is not null && !posedShares;

    /// <summary>The mesh in its current pose (world space), skinned now if the bones moved since last time.</summary>
    public Mesh? BakeMesh()
    {
        if (poseOnGpu || posedShares)
        {
            wantsCopy = true;
            poseOnGpu = false;
            posedValid = false;
        }
        if (BeginSkin()) SkinVertices(posed!.Vertices, posed.Normals);
        return posedValid ? posed : null;
    }

    /// <summary>
    /// Poses every renderer whose bones moved, the vertex work spread over the cores. Bone matrices are read
    /// here on the calling thread (transforms cache lazily and are not thread-safe); workers only touch arrays.
    /// </summary>
    public static void SkinAll(IEnumerable<SkinnedMeshRenderer> renderers) => SkinAll(renderers, null);

    /// <summary>
    /// Like <see cref="SkinAll(IEnumerable{SkinnedMeshRenderer})"/>; poses whose mesh <paramref name="upload"/>
    /// accepts are skinned into scratch buffers a batch at a time and handed over, so they keep no copy.
    /// </summary>
    internal static void SkinAll(IEnumerable<SkinnedMeshRenderer> renderers, IPoseUpload? upload)
    {
        var kept = new List<SkinnedMeshRenderer>();
        var sent = new List<SkinnedMeshRenderer>();
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            r.poseOnGpu = upload is not null && !r.wantsCopy && r.ActiveMesh is { } m && upload.Accepts(m);
            if (r.BeginSkin()) (r.poseOnGpu ? sent : kept).Add(r);
        }
        if (kept.Count == 1) kept[0].SkinVertices(kept[0].posed!.Vertices, kept[0].posed!.Normals);
        else if (kept.Count > 1) Parallel.ForEach(kept, r => r.SkinVertices(r.posed!.Vertices, r.posed.Normals));
        if (sent.Count == 0) return;
        // Workers skin into a few scratch slots while this thread sends each finished pose on (GL calls stay here),
        // so the cores are kept busy without a posed copy per renderer.
        // A slot per worker and a couple more, so a worker need not wait while this thread sends a pose.
        int slots = Math.Min(sent.Count, Environment.ProcessorCount + 2);
        int largest = sent.Max(r => r.ActiveMesh!.VertexCount);
        for (int i = 0; i < slots; i++) EnsureScratch(i, largest);
        using var free = new BlockingCollection<int>();
        using var finished = new BlockingCollection<(int Slot, SkinnedMeshRenderer Renderer, bool Skinned)>();
        for (int i = 0; i < slots; i++) free.Add(i);
        var workers = Task.Run(() => Parallel.ForEach(sent, r =>
        {
            int slot = free.Take();
            bool skinned = false;
            try
            {
                r.SkinVertices(scratch[slot].Positions, scratch[slot].Normals);
                skinned = true;
            }
            finally { finished.Add((slot, r, skinned)); }
        }));
        for (int k = 0; k < sent.Count; k++)
        {
            var (slot, r, skinned) = finished.Take();
            if (skinned) upload!.Upload(r.posed!, scratch[slot].Positions, scratch[slot].Normals);
            free.Add(slot);
        }
        workers.GetAwaiter().GetResult();
    }

    static void EnsureScratch(int slot, int vertices)
    {
        while (scratch.Count <= slot) scratch.Add(([], []));
        if (scratch[slot].Positions.Length < vertices) scratch[slot] = (new Vector3[vertices], new Vector3[vertices]);
    }

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        posed = null;
        posedValid = false;
        poseOnGpu = posedShares = wantsCopy = false;
        SeenFar = false;
        posedFrom = null;
        skinMatrices = Array.Empty<Matrix4x4>();
        boneVersions = Array.Empty<int>();
    }


    private protected override void CollectDraws(List<DrawItem> into)
    {
        var mesh = SharedMesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        // A pose on the GPU was skinned and sent by SkinAll just before; it cannot be skinned here.
        if (!poseOnGpu && BeginSkin()) SkinVertices(posed!.Vertices, posed.Normals);
        var skinned = posedValid ? posed : null;
        var drawn = skinned ?? mesh;
        var pose = skinned is null ? Transform.LocalToWorld : Matrix4x4.Identity;
        var cull = CullBounds;
        for (int s = 0; s < drawn.SubMeshCount; s++)
        {
            into.Add(new DrawItem(drawn, s, MaterialFor(s), pose, DynamicVertices: skinned is not null, Cull: cull));
        }
    }

    /// <summary>True when the vertices must be skinned again; the bone matrices are then ready.</summary>
    bool BeginSkin()
    {
        bool far = DrawsFar;
        var mesh = far ? FarMesh : SharedMesh;
        var weights = far ? FarWeights : Weights;
        if (mesh is null || weights is null || bones.Length == 0 || weights.Count != mesh.VertexCount)
        {
            posedValid = false;
            return false;
        }
        EnsurePosed(mesh);
        if (posedValid && !BonesMoved()) return false;
        int boneCount = bones.Length;
        if (skinMatrices.Length != boneCount) skinMatrices = new Matrix4x4[boneCount];
        if (boneVersions.Length != boneCount) boneVersions = new int[boneCount];
        for (int j = 0; j < boneCount; j++)
        {
            var bind = j < BindPoses.Length ? BindPoses[j] : Matrix4x4.Identity;
            var bone = bones[j];
            skinMatrices[j] = bone is null ? bind * Transform.LocalToWorld : bind * bone.LocalToWorld;
            boneVersions[j] = bone?.Version ?? 0;
        }
        skinSource = mesh;
        skinWeights = weights;
        return true;
    }

    /// <summary>Skins into <paramref name="dst"/> and <paramref name="dstNormals"/> (at least as long as the mesh).</summary>
    void SkinVertices(Vector3[] dst, Vector3[]? dstNormals)
    {
        var src = skinSource!.Vertices;
        var srcN = skinSource.Normals;
        var dstN = srcN is not null ? dstNormals : null;
        var w = skinWeights!.Weights;
        var m = skinMatrices;
        uint boneCount = (uint)m.Length;
        for (int i = 0; i < src.Length; i++)
        {
            ref readonly var bw = ref w[i];
            float sum = bw.Weight0 + bw.Weight1 + bw.Weight2 + bw.Weight3;
            var v = src[i];
            // Most vertices follow one bone: transform once. Otherwise add the weighted transforms
            // (normalised, since exporters round weights and a sum off by a little shrinks the mesh).
            if (bw.Weight0 >= sum - 1e-6f && (uint)bw.Bone0 < boneCount)
            {
                ref readonly var m0 = ref m[bw.Bone0];
                dst[i] = Vector3.Transform(v, m0);
                if (dstN is not null) dstN[i] = Vector3.Normalize(Vector3.TransformNormal(srcN![i], m0));
                continue;
            }
            if (sum <= 1e-6f)
            {
                dst[i] = v;
                if (dstN is not null) dstN[i] = srcN![i];
                continue;
            }
            float inv = 1f / sum;
            var p = Vector3.Zero;
            var n = Vector3.Zero;
            var vn = srcN is not null ? srcN[i] : default;
            Accumulate(m, boneCount, bw.Bone0, bw.Weight0 * inv, v, vn, ref p, ref n);
            Accumulate(m, boneCount, bw.Bone1, bw.Weight1 * inv, v, vn, ref p, ref n);
            Accumulate(m, boneCount, bw.Bone2, bw.Weight2 * inv, v, vn, ref p, ref n);
            Accumulate(m, boneCount, bw.Bone3, bw.Weight3 * inv, v, vn, ref p, ref n);
            dst[i] = p;
            if (dstN is not null)
            {
                float len = n.Length();
                dstN[i] = len > 1e-12f ? n / len : vn;
            }
        }
        posed!.MarkChanged();
        posedValid = true;
    }

    static void Accumulate(Matrix4x4[] m, uint boneCount, int bone, float weight, Vector3 v, Vector3 vn, ref Vector3 p, ref Vector3 n)
    {
        if (weight <= 0f) return;
        if ((uint)bone >= boneCount)
        {
            p += v * weight;
            n += vn * weight;
            return;
        }
        ref readonly var mb = ref m[bone];
        p += Vector3.Transform(v, mb) * weight;
        n += Vector3.TransformNormal(vn, mb) * weight;
    }

    void EnsurePosed(Mesh mesh)
    {
        if (posed is not null && ReferenceEquals(posedFrom, mesh) && posedFromVersion == mesh.Version && posedShares == poseOnGpu) return;
        posed ??= new Mesh(mesh.Name + " (posed)");
        // On the GPU only, the posed mesh just names the pose's layout: the bind pose's own arrays, never written.
        posedShares = poseOnGpu;
        posed.Vertices = posedShares ? mesh.Vertices : (Vector3[])mesh.Vertices.Clone();
        posed.Normals = mesh.Normals is { } n ? (posedShares ? n : (Vector3[])n.Clone()) : null;
        posed.Uv = mesh.Uv;
        posed.Colors = mesh.Colors;
        posed.SubMeshCount = mesh.SubMeshCount;
        for (int s = 0; s < mesh.SubMeshCount; s++) posed.SetTriangles(mesh.GetTriangles(s), s);
        posed.Bounds = mesh.Bounds;
        posedFrom = mesh;
        posedFromVersion = mesh.Version;
        posedValid = false;
    }

    bool BonesMoved()
    {
        if (boneVersions.Length != bones.Length) return true;
        for (int i = 0; i < bones.Length; i++)
            if (boneVersions[i] != (bones[i]?.Version ?? 0)) return true;
        return false;
    }
}
