using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using Orvane.Server.Data;
using Orvane.Server.Data.Postgres;
using Orvane.Server.Data.Sqlite;
using Orvane.Server.Host;

namespace Orvane.Server.Tests;

/// <summary>
/// The database the server tests run against: the SQLite file of each data folder (the default), or with
/// ORVANE_TEST_DATABASE=postgres a real PostgreSQL started for the test run, one database per data folder (so a
/// restart on the same folder finds its data again).
/// </summary>
public static class TestDatabase
{
    public static bool IsPostgres => Environment.GetEnvironmentVariable("ORVANE_TEST_DATABASE") is "postgres";

    /// <summary>Points a server at the database of its data folder.</summary>
    public static void Configure(ServerSettings settings)
    {
        if (IsPostgres) settings.PostgresConnection = PostgresCluster.Shared.ConnectionFor(settings.DataFolder);
    }

    /// <summary>The database of a data folder, opened beside (or without) a server; dispose it when done.</summary>
    public static Database Open(string dataFolder) => IsPostgres
        ? new PostgresDatabase(PostgresCluster.Shared.ConnectionFor(dataFolder))
        : new SqliteDatabase(Path.Combine(dataFolder, "orvane.db"));
}

/// <summary>
/// A PostgreSQL cluster of the machine's installed server (Debian's /usr/lib/postgresql/N/bin), made with initdb in
/// the temp folder and listening on a free loopback port; stopped when the test process ends. initdb refuses to
/// run as root, so a root test process runs the server as the "postgres" user.
/// </summary>
public sealed class PostgresCluster
{
    static readonly Lazy<PostgresCluster> Instance = new(() => new PostgresCluster());
    public static PostgresCluster Shared => Instance.Value;

    readonly string _root = Path.Combine(Path.GetTempPath(), "orvane-pg-" + Guid.NewGuid().ToString("N")[..12]);
    readonly string _bin = FindBin();
    readonly object _creating = new();
    readonly HashSet<string> _databases = [];
    readonly int _port;

    string DataDir => Path.Combine(_root, "data");

    PostgresCluster()
    {
        SweepLeftovers();
        Directory.CreateDirectory(Path.Combine(_root, "socket"));
        File.WriteAllText(Path.Combine(_root, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var asRoot = Environment.UserName == "root";
        if (asRoot) Run("chown", ["-R", "postgres", _root], asPostgres: false);
        Run(Path.Combine(_bin, "initdb"), ["-D", DataDir, "-U", "orvane", "--auth=trust", "-E", "UTF8", "--locale=C.UTF-8"], asRoot);
        for (var attempt = 1; ; attempt++)
        {
            _port = FreePort();
            var options = $"-p {_port} -k {Path.Combine(_root, "socket")} -c listen_addresses=127.0.0.1 -c max_connections=400 " +
                          "-c fsync=off -c synchronous_commit=off -c full_page_writes=off";
            try
            {
                Run(Path.Combine(_bin, "pg_ctl"), ["-D", DataDir, "-l", Path.Combine(_root, "server.log"), "-o", options, "-w", "-t", "120", "start"], asRoot);
                break;
            }
            catch (InvalidOperationException) when (attempt < 3) { } // the port was taken in between
        }
        // The test host gives exit handlers little time: an immediate shutdown (SIGQUIT to the postmaster), no waiting;
        // the folder goes at the next run's start (SweepLeftovers).
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopPostmaster(DataDir);
    }

    string Connection(string database) =>
        $"Host=127.0.0.1;Port={_port};Username=orvane;Database={database};Maximum Pool Size=40;Timeout=60;Command Timeout=120";

    /// <summary>The connection string of the data folder's own database, made on first use.</summary>
    public string ConnectionFor(string dataFolder)
    {
        var name = "t" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder))))[..20];
        lock (_creating)
        {
            if (_databases.Add(name))
            {
                using var c = new NpgsqlConnection(Connection("postgres"));
                c.Open();
                using var cmd = new NpgsqlCommand($"CREATE DATABASE {name};", c); // name: "t" and hex digits
                cmd.ExecuteNonQuery();
            }
        }
        return Connection(name);
    }

    static string FindBin()
    {
        if (Environment.GetEnvironmentVariable("ORVANE_TEST_PG_BIN") is { Length: > 0 } given) return given;
        var versions = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql") : [];
        return versions.Select(v => Path.Combine(v, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb")))
                   .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var n) ? n : 0).FirstOrDefault()
               ?? throw new InvalidOperationException("PostgreSQL is not installed (no /usr/lib/postgresql/N/bin/initdb); install the postgresql package");
    }

    const int SigQuit = 3;
    const string OwnerFile = "owner.pid";

    static bool Alive(int pid) => Directory.Exists($"/proc/{pid}");

    static void StopPostmaster(string dataDir)
    {
        try
        {
            if (int.TryParse(File.ReadLines(Path.Combine(dataDir, "postmaster.pid")).First(), out var postmaster) && Alive(postmaster))
                Kill(postmaster, SigQuit);
        }
        catch (IOException) { }
    }

    /// <summary>Clusters of test runs that have ended: stopped if still running, then deleted.</summary>
    static void SweepLeftovers()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "orvane-pg-*"))
        {
            try
            {
                var owner = Path.Combine(dir, OwnerFile);
                if (File.Exists(owner) && int.TryParse(File.ReadAllText(owner), out var pid) && Alive(pid)) continue;
                if (!File.Exists(owner) && Directory.GetCreationTimeUtc(dir) > DateTime.UtcNow.AddHours(-1)) continue; // being made
                StopPostmaster(Path.Combine(dir, "data"));
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    static void Run(string program, string[] args, bool asPostgres)
    {
        var psi = new ProcessStartInfo(asPostgres ? "runuser" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (asPostgres) foreach (var a in new[] { "-u", "postgres", "--", program }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {output.Result}{error.Result}");
    }
}
