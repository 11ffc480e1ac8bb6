/*
 * Stores users, their refresh tokens and one-time codes, and the Google accounts offered to a
 * browser session. Each method opens its own connection; those that check before they write, or
 * write several rows that belong together, use a write transaction, and leaving without a commit
 * rolls it back. Refresh tokens form chains: each rotation revokes one token and adds its
 * successor under the same chain name. Tokens, codes and sessions are looked up by the hashes that
 * callers pass in.
 */
using Microsoft.Data.Sqlite;

namespace Orvane.Server.Data.Sqlite;

sealed class SqliteAccountStore(SqliteDatabase db) : IAccountStore
{
    /// <summary>
    /// MapUser reads these by position, so the order here and the indexes there must change
    /// together.
    /// </summary>
    const string UserColumns = "id, email, password_hash, google_sub, display_name, photo_url, email_verified, model_id, wallet_address";

    /// <summary>
    /// Only the password hash and the Google id may be NULL; a NULL in another column makes the
    /// read throw. Flags are stored as 0 or 1.
    /// </summary>
    static UserRecord MapUser(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetNullableString(2), r.GetNullableString(3), r.GetString(4), r.GetString(5),
        r.GetInt64(6) != 0, r.GetString(7), r.GetString(8));

    /// <summary>
    /// Returns false, with nothing written, if the email is taken. Otherwise the user, the balance
    /// and any welcome entry appear together or not at all.
    /// </summary>
    public async Task<bool> CreateUserAsync(NewUser user, int welcomeTokens, string walletAddress)
    {
        await using var c = await db.OpenAsync();
        // The write lock is taken before the email check, so two sign-ups with the same email
        // cannot both count zero and go on to insert.
        await using var tx = c.BeginWrite();
        if (await c.ScalarAsync<long>("SELECT COUNT(*) FROM users WHERE email = $e;", tx, ("$e", user.Email)) > 0)
            return false;
        // photo_url and model_id are not listed and take their column defaults, which MapUser
        // needs to be non-null.
        await c.ExecAsync(
            "INSERT INTO users (id, email, password_hash, google_sub, display_name, email_verified, wallet_address, created_utc) " +
            "VALUES ($id, $e, $h, $g, $n, $v, $w, $t);", tx,
            ("$id", user.Id), ("$e", user.Email), ("$h", user.PasswordHash), ("$g", user.GoogleSub), ("$n", user.DisplayName),
            ("$v", user.EmailVerified ? 1 : 0), ("$w", walletAddress), ("$t", user.Now.Iso()));
        await c.ExecAsync("INSERT INTO balances (user_id, tokens) VALUES ($id, $n);", tx, ("$id", user.Id), ("$n", welcomeTokens));
        // The balance row exists even at zero, but a ledger row is written only for a real gift:
        // 100 tokens give a balance of 100 and one entry of 100, and 0 tokens give no entry.
        if (welcomeTokens > 0)
            await c.ExecAsync("INSERT INTO ledger (user_id, delta, reason, reference, created_utc) VALUES ($id, $n, 'welcome', '', $t);", tx,
                ("$id", user.Id), ("$n", welcomeTokens), ("$t", user.Now.Iso()));
        await tx.CommitAsync();
        return true;
    }

