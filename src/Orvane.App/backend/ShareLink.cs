namespace Orvane.App;

/// <summary>The share dialog: the texts, the link and a QR code of the link.</summary>
public sealed class ShareLink : SceneSingleton<ShareLink>
{
    public string title = "", description = "", link = "";

    public void Show(string title, string description, string link)
    {
        this.title = title;
        this.description = description;
        this.link = link;
        UserMessage.instance?.Show(title, description + "\n" + link);
    }
}
