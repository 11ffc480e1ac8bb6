using System.Numerics;

namespace Orvane.Engine.Content;

/// <summary>
/// A parsed model file as plain data: made on a worker (no scene objects), turned into objects on the
/// frame loop by <see cref="ModelBuilder"/>. Meshes, materials, textures and clips are shared by every copy.
/// </summary>
internal sealed class ModelData
{
    public required string Name { get; init; }
    /// <summary>Nodes in hierarchy order: a parent always comes before its children.</summary>
    public List<NodeData> Nodes { get; } = new();
    public List<AnimationClip> Clips { get; } = new();
    public bool HasSkins => Nodes.Any(n => n.Skin is not null);
}

internal sealed class NodeData
{
    public required string Name { get; init; }
    public int Parent { get; init; } = -1;
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public string? ExtrasJson { get; init; }
    public MeshData? Mesh { get; set; }
    public SkinData? Skin { get; set; }
}

internal sealed record MeshData(Mesh Mesh, Material[] Materials, SkinWeights? Weights);

/// <summary>A skin: joints as indices into <see cref="ModelData.Nodes"/>, with their inverse bind matrices.</summary>
internal sealed record SkinData(int[] Joints, string[] JointNames, Matrix4x4[] InverseBinds, int RootJoint);
