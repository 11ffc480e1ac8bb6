using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The question dialog with one or two answer buttons: invitations, plain questions and OK-only notices.
/// A new question replaces the one on screen, which then gets no answer.
/// </summary>
public sealed class RequestMessage : SceneSingleton<RequestMessage>
{
    public Text? header;
    public Text? yes;
    public Text? no;
    public Action<bool>? callback;
    public Action<string, string, bool>? callbackInvite;
    public string friendId = "";
    public string friendName = "";
    /// <summary>The dialog's own full-screen backdrop, on for questions that need an answer.</summary>
    public Image? background;
    public Button? yesButton;
    public Button? noButton;

    protected override void OnSingletonCreated()
    {
        yesButton?.OnClick.AddListener(Yes);
        noButton?.OnClick.AddListener(No);
    }

    protected override void OnFirstFrame() => SceneObject.SetActive(false);

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The no button is the object that holds the no label.</summary>
    public bool IsNoButtonShown => no?.Transform.Parent?.SceneObject.ActiveSelf ?? false;

    /// <summary>An invitation about a friend; the answer goes to <paramref name="callback"/> with the friend.</summary>
    public void Show(string header, string yes, string no, string friendId, string friendName, Action<string, string, bool>? callback)
    {
        SetTexts(header, yes, no);
        SetNoButton(true);
        SetBackground(true);
        this.friendId = friendId;
        this.friendName = friendName;
        this.callback = null;
        callbackInvite = callback;
        ShowDialog();
    }

    /// <summary>A question with a yes button and, when <paramref name="no"/> is not empty, a no button.</summary>
    public void Show(string header, string yes, string no, Action<bool>? callback)
    {
        SetTexts(header, yes, no);
        SetNoButton(!string.IsNullOrEmpty(no));
        SetBackground(true);
        this.callback = callback;
        callbackInvite = null;
        friendId = "";
        friendName = "";
        ShowDialog();
    }

    /// <summary>A notice with a single "OK" button and no answer receiver.</summary>
    public void Show(string header)
    {
        SetTexts(header, "OK", "");
        SetNoButton(false);
        SetBackground(false);
        callback = null;
        callbackInvite = null;
        friendId = "";
        friendName = "";
        ShowDialog();
    }

    public void Yes() => Answer(true);

    public void No() => Answer(false);

    public void Close() => SceneObject.SetActive(false);

    void Answer(bool answer)
    {
        var invite = callbackInvite;
        var plain = callback;
        var id = friendId;
        var name = friendName;
        // Hide first: the receiver may open the next question at once.
        Close();
        if (invite is not null && !string.IsNullOrEmpty(id)) invite(id, name, answer);
        else plain?.Invoke(answer);
    }

    void SetTexts(string header, string yes, string no)
    {
        if (this.header is not null) this.header.Value = header;
        if (this.yes is not null) this.yes.Value = yes;
        if (this.no is not null) this.no.Value = no;
    }

    void SetNoButton(bool shown) => no?.Transform.Parent?.SceneObject.SetActive(shown);

    void SetBackground(bool on)
    {
        if (background is not null) background.Enabled = on;
    }

    void ShowDialog() => SceneObject.SetActive(true);
}
