namespace Orvane.App;

/// <summary>The channel list answer: the channels grouped by type.</summary>
public class OpenChatChannelResponse
{
    public List<OpenChatChannels> channelTypes = new();
}

/// <summary>The channels of one type ("concert", "artist", "community", …).</summary>
public class OpenChatChannels
{
    public string channelType = "";
    public List<OpenChatChannel> channels = new();
}

/// <summary>A persistent chat room kept by the backend.</summary>
public class OpenChatChannel
{
    public string id = "";
    public string type = "";
    public string name = "";
    public string tagLine = "";
    public bool isFeatured;

    public OpenChatChannel() { }

    /// <summary>A header entry of the channel list: no id, named by its type.</summary>
    public OpenChatChannel(string channelType)
    {
        type = channelType;
        name = channelType;
    }

    public OpenChatChannel(OpenChatChannel other)
    {
        id = other.id;
        type = other.type;
        name = other.name;
        tagLine = other.tagLine;
        isFeatured = other.isFeatured;
    }
}
