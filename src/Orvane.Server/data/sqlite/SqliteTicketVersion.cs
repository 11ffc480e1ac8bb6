using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Orvane.Server.Data.Sqlite;

/// <summary>
/// The ticket_version row (moved by triggers on every ticket written or removed through any connection to the file,
/// this server's or another process's), read on every ticket read without a SQLite call while nothing was committed.
/// SQLite calls on one file hardly run in parallel within a process, so a read per request caps the request rate;
/// instead the WAL index header at the start of "&lt;file&gt;-shm", which every commit to the file
/// rewrites (its change counter, last frame and checksums), is read with one pread, and the row only when it differs
/// from the header seen before the last read of the row. Without the WAL index (another journal mode, a short read,
/// a header caught mid-write) the row is read.
/// </summary>
sealed class SqliteTicketVersion(string path, string connectionString) : IDisposable
{
    const int HeaderBytes = 48; // one copy of the WAL index header; the second copy follows it

    sealed record Seen(byte[] Header, long Version);

    readonly ConcurrentBag<SqliteCommand> _readers = [];
    readonly int _keptReaders = Math.Max(4, 2 * Environment.ProcessorCount);
    readonly Lock _opening = new();
    // Held open while this reads the header: the last connection to close deletes the -shm file, and the next
    // open makes a new one, which a handle to the old one would never see change.
    SqliteConnection? _anchor;
    SafeFileHandle? _shm;
    volatile Seen? _seen;
    volatile bool _disposed;

    public long? Read()
    {
        if (_disposed) return null;
        Span<byte> header = stackalloc byte[HeaderBytes];
        var whole = ReadHeader(header);
        if (whole && _seen is { } seen && header.SequenceEqual(seen.Header)) return seen.Version;
        var version = ReadRow();
        // The row was read after the header: while the header stays, no commit came after that read.
        if (whole && version is { } v) _seen = new Seen(header.ToArray(), v);
        return version;
    }

    bool ReadHeader(Span<byte> header)
    {
        var shm = _shm ?? Open();
        if (shm is null) return false;
        Span<byte> both = stackalloc byte[2 * HeaderBytes];
        // A writer writes the second copy, then the first: equal copies are a whole header.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                if (RandomAccess.Read(shm, both, 0) < both.Length) return false;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { return false; }
            if (!both[..HeaderBytes].SequenceEqual(both[HeaderBytes..])) continue;
            both[..HeaderBytes].CopyTo(header);
            return true;
        }
        return false;
    }

    SafeFileHandle? Open()
    {
        lock (_opening)
        {
            if (_shm is not null || _disposed) return _shm;
            try
            {
                _anchor ??= new SqliteConnection(connectionString);
                if (_anchor.State != System.Data.ConnectionState.Open)
                {
                    _anchor.Open();
                    // A connection takes its hold on the WAL index at its first read, and keeps it until it closes.
                    using var read = _anchor.CreateCommand();
                    read.CommandText = "PRAGMA user_version;";
                    read.ExecuteScalar();
                }
                if (!File.Exists(path + "-shm")) return null; // not in WAL mode (yet)
                return _shm = File.OpenHandle(path + "-shm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException) { return null; }
        }
    }

    long? ReadRow()
    {
        if (!_readers.TryTake(out var command))
        {
            var connection = new SqliteConnection(connectionString);
            connection.Open();
            command = connection.CreateCommand();
            command.CommandText = "SELECT version FROM ticket_version WHERE id = 1;";
        }
        long? version;
        try { version = command.ExecuteScalar() is long v ? v : null; }
        catch (SqliteException) { version = null; } // not migrated yet, or the file is busy: the tickets are read
        if (version is null || _disposed || _readers.Count >= _keptReaders) Close(command);
        else _readers.Add(command);
        return version;
    }

    static void Close(SqliteCommand command)
    {
        var connection = command.Connection;
        command.Dispose();
        connection?.Dispose();
    }

    public void Dispose()
    {
        _disposed = true;
        while (_readers.TryTake(out var command)) Close(command);
        lock (_opening)
        {
            _shm?.Dispose();
            _anchor?.Dispose();
        }
    }
}
