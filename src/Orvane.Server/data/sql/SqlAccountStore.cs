/*
 * Stores users, their refresh tokens and one-time codes, and the Google accounts offered in a
 * browser session's chooser. Changes made of several statements run in one db.WriteAsync
 * transaction, so they take effect together, while plain reads and single updates mostly use
 * db.RunAsync. LockUserAsync is different: it works in the caller's session, so that its lock
 * covers what the caller does next. Tokens and codes are looked up by hash, and using one first
 * locks its row, then checks it, then marks it spent. Times are stored as ISO text and parsed back
 * on reading.
 */
using System.Data.Common;

namespace Orvane.Server.Data.Sql;

/// <summary>
/// Each call gets its own session from db, except LockUserAsync, which is handed one; the store
/// itself keeps no state between calls.
/// </summary>
sealed class SqlAccountStore(Database db) : IAccountStore
{
    /// <summary>
    /// MapUser reads these columns by ordinal, so a column added, removed or moved here needs the
    /// same change there.
    /// </summary>
    const string UserColumns = "id, email, password_hash, google_sub, display_name, photo_url, email_verified, model_id, wallet_address";

    /// <summary>
    /// Only password_hash and google_sub may be null; a null in another text column would make
    /// GetString throw.
    /// </summary>
    static UserRecord MapUser(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetNullableString(2), r.GetNullableString(3), r.GetString(4), r.GetString(5),
        r.GetFlag(6), r.GetString(7), r.GetString(8));

    /// <summary>False when the address (or id, or provider account) is taken, also by a sign-up at the same moment.</summary>
    public Task<bool> CreateUserAsync(NewUser user, int welcomeTokens, string walletAddress) => db.WriteAsync(async s =>
    {
        // ON CONFLICT DO NOTHING turns a taken unique value into a count of 0 instead of an
        // exception, which on PostgreSQL would abort the transaction. There is no earlier check
        // that a simultaneous sign-up could slip past.
        var inserted = await s.ExecAsync(
            "INSERT INTO users (id, email, password_hash, google_sub, display_name, email_verified, wallet_address, created_utc) " +
            "VALUES (@id, @e, @h, @g, @n, @v, @w, @t) ON CONFLICT DO NOTHING;",
            ("@id", user.Id), ("@e", user.Email), ("@h", user.PasswordHash), ("@g", user.GoogleSub), ("@n", user.DisplayName),
            ("@v", user.EmailVerified ? 1 : 0), ("@w", walletAddress), ("@t", user.Now.Iso()));
        // Stop before the balance: the id may belong to an existing user, who must not be given a
        // second welcome.
        if (inserted == 0) return false;
        // The balance row is made even for 0 tokens, so later code can update it rather than
        // insert it.
        await s.ExecAsync("INSERT INTO balances (user_id, tokens) VALUES (@id, @n);", ("@id", user.Id), ("@n", welcomeTokens));
        // The ledger records changes, so a welcome of 0 leaves no entry; one of 50 writes a delta
        // of 50 beside a balance of 50.
        if (welcomeTokens > 0)
            await s.ExecAsync("INSERT INTO ledger (user_id, delta, reason, reference, created_utc) VALUES (@id, @n, 'welcome', '', @t);",
                ("@id", user.Id), ("@n", welcomeTokens), ("@t", user.Now.Iso()));
        return true;
    });

    /// <summary>
    /// The column name becomes part of the SQL text, so pass only fixed names, as the three callers
    /// below do; the value travels as a parameter. The result is null when no row matches.
    /// </summary>
    Task<UserRecord?> FindAsync(string where, string value) =>
        db.RunAsync(s => s.FirstAsync($"SELECT {UserColumns} FROM users WHERE {where} = @v;", MapUser, ("@v", value)));

    public Task<UserRecord?> FindByIdAsync(string id) => FindAsync("id", id);
    public Task<UserRecord?> FindByEmailAsync(string email) => FindAsync("email", email);
    public Task<UserRecord?> FindByGoogleSubAsync(string sub) => FindAsync("google_sub", sub);

