/*
 * Keeps store purchases, short links and analytics data in SQL tables, each call going to the
 * shared Database on its own with no state held here between calls. A purchase is inserted with
 * the state its record carries, is listed for its user while that state is 'pending', and drops
 * off the list once confirmed. Analytics events are appended one row each, while profile updates
 * are merged into a single value per distinct id and property.
 */
namespace Orvane.Server.Data.Sql;

sealed class SqlStandInStore(Database db) : IStandInStore
{
    public Task AddStorePurchaseAsync(StorePurchaseRecord p, DateTimeOffset now) => db.RunAsync(s => s.ExecAsync(
        "INSERT INTO store_purchases (txid, user_id, product_id, store, receipt, state, created_utc) VALUES (@x, @u, @p, @s, @r, @st, @t);",
        ("@x", p.TransactionId), ("@u", p.UserId), ("@p", p.ProductId), ("@s", p.Store), ("@r", p.Receipt), ("@st", p.State), ("@t", now.Iso())));

    /// <summary>
    /// True when a row matched both the transaction id and the user, so one user cannot confirm
    /// another's purchase. The current state is not in the filter: confirming the same purchase
    /// twice returns true both times.
    /// </summary>
    public async Task<bool> ConfirmStorePurchaseAsync(string txid, string userId) =>
        await db.RunAsync(s => s.ExecAsync("UPDATE store_purchases SET state = 'confirmed' WHERE txid = @x AND user_id = @u;", ("@x", txid), ("@u", userId))) > 0;

    public Task<IReadOnlyList<StorePurchaseRecord>> GetPendingStorePurchasesAsync(string userId) => db.RunAsync<IReadOnlyList<StorePurchaseRecord>>(async s =>
        await s.QueryAsync("SELECT txid, user_id, product_id, store, receipt, state FROM store_purchases WHERE user_id = @u AND state = 'pending' ORDER BY created_utc;",
            r => new StorePurchaseRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)), ("@u", userId)));

    public Task AddShortLinkAsync(ShortLinkRecord link, DateTimeOffset now) => db.RunAsync(s => s.ExecAsync(
        "INSERT INTO short_links (code, long_link, deep_link, created_utc) VALUES (@c, @l, @d, @t);",
        ("@c", link.Code), ("@l", link.LongLink), ("@d", link.DeepLink), ("@t", now.Iso())));

    public Task<ShortLinkRecord?> GetShortLinkAsync(string code) => db.RunAsync(s => s.FirstAsync(
        "SELECT code, long_link, deep_link FROM short_links WHERE code = @c;",
        r => new ShortLinkRecord(r.GetString(0), r.GetString(1), r.GetString(2)), ("@c", code)));

    public Task AddAnalyticsAsync(IReadOnlyList<AnalyticsEvent> events, IReadOnlyList<ProfileUpdate> profile) => db.WriteAsync(async s =>
    {
        // Events carry no conflict clause, so an event sent twice becomes two rows and counts
        // twice in CountAnalyticsEventsAsync.
        foreach (var e in events)
            await s.ExecAsync("INSERT INTO analytics_events (distinct_id, event, properties, time_utc) VALUES (@d, @e, @p, @t);",
                ("@d", e.DistinctId), ("@e", e.Event), ("@p", e.PropertiesJson), ("@t", e.TimeUtc.Iso()));
        // Updates run in list order, so if one batch sets the same property twice, the later value
        // stays.
        foreach (var p in profile)
        {
            // The first write of a property stores the value as given in both forms. On a
            // conflict, Add sums the old and new values as numbers and writes the sum back as
            // text: stored "1.5" plus "2" becomes "3.5". Otherwise the new value replaces the old.
            // Add therefore needs both texts to be numeric.
            var sql = p.Add
                ? "INSERT INTO analytics_profiles (distinct_id, property, value, updated_utc) VALUES (@d, @k, @v, @t) " +
                  "ON CONFLICT (distinct_id, property) DO UPDATE SET value = CAST(CAST(analytics_profiles.value AS DOUBLE PRECISION) + CAST(excluded.value AS DOUBLE PRECISION) AS TEXT), updated_utc = excluded.updated_utc;"
                : "INSERT INTO analytics_profiles (distinct_id, property, value, updated_utc) VALUES (@d, @k, @v, @t) " +
                  "ON CONFLICT (distinct_id, property) DO UPDATE SET value = excluded.value, updated_utc = excluded.updated_utc;";
            await s.ExecAsync(sql, ("@d", p.DistinctId), ("@k", p.Property), ("@v", p.Value), ("@t", p.TimeUtc.Iso()));
        }
    });

    public Task<int> CountAnalyticsEventsAsync(string distinctId, string eventName) => db.RunAsync(s =>
        s.ScalarAsync<int>("SELECT COUNT(*) FROM analytics_events WHERE distinct_id = @d AND event = @e;", ("@d", distinctId), ("@e", eventName)));

    /// <summary>
    /// Sorted by row id and not by time_utc, so an event that carries an earlier time does not move
    /// ahead of rows with lower ids.
    /// </summary>
    public Task<IReadOnlyList<AnalyticsEvent>> GetAnalyticsEventsAsync(string distinctId) => db.RunAsync<IReadOnlyList<AnalyticsEvent>>(async s =>
        await s.QueryAsync("SELECT distinct_id, event, properties, time_utc FROM analytics_events WHERE distinct_id = @d ORDER BY id;",
            r => new AnalyticsEvent(r.GetString(0), r.GetString(1), r.GetString(2), DbValues.ParseIso(r.GetString(3))),
            ("@d", distinctId)));

    public Task<string?> GetAnalyticsProfileAsync(string distinctId, string property) => db.RunAsync(s =>
        s.ScalarAsync<string>("SELECT value FROM analytics_profiles WHERE distinct_id = @d AND property = @k;", ("@d", distinctId), ("@k", property)));
}
