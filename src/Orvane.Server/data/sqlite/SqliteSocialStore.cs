/*
 * Runs the friend graph and the chat on SQLite. Invite, accept and reject go through
 * FriendStepAsync and chat posts go straight to SqliteRequestLog.RunOnceAsync, so in both cases
 * the checks and writes share one write transaction, and a requestId still in the log returns its
 * logged outcome without the step running again. A request turns into a friendship only in
 * MakeFriendsAsync. The read methods open their own connection and use no transaction.
 */
using Microsoft.Data.Sqlite;

namespace Orvane.Server.Data.Sqlite;

/// <summary>Friendships are one row per pair (lower id first); requests are directed rows, pending or rejected.</summary>
sealed class SqliteSocialStore(SqliteDatabase db) : ISocialStore
{
    /// <summary>
    /// Ordinal order gives both directions one key: ("b", "a") and ("a", "b") both become ("a",
    /// "b"). Lookups by user_a and user_b miss an existing pair if the ids are not ordered this
    /// way; SqliteWalletStore orders them alike for gifts.
    /// </summary>
    static (string A, string B) Pair(string x, string y) => string.CompareOrdinal(x, y) < 0 ? (x, y) : (y, x);

    static FriendEntry MapEntry(SqliteDataReader r) => new(r.GetString(0), r.GetString(1));