    /// <summary>
    /// Asks only for a count, so no user record is read or mapped.
    /// </summary>
    public Task<bool> ExistsAsync(string id) => db.RunAsync(s => s.AnyAsync("SELECT COUNT(*) FROM users WHERE id = @id;", ("@id", id)));

    /// <summary>
    /// Locks the user's row until the caller's transaction ends, so call it in a write session and
    /// before reading what the decision rests on. On PostgreSQL the no-key lock makes other such
    /// lockers wait but still lets rows that refer to the user be inserted. False means there is no
    /// such user and nothing was locked.
    /// </summary>
    public async Task<bool> LockUserAsync(DbSession s, string id) =>
        (await s.QueryAsync("SELECT id FROM users WHERE id = @id" + s.ForNoKeyUpdate + ";", r => r.GetString(0), ("@id", id))).Count > 0;

    /// <summary>
    /// With takeOver the old ways in are closed along with the linking: the password is cleared and
    /// the user's refresh tokens are revoked, in the same transaction. Without it both stay as they
    /// were. Either way the address becomes verified.
    /// </summary>
    public Task LinkGoogleAsync(string userId, string sub, bool takeOver) => db.WriteAsync(async s =>
    {
        await s.ExecAsync(
            "UPDATE users SET google_sub = @g, email_verified = 1, password_hash = CASE WHEN @t = 1 THEN NULL ELSE password_hash END WHERE id = @id;",
            ("@g", sub), ("@t", takeOver ? 1 : 0), ("@id", userId));
        if (takeOver) await s.ExecAsync("UPDATE refresh_tokens SET revoked = 1 WHERE user_id = @u;", ("@u", userId));
    });

    /// <summary>
    /// Changes the hash alone; refresh tokens stay valid unless the caller also calls
    /// RevokeAllRefreshTokensAsync.
    /// </summary>
    public Task SetPasswordAsync(string userId, string passwordHash) =>
        db.RunAsync(s => s.ExecAsync("UPDATE users SET password_hash = @h WHERE id = @id;", ("@h", passwordHash), ("@id", userId)));

    /// <summary>
    /// Null means "leave as it is", through COALESCE. An empty string is a value and replaces the
    /// old one, so a photo is removed with "" and not with null.
    /// </summary>
    public Task UpdateProfileAsync(string userId, string? displayName, string? photoUrl) =>
        db.RunAsync(s => s.ExecAsync(
            "UPDATE users SET display_name = COALESCE(@n, display_name), photo_url = COALESCE(@p, photo_url) WHERE id = @id;",
            ("@n", displayName), ("@p", photoUrl), ("@id", userId)));

    public Task SetEmailVerifiedAsync(string userId) =>
        db.RunAsync(s => s.ExecAsync("UPDATE users SET email_verified = 1 WHERE id = @id;", ("@id", userId)));

    // Rows without a foreign key to users (credit log, stand-in analytics) stay: they are the audit trail.
    public Task DeleteUserAsync(string userId) =>
        db.WriteAsync(s => s.ExecAsync("DELETE FROM users WHERE id = @id;", ("@id", userId)));

    /// <summary>The first token of a sign-in starts a chain named after it.</summary>
    public Task AddRefreshTokenAsync(string tokenHash, string userId, DateTimeOffset expires) =>
        db.RunAsync(s => s.ExecAsync("INSERT INTO refresh_tokens (token_hash, user_id, expires_utc, chain) VALUES (@h, @u, @e, @h);",
            ("@h", tokenHash), ("@u", userId), ("@e", expires.Iso())));

    /// <summary>
    /// What rotation needs from the locked row; Chain is the hash of the sign-in's first token,
    /// shared by its successors.
    /// </summary>
    sealed record RefreshRow(string User, DateTimeOffset Expires, bool Revoked, string Chain);

