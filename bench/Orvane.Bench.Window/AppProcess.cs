using System.Diagnostics;
using System.Globalization;

/// <summary>
/// The windowed app as its own process on a given display, driven through its automation protocol: commands on
/// its standard input, its "@" lines collected with the time each arrived.
/// </summary>
sealed class AppProcess : IDisposable
{
    readonly List<(string Line, TimeSpan At)> seen = new();
    public Process Process { get; }
    /// <summary>Started just before the process: the time of each line is since then.</summary>
    public Stopwatch Clock { get; } = new();

    public AppProcess(string appDll, int display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(appDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ":" + display;
        Clock.Start();
        Process = Process.Start(psi)!;
        Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } l && l.StartsWith('@')) lock (seen) { seen.Add((l[1..], Clock.Elapsed)); Monitor.PulseAll(seen); }
        };
        Process.ErrorDataReceived += (_, _) => { };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public int Mark { get { lock (seen) return seen.Count; } }

    public void Send(string command)
    {
        Process.StandardInput.WriteLine(command);
        Process.StandardInput.Flush();
    }

    public string Ask(string command, string answer, double timeout = 30)
    {
        int mark = Mark;
        Send(command);
        return WaitFor(mark, l => l.StartsWith(answer, StringComparison.Ordinal), timeout).Line;
    }

    /// <summary>The first line from <paramref name="mark"/> on that matches, with the time it came.</summary>
    public (string Line, TimeSpan At) WaitFor(int mark, Func<string, bool> match, double timeout = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(timeout);
        lock (seen)
            while (true)
            {
                var hit = seen.Skip(mark).FirstOrDefault(l => match(l.Line));
                if (hit.Line is not null) return hit;
                if (DateTime.UtcNow > until || Process.HasExited) throw new TimeoutException("no line the benchmark waits for");
                Monitor.Wait(seen, 200);
            }
    }

    /// <summary>Lines from <paramref name="mark"/> on that match, so far.</summary>
    public List<(string Line, TimeSpan At)> Lines(int mark, Func<string, bool> match)
    {
        lock (seen) return seen.Skip(mark).Where(l => match(l.Line)).ToList();
    }

    /// <summary>The frames since the last ask: count, drawn, seconds, mean, p50, p99 (ms), or null from an older app.</summary>
    public string[]? Frames()
    {
        try { return Ask("frames", "frames ", 10).Split(' '); }
        catch (TimeoutException) { return null; }
    }

    public void Quit()
    {
        if (Process.HasExited) return;
        Send("quit");
        if (!Process.WaitForExit(15000)) Process.Kill(entireProcessTree: true);
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }

    public static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
