using System.Diagnostics;

namespace Orvane.App.Tests.window;

/// <summary>
/// A private X display (Xvfb) for window tests, with the app started on it and xdotool to drive it like a
/// user: move, click, type. Screenshots are grabbed from the display with ffmpeg.
/// </summary>
sealed class XvfbSession : IDisposable
{
    readonly Process xvfb;
    readonly List<Process> apps = new();

    public int Display { get; }
    public string DisplayName => ":" + Display;

    public XvfbSession(int width = 1080, int height = 1920)
    {
        foreach (var tool in new[] { "Xvfb", "xdotool", "ffmpeg" })
            if (!OnPath(tool)) throw new InvalidOperationException($"window tests need '{tool}' (./orvane test installs it)");
        for (int d = 90 + Random.Shared.Next(0, 50); ; d++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{d}") || File.Exists($"/tmp/.X{d}-lock")) continue;
            Display = d;
            break;
        }
        xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{DisplayName} -screen 0 {width}x{height}x24 -nolisten tcp")
        { RedirectStandardError = true, RedirectStandardOutput = true })!;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists($"/tmp/.X11-unix/X{Display}"))
        {
            if (DateTime.UtcNow > until || xvfb.HasExited) throw new InvalidOperationException("Xvfb did not start");
            Thread.Sleep(50);
        }
    }

    /// <summary>Starts the built app on this display with its own data folder.</summary>
    public Process StartApp(string dataFolder, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = DisplayName;
        psi.Environment["ORVANE_DATA"] = dataFolder;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (Output) Output.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (Output) Output.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        apps.Add(p);
        return p;
    }

    public List<string> Output { get; } = new();

    public bool OutputHas(string text)
    {
        lock (Output) return Output.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public string OutputTail(int lines)
    {
        lock (Output) return string.Join('\n', Output.TakeLast(lines));
    }

    /// <summary>Waits for a window whose title contains <paramref name="title"/>; returns its X id.</summary>
    public string WaitForWindow(string title, TimeSpan timeout)
    {
        var id = "";
        Wait.Until(() => (id = Tool("xdotool", "search", "--name", title).Trim().Split('\n')[0]).Length > 0,
            $"a window titled '{title}'", () => OutputTail(60), timeout.TotalSeconds);
        return id;
    }

    /// <summary>Clicks at a point given in window pixels (y down, as the screen counts).</summary>
    public void Click(string window, float x, float y)
    {
        Tool("xdotool", "mousemove", "--window", window, ((int)x).ToString(), ((int)y).ToString());
        Thread.Sleep(150);
        // Held for a moment, as a finger or a mouse button is (a quicker click arrives as well).
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(80);
        Tool("xdotool", "mouseup", "1");
        Thread.Sleep(250);
    }

    public void Type(string window, string text)
    {
        // Without a window manager nothing gives the window the keyboard focus; take it explicitly.
        Tool("xdotool", "windowfocus", "--sync", window);
        Tool("xdotool", "type", "--delay", "60", text);
        Thread.Sleep(300);
    }

    public void Key(string key) => Tool("xdotool", "key", key);

    /// <summary>Saves what the display shows of the window to a PNG.</summary>
    public void Screenshot(string window, string path)
    {
        var geometry = Tool("xdotool", "getwindowgeometry", "--shell", window);
        int Get(string k) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(k + "=")).Split('=')[1]);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Tool("ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{Get("WIDTH")}x{Get("HEIGHT")}",
            "-i", $"{DisplayName}+{Get("X")},{Get("Y")}", "-frames:v", "1", path);
    }

    public string Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = DisplayName;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>The app as built next to these tests, in the same configuration.</summary>
    public static string AppDll()
    {
        var here = AppContext.BaseDirectory;
        var config = here.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var dir = new DirectoryInfo(here);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvane.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("repository root not found");
        return Path.Combine(dir.FullName, "src", "Orvane.App", "bin", config, "net10.0", "Orvane.App.dll");
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    public void Dispose()
    {
        foreach (var p in apps)
        {
            try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}
