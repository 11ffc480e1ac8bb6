using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs;

namespace Orvane.Engine.Rendering;

/// <summary>
/// GPU copies of meshes whose positions and normals change every frame (skinned poses). What does not change
/// (UVs, colours, the index lists) is the template's and is uploaded once for every pose made from it; each pose
/// owns only its positions and normals, one buffer each for all its sub-meshes, overwritten in place.
/// </summary>
internal sealed unsafe partial class GpuResources : IPoseUpload
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    const int PositionAt = 0, TexCoordAt = 1, NormalAt = 2, ColorAt = 3; // raylib's attribute locations
    const int VboSlots = 16;
    static readonly float[] White = [1f, 1f, 1f, 1f]; // at least raylib's vertex buffer count, so its DrawMesh finds what it looks for

    /// <summary>A template's UVs (and colours) or one index list on the GPU, with the poses that use it.</summary>
    sealed class SharedBuffer
    {
        public object Key = null!;
        public uint Vbo, ColorVbo;
        public ushort* Indices; // kept: raylib draws indexed only when a part has indices on the CPU
        public long Bytes;
        public int Users;
    }

    sealed class PosedHandle
    {
        public RL.Mesh[] Parts = [];
        public SharedBuffer?[] Shared = []; // the UVs first, then each sub-mesh's indices
        public uint PositionVbo, NormalVbo;
        public Vector2[]? Uv;
        public Color[]? Colors;
        public Vector3[]? SentOver; // the posed mesh's arrays while its poses come through Upload (the bind pose's)
        public int Version, VertexCount;
        public long OwnBytes;
        public bool Unloaded;

        public bool Fits(Mesh mesh)
        {
            if (mesh.VertexCount != VertexCount || Shared.Length != mesh.SubMeshCount + 1) return false;
            if (!ReferenceEquals(mesh.Uv, Uv) || !ReferenceEquals(mesh.Colors, Colors)) return false;
            for (int s = 0; s < mesh.SubMeshCount; s++)
                if (!ReferenceEquals(Shared[s + 1]?.Key, mesh.GetTriangles(s))) return false;
            return true;
        }
    }

    readonly Dictionary<object, SharedBuffer> shared = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(Vector2[], Color[]?), object> uvKeys = new();

    // The UVs and colours of a template are one shared buffer: one key object for the pair.
    object SharedKey(Mesh mesh)
    {
        var pair = (mesh.Uv!, mesh.Colors);
        if (!uvKeys.TryGetValue(pair, out var key)) uvKeys[pair] = key = new object();
        return key;
    }

    static bool CanShare(Mesh mesh) =>
        mesh.VertexCount is > 0 and <= MaxIndexedVertices && mesh.Uv is not null && mesh.Normals is not null && mesh.Validate() is null;

    /// <summary>
    /// Like <see cref="MeshPart"/> for a mesh whose positions and normals change every frame (a skinned pose).
    /// Poses that cannot share (no UVs or normals, too many vertices) are uploaded whole, as any mesh.
    /// </summary>
    public RL.Mesh? DynamicMeshPart(Mesh mesh, int subMesh)
    {
        // A pose's layout is checked once, when its copy is made: Fits holds while nothing but the pose changed.
        bool fits = mesh.NativeHandle is PosedHandle { Unloaded: false } current && current.Fits(mesh);
        if (!fits && !CanShare(mesh))
        {
            if (mesh.NativeHandle is PosedHandle stale) { FreePosed(stale); mesh.NativeHandle = null; }
            return MeshPart(mesh, subMesh);
        }
        var h = Posed(mesh);
        if (h.Version != mesh.Version && !ReferenceEquals(mesh.Vertices, h.SentOver))
            WriteVertices(h, mesh.Vertices, mesh.Normals!, mesh.VertexCount, mesh.Version);
        if (subMesh >= h.Parts.Length || h.Parts[subMesh].TriangleCount == 0) return null;
        return h.Parts[subMesh];
    }

    readonly ConditionalWeakTable<Mesh, StrongBox<(int Version, bool Ok)>> shareable = new();

    /// <summary>Whether poses of this bind pose can live on the GPU alone (checked again only when it changes).</summary>
    public bool Accepts(Mesh mesh)
    {
        var known = shareable.GetValue(mesh, _ => new StrongBox<(int, bool)>((-1, false)));
        if (known.Value.Version != mesh.Version) known.Value = (mesh.Version, CanShare(mesh));
        return known.Value.Ok;
    }

    /// <summary>A pose skinned into scratch buffers: written into the GPU copy at once.</summary>
    public void Upload(Mesh posed, Vector3[] positions, Vector3[] normals)
    {
        var h = Posed(posed);
        h.SentOver = posed.Vertices;
        WriteVertices(h, positions, normals, posed.VertexCount, posed.Version);
    }

    // The mesh's GPU copy, made (or made again when its layout changed) from its current arrays.
    PosedHandle Posed(Mesh mesh)
    {
        var h = mesh.NativeHandle as PosedHandle;
        if (h is { Unloaded: false } && !h.Fits(mesh))
        {
            FreePosed(h);
            h = null;
        }
        if (h is { Unloaded: false }) return h;
        if (mesh.NativeHandle is MeshHandle whole) UnloadMesh(whole);
        h = UploadPosed(mesh);
        mesh.NativeHandle = h;
        var captured = h;
        tracked.Add((new WeakReference(mesh), () => FreePosed(captured)));
        return h;
    }

    static void WriteVertices(PosedHandle h, Vector3[] positions, Vector3[] normals, int count, int version)
    {
        int bytes = count * 3 * sizeof(float);
        fixed (Vector3* p = positions) Rlgl.UpdateVertexBuffer(h.PositionVbo, p, bytes, 0);
        fixed (Vector3* n = normals) Rlgl.UpdateVertexBuffer(h.NormalVbo, n, bytes, 0);
        h.Version = version;
    }

    PosedHandle UploadPosed(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var h = new PosedHandle { Version = mesh.Version, VertexCount = n, OwnBytes = n * 24L, Uv = mesh.Uv, Colors = mesh.Colors };
        fixed (Vector3* p = mesh.Vertices) h.PositionVbo = Rlgl.LoadVertexBuffer(p, n * 12, true);
        fixed (Vector3* nn = mesh.Normals) h.NormalVbo = Rlgl.LoadVertexBuffer(nn, n * 12, true);
        var uv = Share(SharedKey(mesh), () => UploadUv(mesh));
        h.Shared = new SharedBuffer?[mesh.SubMeshCount + 1];
        h.Shared[0] = uv;
        h.Parts = new RL.Mesh[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.GetTriangles(s);
            if (triangles.Length == 0) continue;
            var indices = Share(triangles, () => UploadIndices(triangles));
            h.Shared[s + 1] = indices;
            var m = new RL.Mesh
            {
                VertexCount = n,
                TriangleCount = triangles.Length / 3,
                Indices = indices.Indices,
                VboId = (uint*)Raylib.MemAlloc(VboSlots * sizeof(uint)),
                VaoId = Rlgl.LoadVertexArray(),
            };
            new Span<uint>(m.VboId, VboSlots).Clear();
            m.VboId[PositionAt] = h.PositionVbo;
            m.VboId[TexCoordAt] = uv.Vbo;
            m.VboId[NormalAt] = h.NormalVbo;
            m.VboId[ColorAt] = uv.ColorVbo;
            Rlgl.EnableVertexArray(m.VaoId);
            Attribute(h.PositionVbo, PositionAt, 3, GlFloat, false);
            Attribute(uv.Vbo, TexCoordAt, 2, GlFloat, false);
            Attribute(h.NormalVbo, NormalAt, 3, GlFloat, false);
            if (uv.ColorVbo != 0) Attribute(uv.ColorVbo, ColorAt, 4, GlUnsignedByte, true);
            else
            {
                // Like raylib's own uploads: without colours every vertex is white.
                fixed (float* white = White) Rlgl.SetVertexAttributeDefault(ColorAt, white, (int)ShaderAttributeDataType.Vec4, 4);
                Rlgl.DisableVertexAttribute(ColorAt);
            }
            Rlgl.EnableVertexBufferElement(indices.Vbo);
            Rlgl.DisableVertexArray();
            h.Parts[s] = m;
            Interlocked.Increment(ref meshParts);
        }
        Interlocked.Add(ref meshBytes, h.OwnBytes);
        return h;
    }

    static void Attribute(uint vbo, int at, int components, int type, bool normalized)
    {
        Rlgl.EnableVertexBuffer(vbo);
        Rlgl.SetVertexAttribute((uint)at, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute((uint)at);
    }

    SharedBuffer Share(object key, Func<SharedBuffer> upload)
    {
        if (!shared.TryGetValue(key, out var b))
        {
            b = upload();
            b.Key = key;
            shared[key] = b;
            Interlocked.Add(ref meshBytes, b.Bytes);
        }
        b.Users++;
        return b;
    }

    static SharedBuffer UploadUv(Mesh mesh)
    {
        var b = new SharedBuffer { Bytes = mesh.VertexCount * 8L };
        fixed (Vector2* t = mesh.Uv) b.Vbo = Rlgl.LoadVertexBuffer(t, mesh.VertexCount * 8, false);
        if (mesh.Colors is { } colors)
        {
            var rgba = new byte[colors.Length * 4];
            for (int i = 0; i < colors.Length; i++)
            {
                var c = colors[i];
                rgba[i * 4] = c.R8; rgba[i * 4 + 1] = c.G8; rgba[i * 4 + 2] = c.B8; rgba[i * 4 + 3] = c.A8;
            }
            fixed (byte* p = rgba) b.ColorVbo = Rlgl.LoadVertexBuffer(p, rgba.Length, false);
            b.Bytes += rgba.Length;
        }
        return b;
    }

    static SharedBuffer UploadIndices(int[] triangles)
    {
        var b = new SharedBuffer { Bytes = triangles.Length * 2L };
        b.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
        var corners = AxisConversion.CornerOrder;
        for (int i = 0; i < triangles.Length; i++) b.Indices[i] = (ushort)triangles[i - i % 3 + corners[i % 3]];
        b.Vbo = Rlgl.LoadVertexBufferElement(b.Indices, triangles.Length * sizeof(ushort), false);
        return b;
    }

    void FreePosed(PosedHandle h)
    {
        if (h.Unloaded) return;
        h.Unloaded = true;
        foreach (var part in h.Parts)
        {
            if (part.VaoId == 0) continue;
            Rlgl.UnloadVertexArray(part.VaoId);
            Raylib.MemFree(part.VboId);
            Interlocked.Decrement(ref meshParts);
        }
        Rlgl.UnloadVertexBuffer(h.PositionVbo);
        Rlgl.UnloadVertexBuffer(h.NormalVbo);
        Interlocked.Add(ref meshBytes, -h.OwnBytes);
        foreach (var b in h.Shared)
        {
            if (b is null || --b.Users > 0) continue;
            shared.Remove(b.Key);
            if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
            if (b.ColorVbo != 0) Rlgl.UnloadVertexBuffer(b.ColorVbo);
            Raylib.MemFree(b.Indices);
            Interlocked.Add(ref meshBytes, -b.Bytes);
        }
        foreach (var key in uvKeys.Where(kv => !shared.ContainsKey(kv.Value)).Select(kv => kv.Key).ToList()) uvKeys.Remove(key);
        h.Parts = [];
        h.Shared = [];
        h.Uv = null;
        h.Colors = null;
        h.SentOver = null;
    }
}
