using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The dialog in which a private message to a friend is typed. The text goes only to its receiver (the
/// avatar's private message to that friend), never into the venue chat. A text that cannot be sent stays in
/// the field with a line saying why; sending or cancelling hides the dialog.
/// </summary>
public sealed class FriendMessage : SceneSingleton<FriendMessage>
{
    public const int MaxLength = 500;

    public Text? header;
    public Action<string>? callbackInput;
    public InputField? input;
    public Text? placeHolder;
    /// <summary>What keeps the typed text from being sent; empty while nothing does.</summary>
    public Text? problem;

    protected override void OnSingletonCreated()
    {
        // Confirming the input (Enter) presses the dialog's Send (its keyboard scope); leaving the field for a
        // button sends nothing.
        input ??= GetComponentInChildren<InputField>(includeInactive: true);
        GesturesMP.FriendMessageDialog = Show;
    }

    protected override void OnDestroyed()
    {
        if (GesturesMP.FriendMessageDialog?.Target == this) GesturesMP.FriendMessageDialog = null;
    }

    protected override void OnFirstFrame()
    {
        placeHolder ??= input?.Placeholder as Text;
        if (callbackInput is null) SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (placeHolder is null) return;
        var hint = (input?.Text ?? "").Length == 0 ? "Write a message..." : "";
        if (placeHolder.Value != hint) placeHolder.Value = hint;
    }

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show(string header, Action<string> callback)
    {
        if (this.header is not null) this.header.Value = header;
        callbackInput = callback;
        SetProblem("");
        SceneObject.SetActive(true);
        input?.ActivateInputField();
    }

    /// <summary>Sends what was typed.</summary>
    public void Send()
    {
        var text = input?.Text ?? "";
        if (Problem(text) is { } why) SetProblem(why);
        else Deliver(text.Trim());
    }

    /// <summary>Sends <paramref name="text"/>; the empty text cancels (the receiver ignores it).</summary>
    public void Send(string text)
    {
        if (text.Length == 0) Deliver("");
        else if (Problem(text) is { } why) SetProblem(why);
        else Deliver(text.Trim());
    }

    public void Yes() => Send();

    public void No() => Send("");

    /// <summary>Hides the dialog; nothing is sent.</summary>
    public void Close()
    {
        callbackInput = null;
        SceneObject.SetActive(false);
    }

    /// <summary>Why a private message cannot be sent as it is; null when it can.</summary>
    public static string? Problem(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "Write a message first.";
        if (text.Trim().Length > MaxLength) return "A message can have at most " + MaxLength + " characters.";
        if (text.Any(char.IsControl)) return "A message cannot contain control characters.";
        return null;
    }

    void Deliver(string text)
    {
        var receiver = callbackInput;
        input?.SetTextWithoutNotify("");
        input?.DeactivateInputField();
        Close();
        receiver?.Invoke(text);
    }

    void SetProblem(string text)
    {
        if (problem is not null) problem.Value = text;
    }
}
