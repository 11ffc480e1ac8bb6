namespace Orvane.Engine;

/// <summary>Up to four bones moving one vertex: indices into a skinned renderer's bone list and their weights.</summary>
public readonly record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3)
{
    public static BoneWeight Single(int bone) => new(bone, 0, 0, 0, 1f, 0f, 0f, 0f);
}

/// <summary>
/// The per-vertex bone weights of a skinned mesh. Immutable and shared by every copy of a model, like the
/// mesh itself (a class, so copying a renderer never copies vertex data).
/// </summary>
public sealed class SkinWeights
{
    public SkinWeights(BoneWeight[] weights) => Weights = weights;

    public BoneWeight[] Weights { get; }
    public int Count => Weights.Length;
}
