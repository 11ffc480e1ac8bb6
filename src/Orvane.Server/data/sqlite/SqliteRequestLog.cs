using Microsoft.Data.Sqlite;

namespace Orvane.Server.Data.Sqlite;

/// <summary>Operations that carry a client "requestId" run through here: in one write transaction the log is read,
/// and only when the request is new is the effect applied and its outcome logged, so a crash can never leave an
/// effect without its entry or an entry without its effect.</summary>
static class SqliteRequestLog
{
    /// <summary>An operation's outcome by name, and the number its answer is built from.</summary>
    public readonly record struct Entry(string Outcome, long Value);

    public static async Task<Entry> RunOnceAsync(SqliteDatabase db, string userId, string operation, string? requestId, DateTimeOffset now,
        Func<SqliteConnection, SqliteTransaction, Task<Entry>> act)
    {
        await using var c = await db.OpenAsync();
        await using var tx = c.BeginWrite();
        if (requestId is not null)
        {
            var seen = await c.QueryAsync("SELECT outcome, value FROM request_log WHERE user_id = $u AND operation = $o AND request_id = $r;",
                r => new Entry(r.GetString(0), r.GetInt64(1)), tx, ("$u", userId), ("$o", operation), ("$r", requestId));
            if (seen.Count > 0) return seen[0];
        }
        var entry = await act(c, tx);
        if (requestId is not null)
        {
            // The player's expired entries go with each new one: the log stays small without a sweeper.
            await c.ExecAsync("DELETE FROM request_log WHERE user_id = $u AND created_utc < $old;", tx,
                ("$u", userId), ("$old", (now - RequestLog.Kept).Iso()));
            await c.ExecAsync(
                "INSERT INTO request_log (user_id, operation, request_id, outcome, value, created_utc) VALUES ($u, $o, $r, $out, $v, $t);", tx,
                ("$u", userId), ("$o", operation), ("$r", requestId), ("$out", entry.Outcome), ("$v", entry.Value), ("$t", now.Iso()));
        }
        await tx.CommitAsync();
        return entry;
    }
}