    public async Task<FriendLists> GetFriendListsAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        // The user may stand on either side of the row, so the CASE joins the other one: for "b"
        // and the row ("a", "b") it picks "a".
        var friends = await c.QueryAsync(
            "SELECT u.id, u.display_name FROM friendships f JOIN users u ON u.id = CASE WHEN f.user_a = $me THEN f.user_b ELSE f.user_a END " +
            "WHERE f.user_a = $me OR f.user_b = $me ORDER BY f.since_utc, u.id;", MapEntry, ("$me", userId));
        var invited = await c.QueryAsync(
            "SELECT u.id, u.display_name FROM friend_requests r JOIN users u ON u.id = r.from_id WHERE r.to_id = $me AND r.state = 'pending' ORDER BY r.seq;",
            MapEntry, ("$me", userId));
        // Users who turned down this user's invitation: the app offers no new invitation to them.
        var rejected = await c.QueryAsync(
            "SELECT u.id, u.display_name FROM friend_requests r JOIN users u ON u.id = r.to_id WHERE r.from_id = $me AND r.state = 'rejected' ORDER BY r.seq;",
            MapEntry, ("$me", userId));
        return new FriendLists(friends, invited, rejected);
    }

    public async Task<bool> AreFriendsAsync(string a, string b)
    {
        var (x, y) = Pair(a, b);
        await using var c = await db.OpenAsync();
        return await c.ScalarAsync<long>("SELECT COUNT(*) FROM friendships WHERE user_a = $a AND user_b = $b;", ("$a", x), ("$b", y)) > 0;
    }

    /// <summary>
    /// Looks in one direction only, from sender to receiver, and gives null when that direction has
    /// no request.
    /// </summary>
    static Task<string?> StateAsync(SqliteConnection c, SqliteTransaction tx, string from, string to) =>
        c.ScalarAsync<string>("SELECT state FROM friend_requests WHERE from_id = $f AND to_id = $t;", tx, ("$f", from), ("$t", to));

    /// <summary>
    /// Requests in both directions go together with the insert, so neither user still sees an
    /// invitation or a rejection from someone who is now a friend. If the pair exists already, its
    /// first since_utc stays.
    /// </summary>
    static async Task MakeFriendsAsync(SqliteConnection c, SqliteTransaction tx, string x, string y, DateTimeOffset now)
    {
        var (a, b) = Pair(x, y);
        await c.ExecAsync("INSERT INTO friendships (user_a, user_b, since_utc) VALUES ($a, $b, $t) ON CONFLICT DO NOTHING;", tx, ("$a", a), ("$b", b), ("$t", now.Iso()));
        await c.ExecAsync("DELETE FROM friend_requests WHERE (from_id = $a AND to_id = $b) OR (from_id = $b AND to_id = $a);", tx, ("$a", a), ("$b", b));
    }

    /// <summary>
    /// Gives 1 on an empty table, otherwise the highest seq plus one. It must run inside the
    /// caller's write transaction, or two invitations could read the same maximum and share a place
    /// in the list.
    /// </summary>
    static Task<long> NextSeqAsync(SqliteConnection c, SqliteTransaction tx) =>
        c.ScalarAsync<long>("SELECT COALESCE(MAX(seq), 0) + 1 FROM friend_requests;", tx);

    /// <summary>
    /// The outcome is logged by its enum name and parsed back, for a first run and a repeat alike.
    /// Renaming a FriendOutcome member would make Enum.Parse throw for entries logged under the old
    /// name. The logged number is unused here, hence 0.
    /// </summary>
    async Task<FriendOutcome> FriendStepAsync(string userId, string operation, string? requestId, DateTimeOffset now,
        Func<SqliteConnection, SqliteTransaction, Task<FriendOutcome>> step)
    {
        var entry = await SqliteRequestLog.RunOnceAsync(db, userId, operation, requestId, now,
            async (c, tx) => new((await step(c, tx)).ToString(), 0));
        return Enum.Parse<FriendOutcome>(entry.Outcome);
    }

    /// <summary>
    /// Self is answered before the database is opened and leaves no log entry. The other outcomes
    /// are logged, refusals included, so a repeat with the same requestId gets the first answer
    /// even if the state has changed since.
    /// </summary>
    public Task<FriendOutcome> InviteAsync(string fromId, string toId, DateTimeOffset now, string? requestId) =>
        fromId == toId ? Task.FromResult(FriendOutcome.Self) : FriendStepAsync(fromId, "invite", requestId, now, async (c, tx) =>
        {
            if (await c.ScalarAsync<long>("SELECT COUNT(*) FROM users WHERE id = $u;", tx, ("$u", toId)) == 0) return FriendOutcome.UnknownUser;
            var (a, b) = Pair(fromId, toId);
            if (await c.ScalarAsync<long>("SELECT COUNT(*) FROM friendships WHERE user_a = $a AND user_b = $b;", tx, ("$a", a), ("$b", b)) > 0)
                return FriendOutcome.Done;
            if (await StateAsync(c, tx, fromId, toId) == "rejected") return FriendOutcome.Blocked;
            var reverse = await StateAsync(c, tx, toId, fromId);
            // The two invitations cross: the other user already asked, so this one counts as an
            // acceptance and no second request is stored.
            if (reverse == "pending")
                await MakeFriendsAsync(c, tx, fromId, toId, now);
            else
            {
                // Inviting someone this user once turned down lifts that rejection.
                if (reverse == "rejected")
                    await c.ExecAsync("DELETE FROM friend_requests WHERE from_id = $f AND to_id = $t;", tx, ("$f", toId), ("$t", fromId));
                await c.ExecAsync("INSERT INTO friend_requests (from_id, to_id, state, seq) VALUES ($f, $t, 'pending', $s) ON CONFLICT DO NOTHING;", tx,
                    ("$f", fromId), ("$t", toId), ("$s", await NextSeqAsync(c, tx)));
            }
            return FriendOutcome.Done;
        });

    public Task<FriendOutcome> AcceptAsync(string userId, string fromId, DateTimeOffset now, string? requestId) =>
        FriendStepAsync(userId, "accept", requestId, now, async (c, tx) =>
        {
            if (await StateAsync(c, tx, fromId, userId) != "pending") return FriendOutcome.NothingPending;
            await MakeFriendsAsync(c, tx, fromId, userId, now);
            return FriendOutcome.Done;
        });

    /// <summary>
    /// The row is kept as 'rejected' rather than deleted, because that state is what makes a later
    /// InviteAsync by the same sender return Blocked. It goes when the user who rejected invites
    /// that sender.
    /// </summary>
    public Task<FriendOutcome> RejectAsync(string userId, string fromId, DateTimeOffset now, string? requestId) =>
        FriendStepAsync(userId, "reject", requestId, now, async (c, tx) =>
        {
            if (await StateAsync(c, tx, fromId, userId) != "pending") return FriendOutcome.NothingPending;
            await c.ExecAsync("UPDATE friend_requests SET state = 'rejected' WHERE from_id = $f AND to_id = $t;", tx, ("$f", fromId), ("$t", userId));
            return FriendOutcome.Done;
        });

    public async Task<(ChatOutcome Outcome, long Id)> PostChatAsync(string channelId, string userId, string userName, string text, int postsPerMinute,
        DateTimeOffset now, string? requestId)
    {
        var entry = await SqliteRequestLog.RunOnceAsync(db, userId, "chat", requestId, now, async (c, tx) =>
        {
            // Counts the user's posts in all channels during the last minute; a post exactly one
            // minute old no longer counts. With postsPerMinute 5, the sixth post within the minute
            // is refused. TooFast is logged too, so another try needs a new requestId.
            var recent = await c.ScalarAsync<long>("SELECT COUNT(*) FROM chat_messages WHERE user_id = $u AND ticks > $t;", tx,
                ("$u", userId), ("$t", now.AddMinutes(-1).UtcTicks));
            if (recent >= postsPerMinute) return new(nameof(ChatOutcome.TooFast), 0);
            return new(nameof(ChatOutcome.Posted), await c.ScalarAsync<long>(
                "INSERT INTO chat_messages (channel_id, user_id, user_name, text, ticks) VALUES ($c, $u, $n, $x, $t) RETURNING id;", tx,
                ("$c", channelId), ("$u", userId), ("$n", userName), ("$x", text), ("$t", now.UtcTicks)));
        });
        return (Enum.Parse<ChatOutcome>(entry.Outcome), entry.Value);
    }

    public async Task<IReadOnlyList<ChatMessageRecord>> GetChatAsync(string channelId, int size, long upToId)
    {
        await using var c = await db.OpenAsync();
        // The descending order makes LIMIT keep the newest messages up to and including upToId.
        // With ids 1 to 5 in the channel, upToId 4 and size 2, the query gives 4, 3 and the caller
        // receives 3, 4.
        var latest = await c.QueryAsync(
            "SELECT id, user_id, user_name, text, ticks FROM chat_messages WHERE channel_id = $c AND id <= $last ORDER BY id DESC LIMIT $n;",
            r => new ChatMessageRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4)),
            ("$c", channelId), ("$last", upToId), ("$n", size));
        latest.Reverse(); // oldest first
        return latest;
    }
}
