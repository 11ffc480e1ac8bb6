using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// Key frames for one joint, found by name: rotations (slerped) and optionally translations (lerped),
/// each with its own times in seconds.
/// </summary>
public sealed class BoneCurve
{
    internal BoneCurve(string joint) => Joint = joint;

    public string Joint { get; }
    public float[]? RotationTimes { get; internal set; }
    public Quaternion[]? Rotations { get; internal set; }
    public float[]? TranslationTimes { get; internal set; }
    public Vector3[]? Translations { get; internal set; }

    public bool HasRotation => Rotations is { Length: > 0 };
    public bool HasTranslation => Translations is { Length: > 0 };

    public Quaternion SampleRotation(float time)
    {
        var keys = Rotations!;
        int i = Segment(RotationTimes!, time, out float t);
        return t <= 0f ? keys[i] : Quaternion.Slerp(keys[i], keys[i + 1], t);
    }

    public Vector3 SampleTranslation(float time)
    {
        var keys = Translations!;
        int i = Segment(TranslationTimes!, time, out float t);
        return t <= 0f ? keys[i] : Vector3.Lerp(keys[i], keys[i + 1], t);
    }

    /// <summary>The key at or before <paramref name="time"/> and how far towards the next one it is.</summary>
    static int Segment(float[] times, float time, out float t)
    {
        t = 0f;
        int last = times.Length - 1;
        if (last <= 0 || time <= times[0]) return 0;
        if (time >= times[last]) return last;
        int i = Array.BinarySearch(times, time);
        if (i >= 0) return i;
        i = ~i - 1;
        float span = times[i + 1] - times[i];
        t = span > 1e-9f ? (time - times[i]) / span : 0f;
        return i;
    }

    internal float EndTime => MathF.Max(RotationTimes is { Length: > 0 } r ? r[^1] : 0f, TranslationTimes is { Length: > 0 } p ? p[^1] : 0f);
}

/// <summary>
/// A named animation: joint curves addressed by joint name, so one clip drives every rig with the same
/// joint names. Whether it loops is decided by the controller state that plays it.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    readonly List<BoneCurve> curves = new();
    readonly Dictionary<string, BoneCurve> byJoint = new(StringComparer.Ordinal);

    public AnimationClip(string name) => Name = name;

    /// <summary>Seconds up to the last key.</summary>
    public float Length { get; private set; }

    public IReadOnlyList<BoneCurve> Curves => curves;

    public BoneCurve? FindCurve(string joint) => byJoint.GetValueOrDefault(joint);

    /// <summary>Sets the rotation keys of <paramref name="joint"/> (times ascending, one value per time).</summary>
    public void SetRotationCurve(string joint, float[] times, Quaternion[] rotations)
    {
        Check(times, rotations.Length);
        var c = Curve(joint);
        c.RotationTimes = times;
        c.Rotations = rotations.Select(Quaternion.Normalize).ToArray();
        Length = MathF.Max(Length, c.EndTime);
    }

    /// <summary>Sets the translation keys of <paramref name="joint"/> (times ascending, one value per time).</summary>
    public void SetTranslationCurve(string joint, float[] times, Vector3[] positions)
    {
        Check(times, positions.Length);
        var c = Curve(joint);
        c.TranslationTimes = times;
        c.Translations = positions;
        Length = MathF.Max(Length, c.EndTime);
    }

    BoneCurve Curve(string joint)
    {
        if (byJoint.TryGetValue(joint, out var c)) return c;
        c = new BoneCurve(joint);
        byJoint[joint] = c;
        curves.Add(c);
        return c;
    }

    static void Check(float[] times, int values)
    {
        if (times.Length == 0 || times.Length != values)
            throw new ArgumentException($"A curve needs one value per key time ({times.Length} times, {values} values).");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException("Key times must ascend.");
    }
}
