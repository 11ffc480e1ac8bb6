using System.Diagnostics;
using System.Globalization;
using Orvane.App.Tests.window;

namespace Orvane.App.Tests.venue;

/// <summary>
/// The built app as its own process, driven through its automation protocol: commands on its standard input,
/// what it sees read back from the "@" lines of its standard output. Each app is a separate process because
/// an app's registries and singletons are process-wide.
/// </summary>
sealed class AutomatedApp : IDisposable
{
    /// <summary>A folder named here gets each app's whole log (timestamped, with its "@" lines) when the app ends: for
    /// loops that hunt a rare failure.</summary>
    public const string KeepLogsVariable = "ORVANE_TEST_APP_LOGS";

    readonly Process process;
    readonly List<string> seen = new();
    readonly List<string> log = new();
    readonly List<string> transcript = new(); // log and "@" lines in arrival order, kept only for KeepLogsVariable
    readonly string? keepLogs = Environment.GetEnvironmentVariable(KeepLogsVariable) is { Length: > 0 } folder ? folder : null;
    readonly string data;

    public string Name { get; }
    public string PlayerId { get; private set; } = "";

    public AutomatedApp(string name, string backendUrl, bool window = false, string? display = null,
        IReadOnlyDictionary<string, string>? environment = null, string? dataFolder = null)
    {
        Name = name;
        data = dataFolder ?? Directory.CreateTempSubdirectory("orvane-auto").FullName;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        psi.ArgumentList.Add(XvfbSession.AppDll());
        psi.ArgumentList.Add(window ? "--automation" : "--automation-headless");
        psi.ArgumentList.Add("--backend");
        psi.ArgumentList.Add(backendUrl);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(data);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (seen)
            {
                if (line.StartsWith('@')) seen.Add(line[1..]);
                if (keepLogs is not null) lock (log) transcript.Add(Stamped(line));
                Monitor.PulseAll(seen);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log)
            {
                log.Add(e.Data);
                if (keepLogs is not null) transcript.Add(Stamped(e.Data));
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    static string Stamped(string line) => DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line;

    public bool HasExited => process.HasExited;

    public void Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
    }

    /// <summary>The first line (from <paramref name="from"/> on) matching, else a failure with the app's log tail.</summary>
    public string WaitFor(Func<string, bool> match, TimeSpan timeout, int from = 0)
    {
        var until = DateTime.UtcNow + timeout;
        lock (seen)
        {
            while (true)
            {
                for (int i = from; i < seen.Count; i++)
                    if (match(seen[i])) return seen[i];
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited) break;
                Monitor.Wait(seen, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
        Assert.Fail($"{Name} did not report what was expected within {timeout.TotalSeconds} s.\nSeen:\n{string.Join('\n', Seen)}\nLog tail:\n{LogTail(60)}");
        return "";
    }

    public string WaitFor(string prefix, TimeSpan timeout, int from = 0) => WaitFor(l => l.StartsWith(prefix, StringComparison.Ordinal), timeout, from);

    public int Mark
    {
        get { lock (seen) return seen.Count; }
    }

    public List<string> Seen
    {
        get { lock (seen) return seen.ToList(); }
    }

    /// <summary>Asks and returns the answer (the first line with that prefix after asking).</summary>
    public string Ask(string command, string answerPrefix, TimeSpan? timeout = null)
    {
        int mark = Mark;
        Send(command);
        return WaitFor(answerPrefix, timeout ?? TimeSpan.FromSeconds(10), mark);
    }

    public void SignUp()
    {
        int mark = Mark;
        Send("signup " + Name);
        PlayerId = WaitFor("ready ", TimeSpan.FromSeconds(90), mark)["ready ".Length..];
    }

    public void Join(string roomId)
    {
        int mark = Mark;
        Send("join " + roomId);
        WaitFor(l => l == "joined" || l.StartsWith("error", StringComparison.Ordinal), TimeSpan.FromSeconds(90), mark);
        if (Seen.Skip(mark).FirstOrDefault(l => l.StartsWith("error", StringComparison.Ordinal)) is { } error)
            Assert.Fail($"{Name}'s join of {roomId} ended with: {error}\nLog tail:\n{LogTail(80)}");
    }

    /// <summary>Signs both up, takes them into <paramref name="roomId"/> and waits until each shows the other's avatar.</summary>
    public static void Meet(AutomatedApp a, AutomatedApp b, string roomId, TimeSpan patience)
    {
        a.SignUp();
        b.SignUp();
        a.Join(roomId);
        b.Join(roomId);
        a.WaitFor("spawned " + b.PlayerId + " ", patience);
        b.WaitFor("spawned " + a.PlayerId + " ", patience);
    }

    /// <summary>Where this app shows the avatar of <paramref name="playerId"/>: (x, z), or null when it shows none.</summary>
    public (float X, float Z)? Where(string playerId)
    {
        var parts = Ask("where " + playerId, "where " + playerId + " ").Split(' ');
        if (parts[2] == "none") return null;
        return (float.Parse(parts[2], CultureInfo.InvariantCulture), float.Parse(parts[4], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Waits for <paramref name="condition"/> (usually asked of this app), else fails with what <paramref name="now"/>
    /// gives at that moment and this app's log tail.
    /// </summary>
    public void Until(Func<bool> condition, string what, double seconds = Wait.Patience, Func<object?>? now = null) =>
        Wait.Until(condition, Name + ": " + what, () => (now is null ? "" : "Now: " + now() + "\n") + LogTail(40), seconds);

    public string LogTail(int lines)
    {
        lock (log) return string.Join('\n', log.TakeLast(lines));
    }

    /// <summary>Ends the process at once: its connections drop without a close.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(15_000);
    }

    public void Quit()
    {
        if (process.HasExited) return;
        Send("quit");
        if (!process.WaitForExit(15_000)) process.Kill(entireProcessTree: true);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                try { Send("quit"); } catch (IOException) { }
                if (!process.WaitForExit(5_000)) process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException) { }
        if (keepLogs is not null)
        {
            Directory.CreateDirectory(keepLogs);
            lock (log) File.WriteAllLines(Path.Combine(keepLogs, $"{DateTime.UtcNow:HHmmss}-{Name}-{process.Id}.log"), transcript);
        }
        process.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
