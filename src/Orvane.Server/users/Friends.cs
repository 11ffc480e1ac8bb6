/*
 * Translates friend and gift requests into calls on Friendships and Wallet, and their outcomes
 * into HTTP answers. Input is checked here first; rules that depend on stored state are decided
 * inside those classes' transactions. The client's request id is passed along, so a repeated
 * change gets its logged outcome instead of acting twice.
 */
using Orvane.Server.Data;
using Orvane.Server.Host;
using Orvane.Server.Rules;

namespace Orvane.Server.Users;

/// <summary>UserFriends (list, invite, accept, reject) and FriendGift. Names come from profiles, never from headers.</summary>
public static class Friends
{
    public static async Task<IResult> HandleAsync(HttpContext http, Friendships friendships, ISocialStore social, IAccountStore accounts, ServerClock clock)
    {
        var player = http.Player();
        var request = http.Request.Get("request");
        var friendId = http.Request.Get("friendId");
        // Listing changes nothing and needs no friendId, so it returns before the id check.
        if (request == "list") return Results.Json(await AnswerAsync(player, "", social, accounts));
        // The switch below treats whatever is left as a reject, so a new request word needs both
        // an entry here and its own arm there.
        if (request is not ("invite" or "accept" or "reject")) return Fail.BadRequest("unknown friend request");
        if (!Ids.IsPlayerId(friendId)) return Fail.NotFound("unknown player");

        var requestId = http.Request.RequestId();
        var outcome = request switch
        {
            "invite" => await friendships.InviteAsync(player, friendId, clock.Now, requestId),
            "accept" => await friendships.AcceptAsync(player, friendId, clock.Now, requestId),
            _ => await friendships.RejectAsync(player, friendId, clock.Now, requestId),
        };
        // Done also covers inviting someone who is already a friend or already invited. The last
        // arm answers NothingPending.
        return outcome switch
        {
            FriendOutcome.Done => Results.Json(await AnswerAsync(player, friendId, social, accounts)),
            FriendOutcome.UnknownUser => Fail.NotFound("unknown player"),
            FriendOutcome.Self => Fail.BadRequest("cannot befriend yourself"),
            FriendOutcome.Blocked => Fail.Conflict("this player declined an earlier invitation"),
            _ => Fail.Conflict("no pending invitation from this player"),
        };
    }

    /// <summary>
    /// Reads after the step's transaction has ended, so a repeated request gets the old outcome but
    /// the current lists. An empty friendId skips the lookup, and a missing profile gives empty
    /// strings.
    /// </summary>
    static async Task<UserFriend> AnswerAsync(string player, string friendId, ISocialStore social, IAccountStore accounts)
    {
        var me = await accounts.FindByIdAsync(player);
        var friend = friendId.Length > 0 ? await accounts.FindByIdAsync(friendId) : null;
        var lists = await social.GetFriendListsAsync(player);
        return new UserFriend(player, me?.DisplayName ?? "", friend?.Id ?? "", friend?.DisplayName ?? "",
            new UserFriendList(Map(lists.Friends), Map(lists.Invited), Map(lists.Rejected)));

        static List<UserFriendDetails> Map(IEnumerable<FriendEntry> entries) => entries.Select(e => new UserFriendDetails(e.PlayerId, e.PlayerName)).ToList();
    }

    /// <summary>Only positive, capped amounts, only to a friend, only when the balance covers it and neither side has reached
    /// its daily number of gifts; one transaction.</summary>
    public static async Task<IResult> GiftAsync(HttpContext http, Wallet wallet, ServerSettings settings, ServerClock clock)
    {
        var player = http.Player();
        var friendId = http.Request.Get("friendId");
        // Wallet.GiftAsync does not check the sign itself, and a negative amount would turn the
        // transfer around, so the range must hold before the call. With MaxGift at 50, 1 to 50
        // pass while 0 and 51 are refused.
        if (http.Request.Integer("amount") is not { } amount || amount <= 0 || amount > settings.MaxGift)
            return Fail.BadRequest("gift amount must be a positive number within the limit");
        if (!Ids.IsPlayerId(friendId)) return Fail.NotFound("unknown player");
        if (friendId == player) return Fail.BadRequest("cannot gift yourself");

        // Both limits count over the 24 hours before now, not a calendar day.
        var limits = new GiftLimits(settings.GiftsSentPerDay, settings.GiftsReceivedPerDay);
        // For a repeated request id the balance is the one logged the first time, which may differ
        // from the current one.
        var (outcome, balance) = await wallet.GiftAsync(player, friendId, (int)amount, limits, clock.Now, http.Request.RequestId());
        return outcome switch
        {
            GiftOutcome.Sent => Results.Json(new UserTokenBalance(player, balance)),
            GiftOutcome.UnknownUser => Fail.NotFound("unknown player"),
            GiftOutcome.NotFriends => Fail.Forbidden("gifts go to friends only"),
            GiftOutcome.SenderLimit => Fail.TooMany($"daily gift limit reached: at most {limits.SentPerDay} gifts sent a day"),
            GiftOutcome.ReceiverLimit => Fail.TooMany($"this friend has received the most gifts allowed today ({limits.ReceivedPerDay})"),
            _ => Fail.PaymentRequired("not enough tokens"),
        };
    }
}
