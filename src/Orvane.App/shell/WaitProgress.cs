using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>A blocking overlay with a title and a text, shown while a purchase is confirmed.</summary>
public sealed class WaitProgress : SceneSingleton<WaitProgress>
{
    public Text? title;
    public Text? message;

    protected override void OnFirstFrame() => SceneObject.SetActive(false);

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show(string title, string message)
    {
        if (this.title is not null) this.title.Value = title;
        if (this.message is not null) this.message.Value = message;
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);
}
