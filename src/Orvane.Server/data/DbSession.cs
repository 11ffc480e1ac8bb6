using System.Data.Common;
using System.Globalization;

namespace Orvane.Server.Data;

/// <summary>
/// One connection, inside a write transaction or not. Every value reaches the database as a parameter (written
/// "@name" in the SQL), never as SQL text. The SQL the stores write is what SQLite and PostgreSQL both accept.
/// </summary>
public sealed class DbSession(DbConnection connection, DbTransaction? transaction, Database database)
{
    List<Action>? _committed;

    public Database Database => database;

    /// <summary>Runs <paramref name="action"/> once this session's transaction has committed (at once outside one);
    /// never when it rolls back. What others may read only after the commit, such as memory to forget, goes here.</summary>
    public void OnCommitted(Action action)
    {
        if (transaction is null) action();
        else (_committed ??= []).Add(action);
    }

    internal void Committed()
    {
        foreach (var action in _committed ?? []) action();
    }

    /// <summary>See <see cref="Database.ForUpdate"/>.</summary>
    public string ForUpdate => database.ForUpdate;

    /// <summary>See <see cref="Database.ForNoKeyUpdate"/>.</summary>
    public string ForNoKeyUpdate => database.ForNoKeyUpdate;

    DbCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = transaction;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async Task<int> ExecAsync(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public async Task<T?> ScalarAsync<T>(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        var value = await cmd.ExecuteScalarAsync();
        if (value is null or DBNull) return default;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var reader = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await reader.ReadAsync()) list.Add(map(reader));
        return list;
    }

    /// <summary>The first row, or null.</summary>
    public async Task<T?> FirstAsync<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args) where T : class
    {
        var rows = await QueryAsync(sql, map, args);
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task<bool> AnyAsync(string sql, params (string, object?)[] args) => await ScalarAsync<long>(sql, args) > 0;
}

public static class DbValues
{
    /// <summary>Times are stored as round-trip UTC text: fixed width, so they compare as they sort.</summary>
    public static string Iso(this DateTimeOffset t) => t.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    public static DateTimeOffset ParseIso(string s) => DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    public static string? GetNullableString(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>A flag stored as 0/1.</summary>
    public static bool GetFlag(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture) != 0;

    public static long GetLong(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    public static int GetInt(this DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);
}
