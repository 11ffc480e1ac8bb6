using System.Globalization;
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Users;

/// <summary>GetChannelMessages: posts "userMessage" when it is not empty, then answers the latest messages,
/// oldest first. The author is the token's player with its profile name, never the headers' claim. The answer to a
/// post ends with that post, so a repeat of it (same "requestId") gets the first answer again.</summary>
public static class Chat
{
    public const int MaxMessage = 1000;
    public const int MaxPage = 100;

    public static async Task<IResult> HandleAsync(HttpContext http, ICatalogStore catalog, ISocialStore social, IAccountStore accounts, ServerClock clock)
    {
        var request = http.Request;
        var channelId = request.Get("channelId");
        if (channelId.Length is 0 or > 128 || !await catalog.ChannelExistsAsync(channelId)) return Fail.NotFound("unknown channel");
        var size = request.Get("size").Length == 0 ? MaxPage : request.Integer("size");
        if (size is null or < 1) return Fail.BadRequest("size must be a positive number");
        if (request.Text("userMessage", MaxMessage) is not { } message) return Fail.BadRequest("message too long");

        var upTo = long.MaxValue;
        if (message.Length > 0)
        {
            var player = http.Player();
            var name = (await accounts.FindByIdAsync(player))?.DisplayName ?? "";
            upTo = await social.PostChatAsync(channelId, player, name, message, clock.Now, request.RequestId());
        }
        var messages = await social.GetChatAsync(channelId, (int)Math.Min(size.Value, MaxPage), upTo);
        return Results.Json(new OpenChatMessagesResponse(messages
            .Select(m => new OpenChatMessage("m" + m.Id.ToString(CultureInfo.InvariantCulture), m.Ticks.ToString(CultureInfo.InvariantCulture), m.UserId, m.UserName, m.Text))
            .ToList()));
    }
}
