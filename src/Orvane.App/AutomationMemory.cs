using System.Globalization;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The automation's memory report (see <see cref="AutomationHost"/>), after a full collection:
/// <code>
/// memory → @memory MANAGED-MB | MESHES DISTINCT/RENDERERS MESH-MB | TEXTURES DISTINCT TEXTURE-MB | GPU PARTS MESH-MB TEXTURES TEXTURE-MB | SKINNED N POSED-MB | MALLOC IN-USE-MB FREE-MB
/// </code>
/// Meshes and textures are those the live renderers draw (their CPU arrays); the GPU figures are what the
/// window host has uploaded now; the C heap's are the native side's (the software renderer keeps its GPU copies there).
/// </summary>
static class AutomationMemory
{
    public static string Report()
    {
        // The collector's own account as it ran before this report's full collection: committed, and per generation
        // (0, 1, 2, large, pinned) what it held after its last collection.
        var before = GC.GetGCMemoryInfo();
        var gens = string.Join(" ", before.GenerationInfo.ToArray().Select(g => Mb(g.SizeAfterBytes)));
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long managed = GC.GetTotalMemory(forceFullCollection: false);
        var plain = SceneObject.FindAll<MeshRenderer>(includeInactive: true);
        var skinned = SceneObject.FindAll<SkinnedMeshRenderer>(includeInactive: true);
        var meshes = plain.Select(r => r.Mesh).Concat(skinned.Select(r => r.SharedMesh)).OfType<Mesh>().Distinct().ToList();
        var textures = plain.Cast<Renderer>().Concat(skinned).SelectMany(r => r.SharedMaterials)
            .Select(m => m?.MainTexture).OfType<Texture2D>().Where(t => t.RenderTarget is null).Distinct().ToList();
        var gpu = HostServices.Uploaded;
        // The posed copies kept in memory (positions and normals); in a window poses go to the GPU alone.
        long posed = skinned.Where(r => r.HasPosedCopy).Sum(r => r.SharedMesh is { } m ? m.VertexCount * 24L : 0);
        return string.Create(CultureInfo.InvariantCulture,
            $"memory {Mb(managed)} | meshes {meshes.Count}/{plain.Count + skinned.Count} {Mb(meshes.Sum(Bytes))} | textures {textures.Count} {Mb(textures.Sum(t => t.Width * (long)t.Height * 4))}"
            + $" | gpu {gpu.MeshParts} {Mb(gpu.MeshBytes)} {gpu.Textures} {Mb(gpu.TextureBytes)} | skinned {skinned.Count} {Mb(posed)} far {skinned.Count(r => r.DrawsFar)}"
            + $" | malloc {Mb(NativeHeap.Usage.InUse)} {Mb(NativeHeap.Usage.Free)}"
            + $" | gc committed {Mb(before.TotalCommittedBytes)} fragmented {Mb(before.FragmentedBytes)} generations {gens}");
    }

    static long Bytes(Mesh m) => m.VertexCount * (12L + (m.Normals is null ? 0 : 12) + (m.Uv is null ? 0 : 8) + (m.Colors is null ? 0 : 16))
                                 + Enumerable.Range(0, m.SubMeshCount).Sum(s => m.GetTriangles(s).Length * 4L);

    static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
}
