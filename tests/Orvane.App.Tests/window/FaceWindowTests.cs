using Orvane.App.Tests.face;
using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.window;

/// <summary>
/// The generated head in the window under Xvfb, each saved as a screenshot (<see cref="Screenshots"/>): the
/// studio's avatar wearing the head made from the sample selfie, and in a room another member with a head of
/// their own standing in front of the window's avatar.
/// </summary>
public class FaceWindowTests(FaceBackend backend, ITestOutputHelper output) : IClassFixture<FaceBackend>
{
    const string Room = "c02#8";
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_generated_head_shows_in_the_studio_and_on_another_member_in_the_room()
    {
        using var x = new XvfbSession();
        using var a = new AutomatedApp("Ana", backend.Endpoints.BaseUrl);
        using var w = new AutomatedApp("Wil", backend.Endpoints.BaseUrl, window: true, display: x.DisplayName);
        var window = x.WaitForWindow("Orvane", Soon);
        foreach (var app in new[] { a, w })
        {
            app.SignUp();
            app.Ask("crowd 0", "crowd ");
        }
        Screenshots.Announce(output);

        FaceEndToEndTests.MakeHead(w);
        Thread.Sleep(2500); // the locker opens and the studio draws its avatar
        x.Screenshot(window, Screenshots.PathOf("face-studio.png"));

        FaceEndToEndTests.MakeHead(a);
        w.Join(Room);
        a.Join(Room);
        w.WaitFor("spawned " + a.PlayerId + " ", Soon);
        // Ana turns where Wil shows her and Wil's avatar jumps to face her, a little to the side so his own avatar
        // does not hide her: a copy sent to a new spot would walk there at walking pace, slow on a loaded machine.
        var (ax, az) = w.Where(a.PlayerId)!.Value;
        a.Ask("place " + F(ax) + " " + F(az) + " 0", "sent ");
        w.Ask("place " + F(ax + 0.6f) + " " + F(az + 2.4f) + " 180", "sent ");
        w.Until(() => w.Where(a.PlayerId) is { } p && MathF.Abs(p.X - ax) < 0.5f && MathF.Abs(p.Z - az) < 0.5f, "Ana in front of the window's avatar",
            now: () => w.Where(a.PlayerId));
        Thread.Sleep(2000);
        x.Screenshot(window, Screenshots.PathOf("face-room.png"));
        Assert.False(w.HasExited, w.LogTail(40));
    }

    static string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
