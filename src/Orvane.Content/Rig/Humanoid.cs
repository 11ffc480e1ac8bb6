namespace Orvane.Content.Rig;

/// <summary>The one humanoid rig shared by every avatar, clothing piece and clip.</summary>
public static class Humanoid
{
    public const string Armature = "Armature";

    /// <summary>Joint names in skin order; every parent comes before its children.</summary>
    public static readonly string[] Joints =
    {
        "Hips", "Spine", "Chest", "Neck", "Head",
        "LeftShoulder", "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightShoulder", "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot",
        "RightUpperLeg", "RightLowerLeg", "RightFoot",
    };

    static readonly Dictionary<string, string?> Parents = new()
    {
        ["Hips"] = null, ["Spine"] = "Hips", ["Chest"] = "Spine", ["Neck"] = "Chest", ["Head"] = "Neck",
        ["LeftShoulder"] = "Chest", ["LeftUpperArm"] = "LeftShoulder", ["LeftLowerArm"] = "LeftUpperArm", ["LeftHand"] = "LeftLowerArm",
        ["RightShoulder"] = "Chest", ["RightUpperArm"] = "RightShoulder", ["RightLowerArm"] = "RightUpperArm", ["RightHand"] = "RightLowerArm",
        ["LeftUpperLeg"] = "Hips", ["LeftLowerLeg"] = "LeftUpperLeg", ["LeftFoot"] = "LeftLowerLeg",
        ["RightUpperLeg"] = "Hips", ["RightLowerLeg"] = "RightUpperLeg", ["RightFoot"] = "RightLowerLeg",
    };

    /// <summary>Rest height of the hips in armature space; the same for every avatar so that clips' hip
    /// translations fit all of them (overall size comes from the armature's scale).</summary>
    public const float HipsHeight = 0.98f;

    public static string? Parent(string joint) => Parents[joint];

    public static int Index(string joint) => Array.IndexOf(Joints, joint) is var i and >= 0 ? i : throw new ArgumentException(joint);

    /// <summary>"Left"/"Right" joint name for a side (-1 = the character's left, at -x).</summary>
    public static string Sided(int side, string part) => (side < 0 ? "Left" : "Right") + part;
}
