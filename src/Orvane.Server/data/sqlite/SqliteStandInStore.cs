/*
 * Stores three separate kinds of data: store purchases, short links and analytics. A purchase is
 * added, listed while its state is 'pending' and then confirmed; a short link is added and looked
 * up by its code. Analytics events are appended, while a profile property keeps one value that is
 * replaced or summed. AddAnalyticsAsync is the one method that can write several rows, so it alone
 * opens a transaction.
 */
namespace Orvane.Server.Data.Sqlite;

sealed class SqliteStandInStore(SqliteDatabase db) : IStandInStore
{
    /// <summary>
    /// The state is stored as the record gives it, and GetPendingStorePurchasesAsync lists the
    /// purchase only if that text is exactly 'pending'.
    /// </summary>
    public async Task AddStorePurchaseAsync(StorePurchaseRecord p, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync("INSERT INTO store_purchases (txid, user_id, product_id, store, receipt, state, created_utc) VALUES ($x, $u, $p, $s, $r, $st, $t);",
            ("$x", p.TransactionId), ("$u", p.UserId), ("$p", p.ProductId), ("$s", p.Store), ("$r", p.Receipt), ("$st", p.State), ("$t", now.Iso()));
    }

    /// <summary>
    /// The user id is part of the match, so another user's txid gives false and changes nothing.
    /// The current state is not tested: confirming a second time matches the row again and also
    /// returns true.
    /// </summary>
    public async Task<bool> ConfirmStorePurchaseAsync(string txid, string userId)
    {
        await using var c = await db.OpenAsync();
        return await c.ExecAsync("UPDATE store_purchases SET state = 'confirmed' WHERE txid = $x AND user_id = $u;", ("$x", txid), ("$u", userId)) > 0;
    }

    public async Task<IReadOnlyList<StorePurchaseRecord>> GetPendingStorePurchasesAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        return await c.QueryAsync("SELECT txid, user_id, product_id, store, receipt, state FROM store_purchases WHERE user_id = $u AND state = 'pending' ORDER BY created_utc;",
            r => new StorePurchaseRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)), ("$u", userId));
    }

    public async Task AddShortLinkAsync(ShortLinkRecord link, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync("INSERT INTO short_links (code, long_link, deep_link, created_utc) VALUES ($c, $l, $d, $t);",
            ("$c", link.Code), ("$l", link.LongLink), ("$d", link.DeepLink), ("$t", now.Iso()));
    }

    public async Task<ShortLinkRecord?> GetShortLinkAsync(string code)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync("SELECT code, long_link, deep_link FROM short_links WHERE code = $c;",
            r => new ShortLinkRecord(r.GetString(0), r.GetString(1), r.GetString(2)), ("$c", code));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Events and profile updates commit together, so a failure part way stores nothing and the
    /// whole batch can be sent again without counting an Add twice. Updates apply in list order: a
    /// replacement after an Add discards the sum.
    /// </summary>
    public async Task AddAnalyticsAsync(IReadOnlyList<AnalyticsEvent> events, IReadOnlyList<ProfileUpdate> profile)
    {
        await using var c = await db.OpenAsync();
        await using var tx = c.BeginWrite();
        foreach (var e in events)
            await c.ExecAsync("INSERT INTO analytics_events (distinct_id, event, properties, time_utc) VALUES ($d, $e, $p, $t);", tx,
                ("$d", e.DistinctId), ("$e", e.Event), ("$p", e.PropertiesJson), ("$t", e.TimeUtc.Iso()));
        foreach (var p in profile)
        {
            // Add sums as REAL and stores text: "2" plus "3" gives "5.0", while a first Add has no
            // row to sum with and stores its value as sent. Text that does not start with a number
            // casts to 0. Without Add the new value simply replaces the old one.
            var sql = p.Add
                ? "INSERT INTO analytics_profiles (distinct_id, property, value, updated_utc) VALUES ($d, $k, $v, $t) " +
                  "ON CONFLICT(distinct_id, property) DO UPDATE SET value = CAST(CAST(value AS REAL) + CAST(excluded.value AS REAL) AS TEXT), updated_utc = excluded.updated_utc;"
                : "INSERT INTO analytics_profiles (distinct_id, property, value, updated_utc) VALUES ($d, $k, $v, $t) " +
                  "ON CONFLICT(distinct_id, property) DO UPDATE SET value = excluded.value, updated_utc = excluded.updated_utc;";
            await c.ExecAsync(sql, tx, ("$d", p.DistinctId), ("$k", p.Property), ("$v", p.Value), ("$t", p.TimeUtc.Iso()));
        }
        await tx.CommitAsync();
    }

    public async Task<int> CountAnalyticsEventsAsync(string distinctId, string eventName)
    {
        await using var c = await db.OpenAsync();
        return await c.ScalarAsync<int>("SELECT COUNT(*) FROM analytics_events WHERE distinct_id = $d AND event = $e;", ("$d", distinctId), ("$e", eventName));
    }

    /// <summary>
    /// Sorting by rowid gives the order in which rows were inserted, not the order of time_utc, so
    /// an event that was sent late stays at its place of arrival.
    /// </summary>
    public async Task<IReadOnlyList<AnalyticsEvent>> GetAnalyticsEventsAsync(string distinctId)
    {
        await using var c = await db.OpenAsync();
        return await c.QueryAsync("SELECT distinct_id, event, properties, time_utc FROM analytics_events WHERE distinct_id = $d ORDER BY rowid;",
            r => new AnalyticsEvent(r.GetString(0), r.GetString(1), r.GetString(2), SqlExtensions.ParseIso(r.GetString(3))),
            ("$d", distinctId));
    }

    /// <summary>
    /// Null means the property was never written for this id. A summed value comes back in its REAL
    /// form, such as "5.0".
    /// </summary>
    public async Task<string?> GetAnalyticsProfileAsync(string distinctId, string property)
    {
        await using var c = await db.OpenAsync();
        return await c.ScalarAsync<string>("SELECT value FROM analytics_profiles WHERE distinct_id = $d AND property = $k;", ("$d", distinctId), ("$k", property));
    }
}
