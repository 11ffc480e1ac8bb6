using System.Diagnostics;

namespace Orvane.Tests.Shared;

/// <summary>
/// A private PulseAudio server for tests of the real capture path: a null sink whose monitor is the default
/// source, so what <see cref="Play"/> plays into the sink is what a microphone on the default source hears.
/// One per test process, started on first use; clients find it through <see cref="Environment"/>.
/// </summary>
public sealed class PulseAudioServer : IDisposable
{
    static readonly object gate = new();
    static PulseAudioServer? shared;
    static string? lastFailure;

    readonly Process daemon;
    readonly string folder;

    PulseAudioServer(Process daemon, string folder)
    {
        this.daemon = daemon;
        this.folder = folder;
    }

    /// <summary>The environment a client needs to use this server (and only it).</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = "unix:" + Path.Combine(folder, "native"),
        ["PULSE_RUNTIME_PATH"] = folder,
        ["XDG_RUNTIME_DIR"] = folder,
        ["HOME"] = folder,
        ["ALSOFT_DRIVERS"] = "pulse",
    };

    /// <summary>The shared server, started (again) when needed; null with <paramref name="why"/> when it cannot start.</summary>
    public static PulseAudioServer? Shared(out string why)
    {
        lock (gate)
        {
            // The ask is a client, so the server's idle time starts again: one left idle since an earlier test
            // would otherwise end itself in the middle of this one.
            if (shared is { daemon.HasExited: false } && shared.Ctl(out _, "info")) { why = ""; return shared; }
            shared?.Dispose();
            shared = null;
            if (lastFailure is not null) { why = lastFailure; return null; }
            try { shared = Start(); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
            {
                lastFailure = "PulseAudio cannot start here: " + e.Message;
            }
            why = lastFailure ?? "";
            return shared;
        }
    }

    static PulseAudioServer Start()
    {
        var folder = Directory.CreateTempSubdirectory("orvane-pulse").FullName;
        var psi = new ProcessStartInfo("pulseaudio")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = folder,
        };
        // No configuration of the machine's: only the modules named here. A stray server ends itself when idle.
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=120", "--use-pid-file=no", "--log-target=stderr",
                     "--load=module-native-protocol-unix auth-anonymous=1 socket=" + Path.Combine(folder, "native"),
                     "--load=module-null-sink sink_name=orvane_voice rate=48000 channels=1",
                 })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in new PulseAudioServer(null!, folder).Environment) psi.Environment[k] = v;
        var daemon = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio did not start");
        var log = new List<string>();
        daemon.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.Add(e.Data); };
        daemon.OutputDataReceived += (_, e) => { };
        daemon.BeginErrorReadLine();
        daemon.BeginOutputReadLine();
        var server = new PulseAudioServer(daemon, folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!server.Ctl(out _, "info"))
        {
            if (daemon.HasExited || DateTime.UtcNow > until)
            {
                server.Dispose();
                lock (log) throw new InvalidOperationException("no answer from pulseaudio: " + string.Join(" | ", log.TakeLast(5)));
            }
            Thread.Sleep(100);
        }
        // The monitor is the microphone; an idle source must not be suspended, or it delivers too few samples.
        if (!server.Ctl(out var error, "set-default-source", "orvane_voice.monitor")
            || !server.Ctl(out error, "set-default-sink", "orvane_voice"))
        {
            server.Dispose();
            throw new InvalidOperationException("pactl: " + error);
        }
        server.Ctl(out _, "unload-module", "module-suspend-on-idle");
        return server;
    }

    /// <summary>Plays a WAV file into the null sink (and so into the default source); waits until it has played.</summary>
    public void Play(string wavPath, TimeSpan timeout)
    {
        if (!Run("paplay", timeout, out var error, "--device=orvane_voice", wavPath)) throw new InvalidOperationException("paplay: " + error);
    }

    bool Ctl(out string error, params string[] args) => Run("pactl", TimeSpan.FromSeconds(10), out error, args);

    bool Run(string tool, TimeSpan timeout, out string error, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            error = tool + " did not finish";
            return false;
        }
        error = stderr.Result.Trim();
        return p.ExitCode == 0;
    }

    public void Dispose()
    {
        try
        {
            if (daemon is { HasExited: false }) daemon.Kill();
            daemon?.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A fact that is skipped, saying why, when no PulseAudio server can be started here.</summary>
public sealed class PulseAudioFactAttribute : Xunit.FactAttribute
{
    public PulseAudioFactAttribute()
    {
        if (PulseAudioServer.Shared(out var why) is null) Skip = why;
    }
}