    /// <summary>The old token's row is locked first, so two rotations of one token cannot both succeed.</summary>
    public Task<string?> RotateRefreshTokenAsync(string oldHash, string newHash, DateTimeOffset newExpires, DateTimeOffset now) => db.WriteAsync(async s =>
    {
        var row = await s.FirstAsync("SELECT user_id, expires_utc, revoked, chain FROM refresh_tokens WHERE token_hash = @h" + s.ForUpdate + ";",
            r => new RefreshRow(r.GetString(0), DbValues.ParseIso(r.GetString(1)), r.GetFlag(2), r.GetString(3)), ("@h", oldHash));
        // An unknown hash has no chain to act on, so nothing is written.
        if (row is null) return null;
        // A revoked token shown again ends its whole chain. If A was rotated to B and A comes
        // back, both carry chain A, so B stops working too and the user has to sign in again.
        if (row.Revoked)
        {
            await s.ExecAsync("UPDATE refresh_tokens SET revoked = 1 WHERE chain = @c;", ("@c", row.Chain));
            return null;
        }
        // A token whose expiry equals now is already expired. It is only refused; its chain is
        // left alone, unlike after a reuse.
        if (row.Expires <= now) return null;
        // The old token is spent and its successor added in one transaction, so a failure between
        // them does not leave the user without a token. The successor inherits the chain, which
        // lets a later reuse reach it.
        await s.ExecAsync("UPDATE refresh_tokens SET revoked = 1 WHERE token_hash = @h;", ("@h", oldHash));
        await s.ExecAsync("INSERT INTO refresh_tokens (token_hash, user_id, expires_utc, chain) VALUES (@h, @u, @e, @c);",
            ("@h", newHash), ("@u", row.User), ("@e", newExpires.Iso()), ("@c", row.Chain));
        return row.User;
    });

    /// <summary>
    /// Revokes this one token, not its chain; an unknown hash changes nothing. If the token is
    /// offered for rotation afterwards, the revoked branch above ends the chain.
    /// </summary>
    public Task RevokeRefreshTokenAsync(string tokenHash) =>
        db.RunAsync(s => s.ExecAsync("UPDATE refresh_tokens SET revoked = 1 WHERE token_hash = @h;", ("@h", tokenHash)));

    /// <summary>
    /// Goes by user and not by chain, so it ends the sign-ins on all devices.
    /// </summary>
    public Task RevokeAllRefreshTokensAsync(string userId) =>
        db.RunAsync(s => s.ExecAsync("UPDATE refresh_tokens SET revoked = 1 WHERE user_id = @u;", ("@u", userId)));

    public Task AddOneTimeCodeAsync(string codeHash, string userId, string purpose, DateTimeOffset expires) =>
        db.RunAsync(s => s.ExecAsync("INSERT INTO one_time_codes (code_hash, user_id, purpose, expires_utc) VALUES (@h, @u, @p, @e);",
            ("@h", codeHash), ("@u", userId), ("@p", purpose), ("@e", expires.Iso())));

    /// <summary>
    /// The part of a code's row that decides whether it may be used.
    /// </summary>
    sealed record CodeRow(string User, DateTimeOffset Expires, bool Used);

    /// <summary>
    /// Gives the code's user id once, or null if it is unknown, used or expired. The row lock makes
    /// a second, simultaneous use wait and then see used = 1.
    /// </summary>
    public Task<string?> UseOneTimeCodeAsync(string codeHash, string purpose, DateTimeOffset now) => db.WriteAsync(async s =>
    {
        // The purpose is part of the search, so a code offered for another purpose is not found
        // and stays unspent.
        var row = await s.FirstAsync("SELECT user_id, expires_utc, used FROM one_time_codes WHERE code_hash = @h AND purpose = @p" + s.ForUpdate + ";",
            r => new CodeRow(r.GetString(0), DbValues.ParseIso(r.GetString(1)), r.GetFlag(2)), ("@h", codeHash), ("@p", purpose));
        if (row is null || row.Used || row.Expires <= now) return null;
        await s.ExecAsync("UPDATE one_time_codes SET used = 1 WHERE code_hash = @h;", ("@h", codeHash));
        return row.User;
    });

