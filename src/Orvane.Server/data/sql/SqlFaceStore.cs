/*
 * Keeps one face job per user, with its status, points and time of last change.
 */
namespace Orvane.Server.Data.Sql;

sealed class SqlFaceStore(Database db) : IFaceStore
{
    public Task<FaceJobRecord?> GetFaceJobAsync(string userId) => db.RunAsync(s => s.FirstAsync(
        "SELECT status, points, updated_utc FROM face_jobs WHERE user_id = @u;",
        r => new FaceJobRecord(r.GetString(0), r.GetString(1), DbValues.ParseIso(r.GetString(2))), ("@u", userId)));

    /// <summary>
    /// Creates the job or overwrites it, whatever its status was.
    /// </summary>
    public Task SetFaceJobAsync(string userId, string status, string points, DateTimeOffset now) => db.RunAsync(s => s.ExecAsync(
        "INSERT INTO face_jobs (user_id, status, points, updated_utc) VALUES (@u, @s, @p, @t) " +
        "ON CONFLICT (user_id) DO UPDATE SET status = excluded.status, points = excluded.points, updated_utc = excluded.updated_utc;",
        ("@u", userId), ("@s", status), ("@p", points), ("@t", now.Iso())));

    /// <summary>
    /// The test of the old status and the change are one statement, so of two callers making the
    /// same move only one gets true. False means no job, or another status. The points stay.
    /// </summary>
    public async Task<bool> TransitionFaceJobAsync(string userId, string from, string to, DateTimeOffset now) =>
        await db.RunAsync(s => s.ExecAsync("UPDATE face_jobs SET status = @to, updated_utc = @t WHERE user_id = @u AND status = @from;",
            ("@to", to), ("@t", now.Iso()), ("@u", userId), ("@from", from))) > 0;
}
