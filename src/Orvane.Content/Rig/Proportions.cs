namespace Orvane.Content.Rig;

/// <summary>How one body differs from the standard one. <see cref="Scale"/> sizes the whole armature; the
/// others change shape above the hips (and girth everywhere) without moving the hips.</summary>
public sealed record Proportions(
    float Scale = 1f, float Shoulders = 1f, float Torso = 1f, float Hips = 1f, float Girth = 1f,
    float Head = 1f, float Arms = 1f, float Bust = 0f, float Belly = 0f)
{
    public static readonly Proportions Standard = new();
}
