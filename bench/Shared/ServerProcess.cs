using System.Diagnostics;

/// <summary>
/// The backend as a child process of a benchmark, so load and server don't share one runtime: the child is
/// this same program started with "--serve &lt;data folder&gt;"; it prints "URL &lt;base&gt;" and stops when stdin closes.
/// </summary>
static class ServerProcess
{
    public static Process Start(string dataFolder)
    {
        var self = Environment.ProcessPath!;
        var info = Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? new ProcessStartInfo(self) { ArgumentList = { System.Reflection.Assembly.GetEntryAssembly()!.Location, "--serve", dataFolder } }
            : new ProcessStartInfo(self) { ArgumentList = { "--serve", dataFolder } };
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.UseShellExecute = false;
        return Process.Start(info)!;
    }

    public static async Task<string> ReadBaseUrlAsync(Process child)
    {
        while (await child.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith("URL ", StringComparison.Ordinal)) return line[4..];
        throw new InvalidOperationException("the server process ended before it reported its address");
    }
}
