using Orvane.Server.Data;

namespace Orvane.Server.Rules;

/// <summary>A channel post, unless the player has posted the most allowed in the last minute: counted from the stored
/// messages in the post's transaction, under the lock of the player's row, so parallel posts cannot pass the limit.</summary>
public sealed class ChatPosts(Database db, ISocialStore social, IAccountStore accounts, RequestOnce once)
{
    /// <summary>The message's id (for a repeated request id, the first outcome).</summary>
    public async Task<(ChatOutcome Outcome, long Id)> PostAsync(string channelId, string userId, string userName, string text, int postsPerMinute,
        DateTimeOffset now, string? requestId = null)
    {
        var entry = await db.WriteAsync(s => once.RunAsync(s, userId, "chat", requestId, now, async () =>
        {
            await accounts.LockUserAsync(s, userId);
            if (await social.CountPostsAsync(s, userId, now.AddMinutes(-1)) >= postsPerMinute) return new RequestLogEntry(nameof(ChatOutcome.TooFast), 0);
            return new RequestLogEntry(nameof(ChatOutcome.Posted), await social.AddPostAsync(s, channelId, userId, userName, text, now));
        }));
        return (Enum.Parse<ChatOutcome>(entry.Outcome), entry.Value);
    }
}
