/*
 * Shows one link at a time as text and as a QR code. Show fills the elements and starts the
 * encoding, whose picture arrives through LoadImage; Copy reads the link back from its text
 * element, and Close empties everything.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The share dialog: the texts, the link with a copy button, and a QR code of the link.</summary>
public sealed class ShareLink : SceneSingleton<ShareLink>
{
    public const int QrSize = 800;

    public Text? title;
    public Text? message;
    public Text? link;
    public Image? code;
    public Sprite? blank;
    public QREncodeManager? encoder;

    protected override void OnFirstFrame()
    {
        // Keeps the picture set in the scene as the blank one. The dialog then hides itself unless
        // a link has already been filled in.
        blank = code?.Sprite;
        if (link is null || link.Value == "") SceneObject.SetActive(false);
    }

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show(string title, string message, string link)
    {
        if (this.title is not null) this.title.Value = title;
        if (this.message is not null) this.message.Value = message;
        if (this.link is not null) this.link.Value = link;
        // Blanked before encoding, so the code of an earlier link is not shown beside the new one.
        // Without an encoder the picture stays blank.
        if (code is not null) code.Sprite = blank;
        encoder ??= GetComponent<QREncodeManager>();
        encoder?.Encode(link, QrSize, LoadImage);
        SceneObject.SetActive(true);
    }

    public void LoadImage(Sprite sprite)
    {
        if (code is not null) code.Sprite = sprite;
    }

    public void Copy()
    {
        var text = link?.Value ?? "";
        if (text == "") return;
        if (ClipboardAccess.TrySetText(text)) Game.Notify("Link copied", "The link is on the clipboard, ready to paste.");
        else Game.Show("Copy link", "There is no clipboard on this device. Select the link and copy it by hand.");
    }

    public void Close()
    {
        if (title is not null) title.Value = "";
        if (message is not null) message.Value = "";
        if (link is not null) link.Value = "";
        if (code is not null) code.Sprite = blank;
        SceneObject.SetActive(false);
    }
}
