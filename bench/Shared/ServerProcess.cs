using System.Diagnostics;

/// <summary>
/// The backend as a child process of a benchmark, so load and server don't share one runtime: the child is
/// this same program started with "--serve &lt;data folder&gt;"; it prints "URL &lt;base&gt;" and stops when stdin closes.
/// </summary>
static class ServerProcess
{
    public static Process Start(string dataFolder) => Start("--serve", dataFolder);

    /// <summary>This program again as a child with the given arguments (a benchmark's other child modes).</summary>
    public static Process Start(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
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
