using System.Globalization;
using Orvane.Server.Data;
using Orvane.Server.Host;
using Orvane.Server.Rules;

namespace Orvane.Server.Users;

/// <summary>GetChannelMessages: posts "userMessage" when it is not empty, then answers the latest messages,
/// oldest first. The author is the token's player with its profile name, never the headers' claim. The answer to a
/// post ends with that post, so a repeat of it (same "requestId") gets the first answer again.</summary>
public static class Chat
{
    /// <summary>The longest message, in characters; the room relay holds venue chat lines to it too.</summary>
    public const int MaxMessage = 500;
    public const int MaxPage = 100;

    public static async Task<IResult> HandleAsync(HttpContext http, ICatalogStore catalog, ISocialStore social, ChatPosts posts, IAccountStore accounts,
        ServerSettings settings, ServerClock clock)
    {
        var request = http.Request;
        var channelId = request.Get("channelId");
        if (channelId.Length is 0 or > 128 || !await catalog.ChannelExistsAsync(channelId)) return Fail.NotFound("unknown channel");
        var size = request.Get("size").Length == 0 ? MaxPage : request.Integer("size");
        if (size is null or < 1) return Fail.BadRequest("size must be a positive number");
        var message = request.Get("userMessage");
        if (Problem(message) is { } problem) return Fail.BadRequest(problem);
        message = message.Trim();

        var upTo = long.MaxValue;
        if (message.Length > 0)
        {
            var player = http.Player();
            var name = (await accounts.FindByIdAsync(player))?.DisplayName ?? "";
            var (outcome, id) = await posts.PostAsync(channelId, player, name, message, settings.ChatPostsPerMinute, clock.Now, request.RequestId());
            if (outcome == ChatOutcome.TooFast)
                return Fail.TooMany($"too many messages: at most {settings.ChatPostsPerMinute} a minute, wait a moment and send again");
            upTo = id;
        }
        var messages = await social.GetChatAsync(channelId, (int)Math.Min(size.Value, MaxPage), upTo);
        return Results.Json(new OpenChatMessagesResponse(messages
            .Select(m => new OpenChatMessage("m" + m.Id.ToString(CultureInfo.InvariantCulture), m.Ticks.ToString(CultureInfo.InvariantCulture), m.UserId, m.UserName, m.Text))
            .ToList()));
    }

    /// <summary>Why a chat text cannot be posted, or null. Control characters (line breaks, tabs…) are refused, not
    /// rewritten: what is stored and shown is what was written.</summary>
    public static string? Problem(string text) =>
        text.Length > MaxMessage ? $"message too long: at most {MaxMessage} characters"
        : text.Any(char.IsControl) ? "message contains control characters"
        : null;
}
