using Orvane.Server.Data;

namespace Orvane.Server.Rules;

/// <summary>
/// The friendship rules: an invitation to someone who invited you makes you friends, a rejected invitation cannot be
/// sent again until the other invites you, and only a pending invitation can be accepted or rejected. Each step is
/// one transaction that first locks both users' rows (in one order), so concurrent steps of one pair take turns.
/// </summary>
public sealed class Friendships(Database db, ISocialStore social, IAccountStore accounts, RequestOnce once)
{
    public Task<FriendOutcome> InviteAsync(string fromId, string toId, DateTimeOffset now, string? requestId = null) =>
        fromId == toId ? Task.FromResult(FriendOutcome.Self) : StepAsync(fromId, toId, "invite", requestId, now, async (s, known) =>
        {
            if (!known) return FriendOutcome.UnknownUser;
            if (await social.AreFriendsAsync(s, fromId, toId)) return FriendOutcome.Done;
            if (await social.RequestStateAsync(s, fromId, toId) == "rejected") return FriendOutcome.Blocked;
            var reverse = await social.RequestStateAsync(s, toId, fromId);
            if (reverse == "pending")
            {
                await social.MakeFriendsAsync(s, fromId, toId, now);
                return FriendOutcome.Done;
            }
            // Inviting someone this user once turned down lifts that rejection.
            if (reverse == "rejected") await social.DeleteRequestAsync(s, toId, fromId);
            if (await social.RequestStateAsync(s, fromId, toId) is null) await social.AddRequestAsync(s, fromId, toId);
            return FriendOutcome.Done;
        });

    public Task<FriendOutcome> AcceptAsync(string userId, string fromId, DateTimeOffset now, string? requestId = null) =>
        StepAsync(userId, fromId, "accept", requestId, now, async (s, _) =>
        {
            if (await social.RequestStateAsync(s, fromId, userId) != "pending") return FriendOutcome.NothingPending;
            await social.MakeFriendsAsync(s, fromId, userId, now);
            return FriendOutcome.Done;
        });

    public Task<FriendOutcome> RejectAsync(string userId, string fromId, DateTimeOffset now, string? requestId = null) =>
        StepAsync(userId, fromId, "reject", requestId, now, async (s, _) =>
        {
            if (await social.RequestStateAsync(s, fromId, userId) != "pending") return FriendOutcome.NothingPending;
            await social.SetRequestStateAsync(s, fromId, userId, "rejected");
            return FriendOutcome.Done;
        });

    async Task<FriendOutcome> StepAsync(string userId, string otherId, string operation, string? requestId, DateTimeOffset now,
        Func<DbSession, bool, Task<FriendOutcome>> step)
    {
        var entry = await db.WriteAsync(s => once.RunAsync(s, userId, operation, requestId, now, async () =>
        {
            var (first, second) = string.CompareOrdinal(userId, otherId) < 0 ? (userId, otherId) : (otherId, userId);
            var firstKnown = await accounts.LockUserAsync(s, first);
            var known = await accounts.LockUserAsync(s, second) && firstKnown;
            return new RequestLogEntry((await step(s, known)).ToString(), 0);
        }));
        return Enum.Parse<FriendOutcome>(entry.Outcome);
    }
}
