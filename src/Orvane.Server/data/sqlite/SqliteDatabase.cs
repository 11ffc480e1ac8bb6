using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Orvane.Server.Data.Sqlite;

/// <summary>The SQLite file, the embedded default. A write transaction is BEGIN IMMEDIATE: it takes the file's one
/// write lock up front, so writers take turns and row locks are not needed.</summary>
public sealed class SqliteDatabase : Database, IDisposable
{
    readonly string _connectionString;
    readonly SqliteTicketVersion _ticketVersion;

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
        _ticketVersion = new SqliteTicketVersion(path, _connectionString);
    }

    public string Path { get; }

    public override string Kind => "sqlite";
    public override string Description => "SQLite " + Path;
    public override string ForUpdate => "";
    public override string ForNoKeyUpdate => "";

    public override async Task<DbConnection> OpenAsync()
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync();
        return connection;
    }

    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    // SQLITE_BUSY, SQLITE_LOCKED: another writer held the file past the time-out.
    protected override bool IsTransient(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 };

    protected override Task PrepareAsync(DbSession s) => s.ExecAsync("PRAGMA journal_mode=WAL;");

    /// <summary>See <see cref="SqliteTicketVersion"/>.</summary>
    public override ValueTask<long?> TicketsVersionAsync() => ValueTask.FromResult(_ticketVersion.Read());

    public void Dispose() => _ticketVersion.Dispose();
}
