/*
 * Runs the window check program as a separate process on a virtual X display and judges the
 * rendering by the PNG it saves. XvfbFact skips such tests where xvfb-run is not on the PATH.
 * RunCheck builds the command line and returns the exit code with the combined output, and other
 * window tests call it with their own arguments. Each picture gets a unique temporary name and is
 * deleted even when an assertion fails.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Orvane.Engine.Tests.Rendering;

/// <summary>Runs when Xvfb's xvfb-run is installed; skipped with the packages to install otherwise.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped when Skip is not null, so leaving it unset lets the test
    /// run.
    /// </summary>
    public XvfbFactAttribute()
    {
        if (WindowSmokeTests.FindOnPath("xvfb-run") is null)
            Skip = "xvfb-run is not installed (apt-get install -y xvfb xauth libgl1-mesa-dri)";
    }
}

public class WindowSmokeTests
{
    [XvfbFact]
    public void The_window_host_draws_3d_and_ui_into_a_screenshot()
    {
        var png = Path.Combine(Path.GetTempPath(), $"orvane-window-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = RunCheck(png, frames: 8);
            Assert.True(exit == 0, $"exit {exit}:\n{output}");
            Assert.Contains("Screenshot saved", output);

            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((540, 960), (image.Width, image.Height));

            var colours = new HashSet<uint>();
            // Each RGBA pixel is packed into one number; byte order does not matter because only
            // distinct values are counted.
            for (int i = 0; i < image.Data.Length; i += 4) colours.Add(BitConverter.ToUInt32(image.Data, i));
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: shading and anti-aliased text are missing");

            // The check scene's camera clears to #28324A; its red cube sits left of centre (lit or shaded).
            int redPixels = 0;
            for (int y = 420; y < 580; y++)
                for (int x = 10; x < 160; x++)
                {
                    int i = (y * image.Width + x) * 4;
                    // The clear colour has red 40 and blue 74, so it fails the ratio test, and the
                    // floor of 40 drops near-black pixels. The region holds 150 * 160 = 24000
                    // pixels, of which over 5000 must be red.
                    if (image.Data[i] > 2 * image.Data[i + 2] && image.Data[i] > 40) redPixels++;
                }
            Assert.True(redPixels > 5000, $"the cube is missing ({redPixels} red pixels)");
        }
        finally
        {
            File.Delete(png);
        }
    }

    /// <summary>
    /// Two strings bind to the params overload, so this does not call itself.
    /// </summary>
    static (int exit, string output) RunCheck(string png, int frames) => RunCheck(png, frames.ToString());

    /// <summary>Runs the window check program with <paramref name="checkArgs"/> on its own Xvfb display.</summary>
    internal static (int exit, string output) RunCheck(params string[] checkArgs)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Orvane.Engine.WindowCheck.dll");
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, which keeps the whole screen setting
        // together as the value of -s. The -a option picks a free display number, so parallel runs
        // do not collide.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1024x1280x24", "dotnet", dll }.Concat(checkArgs))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; a full pipe nobody drains would block it
        // until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // The wrapper has children of its own. Left alive, they could hold the pipes open and
            // the reads below would not finish.
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null, which the attribute turns into a skip.
    /// </summary>
    internal static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
