using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// A brief notice for news that asks nothing ("Purchase Done", a copied link): it fades in, stays a moment and
/// fades out, and never blocks the screen under it. A newer notice replaces the one shown.
/// </summary>
public sealed class Notice : SceneSingleton<Notice>
{
    public Text? title;
    public Text? message;
    public CanvasGroup? group;

    /// <summary>Seconds fully shown, and of each fade.</summary>
    public float holdTime = 2.6f;
    public float fadeTime = 0.3f;

    float age = -1f;

    protected override void OnFirstFrame()
    {
        if (age < 0f) SceneObject.SetActive(false);
    }

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show(string title, string message)
    {
        if (this.title is not null) this.title.Value = title;
        if (this.message is not null) this.message.Value = message;
        age = 0f;
        SetAlpha();
        SceneObject.SetActive(true);
    }

    public void Close()
    {
        age = -1f;
        SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (age < 0f) return;
        age += Time.DeltaTime;
        if (age >= holdTime + 2f * fadeTime) { Close(); return; }
        SetAlpha();
    }

    void SetAlpha()
    {
        if (group is null) return;
        float fadeIn = fadeTime <= 0f ? 1f : age / fadeTime;
        float fadeOut = fadeTime <= 0f ? 1f : (holdTime + 2f * fadeTime - age) / fadeTime;
        group.Alpha = Math.Clamp(MathF.Min(fadeIn, fadeOut), 0f, 1f);
    }
}
