/*
 * Credits store purchases, redeems promo codes, sends gifts and sells moves. Token changes go
 * through AddTokensAsync, which keeps the balance and the ledger in step. The changing operations
 * check first and write afterwards under the write lock, and a return before CommitAsync rolls the
 * transaction back when it is disposed. Repeats are recognised by txid for credits, by code and
 * user for promos, by requestId in SqliteRequestLog for gifts, and by ownership for moves.
 */
using Microsoft.Data.Sqlite;

namespace Orvane.Server.Data.Sqlite;

/// <summary>Balances, the ledger, tickets and owned goods. Each operation is one write transaction, so a crash
/// mid-way leaves no half-written ledger and concurrent repeats serialise on the write lock.</summary>
sealed class SqliteWalletStore(SqliteDatabase db) : IWalletStore
{
    /// <summary>
    /// A user has no balances row until the first token change, so a missing row reads as 0.
    /// </summary>
    public async Task<int> GetBalanceAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        return await c.ScalarAsync<int?>("SELECT tokens FROM balances WHERE user_id = $u;", ("$u", userId)) ?? 0;
    }

    /// <summary>
    /// Reads through the caller's transaction and so sees its uncommitted changes. Null means no
    /// row yet; callers turn it into 0.
    /// </summary>
    static Task<int?> BalanceAsync(SqliteConnection c, SqliteTransaction tx, string userId) =>
        c.ScalarAsync<int?>("SELECT tokens FROM balances WHERE user_id = $u;", tx, ("$u", userId));

    /// <summary>
    /// The zero row comes first because the UPDATE alone would touch nothing for a new user,
    /// leaving a ledger line without a balance. Delta is signed, and nothing here checks that the
    /// balance covers it: callers do that beforehand in the same transaction.
    /// </summary>
    static async Task AddTokensAsync(SqliteConnection c, SqliteTransaction tx, string userId, int delta, string reason, string reference, DateTimeOffset now)
    {
        await c.ExecAsync("INSERT INTO balances (user_id, tokens) VALUES ($u, 0) ON CONFLICT(user_id) DO NOTHING;", tx, ("$u", userId));
        await c.ExecAsync("UPDATE balances SET tokens = tokens + $d WHERE user_id = $u;", tx, ("$d", delta), ("$u", userId));
        await c.ExecAsync("INSERT INTO ledger (user_id, delta, reason, reference, created_utc) VALUES ($u, $d, $r, $ref, $t);", tx,
            ("$u", userId), ("$d", delta), ("$r", reason), ("$ref", reference), ("$t", now.Iso()));
    }

    /// <summary>The credit already recorded for a transaction id, if any.</summary>
    static async Task<(string User, string Product, string Concert)?> ExistingCreditAsync(SqliteConnection c, SqliteTransaction tx, string txid)
    {
        var rows = await c.QueryAsync("SELECT user_id, product_id, concert_id FROM store_credits WHERE txid = $x;",
            r => (r.GetString(0), r.GetString(1), r.GetString(2)), tx, ("$x", txid));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Token packs and tickets are both recorded here and both looked up by ExistingCreditAsync, so
    /// a txid is credited once across the two kinds.
    /// </summary>
    static Task RecordCreditAsync(SqliteConnection c, SqliteTransaction tx, string txid, string userId, string productId, string concertId, DateTimeOffset now) =>
        c.ExecAsync("INSERT INTO store_credits (txid, user_id, product_id, concert_id, created_utc) VALUES ($x, $u, $p, $c, $t);", tx,
            ("$x", txid), ("$u", userId), ("$p", productId), ("$c", concertId), ("$t", now.Iso()));

    /// <summary>
    /// A known txid changes nothing: it is a Repeat if user and product match the record, otherwise
    /// a Conflict, with the asking user's current balance either way. With 10 tokens, a pack of 50
    /// gives Credited and 60; the same call again gives Repeat and 60.
    /// </summary>
    public async Task<(CreditOutcome Outcome, int Balance)> CreditTokenPackAsync(string txid, string userId, string productId, int tokens, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        await using var tx = c.BeginWrite();
        var existing = await ExistingCreditAsync(c, tx, txid);
        if (existing is { } e)
        {
            var same = e.User == userId && e.Product == productId && e.Concert == "";
            return (same ? CreditOutcome.Repeat : CreditOutcome.Conflict, await BalanceAsync(c, tx, userId) ?? 0);
        }
        // The record and the tokens commit together. If the record could be saved alone, a retry
        // would answer Repeat and the tokens would never arrive.
        await RecordCreditAsync(c, tx, txid, userId, productId, "", now);
        await AddTokensAsync(c, tx, userId, tokens, "tokenpack", txid, now);
        // Read before the commit, while the write lock is held, so it is the balance right after
        // this credit and not one changed by a later writer.
        var balance = await BalanceAsync(c, tx, userId) ?? 0;
        await tx.CommitAsync();
        return (CreditOutcome.Credited, balance);
    }

    public async Task<CreditOutcome> CreditTicketAsync(string txid, string userId, string productId, string concertId, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        await using var tx = c.BeginWrite();
        var existing = await ExistingCreditAsync(c, tx, txid);
        if (existing is { } e)
            return e.User == userId && e.Product == productId && e.Concert == concertId ? CreditOutcome.Repeat : CreditOutcome.Conflict;
        await RecordCreditAsync(c, tx, txid, userId, productId, concertId, now);
        // A player who already holds the ticket keeps the existing row and its source. The txid is
        // still recorded and the answer is still Credited.
        await c.ExecAsync("INSERT INTO tickets (user_id, concert_id, source, created_utc) VALUES ($u, $c, 'store', $t) ON CONFLICT DO NOTHING;", tx,
            ("$u", userId), ("$c", concertId), ("$t", now.Iso()));
        await tx.CommitAsync();
        return CreditOutcome.Credited;
    }

    public async Task<bool> HasTicketAsync(string userId, string concertId)
    {
        await using var c = await db.OpenAsync();
        return await c.ScalarAsync<long>("SELECT COUNT(*) FROM tickets WHERE user_id = $u AND concert_id = $c;", ("$u", userId), ("$c", concertId)) > 0;
    }

    public async Task<IReadOnlySet<string>> GetTicketsAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync("SELECT concert_id FROM tickets WHERE user_id = $u;", r => r.GetString(0), ("$u", userId))).ToHashSet();
    }

    /// <summary>
    /// The order of checks matters: an earlier redemption is looked for before the use count and
    /// the expiry, so a player who redeemed the code still gets the acceptance once it is used up
    /// or expired.
    /// </summary>
    public async Task<PromoResult> RedeemPromoAsync(string userId, string code, DateTimeOffset now)
    {
        var invalid = new PromoResult(false, "", "");
        await using var c = await db.OpenAsync();
        await using var tx = c.BeginWrite();
        var rows = await c.QueryAsync("SELECT code, concert_id, max_uses, uses, expires_utc FROM promo_codes WHERE code = $c;",
            r => (Code: r.GetString(0), Concert: r.GetString(1), Max: r.GetInt32(2), Uses: r.GetInt32(3), Expires: r.GetNullableString(4)), tx, ("$c", code));
        if (rows.Count == 0) return invalid;
        var promo = rows[0];
        // A repeat by the same player (its first answer lost) gets the same acceptance, without a second use.
        if (await c.ScalarAsync<long>("SELECT COUNT(*) FROM promo_redemptions WHERE code = $c AND user_id = $u;", tx, ("$c", promo.Code), ("$u", userId)) > 0)
            return new PromoResult(true, promo.Concert, promo.Code);
        // With max_uses 3 and uses 2 this redemption passes and brings uses to 3; the next new
        // player is refused.
        if (promo.Uses >= promo.Max) return invalid;
        // A null expiry never runs out, and a code is already invalid at the exact moment of its
        // expiry.
        if (promo.Expires is { } exp && SqlExtensions.ParseIso(exp) <= now) return invalid;
        // The player holds the concert already (bought, or another code): the code keeps its use for someone else.
        if (await c.ScalarAsync<long>("SELECT COUNT(*) FROM tickets WHERE user_id = $u AND concert_id = $c;", tx, ("$u", userId), ("$c", promo.Concert)) > 0)
            return new PromoResult(true, promo.Concert, promo.Code, AlreadyHeld: true);
        // The count was read under the same write lock, so two players cannot both take the last
        // use. The use, the redemption and the ticket commit together, so no use is spent without
        // its ticket.
        await c.ExecAsync("UPDATE promo_codes SET uses = uses + 1 WHERE code = $c;", tx, ("$c", promo.Code));
        await c.ExecAsync("INSERT INTO promo_redemptions (code, user_id, created_utc) VALUES ($c, $u, $t);", tx, ("$c", promo.Code), ("$u", userId), ("$t", now.Iso()));
        await c.ExecAsync("INSERT INTO tickets (user_id, concert_id, source, created_utc) VALUES ($u, $c, 'promo', $t) ON CONFLICT DO NOTHING;", tx,
            ("$u", userId), ("$c", promo.Concert), ("$t", now.Iso()));
        await tx.CommitAsync();
        return new PromoResult(true, promo.Concert, promo.Code);
    }

    /// <summary>
    /// The balance returned is the sender's, read after the attempt, whether the gift was sent or
    /// refused. A repeated requestId returns the balance logged the first time, which may differ
    /// from the current one.
    /// </summary>
    public async Task<(GiftOutcome Outcome, int Balance)> GiftAsync(string fromId, string toId, int amount, GiftLimits limits, DateTimeOffset now, string? requestId)
    {
        var entry = await SqliteRequestLog.RunOnceAsync(db, fromId, "gift", requestId, now, async (c, tx) =>
        {
            var outcome = await TryGiftAsync(c, tx, fromId, toId, amount, limits, now);
            return new(outcome.ToString(), await BalanceAsync(c, tx, fromId) ?? 0);
        });
        return (Enum.Parse<GiftOutcome>(entry.Outcome), (int)entry.Value);
    }

    static async Task<GiftOutcome> TryGiftAsync(SqliteConnection c, SqliteTransaction tx, string fromId, string toId, int amount, GiftLimits limits, DateTimeOffset now)
    {
        if (await c.ScalarAsync<long>("SELECT COUNT(*) FROM users WHERE id = $u;", tx, ("$u", toId)) == 0) return GiftOutcome.UnknownUser;
        // Friendship rows hold the ordinally lower id first, as SqliteSocialStore.Pair writes
        // them. Another order here would report friends as NotFriends.
        var (a, b) = string.CompareOrdinal(fromId, toId) < 0 ? (fromId, toId) : (toId, fromId);
        if (await c.ScalarAsync<long>("SELECT COUNT(*) FROM friendships WHERE user_a = $a AND user_b = $b;", tx, ("$a", a), ("$b", b)) == 0)
            return GiftOutcome.NotFriends;
        if ((await BalanceAsync(c, tx, fromId) ?? 0) < amount) return GiftOutcome.NotCovered;
        var dayAgo = now.AddDays(-1);
        // The limits count gifts, not tokens, over the last 24 hours. With SentPerDay 5, five
        // gift-out lines in that time refuse the sixth gift, whatever the amounts.
        if (await CountLedgerAsync(c, tx, fromId, "gift-out", dayAgo) >= limits.SentPerDay) return GiftOutcome.SenderLimit;
        if (await CountLedgerAsync(c, tx, toId, "gift-in", dayAgo) >= limits.ReceivedPerDay) return GiftOutcome.ReceiverLimit;
        // One reference on both ledger lines ties the two sides of the gift together. For 10
        // tokens they read -10 and +10, so a gift neither creates nor destroys tokens.
        var reference = Guid.NewGuid().ToString("N");
        await AddTokensAsync(c, tx, fromId, -amount, "gift-out", reference, now);
        await AddTokensAsync(c, tx, toId, amount, "gift-in", reference, now);
        return GiftOutcome.Sent;
    }

    /// <summary>
    /// A line dated exactly at since still counts. The dates are compared as stored text, so Iso
    /// must produce strings that sort in time order.
    /// </summary>
    static Task<long> CountLedgerAsync(SqliteConnection c, SqliteTransaction tx, string userId, string reason, DateTimeOffset since) =>
        c.ScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE user_id = $u AND reason = $r AND created_utc >= $t;", tx,
            ("$u", userId), ("$r", reason), ("$t", since.Iso()));

    public async Task<IReadOnlyList<string>> GetOwnedMovesAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        return await c.QueryAsync("SELECT move_id FROM owned_moves WHERE user_id = $u ORDER BY seq;", r => r.GetString(0), ("$u", userId));
    }

    /// <summary>
    /// Buying an owned move again is never charged. Owned clothing moves to the end of the list
    /// instead: with a at 1 and b at 2, buying a again sets it to 3, and GetOwnedMovesAsync then
    /// returns b, a. Other owned moves keep their place.
    /// </summary>
    public async Task<MoveOutcome> BuyMoveAsync(string userId, string moveId, int price, bool isClothing, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        await using var tx = c.BeginWrite();
        // Numbering is per user and starts at 1. It is read under the write lock, so parallel
        // purchases cannot get the same number.
        var nextSeq = (await c.ScalarAsync<long?>("SELECT MAX(seq) FROM owned_moves WHERE user_id = $u;", tx, ("$u", userId)) ?? 0) + 1;
        var owned = await c.ScalarAsync<long>("SELECT COUNT(*) FROM owned_moves WHERE user_id = $u AND move_id = $m;", tx, ("$u", userId), ("$m", moveId)) > 0;
        if (owned)
        {
            if (isClothing)
            {
                await c.ExecAsync("UPDATE owned_moves SET seq = $s WHERE user_id = $u AND move_id = $m;", tx, ("$s", nextSeq), ("$u", userId), ("$m", moveId));
                await tx.CommitAsync();
            }
            return MoveOutcome.AlreadyOwned;
        }
        // A price of zero skips the balance check and leaves no ledger line.
        if (price > 0)
        {
            if ((await BalanceAsync(c, tx, userId) ?? 0) < price) return MoveOutcome.NotCovered;
            await AddTokensAsync(c, tx, userId, -price, "move", moveId, now);
        }
        // Payment and ownership commit together: if this insert fails, the tokens taken above are
        // given back by the rollback.
        await c.ExecAsync("INSERT INTO owned_moves (user_id, move_id, seq) VALUES ($u, $m, $s);", tx, ("$u", userId), ("$m", moveId), ("$s", nextSeq));
        await tx.CommitAsync();
        return MoveOutcome.Bought;
    }
}
