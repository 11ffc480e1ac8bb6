/*
 * Runs the contact sheet program as a separate process on a virtual display, handing it a picture
 * path and a fresh data folder. The result is judged from outside, by the counts it prints and the
 * picture it leaves.
 */
using System.Diagnostics;

namespace Orvane.App.Tests.window;

/// <summary>Every stock avatar and clothing piece from the backend's catalogs, drawn in a real window.</summary>
public class ContactSheetTests(ITestOutputHelper log)
{
    [Fact]
    public async Task Every_avatar_and_piece_loads_from_the_backend_and_is_drawn_animated()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Orvane.App.ContactSheet.dll");
        var shot = Screenshots.PathOf("avatars-contact-sheet.png");
        Screenshots.Announce(log);
        // Removes a picture left by an earlier run, so the existence check below can only pass on
        // a new one. A missing file is no error here.
        File.Delete(shot);
        var data = Directory.CreateTempSubdirectory("orvane-sheet").FullName;
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", exe, shot, data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs, since a full pipe would block it and it
        // would not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await p.WaitForExitAsync(timeout.Token);
        var output = await stdout + await stderr;

        Assert.Contains("Loaded 9 avatars, 22 pieces, 13 clips", output);
        Assert.True(File.Exists(shot), output);
        Assert.True(new FileInfo(shot).Length > 50_000, "the sheet looks empty");
    }
}
