using System.Globalization;

namespace Orvane.App;

/// <summary>The channel messages answer: the latest messages, oldest first.</summary>
public class OpenChatMessagesResponse
{
    public List<OpenChatMessage> messages = new();
}

/// <summary>One message of a channel; <see cref="time"/> is a decimal count of 100 ns ticks since 1 January of year 1.</summary>
public class OpenChatMessage
{
    public string id = "";
    public string time = "";
    public string userId = "";
    public string userName = "";
    public string userMessage = "";

    public OpenChatMessage() { }

    public OpenChatMessage(OpenChatMessage other)
    {
        id = other.id;
        time = other.time;
        userId = other.userId;
        userName = other.userName;
        userMessage = other.userMessage;
    }

    /// <summary>When it was written (UTC); none when <see cref="time"/> is not a tick count.</summary>
    public DateTime? Time =>
        long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Utc)
            : null;
}