    /// <summary>
    /// The column name goes into the SQL text itself, so it must be a constant from this class and
    /// never come from a caller outside it. Only the value is a parameter.
    /// </summary>
    async Task<UserRecord?> FindAsync(string where, string value)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync($"SELECT {UserColumns} FROM users WHERE {where} = $v;", MapUser, ("$v", value));
        return rows.Count == 0 ? null : rows[0];
    }

    public Task<UserRecord?> FindByIdAsync(string id) => FindAsync("id", id);
    public Task<UserRecord?> FindByEmailAsync(string email) => FindAsync("email", email);
    public Task<UserRecord?> FindByGoogleSubAsync(string sub) => FindAsync("google_sub", sub);

    public async Task<bool> ExistsAsync(string id)
    {
        await using var c = await db.OpenAsync();
        return await c.ScalarAsync<long>("SELECT COUNT(*) FROM users WHERE id = $id;", ("$id", id)) > 0;
    }

    /// <summary>
    /// Links the Google id and marks the email verified. With takeOver the account also loses its
    /// password and its refresh tokens, so whoever held it before cannot sign in with them; without
    /// it both stay as they are.
    /// </summary>
    public async Task LinkGoogleAsync(string userId, string sub, bool takeOver)
    {
        await using var c = await db.OpenAsync();
        await using var tx = c.BeginWrite();
        await c.ExecAsync(
            "UPDATE users SET google_sub = $g, email_verified = 1, password_hash = CASE WHEN $t = 1 THEN NULL ELSE password_hash END WHERE id = $id;", tx,
            ("$g", sub), ("$t", takeOver ? 1 : 0), ("$id", userId));
        if (takeOver) await c.ExecAsync("UPDATE refresh_tokens SET revoked = 1 WHERE user_id = $u;", tx, ("$u", userId));
        await tx.CommitAsync();
    }

    /// <summary>
    /// Leaves refresh tokens valid. A caller that wants other sessions ended also calls
    /// RevokeAllRefreshTokensAsync.
    /// </summary>
    public async Task SetPasswordAsync(string userId, string passwordHash)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync("UPDATE users SET password_hash = $h WHERE id = $id;", ("$h", passwordHash), ("$id", userId));
    }

    /// <summary>
    /// Null keeps the stored value through COALESCE, while an empty string counts as a value and
    /// overwrites it.
    /// </summary>
    public async Task UpdateProfileAsync(string userId, string? displayName, string? photoUrl)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync(
            "UPDATE users SET display_name = COALESCE($n, display_name), photo_url = COALESCE($p, photo_url) WHERE id = $id;",
            ("$n", displayName), ("$p", photoUrl), ("$id", userId));
    }

    public async Task SetEmailVerifiedAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync("UPDATE users SET email_verified = 1 WHERE id = $id;", ("$id", userId));
    }

    /// <summary>
    /// What goes along with the user is decided by the schema's foreign keys, which apply because
    /// SqliteDatabase opens its connections with them switched on.
    /// </summary>
    public async Task DeleteUserAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        await using var tx = c.BeginWrite();
        // Rows without a foreign key to users (credit log, stand-in analytics) stay: they are the audit trail.
        await c.ExecAsync("DELETE FROM users WHERE id = $id;", tx, ("$id", userId));
        await tx.CommitAsync();
    }

    /// <summary>The first token of a sign-in starts a chain named after it.</summary>
    public async Task AddRefreshTokenAsync(string tokenHash, string userId, DateTimeOffset expires)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync("INSERT INTO refresh_tokens (token_hash, user_id, expires_utc, chain) VALUES ($h, $u, $e, $h);",
            ("$h", tokenHash), ("$u", userId), ("$e", expires.Iso()));
    }

    /// <summary>
    /// Exchanges a valid token for a new one and returns its user, or null if the old token is
    /// unknown, revoked or expired. The write lock is held from the read on, so of two calls with
    /// the same token only one can succeed.
    /// </summary>
    public async Task<string?> RotateRefreshTokenAsync(string oldHash, string newHash, DateTimeOffset newExpires, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        await using var tx = c.BeginWrite();
        var rows = await c.QueryAsync("SELECT user_id, expires_utc, revoked, chain FROM refresh_tokens WHERE token_hash = $h;",
            r => (User: r.GetString(0), Expires: SqlExtensions.ParseIso(r.GetString(1)), Revoked: r.GetInt64(2) != 0, Chain: r.GetString(3)), tx, ("$h", oldHash));
        if (rows.Count == 0) return null;
        // A revoked token being shown again means it may have been copied, so its whole chain
        // ends. If A was rotated to B and B to C, showing A again revokes C too. This runs before
        // the expiry check, so an old token past its time still has this effect.
        if (rows[0].Revoked)
        {
            await c.ExecAsync("UPDATE refresh_tokens SET revoked = 1 WHERE chain = $c;", tx, ("$c", rows[0].Chain));
            // Needed although the method fails: returning without a commit would undo the
            // revocation.
            await tx.CommitAsync();
            return null;
        }
        // A token whose expiry equals now is already expired.
        if (rows[0].Expires <= now) return null;
        await c.ExecAsync("UPDATE refresh_tokens SET revoked = 1 WHERE token_hash = $h;", tx, ("$h", oldHash));
        // The new token inherits the chain name of the old one, which lets a later reuse find it.
        await c.ExecAsync("INSERT INTO refresh_tokens (token_hash, user_id, expires_utc, chain) VALUES ($h, $u, $e, $c);", tx,
            ("$h", newHash), ("$u", rows[0].User), ("$e", newExpires.Iso()), ("$c", rows[0].Chain));
        await tx.CommitAsync();
        return rows[0].User;
    }

    /// <summary>
    /// Revokes just this token and not its chain. Presenting it to RotateRefreshTokenAsync later
    /// counts as reuse and ends the chain as well.
    /// </summary>
    public async Task RevokeRefreshTokenAsync(string tokenHash)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync("UPDATE refresh_tokens SET revoked = 1 WHERE token_hash = $h;", ("$h", tokenHash));
    }

    public async Task RevokeAllRefreshTokensAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync("UPDATE refresh_tokens SET revoked = 1 WHERE user_id = $u;", ("$u", userId));
    }

    public async Task AddOneTimeCodeAsync(string codeHash, string userId, string purpose, DateTimeOffset expires)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync("INSERT INTO one_time_codes (code_hash, user_id, purpose, expires_utc) VALUES ($h, $u, $p, $e);",
            ("$h", codeHash), ("$u", userId), ("$p", purpose), ("$e", expires.Iso()));
    }

    /// <summary>
    /// Returns the code's user once, then null. Finding the code and marking it used happen under
    /// one write lock, so two requests at the same moment cannot both redeem it.
    /// </summary>
    public async Task<string?> UseOneTimeCodeAsync(string codeHash, string purpose, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        await using var tx = c.BeginWrite();
        var rows = await c.QueryAsync("SELECT user_id, expires_utc, used FROM one_time_codes WHERE code_hash = $h AND purpose = $p;",
            r => (User: r.GetString(0), Expires: SqlExtensions.ParseIso(r.GetString(1)), Used: r.GetInt64(2) != 0), tx, ("$h", codeHash), ("$p", purpose));
        // A code issued for another purpose was not found by the query and stays usable for its
        // own. These failures change nothing.
        if (rows.Count == 0 || rows[0].Used || rows[0].Expires <= now) return null;
        await c.ExecAsync("UPDATE one_time_codes SET used = 1 WHERE code_hash = $h;", tx, ("$h", codeHash));
        await tx.CommitAsync();
        return rows[0].User;
    }

    /// <summary>
    /// The names carry the alias g, so each query using them must call google_accounts g; MapGoogle
    /// depends on the order.
    /// </summary>
    const string GoogleColumns = "g.sub, g.email, g.name, g.email_verified";

    static GoogleAccountRecord MapGoogle(SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0);

    /// <summary>
    /// Sorted by email, with the verified account first where one address has both kinds.
    /// </summary>
    public async Task<IReadOnlyList<GoogleAccountRecord>> ListChooserAccountsAsync(string sessionHash)
    {
        await using var c = await db.OpenAsync();
        return await c.QueryAsync(
            $"SELECT {GoogleColumns} FROM google_accounts g JOIN google_chooser_accounts s ON s.sub = g.sub WHERE s.session_hash = $s ORDER BY g.email, g.email_verified DESC;",
            MapGoogle, ("$s", sessionHash));
    }

    /// <summary>
    /// The join makes membership in this session's list a condition, so knowing an account's sub
    /// alone is not enough to get it.
    /// </summary>
    public async Task<GoogleAccountRecord?> FindChooserAccountAsync(string sessionHash, string sub)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync(
            $"SELECT {GoogleColumns} FROM google_accounts g JOIN google_chooser_accounts s ON s.sub = g.sub WHERE s.session_hash = $s AND g.sub = $g;",
            MapGoogle, ("$s", sessionHash), ("$g", sub));
        return rows.Count == 0 ? null : rows[0];
    }

    public Task<GoogleAccountRecord> AddVerifiedGoogleAccountAsync(string sessionHash, string email, string name, DateTimeOffset now) =>
        AddGoogleAccountAsync(sessionHash, email, name, verified: true, now);

    public Task<GoogleAccountRecord> AddUnverifiedGoogleAccountAsync(string sessionHash, string email, string name, DateTimeOffset now) =>
        AddGoogleAccountAsync(sessionHash, email, name, verified: false, now);

    /// <summary>A verified account is the address's one account; an unverified one is found only among this browser's.</summary>
    async Task<GoogleAccountRecord> AddGoogleAccountAsync(string sessionHash, string email, string name, bool verified, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        await using var tx = c.BeginWrite();
        // Both lookups run inside the write transaction, so two adds of one address cannot each
        // miss the other's row and create a duplicate.
        var existing = verified
            ? await c.QueryAsync($"SELECT {GoogleColumns} FROM google_accounts g WHERE g.email = $e AND g.email_verified = 1;", MapGoogle, tx, ("$e", email))
            : await c.QueryAsync(
                $"SELECT {GoogleColumns} FROM google_accounts g JOIN google_chooser_accounts s ON s.sub = g.sub WHERE s.session_hash = $s AND g.email = $e AND g.email_verified = 0;",
                MapGoogle, tx, ("$s", sessionHash), ("$e", email));
        // An account found is returned with its stored sub and name, and the name passed in is
        // ignored. A new one gets a random 32-digit hex sub.
        var account = existing.Count > 0 ? existing[0] : new GoogleAccountRecord(Guid.NewGuid().ToString("N"), email, name, verified);
        if (existing.Count == 0)
            await c.ExecAsync("INSERT INTO google_accounts (sub, email, name, email_verified) VALUES ($g, $e, $n, $v);", tx,
                ("$g", account.Sub), ("$e", email), ("$n", name), ("$v", verified ? 1 : 0));
        // Runs for found and new accounts alike, since a verified account may exist without being
        // in this session's list. An entry already there keeps its first added_utc.
        await c.ExecAsync("INSERT OR IGNORE INTO google_chooser_accounts (session_hash, sub, added_utc) VALUES ($s, $g, $t);", tx,
            ("$s", sessionHash), ("$g", account.Sub), ("$t", now.Iso()));
        await tx.CommitAsync();
        return account;
    }
}
