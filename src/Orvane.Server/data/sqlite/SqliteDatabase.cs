using System.Reflection;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Orvane.Server.Data.Sqlite;

/// <summary>The SQLite file: connections, and the numbered migrations applied at start.</summary>
public sealed class SqliteDatabase
{
    readonly string _connectionString;

    public SqliteDatabase(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30, // also how long a writer waits for the write lock
        }.ToString();
    }

    public string Path { get; }

    int _catalogVersion;

    /// <summary>Bumped by whatever writes the catalog, so that what holds it in memory reads it again.</summary>
    public int CatalogVersion => Volatile.Read(ref _catalogVersion);

    public void CatalogChanged() => Interlocked.Increment(ref _catalogVersion);

    public async Task<SqliteConnection> OpenAsync()
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>Applies every embedded migration newer than schema_version, each in its own transaction.</summary>
    public async Task MigrateAsync(ILogger logger)
    {
        await using var c = await OpenAsync();
        await c.ExecAsync("PRAGMA journal_mode=WAL;");
        await c.ExecAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_utc TEXT NOT NULL);");
        var current = await c.ScalarAsync<long?>("SELECT MAX(version) FROM schema_version;") ?? 0;
        foreach (var (version, sql) in Migrations())
        {
            if (version <= current) continue;
            await using var tx = (SqliteTransaction)await c.BeginTransactionAsync();
            await c.ExecAsync(sql, tx);
            await c.ExecAsync("INSERT INTO schema_version (version, applied_utc) VALUES ($v, $t);", tx,
                ("$v", version), ("$t", DateTimeOffset.UtcNow.ToString("O")));
            await tx.CommitAsync();
            logger.LogInformation("Applied schema migration {Version}", version);
            CatalogChanged();
        }
    }

    static IEnumerable<(int Version, string Sql)> Migrations()
    {
        var assembly = Assembly.GetExecutingAssembly();
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith("migrations/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var file = name["migrations/".Length..];
            var version = int.Parse(file[..file.IndexOf('_')], System.Globalization.CultureInfo.InvariantCulture);
            using var reader = new StreamReader(assembly.GetManifestResourceStream(name)!);
            yield return (version, reader.ReadToEnd());
        }
    }
}
