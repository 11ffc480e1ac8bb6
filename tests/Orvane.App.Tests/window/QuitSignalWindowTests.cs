using System.Diagnostics;

namespace Orvane.App.Tests.window;

/// <summary>SIGTERM ends the windowed app on the start screen through its quit path, like closing the window.</summary>
public class QuitSignalWindowTests
{
    [Fact]
    public void SIGTERM_on_the_start_screen_runs_the_quit_path_and_ends_the_app_within_two_seconds()
    {
        var data = Directory.CreateTempSubdirectory("orvane-sigterm").FullName;
        using var x = new XvfbSession();
        var app = x.StartApp(data);
        x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
        WindowInteractionTests.WaitFor(x, "Embedded backend at", 120);
        // Once the start screen has stored its first preference, remove the file: the quit path writes it again.
        var preferences = Path.Combine(data, "preferences.json");
        Wait.Until(() => File.Exists(preferences), "the start screen's first stored preference", () => x.OutputTail(40), 60);
        File.Delete(preferences);

        using (var kill = Process.Start("kill", ["-TERM", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(2)), "the app was still running 2 s after SIGTERM");
        app.WaitForExit(); // the output is read to the end
        lock (x.Output)
        {
            var log = string.Join('\n', x.Output);
            Assert.Equal(0, app.ExitCode);
            Assert.Contains("Quitting on SIGTERM", log);
            Assert.Contains("Embedded backend stopped", log);
        }
        Assert.True(File.Exists(preferences), "the preferences were not saved on the way out");
    }
}
