using System.Globalization;
using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.window;

/// <summary>A video call over the venue in the window, under Xvfb: Wil's self view and the tiles of three others
/// who joined the call from their headless apps, each camera a picture camera stamping its frame number.</summary>
public class CallWindowTests(ContentBackend backend, ITestOutputHelper output) : IClassFixture<ContentBackend>
{
    const string Room = "c02#82";
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_call_of_four_shows_three_tiles_over_the_venue()
    {
        Orvane.Content.ContentBuilder.EnsureVideo(ContentBackend.ContentFolder); // the concert plays behind the call
        using var x = new XvfbSession();
        using var w = new AutomatedApp("Wil", backend.BaseUrl, window: true, display: x.DisplayName);
        var window = x.WaitForWindow("Orvane", Soon);
        using var a = new AutomatedApp("Ana", backend.BaseUrl);
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        using var c = new AutomatedApp("Cyd", backend.BaseUrl);
        var apps = new[] { w, a, b, c };
        foreach (var app in apps) app.SignUp();
        foreach (var app in apps) app.Join(Room);
        Screenshots.Announce(output);
        var uids = new List<uint>();
        foreach (var app in apps)
        {
            app.Ask("camera synthetic+counter", "camera ");
            app.Ask("call open", "call entry");
            int mark = app.Mark;
            app.Send("call join");
            uids.Add(uint.Parse(app.WaitFor("call-event joined ", Soon, mark).Split(' ')[2], CultureInfo.InvariantCulture));
        }
        foreach (var uid in uids.Skip(1))
            w.Until(() => w.Ask("call seen " + uid, "call seen " + uid + " ").Split(' ')[3] != "0", "pictures of " + uid + " in the window", 60);
        w.Until(() => w.Ask("call tiles", "call tiles").Split(';').Length == 3, "three tiles");
        Thread.Sleep(1500); // the panel has slid in
        x.Screenshot(window, Screenshots.PathOf("video-call.png"));
        Assert.False(w.HasExited, w.LogTail(40));
    }
}
