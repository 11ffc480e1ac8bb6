using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// Rays against what is drawn: the triangles of every enabled <see cref="MeshRenderer"/> (skinned meshes,
/// which move every frame, are not tested). Enough for a camera that must not enter a wall; there are no
/// colliders.
/// </summary>
public static class Raycast
{
    /// <summary>
    /// Distance to the nearest mesh triangle along <paramref name="ray"/> within <paramref name="maxDistance"/>,
    /// or null; <paramref name="include"/> leaves renderers out (an avatar's own parts).
    /// </summary>
    public static float? Meshes(Ray ray, float maxDistance, Func<MeshRenderer, bool>? include = null)
    {
        float? nearest = null;
        foreach (var item in RenderScene.Of(World.Current).Renderables)
        {
            if (item is not MeshRenderer { Mesh: { VertexCount: > 0 } mesh } renderer) continue;
            if (include is not null && !include(renderer)) continue;
            float limit = nearest ?? maxDistance;
            if (Mesh(ray, limit, mesh, renderer.Transform.LocalToWorld) is { } t && t <= limit) nearest = t;
        }
        return nearest;
    }

    /// <summary>Distance along a world ray to a mesh placed by <paramref name="localToWorld"/> (row vectors), or null.</summary>
    public static float? Mesh(Ray ray, float maxDistance, Mesh mesh, Matrix4x4 localToWorld)
    {
        if (!Matrix4x4.Invert(localToWorld, out var worldToLocal)) return null;
        var origin = Vector3.Transform(ray.Origin, worldToLocal);
        var end = Vector3.Transform(ray.GetPoint(maxDistance), worldToLocal);
        var along = end - origin;
        float length = along.Length();
        if (length < 1e-9f) return null;
        // Local distances are scaled by the pose; the fraction of the segment is not.
        var local = new Ray(origin, along / length);
        bool bounded = mesh.Bounds.Extents != Vector3.Zero;
        if (bounded && (local.Intersect(mesh.Bounds) is not { } entry || entry > length)) return null;
        var v = mesh.Vertices;
        float best = float.MaxValue;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
                if (local.Intersect(v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]) is { } t && t < best) best = t;
        }
        return best <= length ? best / length * maxDistance : null;
    }
}
