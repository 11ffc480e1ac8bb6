/*
 * Gives SqliteConnection short helpers to run a statement, read one value or read a list, all
 * built on Command, which binds the arguments. Each has a form with a transaction and a form
 * without, the latter passing null to the former. Times are kept as UTC text, written by Iso and
 * read back by ParseIso.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Orvane.Server.Data.Sqlite;

/// <summary>Parameterised command helpers; every value reaches SQLite as a parameter, never as SQL text.</summary>
static class SqlExtensions
{
    public static SqliteCommand Command(this SqliteConnection c, string sql, SqliteTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // While a transaction is open on the connection, SQLite's provider refuses a command that
        // does not carry it, so callers inside one must pass tx.
        cmd.Transaction = tx;
        // A null value has to become DBNull, since the provider rejects a parameter whose value is
        // unset.
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static async Task<int> ExecAsync(this SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, tx, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static Task<int> ExecAsync(this SqliteConnection c, string sql, params (string, object?)[] args) => c.ExecAsync(sql, null, args);

    public static async Task<T?> ScalarAsync<T>(this SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, tx, args);
        var value = await cmd.ExecuteScalarAsync();
        // No row and an SQL NULL look the same here: both give null for int? or string, but 0 for
        // int.
        if (value is null or DBNull) return default;
        // SQLite returns integers as long, and ChangeType cannot convert to a nullable type, so
        // int? is unwrapped to int first. A number too large for the target throws.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    public static Task<T?> ScalarAsync<T>(this SqliteConnection c, string sql, params (string, object?)[] args) => c.ScalarAsync<T>(sql, null, args);

    /// <summary>
    /// Rows are mapped while the reader is open and returned as a full list, empty if nothing
    /// matched, so the connection is free again afterwards.
    /// </summary>
    public static async Task<List<T>> QueryAsync<T>(this SqliteConnection c, string sql, Func<SqliteDataReader, T> map, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, tx, args);
        await using var reader = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await reader.ReadAsync()) list.Add(map(reader));
        return list;
    }

    public static Task<List<T>> QueryAsync<T>(this SqliteConnection c, string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args) => c.QueryAsync(sql, map, null, args);

    /// <summary>BEGIN IMMEDIATE: takes the write lock up front so two writers never deadlock on an upgrade.</summary>
    public static SqliteTransaction BeginWrite(this SqliteConnection c) => c.BeginTransaction(deferred: false);

    /// <summary>
    /// Converts to UTC at a fixed width, so text order is time order: 12:30 at +02:00 is stored as
    /// 10:30 with a Z.
    /// </summary>
    public static string Iso(this DateTimeOffset t) => t.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Text without an offset is taken as UTC, and the result has offset zero.
    /// </summary>
    public static DateTimeOffset ParseIso(string s) => DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    public static string? GetNullableString(this SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
