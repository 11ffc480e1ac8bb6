using System.Data;
using System.Data.Common;
using Npgsql;

namespace Orvane.Server.Data.Postgres;

/// <summary>
/// A PostgreSQL database shared by any number of servers. Write transactions run at READ COMMITTED: each rule first
/// locks the rows its decision rests on (SELECT ... FOR UPDATE, or the key of the row it inserts), so its later
/// statements see what the writer before it committed. Serialization failures and deadlocks run the transaction again.
/// </summary>
public sealed class PostgresDatabase(string connectionString) : Database, IDisposable
{
    // Any number, the same on every server: the key of the advisory lock held while migrating or seeding.
    const long SchemaLockKey = 0x4f7276616e65;

    readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public override string Kind => "postgres";

    public override string Description
    {
        get
        {
            var c = new NpgsqlConnectionStringBuilder(connectionString);
            return $"PostgreSQL {c.Host}:{c.Port}/{c.Database}";
        }
    }
    public override string ForUpdate => " FOR UPDATE";
    public override string ForNoKeyUpdate => " FOR NO KEY UPDATE";

    public override async Task<DbConnection> OpenAsync() => await _source.OpenConnectionAsync();

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection) =>
        await ((NpgsqlConnection)connection).BeginTransactionAsync(IsolationLevel.ReadCommitted);

    protected override bool IsTransient(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    public override Task LockSchemaAsync(DbSession s) => s.ExecAsync("SELECT pg_advisory_xact_lock(@k);", ("@k", SchemaLockKey));

    public void Dispose() => _source.Dispose();
}
