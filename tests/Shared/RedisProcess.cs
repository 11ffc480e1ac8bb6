/*
 * Runs a redis-server of its own on the loopback address for tests and benchmarks. StartAsync
 * picks a free port, starts the process and asks whatever answers there for its process id, until
 * that is the id of the child it started. If the child exits or stays silent, it tries again with
 * another port, five times at most. An instance exists only once its server has answered, and from
 * then on it owns the process and the folder, which Dispose ends and removes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvane.Tests.Shared;

/// <summary>A private redis-server on a free loopback port, nothing kept on disk, its folder under the temp
/// folder. Ended (and its folder removed) on dispose.</summary>
public sealed class RedisProcess : IDisposable
{
    readonly Process _process;
    readonly string _folder;

    RedisProcess(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The server's processor time so far (benchmarks report its share).</summary>
    public TimeSpan CpuTime
    {
        get
        {
            // Process keeps the values it has read, so without a refresh a later call could return
            // an old time.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>What the server's Redis setting takes.</summary>
    public string Configuration => $"127.0.0.1:{Port}";

    /// <summary>
    /// Throws InvalidOperationException at once when the program cannot be started, and after the
    /// fifth attempt when no server has answered.
    /// </summary>
    public static async Task<RedisProcess> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("orvane-redis").FullName;
        // A port found free can be taken before the server binds it: then try another.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            // "--daemonize no" keeps the server in the child process itself, so process.Id is the
            // id it reports and Kill ends the right process.
            var info = new ProcessStartInfo("redis-server")
            {
                ArgumentList = { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder, "--daemonize", "no" },
                RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder,
            };
            Process process;
            try { process = Process.Start(info)!; }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("redis-server is needed for these tests (Debian package redis-server): " + e.Message, e);
            }
            // The output is thrown away but has to be read: a full pipe would block the server.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var until = DateTime.UtcNow.AddSeconds(30);
            // A server that cannot bind its port exits, which ends the wait long before the 30
            // seconds are over.
            while (!process.HasExited && DateTime.UtcNow < until)
            {
                if (await AnswersAsync(port, process.Id)) return new RedisProcess(process, folder, port);
                await Task.Delay(50);
            }
            if (!process.HasExited) process.Kill();
            process.Dispose();
            if (attempt == 5) throw new InvalidOperationException("redis-server did not start");
        }
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a free port, which is released again before redis-server
        // binds it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>True when our own server answers on the port (another one may have taken it first).</summary>
    static async Task<bool> AnswersAsync(int port, int processId)
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            var stream = client.GetStream();
            await stream.WriteAsync("INFO server\r\n"u8.ToArray());
            var text = new System.Text.StringBuilder();
            var buffer = new byte[4096];
            // One limit of five seconds for all the reads below together.
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            while (!text.ToString().Contains("process_id:"))
            {
                var read = await stream.ReadAsync(buffer, patience.Token);
                if (read == 0) return false;
                text.Append(System.Text.Encoding.ASCII.GetString(buffer, 0, read));
            }
            var rest = text.ToString();
            // The id may be split between two reads. After "process_id:12" this reads on until the
            // line has ended, so that 1234 is not taken for 12.
            while (!rest[rest.IndexOf("process_id:", StringComparison.Ordinal)..].Contains('\n'))
            {
                var read = await stream.ReadAsync(buffer, patience.Token);
                if (read == 0) return false;
                rest += System.Text.Encoding.ASCII.GetString(buffer, 0, read);
            }
            var line = rest[(rest.IndexOf("process_id:", StringComparison.Ordinal) + "process_id:".Length)..];
            return line[..line.IndexOf('\r')] == processId.ToString();
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            // Also the usual result while the server is still starting and refuses connections;
            // StartAsync asks again after 50 ms.
            return false;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill does not wait for the end, and the server should be gone before its folder is
            // deleted.
            _process.WaitForExit();
        }
        _process.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
