using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// One mesh part the renderer draws: a sub-mesh with its material at a world pose. With
/// <see cref="DynamicVertices"/> only positions and normals change between versions (a skinned pose), so the
/// GPU copy is updated in place instead of uploaded anew.
/// </summary>
/// <param name="Cull">A world box holding the draw, tested against each camera's view; null draws it for every camera.</param>
internal readonly record struct DrawItem(Mesh Mesh, int SubMesh, Material Material, Matrix4x4 LocalToWorld, bool DynamicVertices = false,
    Bounds? Cull = null);

/// <summary>
/// Something that contributes draws each frame: mesh renderers, and skinned renderers handing over their
/// posed mesh.
/// </summary>
internal interface IRenderable
{
    void CollectDraws(List<DrawItem> into);
}

/// <summary>Where poses go that keep no copy: the window's GPU.</summary>
internal interface IPoseUpload
{
    /// <summary>Whether poses of <paramref name="mesh"/> (the bind pose) can be sent instead of kept.</summary>
    bool Accepts(Mesh mesh);

    /// <summary>The pose of <paramref name="posed"/> at its current version; the arrays may be longer than the mesh.</summary>
    void Upload(Mesh posed, Vector3[] positions, Vector3[] normals);
}
