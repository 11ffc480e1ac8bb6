namespace Orvane.App;

/// <summary>
/// How a name label looks at a distance from the camera: full size and opacity up close, smaller and fainter
/// further back, and not shown behind the camera, right in front of it (it would cover the view) or beyond
/// <see cref="Range"/>.
/// </summary>
public readonly record struct LabelLook(bool Visible, float Scale, float Alpha)
{
    /// <summary>Metres from the camera: closer is hidden; up to <see cref="Full"/> full size; past <see cref="Range"/> hidden.</summary>
    public const float Closest = 1.2f, Full = 6f, Range = 24f;
    public const float SmallestScale = 0.6f, FaintestAlpha = 0.4f;

    public static readonly LabelLook Hidden = new(false, 0f, 0f);

    /// <param name="depth">Distance in front of the camera along its view (negative behind it).</param>
    /// <param name="distance">Straight-line distance from the camera.</param>
    public static LabelLook At(float depth, float distance)
    {
        if (depth <= 0f || distance < Closest || distance > Range) return Hidden;
        if (distance <= Full) return new(true, 1f, 1f);
        float far = (distance - Full) / (Range - Full);
        float scale = MathF.Max(SmallestScale, Full / distance);
        return new(true, scale, 1f - (1f - FaintestAlpha) * far);
    }
}