    /// <summary>
    /// The g. prefix is needed because the chooser table has a sub column as well; MapGoogle reads
    /// the columns in this order.
    /// </summary>
    const string GoogleColumns = "g.sub, g.email, g.name, g.email_verified";

    static GoogleAccountRecord MapGoogle(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetFlag(3));

    /// <summary>
    /// One address can appear both verified and unverified; the verified account is then listed
    /// first.
    /// </summary>
    public Task<IReadOnlyList<GoogleAccountRecord>> ListChooserAccountsAsync(string sessionHash) => db.RunAsync<IReadOnlyList<GoogleAccountRecord>>(async s =>
        await s.QueryAsync(
            $"SELECT {GoogleColumns} FROM google_accounts g JOIN google_chooser_accounts c ON c.sub = g.sub WHERE c.session_hash = @s ORDER BY g.email, g.email_verified DESC;",
            MapGoogle, ("@s", sessionHash)));

    /// <summary>
    /// The join limits the search to this session's chooser: a sub that exists but was not added
    /// there gives null.
    /// </summary>
    public Task<GoogleAccountRecord?> FindChooserAccountAsync(string sessionHash, string sub) => db.RunAsync(s => s.FirstAsync(
        $"SELECT {GoogleColumns} FROM google_accounts g JOIN google_chooser_accounts c ON c.sub = g.sub WHERE c.session_hash = @s AND g.sub = @g;",
        MapGoogle, ("@s", sessionHash), ("@g", sub)));

    public Task<GoogleAccountRecord> AddVerifiedGoogleAccountAsync(string sessionHash, string email, string name, DateTimeOffset now) =>
        AddGoogleAccountAsync(sessionHash, email, name, verified: true, now);

    public Task<GoogleAccountRecord> AddUnverifiedGoogleAccountAsync(string sessionHash, string email, string name, DateTimeOffset now) =>
        AddGoogleAccountAsync(sessionHash, email, name, verified: false, now);

    /// <summary>A verified account is the address's one account; an unverified one is found only among this browser's.</summary>
    Task<GoogleAccountRecord> AddGoogleAccountAsync(string sessionHash, string email, string name, bool verified, DateTimeOffset now) => db.WriteAsync(async s =>
    {
        // The verified search ignores the session, so a second browser gets the same account and
        // sub. The unverified one goes through the chooser, so two browsers that enter the same
        // address get separate accounts.
        var existing = verified
            ? await s.FirstAsync($"SELECT {GoogleColumns} FROM google_accounts g WHERE g.email = @e AND g.email_verified = 1;", MapGoogle, ("@e", email))
            : await s.FirstAsync(
                $"SELECT {GoogleColumns} FROM google_accounts g JOIN google_chooser_accounts c ON c.sub = g.sub WHERE c.session_hash = @s AND g.email = @e AND g.email_verified = 0;",
                MapGoogle, ("@s", sessionHash), ("@e", email));
        // An account that was found is returned with its stored name; the name passed in is used
        // only for a new one. A new sub is a GUID written as 32 hex digits.
        var account = existing ?? new GoogleAccountRecord(Guid.NewGuid().ToString("N"), email, name, verified);
        if (existing is null)
            await s.ExecAsync("INSERT INTO google_accounts (sub, email, name, email_verified) VALUES (@g, @e, @n, @v);",
                ("@g", account.Sub), ("@e", email), ("@n", name), ("@v", verified ? 1 : 0));
        // Needed for a found account too, as it may be new to this session. If the link already
        // exists, it stays with its first added_utc.
        await s.ExecAsync("INSERT INTO google_chooser_accounts (session_hash, sub, added_utc) VALUES (@s, @g, @t) ON CONFLICT DO NOTHING;",
            ("@s", sessionHash), ("@g", account.Sub), ("@t", now.Iso()));
        return account;
    });
}
