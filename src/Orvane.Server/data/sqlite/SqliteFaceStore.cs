/*
 * Keeps a face job row per user in face_jobs, each method on its own connection with a single
 * statement. SetFaceJobAsync writes the row whatever its status, while TransitionFaceJobAsync
 * moves it on only from the status the caller names.
 */
namespace Orvane.Server.Data.Sqlite;

sealed class SqliteFaceStore(SqliteDatabase db) : IFaceStore
{
    public async Task<FaceJobRecord?> GetFaceJobAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync("SELECT status, points, updated_utc FROM face_jobs WHERE user_id = $u;",
            r => new FaceJobRecord(r.GetString(0), r.GetString(1), SqlExtensions.ParseIso(r.GetString(2))), ("$u", userId));
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task SetFaceJobAsync(string userId, string status, string points, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync(
            "INSERT INTO face_jobs (user_id, status, points, updated_utc) VALUES ($u, $s, $p, $t) " +
            "ON CONFLICT(user_id) DO UPDATE SET status = excluded.status, points = excluded.points, updated_utc = excluded.updated_utc;",
            ("$u", userId), ("$s", status), ("$p", points), ("$t", now.Iso()));
    }

    /// <summary>
    /// Test and write are one UPDATE, so when two callers race to move a job to a different status,
    /// only one gets true. False means no row or another status, and points stay as they were.
    /// </summary>
    public async Task<bool> TransitionFaceJobAsync(string userId, string from, string to, DateTimeOffset now)
    {
        await using var c = await db.OpenAsync();
        return await c.ExecAsync("UPDATE face_jobs SET status = $to, updated_utc = $t WHERE user_id = $u AND status = $from;",
            ("$to", to), ("$t", now.Iso()), ("$u", userId), ("$from", from)) > 0;
    }
}
