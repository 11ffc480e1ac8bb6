using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The promo-code dialog: a title, a text, the code field and the Redeem button.</summary>
public sealed class PromoCodeMessage : SceneSingleton<PromoCodeMessage>
{
    public Text? title;
    public Text? message;
    public InputField? input;
    public Action<string>? callback;

    protected override void OnFirstFrame()
    {
        if (callback is null) SceneObject.SetActive(false);
    }

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show(string title, string message, Action<string> callback)
    {
        if (this.title is not null) this.title.Value = title;
        if (this.message is not null) this.message.Value = message;
        input?.SetTextWithoutNotify("");
        this.callback = callback;
        SceneObject.SetActive(true);
        input?.ActivateInputField();
    }

    /// <summary>Closes the dialog and hands the code, without surrounding blanks, to the receiver.</summary>
    public void Redeem()
    {
        var code = (input?.Text ?? "").Trim();
        var receiver = callback;
        Close();
        receiver?.Invoke(code);
    }

    public void Close()
    {
        if (title is not null) title.Value = "";
        if (message is not null) message.Value = "";
        input?.SetTextWithoutNotify("");
        callback = null;
        SceneObject.SetActive(false);
    }
}
