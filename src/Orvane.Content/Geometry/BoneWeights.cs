namespace Orvane.Content.Geometry;

/// <summary>Up to four joint influences of a vertex; joint numbers index <see cref="Rig.Humanoid.Joints"/>.</summary>
public readonly struct BoneWeights
{
    public readonly int J0, J1, J2, J3;
    public readonly float W0, W1, W2, W3;

    BoneWeights(int j0, float w0, int j1, float w1, int j2, float w2, int j3, float w3)
    {
        (J0, W0, J1, W1, J2, W2, J3, W3) = (j0, w0, j1, w1, j2, w2, j3, w3);
    }

    public static BoneWeights One(int joint) => new(joint, 1, 0, 0, 0, 0, 0, 0);

    /// <summary>Keeps the four strongest influences (merging repeats) and normalises them to a sum of 1.</summary>
    public static BoneWeights From(IEnumerable<(int joint, float weight)> influences)
    {
        var merged = new SortedDictionary<int, float>();
        foreach (var (j, w) in influences)
            if (w > 1e-4f) merged[j] = merged.GetValueOrDefault(j) + w;
        var top = merged.OrderByDescending(p => p.Value).ThenBy(p => p.Key).Take(4).ToArray();
        if (top.Length == 0) return One(0);
        float sum = top.Sum(p => p.Value);
        (int j, float w) At(int i) => i < top.Length ? (top[i].Key, top[i].Value / sum) : (0, 0f);
        var (a, wa) = At(0); var (b, wb) = At(1); var (c, wc) = At(2); var (d, wd) = At(3);
        return new BoneWeights(a, wa, b, wb, c, wc, d, wd);
    }

    /// <summary>(1 - t) of this and t of <paramref name="other"/>.</summary>
    public BoneWeights Blend(BoneWeights other, float t)
    {
        if (t <= 0) return this;
        if (t >= 1) return other;
        return From(Pairs(1 - t).Concat(other.Pairs(t)));
    }

    public IEnumerable<(int joint, float weight)> Pairs(float scale = 1)
    {
        yield return (J0, W0 * scale);
        yield return (J1, W1 * scale);
        yield return (J2, W2 * scale);
        yield return (J3, W3 * scale);
    }
}
