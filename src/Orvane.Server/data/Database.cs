using System.Data.Common;
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Orvane.Server.Data;

/// <summary>
/// The database behind the stores: connections, the numbered migrations, and the one way to change several rows
/// together (<see cref="WriteAsync{T}"/>). Each kind of database says how a write transaction begins, how a row is
/// locked and which failures mean "run the transaction again".
/// </summary>
public abstract class Database
{
    const int Attempts = 12;

    /// <summary>The folder of this database's migrations under data/migrations/, e.g. "sqlite".</summary>
    public abstract string Kind { get; }

    /// <summary>Appended to a SELECT of the rows a rule depends on: they stay locked until the transaction ends, so
    /// concurrent writers of the same rows take turns. Empty where a write transaction already excludes every other.</summary>
    public abstract string ForUpdate { get; }

    /// <summary>The lock of a row that others only reference: taken without blocking their foreign-key checks.</summary>
    public abstract string ForNoKeyUpdate { get; }

    public abstract Task<DbConnection> OpenAsync();

    /// <summary>Which database this is, for the log: never a password.</summary>
    public abstract string Description { get; }

    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection);

    /// <summary>A failure after which the same transaction may succeed: a serialization failure, a deadlock, a busy file.</summary>
    protected abstract bool IsTransient(Exception e);

    /// <summary>Before the migrations: whatever the connection or schema needs once (SQLite's journal mode).</summary>
    protected virtual Task PrepareAsync(DbSession s) => Task.CompletedTask;

    /// <summary>Keeps two servers from migrating or seeding one database at once, until the transaction ends
    /// (PostgreSQL: an advisory lock; SQLite's write transaction excludes the other already).</summary>
    public virtual Task LockSchemaAsync(DbSession s) => Task.CompletedTask;

    int _catalogVersion;

    /// <summary>Bumped by whatever writes the catalog, so that what holds it in memory reads it again.</summary>
    public int CatalogVersion => Volatile.Read(ref _catalogVersion);

    public void CatalogChanged() => Interlocked.Increment(ref _catalogVersion);

    /// <summary>
    /// The version of everyone's tickets, read now: while it stays the same, no ticket was written or removed by
    /// anyone, so tickets held in memory are current. Null when this database cannot vouch for that at the moment
    /// (the tickets are read instead). Where it announces changes per player (<see cref="TicketsChanged"/>), it
    /// moves only when those announcements may have been missed.
    /// </summary>
    public virtual ValueTask<long?> TicketsVersionAsync() => ValueTask.FromResult<long?>(null);

    /// <summary>A player whose tickets someone changed, as the database announces it (after the commit).</summary>
    public event Action<string>? TicketsChanged;

    protected void OnTicketsChanged(string userId) => TicketsChanged?.Invoke(userId);

    /// <summary>Runs <paramref name="work"/> in one write transaction and commits it. A transient failure rolls it back
    /// and runs it again (with a short random pause), so the work must not act outside the database.</summary>
    public async Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var c = await OpenAsync();
                await using var tx = await BeginWriteAsync(c);
                var session = new DbSession(c, tx, this);
                var result = await work(session);
                await tx.CommitAsync();
                session.Committed();
                return result;
            }
            catch (Exception e) when (attempt < Attempts && IsTransient(e))
            {
                await Task.Delay(Random.Shared.Next(1, 5 << Math.Min(attempt, 6)));
            }
        }
    }

    public Task WriteAsync(Func<DbSession, Task> work) => WriteAsync(async s => { await work(s); return 0; });

    /// <summary>Reads, or a single statement, outside a transaction.</summary>
    public async Task<T> RunAsync<T>(Func<DbSession, Task<T>> work)
    {
        await using var c = await OpenAsync();
        return await work(new DbSession(c, null, this));
    }

    public Task RunAsync(Func<DbSession, Task> work) => RunAsync(async s => { await work(s); return 0; });

    /// <summary>Applies every embedded migration newer than schema_version, each in its own transaction.</summary>
    public async Task MigrateAsync(ILogger logger)
    {
        await RunAsync(PrepareAsync);
        await WriteAsync(async s =>
        {
            await LockSchemaAsync(s);
            await s.ExecAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_utc TEXT NOT NULL);");
        });
        foreach (var (version, sql) in Migrations(Kind))
        {
            var applied = await WriteAsync(async s =>
            {
                await LockSchemaAsync(s);
                if (await s.ScalarAsync<long?>("SELECT MAX(version) FROM schema_version;") is { } current && version <= current) return false;
                await s.ExecAsync(sql);
                await s.ExecAsync("INSERT INTO schema_version (version, applied_utc) VALUES (@v, @t);", ("@v", version), ("@t", DateTimeOffset.UtcNow.Iso()));
                return true;
            });
            if (!applied) continue;
            logger.LogInformation("Applied schema migration {Version}", version);
            CatalogChanged();
        }
    }

    /// <summary>The numbered scripts of one kind of database, in order.</summary>
    public static IEnumerable<(int Version, string Sql)> Migrations(string kind)
    {
        var prefix = $"migrations/{kind}/";
        var assembly = Assembly.GetExecutingAssembly();
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var file = name[prefix.Length..];
            var version = int.Parse(file[..file.IndexOf('_')], System.Globalization.CultureInfo.InvariantCulture);
            using var reader = new StreamReader(assembly.GetManifestResourceStream(name)!);
            yield return (version, reader.ReadToEnd());
        }
    }
}
