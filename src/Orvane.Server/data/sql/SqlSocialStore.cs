/*
 * Stores friendships, friend requests and the channels' chat posts. The methods that take a
 * DbSession run in the caller's transaction, so a caller can check a state and act on it as one
 * step; the others open their own session. A friendship does not depend on who asked, so its two
 * ids go through Pair before they reach the table. Requests keep their direction, and
 * MakeFriendsAsync turns a pair's requests into a friendship.
 */
using System.Data.Common;

namespace Orvane.Server.Data.Sql;

/// <summary>Friendships are one row per pair (lower id first); requests are directed rows, pending or rejected.</summary>
sealed class SqlSocialStore(Database db) : ISocialStore
{
    /// <summary>
    /// Puts the ids in ordinal order, so ("b", "a") and ("a", "b") both give ("a", "b") and find
    /// the same row. Another comparison here would miss rows already stored.
    /// </summary>
    static (string A, string B) Pair(string x, string y) => string.CompareOrdinal(x, y) < 0 ? (x, y) : (y, x);

    static FriendEntry MapEntry(DbDataReader r) => new(r.GetString(0), r.GetString(1));

    public Task<FriendLists> GetFriendListsAsync(string userId) => db.RunAsync(async s =>
    {
        // The user may be on either side of the row, so CASE picks the other side. Ties in time
        // are ordered by id, which keeps the list stable.
        var friends = await s.QueryAsync(
            "SELECT u.id, u.display_name FROM friendships f JOIN users u ON u.id = CASE WHEN f.user_a = @me THEN f.user_b ELSE f.user_a END " +
            "WHERE f.user_a = @me OR f.user_b = @me ORDER BY f.since_utc, u.id;", MapEntry, ("@me", userId));
        // Pending requests sent to this user, in the order of seq; the user's own unanswered ones
        // are in none of the three lists.
        var invited = await s.QueryAsync(
            "SELECT u.id, u.display_name FROM friend_requests r JOIN users u ON u.id = r.from_id WHERE r.to_id = @me AND r.state = 'pending' ORDER BY r.seq;",
            MapEntry, ("@me", userId));
        // Users who turned down this user's invitation: the app offers no new invitation to them.
        var rejected = await s.QueryAsync(
            "SELECT u.id, u.display_name FROM friend_requests r JOIN users u ON u.id = r.to_id WHERE r.from_id = @me AND r.state = 'rejected' ORDER BY r.seq;",
            MapEntry, ("@me", userId));
        return new FriendLists(friends, invited, rejected);
    });

    public Task<bool> AreFriendsAsync(string a, string b) => db.RunAsync(s => AreFriendsAsync(s, a, b));

    /// <summary>
    /// For use inside a transaction; the overload above opens a session of its own.
    /// </summary>
    public Task<bool> AreFriendsAsync(DbSession s, string a, string b)
    {
        var (x, y) = Pair(a, b);
        return s.AnyAsync("SELECT COUNT(*) FROM friendships WHERE user_a = @a AND user_b = @b;", ("@a", x), ("@b", y));
    }

    /// <summary>
    /// Looks in one direction only: a request from b to a is not found when asked from a to b. Null
    /// means there is none.
    /// </summary>
    public Task<string?> RequestStateAsync(DbSession s, string fromId, string toId) =>
        s.ScalarAsync<string>("SELECT state FROM friend_requests WHERE from_id = @f AND to_id = @t;", ("@f", fromId), ("@t", toId));

    public async Task AddRequestAsync(DbSession s, string fromId, string toId)
    {
        // Numbers requests for the ordering of the friend lists: 1 in an empty table, 8 when the
        // highest is 7.
        var seq = await s.ScalarAsync<long>("SELECT COALESCE(MAX(seq), 0) + 1 FROM friend_requests;");
        // An existing request that conflicts is left as it is, state included, so a rejected one
        // does not become pending again here.
        await s.ExecAsync("INSERT INTO friend_requests (from_id, to_id, state, seq) VALUES (@f, @t, 'pending', @s) ON CONFLICT DO NOTHING;",
            ("@f", fromId), ("@t", toId), ("@s", seq));
    }

    /// <summary>
    /// Changes nothing, and reports nothing, if there is no such request.
    /// </summary>
    public Task SetRequestStateAsync(DbSession s, string fromId, string toId, string state) =>
        s.ExecAsync("UPDATE friend_requests SET state = @s WHERE from_id = @f AND to_id = @t;", ("@s", state), ("@f", fromId), ("@t", toId));

    public Task DeleteRequestAsync(DbSession s, string fromId, string toId) =>
        s.ExecAsync("DELETE FROM friend_requests WHERE from_id = @f AND to_id = @t;", ("@f", fromId), ("@t", toId));

    public async Task MakeFriendsAsync(DbSession s, string x, string y, DateTimeOffset now)
    {
        // The ids may now be swapped, so who sent the request is lost; the DELETE below therefore
        // covers both directions.
        var (a, b) = Pair(x, y);
        // For a pair that are friends already, the first since_utc is kept.
        await s.ExecAsync("INSERT INTO friendships (user_a, user_b, since_utc) VALUES (@a, @b, @t) ON CONFLICT DO NOTHING;", ("@a", a), ("@b", b), ("@t", now.Iso()));
        await s.ExecAsync("DELETE FROM friend_requests WHERE (from_id = @a AND to_id = @b) OR (from_id = @b AND to_id = @a);", ("@a", a), ("@b", b));
    }

    /// <summary>
    /// Counts posts strictly later than since, over all channels. Both sides are UTC ticks, so the
    /// offset of since does not matter.
    /// </summary>
    public Task<long> CountPostsAsync(DbSession s, string userId, DateTimeOffset since) =>
        s.ScalarAsync<long>("SELECT COUNT(*) FROM chat_messages WHERE user_id = @u AND ticks > @t;", ("@u", userId), ("@t", since.UtcTicks));

    /// <summary>
    /// Returns the id that the database gave the post. The name is stored with the message, so a
    /// later change of the display name does not alter old posts.
    /// </summary>
    public Task<long> AddPostAsync(DbSession s, string channelId, string userId, string userName, string text, DateTimeOffset now) =>
        s.ScalarAsync<long>("INSERT INTO chat_messages (channel_id, user_id, user_name, text, ticks) VALUES (@c, @u, @n, @x, @t) RETURNING id;",
            ("@c", channelId), ("@u", userId), ("@n", userName), ("@x", text), ("@t", now.UtcTicks));

    public Task<IReadOnlyList<ChatMessageRecord>> GetChatAsync(string channelId, int size, long upToId) => db.RunAsync<IReadOnlyList<ChatMessageRecord>>(async s =>
    {
        // Descending order with a limit takes the newest posts up to upToId, that one included.
        // With ids 1 to 10 in the channel, size 3 and upToId 8, it reads 8, 7, 6, which the
        // reversal turns into 6, 7, 8.
        var latest = await s.QueryAsync(
            "SELECT id, user_id, user_name, text, ticks FROM chat_messages WHERE channel_id = @c AND id <= @last ORDER BY id DESC LIMIT @n;",
            r => new ChatMessageRecord(r.GetLong(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetLong(4)),
            ("@c", channelId), ("@last", upToId), ("@n", size));
        latest.Reverse(); // oldest first
        return latest;
    });
}
