/*
 * Starts an app process and lets the caller wait for the lines it reports. The output handler
 * appends each line, without its "@", to a list and wakes the waiters. A caller takes Mark before
 * sending a command and has WaitFor search from there, so an older line can't pass for the answer;
 * Ask, SignUp and Join follow that order.
 */
using System.Diagnostics;

/// <summary>
/// One app as its own headless process, driven through its automation protocol: commands on standard input,
/// the "@" lines of its standard output kept in order. The app built beside this benchmark is the one run.
/// </summary>
sealed class AppProcess : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    readonly Process process;
    /// <summary>
    /// Only ever appended to, so an index taken from Mark stays valid; the list is also the lock
    /// and the signal for waiters.
    /// </summary>
    readonly List<string> seen = new();
    readonly List<string> log = new();

    public string Name { get; }
    public string PlayerId { get; private set; } = "";

    public AppProcess(string name, string backendUrl, string dataFolder)
    {
        Name = name;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Orvane.App.dll"), "--automation-headless", "--backend", backendUrl, "--data", dataFolder })
            psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith('@')) return;
            lock (seen)
            {
                seen.Add(line[1..]);
                Monitor.PulseAll(seen);
            }
        };
        // Reading standard error also keeps its pipe from filling up, which would block the app.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Mark
    {
        get { lock (seen) return seen.Count; }
    }

    public void Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
    }

    /// <summary>The first line from <paramref name="from"/> on that matches; throws with the log's tail when none comes.</summary>
    public string WaitFor(Func<string, bool> match, int from, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? Patience);
        lock (seen)
        {
            // The index only moves forward, so each line is tested once per call; time-out and
            // exit are checked only when no unread line is left.
            for (int i = from; ; i++)
            {
                while (i >= seen.Count)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || process.HasExited)
                        throw new InvalidOperationException(Name + " did not report what was expected. Log tail:\n" + LogTail());
                    // Wait releases the lock so the handler can add lines. The 200 ms limit is
                    // needed because an exit of the process sends no pulse.
                    Monitor.Wait(seen, TimeSpan.FromMilliseconds(200));
                }
                if (match(seen[i])) return seen[i];
            }
        }
    }

    public string WaitFor(string prefix, int from) => WaitFor(l => l.StartsWith(prefix, StringComparison.Ordinal), from);

    public string Ask(string command, string answerPrefix)
    {
        int mark = Mark;
        Send(command);
        return WaitFor(answerPrefix, mark);
    }

    public void SignUp() => PlayerId = Ask("signup " + Name, "ready ")["ready ".Length..];

    public void Join(string room)
    {
        int mark = Mark;
        Send("join " + room);
        // Accepting an error line too makes a refused join fail at once instead of after the full
        // 90 s.
        var answer = WaitFor(l => l == "joined" || l.StartsWith("error", StringComparison.Ordinal), mark);
        if (answer != "joined") throw new InvalidOperationException(Name + " did not join: " + answer + "\n" + LogTail());
    }

    string LogTail()
    {
        // WaitFor calls this while holding the other lock; that can't deadlock, as the error
        // handler takes only this one.
        lock (log) return string.Join('\n', log.TakeLast(40));
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                Send("quit");
                if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
            }
        }
        catch (IOException) { }
        process.Dispose();
    }
}
