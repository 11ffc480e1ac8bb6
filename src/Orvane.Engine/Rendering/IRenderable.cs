using System.Numerics;

namespace Orvane.Engine;

/// <summary>One mesh part the renderer draws: a sub-mesh with its material at a world pose.</summary>
internal readonly record struct DrawItem(Mesh Mesh, int SubMesh, Material Material, Matrix4x4 LocalToWorld);

/// <summary>
/// Something that contributes draws each frame. Mesh renderers implement it now; skinned renderers will
/// implement it by handing over their posed mesh.
/// </summary>
internal interface IRenderable
{
    void CollectDraws(List<DrawItem> into);
}
