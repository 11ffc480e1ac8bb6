using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orvane.Server.Tests;

/// <summary>The standalone server program as a child process, started as an operator starts it, for what only a
/// process shows: being killed, and signals.</summary>
public sealed class ChildServer : IAsyncDisposable
{
    readonly Process _process;
    readonly ConcurrentQueue<string> _output = new();
    readonly TaskCompletionSource<string> _baseUrl = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ChildServer(Process process) => _process = process;

    public int Id => _process.Id;
    public string BaseUrl { get; private set; } = "";
    public string Output => string.Join('\n', _output);

    /// <param name="environment">ORVANE_* settings of the child.</param>
    /// <param name="interruptIgnored">Start it as a shell starts a background job: with SIGINT ignored.</param>
    public static async Task<ChildServer> StartAsync(string dataFolder, string contentFolder,
        IReadOnlyDictionary<string, string>? environment = null, bool interruptIgnored = false)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        string[] command =
        [
            dotnet, Path.Combine(AppContext.BaseDirectory, "Orvane.Server.dll"),
            "--data-folder", dataFolder, "--content-folder", contentFolder, "--port", "0", "--build-content", "false",
        ];
        var info = interruptIgnored ? new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", "trap '' INT; exec \"$@\"", "sh" } } : new ProcessStartInfo(command[0]);
        foreach (var arg in interruptIgnored ? command : command[1..]) info.ArgumentList.Add(arg);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = true;
        info.UseShellExecute = false;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        // The child's database as the tests' servers get theirs (a variable: the command line is visible to others).
        if (TestDatabase.IsPostgres) info.Environment["ORVANE_POSTGRESCONNECTION"] = PostgresCluster.Shared.ConnectionFor(dataFolder);

        var child = new ChildServer(new Process { StartInfo = info, EnableRaisingEvents = true });
        child._process.OutputDataReceived += (_, e) => child.Take(e.Data);
        child._process.ErrorDataReceived += (_, e) => child.Take(e.Data);
        child._process.Exited += (_, _) => child._baseUrl.TrySetException(new InvalidOperationException("the server ended before it listened:\n" + child.Output));
        child._process.Start();
        child._process.BeginOutputReadLine();
        child._process.BeginErrorReadLine();
        try
        {
            child.BaseUrl = await child._baseUrl.Task.WaitAsync(TimeSpan.FromSeconds(90));
        }
        catch
        {
            await child.DisposeAsync();
            throw;
        }
        return child;
    }

    void Take(string? line)
    {
        if (line is null) return;
        _output.Enqueue(line);
        const string marker = "Concert API  ";
        if (line.StartsWith(marker, StringComparison.Ordinal)) _baseUrl.TrySetResult(line[marker.Length..].Replace("concerts/default/", ""));
    }

    /// <summary>The exit code once the process has ended (128 + the signal when a signal ended it).</summary>
    public async Task<int> ExitedAsync(double seconds = 60)
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { await _process.WaitForExitAsync(patience.Token); }
        catch (OperationCanceledException) { throw new TimeoutException($"the server did not end within {seconds} s:\n{Output}"); }
        return _process.ExitCode;
    }

    public void Interrupt()
    {
        if (Kill(_process.Id, SigInt) != 0) throw new InvalidOperationException("kill -INT failed");
    }

    /// <summary>What a service manager sends to stop it.</summary>
    public void Terminate()
    {
        if (Kill(_process.Id, SigTerm) != 0) throw new InvalidOperationException("kill -TERM failed");
    }

    const int SigInt = 2, SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    /// <summary>SIGKILL: the process ends at once, telling nobody.</summary>
    public async Task KillAsync()
    {
        if (_process.HasExited) return;
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }
}
