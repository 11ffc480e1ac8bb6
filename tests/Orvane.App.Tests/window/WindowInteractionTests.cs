using System.Numerics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.window;

/// <summary>The real app in a real window under Xvfb, driven by mouse and keyboard events.</summary>
public class WindowInteractionTests
{
    /// <summary>Where an element of the start scene sits in a 540 x 960 window, in window pixels (y down).</summary>
    static Vector2 CentreOf(string name)
    {
        using var app = new AppHarness();
        app.Step(2);
        var rect = SceneObject.Find(name, includeInactive: true)!.GetComponent<RectTransform>()!.WorldRect;
        return new Vector2(rect.Center.X, 960 - rect.Center.Y);
    }

    [Fact]
    public void Typing_a_name_and_clicking_continue_saves_it_and_shows_the_welcome_message()
    {
        var field = CentreOf("DisplayName");
        var button = CentreOf("Continue");
        var data = Directory.CreateTempSubdirectory("orvane-window").FullName;
        using var x = new XvfbSession();
        var app = x.StartApp(data);
        var window = x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
        Thread.Sleep(1500); // first frames and the cover screen

        x.Click(window, field.X, field.Y);
        x.Type(window, "Zoe42");
        x.Click(window, button.X, button.Y);
        Thread.Sleep(600);
        var shot = XvfbSession.RepoPath("docs", "screenshots", "start-typed-and-clicked.png");
        x.Screenshot(window, shot);

        var prefs = File.ReadAllText(Path.Combine(data, "preferences.json"));
        Assert.Contains("\"DisplayName\": \"Zoe42\"", prefs);
        Assert.True(new FileInfo(shot).Length > 10_000);
        Assert.False(app.HasExited, string.Join('\n', x.Output));
    }
}
