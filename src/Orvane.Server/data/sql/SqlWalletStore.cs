/*
 * Stores token balances with their ledger, store credits, tickets, promo codes and owned moves.
 * Methods that take a DbSession work inside the caller's session, so several of them can succeed
 * or fail together; the others open their own through Database. A typical change first locks the
 * balance or promo code row, lets the caller decide on what was read, then writes in the same
 * session. Ticket reads by user go through a memory cache, which is dropped per user when tickets
 * change.
 */
namespace Orvane.Server.Data.Sql;

/// <summary>Balances, the ledger, store credits, tickets, promo codes and owned goods: plain reads and writes. What
/// may be bought or moved, and in which transaction, is decided by the wallet rules (rules/Wallet.cs).</summary>
sealed class SqlWalletStore : IWalletStore
{
    readonly Database db;
    readonly TicketCache _tickets;

    public SqlWalletStore(Database db, Host.ServerSettings settings)
    {
        this.db = db;
        _tickets = new TicketCache(settings.TicketCachePlayers);
        // Ticket changes announced by the database drop that user's cached set, and AddTicketAsync
        // does the same for changes made through this store.
        db.TicketsChanged += _tickets.Forget;
    }

    /// <summary>
    /// Read as int? so that a user with no balance row gives null, which becomes 0. No row is
    /// created by reading.
    /// </summary>
    public Task<int> GetBalanceAsync(string userId) =>
        db.RunAsync(async s => await s.ScalarAsync<int?>("SELECT tokens FROM balances WHERE user_id = @u;", ("@u", userId)) ?? 0);

    /// <summary>
    /// Returns the balance and keeps its row locked for the rest of the caller's transaction, so a
    /// decision based on the number still holds when AddTokensAsync follows in the same session.
    /// </summary>
    public async Task<int> LockBalanceAsync(DbSession s, string userId)
    {
        // A row lock needs a row: without this insert, two first purchases by a new user would
        // find nothing to lock. An existing balance is left alone.
        await s.ExecAsync("INSERT INTO balances (user_id, tokens) VALUES (@u, 0) ON CONFLICT (user_id) DO NOTHING;", ("@u", userId));
        // ForUpdate is the database's own locking suffix. It is empty on SQLite, where the write
        // transaction already keeps other writers out.
        return await s.ScalarAsync<int>("SELECT tokens FROM balances WHERE user_id = @u" + s.ForUpdate + ";", ("@u", userId));
    }

    /// <summary>
    /// Delta may be negative to spend: a balance of 50 with delta -20 becomes 30, and the ledger
    /// gets a row of -20. Nothing here stops the sum from going below zero, so the caller checks
    /// first, under LockBalanceAsync. Balance and ledger agree only if both writes share one
    /// transaction.
    /// </summary>
    public async Task AddTokensAsync(DbSession s, string userId, int delta, string reason, string reference, DateTimeOffset now)
    {
        await s.ExecAsync("INSERT INTO balances (user_id, tokens) VALUES (@u, 0) ON CONFLICT (user_id) DO NOTHING;", ("@u", userId));
        await s.ExecAsync("UPDATE balances SET tokens = tokens + @d WHERE user_id = @u;", ("@d", delta), ("@u", userId));
        await s.ExecAsync("INSERT INTO ledger (user_id, delta, reason, reference, created_utc) VALUES (@u, @d, @r, @ref, @t);",
            ("@u", userId), ("@d", delta), ("@r", reason), ("@ref", reference), ("@t", now.Iso()));
    }

