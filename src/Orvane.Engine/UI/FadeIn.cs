namespace Orvane.Engine.UI;

/// <summary>
/// Fades its object's subtree in over <see cref="Duration"/> each time <see cref="Play"/> is called: the short
/// transition of a screen change. It only changes the alpha; the controls take the pointer and keys at once.
/// </summary>
public sealed class FadeIn : Component
{
    CanvasGroup? group;
    float left;

    public float Duration { get; set; } = 0.18f;
    /// <summary>Where the fade starts: a little of the new screen shows at once, so there is no blank frame.</summary>
    public float From { get; set; } = 0.25f;

    public bool IsPlaying => left > 0f;

    public void Play()
    {
        group ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        left = Duration;
        group.Alpha = Duration > 0f ? From : 1f;
    }

    protected internal override void OnFrame()
    {
        if (left <= 0f || group is null) return;
        left -= Time.DeltaTime;
        group.Alpha = left <= 0f ? 1f : float.Lerp(From, 1f, 1f - left / Duration);
    }

    protected internal override void OnDisabled()
    {
        left = 0f;
        if (group is not null) group.Alpha = 1f;
    }
}
