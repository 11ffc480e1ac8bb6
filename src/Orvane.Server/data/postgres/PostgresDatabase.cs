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

    const string TicketChannel = "orvane_tickets";

    readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);
    // The listening connection pings the server (and TCP probes it), so one that died without a word is found and
    // made again.
    readonly NpgsqlDataSource _listenerSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString)
    {
        KeepAlive = ListenerKeepAliveSeconds, TcpKeepAlive = true, TcpKeepAliveTime = ListenerKeepAliveSeconds, TcpKeepAliveInterval = 1,
        Pooling = false,
    }.ConnectionString);
    readonly CancellationTokenSource _stopping = new();
    int _listenerStarted;
    long _listenings;
    volatile bool _listening;

    /// <summary>Idle seconds before the listening connection is checked; until it listens again after a break, no
    /// ticket is answered from memory.</summary>
    public const int ListenerKeepAliveSeconds = 5;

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

    /// <summary>Tickets are announced per player on a channel (a trigger's pg_notify, sent at commit), so the version
    /// moves only when this server starts listening again, having perhaps missed announcements; null while it
    /// does not listen. A ticket written elsewhere shows here once its announcement arrives, after the commit.</summary>
    public override ValueTask<long?> TicketsVersionAsync()
    {
        if (Interlocked.Exchange(ref _listenerStarted, 1) == 0) _ = ListenAsync(_stopping.Token);
        return ValueTask.FromResult<long?>(_listening ? Interlocked.Read(ref _listenings) : null);
    }

    async Task ListenAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = await _listenerSource.OpenConnectionAsync(stop);
                connection.Notification += (_, notice) => OnTicketsChanged(notice.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {TicketChannel};", connection))
                    await listen.ExecuteNonQueryAsync(stop);
                Interlocked.Increment(ref _listenings);
                _listening = true;
                while (true) await connection.WaitAsync(stop);
            }
            catch (Exception) when (!stop.IsCancellationRequested)
            {
                _listening = false;
                try { await Task.Delay(TimeSpan.FromSeconds(1), stop); }
                catch (OperationCanceledException) { }
            }
            catch (OperationCanceledException) { }
            finally { _listening = false; }
        }
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _listenerSource.Dispose();
        _source.Dispose();
    }
}
