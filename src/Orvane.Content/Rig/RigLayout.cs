using System.Numerics;

namespace Orvane.Content.Rig;

/// <summary>The rest pose of the rig for a body: every joint's local offset from its parent (rotations are all
/// identity at rest, so a clip's rotations mean the same on every body) and its position in armature space.</summary>
public sealed class RigLayout
{
    public Proportions Proportions { get; }
    public IReadOnlyDictionary<string, Vector3> Local => local;
    readonly Dictionary<string, Vector3> local = new();
    readonly Dictionary<string, Vector3> world = new();

    public static readonly RigLayout Standard = new(Proportions.Standard);

    public RigLayout(Proportions p)
    {
        Proportions = p;
        local["Hips"] = new(0, Humanoid.HipsHeight, 0);
        local["Spine"] = new Vector3(0, 0.11f, -0.01f) * p.Torso;
        local["Chest"] = new Vector3(0, 0.17f, 0.005f) * p.Torso;
        local["Neck"] = new Vector3(0, 0.21f, 0.0f) * p.Torso;
        local["Head"] = new Vector3(0, 0.062f, 0.012f) * (0.5f + 0.5f * p.Torso);
        foreach (int side in new[] { -1, 1 })
        {
            local[Humanoid.Sided(side, "Shoulder")] = new Vector3(side * 0.035f * p.Shoulders, 0.17f * p.Torso, 0);
            local[Humanoid.Sided(side, "UpperArm")] = new Vector3(side * 0.155f * p.Shoulders, -0.005f, 0);
            local[Humanoid.Sided(side, "LowerArm")] = new Vector3(side * 0.035f, -0.265f, -0.005f) * p.Arms;
            local[Humanoid.Sided(side, "Hand")] = new Vector3(side * 0.012f, -0.245f, 0.012f) * p.Arms;
            local[Humanoid.Sided(side, "UpperLeg")] = new Vector3(side * 0.092f * p.Hips, -0.07f, 0);
            local[Humanoid.Sided(side, "LowerLeg")] = new Vector3(0, -0.43f, 0.006f);
            local[Humanoid.Sided(side, "Foot")] = new Vector3(0, -0.40f, -0.02f);
        }
        foreach (var j in Humanoid.Joints)
            world[j] = Humanoid.Parent(j) is { } parent ? world[parent] + local[j] : local[j];
    }

    /// <summary>Rest position in armature space (before the armature's scale).</summary>
    public Vector3 this[string joint] => world[joint];
}
