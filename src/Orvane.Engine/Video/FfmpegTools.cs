using System.Collections.Concurrent;
using System.Diagnostics;

namespace Orvane.Engine.Video;

/// <summary>
/// Finds ffmpeg and ffprobe on PATH and starts them with argument lists (never through a shell). Every
/// process started here is killed when the app exits, even when nobody disposed it.
/// </summary>
internal static class FfmpegTools
{
    static readonly ConcurrentDictionary<Process, byte> running = new();
    static int exitHooked;

    /// <summary>Replaces PATH for the search (tests use it to stand for a machine without ffmpeg).</summary>
    internal static string? SearchPathOverride { get; set; }

    /// <summary>Full path of <paramref name="tool"/>, or null when it is not installed.</summary>
    public static string? Locate(string tool)
    {
        string? path = SearchPathOverride ?? Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        string[] names = OperatingSystem.IsWindows() ? [tool + ".exe", tool] : [tool];
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in names)
            {
                string candidate = Path.Combine(dir.Trim('"'), name);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    /// <summary>Starts a tool with stdout as a binary pipe; stderr is kept (last lines) for error messages.</summary>
    public static RunningTool Start(string executable, IReadOnlyList<string> args)
    {
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (Interlocked.Exchange(ref exitHooked, 1) == 0)
            AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{Path.GetFileName(executable)} did not start");
        running.TryAdd(process, 0);
        return new RunningTool(process);
    }

    internal static void Forget(Process p) => running.TryRemove(p, out _);

    static void KillAll()
    {
        foreach (var p in running.Keys) RunningTool.Kill(p);
    }
}

/// <summary>One child process: its output stream, the tail of its error output, and a reliable kill.</summary>
internal sealed class RunningTool : IDisposable
{
    const int KeptErrorLines = 8;
    readonly Process process;
    readonly Queue<string> errorTail = new();

    public RunningTool(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            lock (errorTail)
            {
                if (errorTail.Count == KeptErrorLines) errorTail.Dequeue();
                errorTail.Enqueue(e.Data.Trim());
            }
        };
        process.BeginErrorReadLine();
    }

    public Stream Output => process.StandardOutput.BaseStream;

    public int Id => process.Id;

    /// <summary>Processor time the child has used so far (zero once it is gone).</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            try { process.Refresh(); return process.TotalProcessorTime; }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return TimeSpan.Zero; }
        }
    }

    /// <summary>The last thing the tool wrote to stderr (its error), or a generic line with the exit code.</summary>
    public string ErrorText(string fallback)
    {
        // Give stderr a moment to drain after the output pipe closed.
        try { process.WaitForExit(2000); } catch (InvalidOperationException) { }
        lock (errorTail)
            if (errorTail.Count > 0) return string.Join(" ", errorTail.TakeLast(2));
        try { if (process.HasExited) return $"{fallback} (exit code {process.ExitCode})"; }
        catch (InvalidOperationException) { }
        return fallback;
    }

    public bool ExitedWithSuccess
    {
        get
        {
            try { return process.WaitForExit(2000) && process.ExitCode == 0; }
            catch (InvalidOperationException) { return false; }
        }
    }

    public void Dispose()
    {
        Kill(process);
        FfmpegTools.Forget(process);
        process.Dispose();
    }

    internal static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(2000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }
}