    /// <summary>
    /// Counts entries at or after since. The bound goes through the same Iso() as the stored times,
    /// so both sides of the comparison have one format.
    /// </summary>
    public Task<long> CountLedgerAsync(DbSession s, string userId, string reason, DateTimeOffset since) =>
        s.ScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE user_id = @u AND reason = @r AND created_utc >= @t;",
            ("@u", userId), ("@r", reason), ("@t", since.Iso()));

    /// <summary>
    /// Null means the credit is new and was recorded now. Otherwise the result is the earlier
    /// credit with this transaction id, which the caller can compare by user and product to tell a
    /// harmless repeat from a different claim.
    /// </summary>
    public async Task<StoreCredit?> RecordCreditAsync(DbSession s, StoreCredit credit, DateTimeOffset now)
    {
        // The transaction id's key decides: a concurrent credit of the same id waits here for the first to end.
        var inserted = await s.ExecAsync(
            "INSERT INTO store_credits (txid, user_id, product_id, concert_id, created_utc) VALUES (@x, @u, @p, @c, @t) ON CONFLICT (txid) DO NOTHING;",
            ("@x", credit.TransactionId), ("@u", credit.UserId), ("@p", credit.ProductId), ("@c", credit.ConcertId), ("@t", now.Iso()));
        if (inserted == 1) return null;
        return await s.FirstAsync("SELECT txid, user_id, product_id, concert_id FROM store_credits WHERE txid = @x;",
            r => new StoreCredit(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)), ("@x", credit.TransactionId));
    }

    public async Task<bool> HasTicketAsync(string userId, string concertId) => (await GetTicketsAsync(userId)).Contains(concertId);

    /// <summary>
    /// Bypasses the cache and asks within the caller's session, so it also sees a ticket added
    /// earlier in the same transaction.
    /// </summary>
    public Task<bool> HasTicketAsync(DbSession s, string userId, string concertId) =>
        s.AnyAsync("SELECT COUNT(*) FROM tickets WHERE user_id = @u AND concert_id = @c;", ("@u", userId), ("@c", concertId));

    /// <summary>From memory while the database's ticket version says nothing changed (see <see cref="TicketCache"/>).</summary>
    public async Task<IReadOnlySet<string>> GetTicketsAsync(string userId)
    {
        // A null version means the database cannot tell whether tickets changed; the cache is then
        // neither read nor filled.
        var current = await db.TicketsVersionAsync() is { } version && _tickets.Follow(version);
        if (current && _tickets.TryGet(userId, out var held)) return held;
        // Taken before the query, so a change that arrives while the query runs can be noticed
        // when the result is offered to the cache.
        var generation = _tickets.Generation;
        IReadOnlySet<string> tickets = await db.RunAsync(async s =>
            (await s.QueryAsync("SELECT concert_id FROM tickets WHERE user_id = @u;", r => r.GetString(0), ("@u", userId))).ToHashSet(StringComparer.Ordinal));
        if (current) _tickets.Store(userId, tickets, generation);
        return tickets;
    }

    public async Task AddTicketAsync(DbSession s, string userId, string concertId, string source, DateTimeOffset now)
    {
        // A ticket the user already holds is kept with its first source and time, and the call
        // still succeeds.
        await s.ExecAsync("INSERT INTO tickets (user_id, concert_id, source, created_utc) VALUES (@u, @c, @s, @t) ON CONFLICT DO NOTHING;",
            ("@u", userId), ("@c", concertId), ("@s", source), ("@t", now.Iso()));
        // This server's next answer has it at once, whatever the database's own notice takes.
        s.OnCommitted(() => _tickets.Forget(userId));
    }

    /// <summary>
    /// Locks the code's row so that its use count cannot change between the caller's check against
    /// max_uses and AddRedemptionAsync in the same session.
    /// </summary>
    public Task<PromoCode?> LockPromoCodeAsync(DbSession s, string code) =>
        s.FirstAsync("SELECT code, concert_id, max_uses, uses, expires_utc FROM promo_codes WHERE code = @c" + s.ForUpdate + ";",
            r => new PromoCode(r.GetString(0), r.GetString(1), r.GetInt(2), r.GetInt(3), r.GetNullableString(4) is { } e ? DbValues.ParseIso(e) : null),
            ("@c", code));

    public Task<bool> HasRedeemedAsync(DbSession s, string code, string userId) =>
        s.AnyAsync("SELECT COUNT(*) FROM promo_redemptions WHERE code = @c AND user_id = @u;", ("@c", code), ("@u", userId));

    /// <summary>
    /// Raises the use count and records who redeemed. Neither the limit, the expiry nor an earlier
    /// redemption is checked here; the caller does that while holding the lock from
    /// LockPromoCodeAsync.
    /// </summary>
    public async Task AddRedemptionAsync(DbSession s, string code, string userId, DateTimeOffset now)
    {
        await s.ExecAsync("UPDATE promo_codes SET uses = uses + 1 WHERE code = @c;", ("@c", code));
        await s.ExecAsync("INSERT INTO promo_redemptions (code, user_id, created_utc) VALUES (@c, @u, @t);", ("@c", code), ("@u", userId), ("@t", now.Iso()));
    }

    public Task<IReadOnlyList<string>> GetOwnedMovesAsync(string userId) => db.RunAsync(s => GetOwnedMovesAsync(s, userId));

    public async Task<IReadOnlyList<string>> GetOwnedMovesAsync(DbSession s, string userId) =>
        await s.QueryAsync("SELECT move_id FROM owned_moves WHERE user_id = @u ORDER BY seq;", r => r.GetString(0), ("@u", userId));

    /// <summary>
    /// Gives 1 for a user without moves, else one past the highest: with 1, 2 and 5 stored, the
    /// result is 6.
    /// </summary>
    public Task<long> NextMoveSeqAsync(DbSession s, string userId) =>
        s.ScalarAsync<long>("SELECT COALESCE(MAX(seq), 0) + 1 FROM owned_moves WHERE user_id = @u;", ("@u", userId));

    /// <summary>
    /// Putting an owned move again changes only its place. With A at 1 and B at 2, putting A with 3
    /// makes the list read B, A.
    /// </summary>
    public async Task PutMoveAsync(DbSession s, string userId, string moveId, long seq) =>
        await s.ExecAsync("INSERT INTO owned_moves (user_id, move_id, seq) VALUES (@u, @m, @s) ON CONFLICT (user_id, move_id) DO UPDATE SET seq = excluded.seq;",
            ("@u", userId), ("@m", moveId), ("@s", seq));
}
