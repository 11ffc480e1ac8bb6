namespace Orvane.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> at its object's pose, sub-mesh i with material i (the last material repeats
/// for extra sub-meshes; none means plain white).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds? WorldBounds => Mesh is { VertexCount: > 0 } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorld) : null;

    private protected override void CollectDraws(List<DrawItem> into)
    {
        var mesh = Mesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        var pose = Transform.LocalToWorld;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            into.Add(new DrawItem(mesh, s, MaterialFor(s), pose));
    }
}
