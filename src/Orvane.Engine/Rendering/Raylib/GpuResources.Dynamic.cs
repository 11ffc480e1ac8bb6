using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs;

namespace Orvane.Engine.Rendering;

internal sealed unsafe partial class GpuResources
{
    /// <summary>What a dynamic mesh's GPU copy was built from; while it holds, only positions and normals move.</summary>
    sealed class DynamicLayout
    {
        public int Version = -1;
        public int VertexCount;
        public object?[] Shared = [];

        public bool Matches(Mesh mesh)
        {
            if (mesh.VertexCount != VertexCount || Shared.Length != mesh.SubMeshCount + 2) return false;
            if (!ReferenceEquals(Shared[0], mesh.Uv) || !ReferenceEquals(Shared[1], mesh.Colors)) return false;
            for (int s = 0; s < mesh.SubMeshCount; s++)
                if (!ReferenceEquals(Shared[s + 2], mesh.GetTriangles(s))) return false;
            return true;
        }

        public void Take(Mesh mesh, int version)
        {
            Version = version;
            VertexCount = mesh.VertexCount;
            Shared = new object?[mesh.SubMeshCount + 2];
            Shared[0] = mesh.Uv;
            Shared[1] = mesh.Colors;
            for (int s = 0; s < mesh.SubMeshCount; s++) Shared[s + 2] = mesh.GetTriangles(s);
        }
    }

    readonly ConditionalWeakTable<Mesh, DynamicLayout> layouts = new();

    /// <summary>
    /// Like <see cref="MeshPart"/> for a mesh whose positions and normals change every frame (a skinned pose):
    /// when nothing else changed, the existing GPU buffers are overwritten in place.
    /// </summary>
    public RL.Mesh? DynamicMeshPart(Mesh mesh, int subMesh)
    {
        var layout = layouts.GetOrCreateValue(mesh);
        if (mesh.NativeHandle is MeshHandle { Unloaded: false } h && h.Version != mesh.Version && layout.Version == h.Version
            && mesh.VertexCount <= MaxIndexedVertices && h.Parts.Length == mesh.SubMeshCount && layout.Matches(mesh))
        {
            foreach (var part in h.Parts) UpdateVertices(part, mesh);
            h.Version = mesh.Version;
            layout.Version = mesh.Version;
        }
        var result = MeshPart(mesh, subMesh);
        if (mesh.NativeHandle is MeshHandle uploaded && layout.Version != uploaded.Version) layout.Take(mesh, uploaded.Version);
        return result;
    }

    static void UpdateVertices(RL.Mesh part, Mesh mesh)
    {
        if (part.VaoId == 0 || part.VertexCount != mesh.VertexCount) return;
        // Straight from the pose's arrays: the part keeps no CPU copy (an indexed part's layout is the mesh's own).
        int bytes = mesh.VertexCount * 3 * sizeof(float);
        fixed (Vector3* p = mesh.Vertices) Raylib.UpdateMeshBuffer(part, 0, p, bytes, 0);
        if (mesh.Normals is { } normals && normals.Length == mesh.VertexCount)
            fixed (Vector3* n = normals) Raylib.UpdateMeshBuffer(part, 2, n, bytes, 0);
    }
}
