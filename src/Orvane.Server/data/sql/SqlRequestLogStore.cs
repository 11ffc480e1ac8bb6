namespace Orvane.Server.Data.Sql;

sealed class SqlRequestLogStore : IRequestLogStore
{
    public async Task<RequestLogEntry?> ClaimAsync(DbSession s, string userId, string operation, string requestId, DateTimeOffset now)
    {
        // The player's expired entries go with each new one: the log stays small without a sweeper.
        await s.ExecAsync("DELETE FROM request_log WHERE user_id = @u AND created_utc < @old;", ("@u", userId), ("@old", (now - RequestLog.Kept).Iso()));
        // The key decides, as for store credits: a second claim of the id waits here until the first commits.
        var claimed = await s.ExecAsync(
            "INSERT INTO request_log (user_id, operation, request_id, outcome, value, created_utc) VALUES (@u, @o, @r, '', 0, @t) ON CONFLICT DO NOTHING;",
            ("@u", userId), ("@o", operation), ("@r", requestId), ("@t", now.Iso()));
        if (claimed == 1) return null;
        return await s.FirstAsync("SELECT outcome, value FROM request_log WHERE user_id = @u AND operation = @o AND request_id = @r;",
            r => new RequestLogEntry(r.GetString(0), r.GetLong(1)), ("@u", userId), ("@o", operation), ("@r", requestId));
    }

    public Task CompleteAsync(DbSession s, string userId, string operation, string requestId, RequestLogEntry entry) =>
        s.ExecAsync("UPDATE request_log SET outcome = @out, value = @v WHERE user_id = @u AND operation = @o AND request_id = @r;",
            ("@out", entry.Outcome), ("@v", entry.Value), ("@u", userId), ("@o", operation), ("@r", requestId));
}
