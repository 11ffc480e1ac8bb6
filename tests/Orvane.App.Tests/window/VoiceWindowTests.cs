using System.Numerics;
using Orvane.App.Tests.venue;
using Orvane.Tests.Shared;
using static Orvane.App.Tests.social.InTheRoom;

namespace Orvane.App.Tests.window;

/// <summary>
/// The windowed app under Xvfb hears a friend: Ana, beside Wil, holds the talk button while her microphone hears a
/// sentence, and Wil's window shows the speaker icon over Ana's avatar while it plays, not over Ben's, who stands
/// further off and says nothing. Saved as a screenshot (<see cref="Screenshots"/>).
/// </summary>
public class VoiceWindowTests(ContentBackend backend, ITestOutputHelper output) : IClassFixture<ContentBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);
    const string Room = "c02#44";

    [Fact]
    public void The_listeners_window_shows_the_speaker_icon_over_the_friend_who_talks()
    {
        Screenshots.Announce(output);
        var wav = SpeechWav.Make("Hello Wil, this is Ana. Can you hear me over the music? Come and dance with us by the stage.");
        using var x = new XvfbSession();
        using var a = new AutomatedApp("Ana", backend.BaseUrl);
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        using var w = new AutomatedApp("Wil", backend.BaseUrl, window: true, display: x.DisplayName);
        var window = x.WaitForWindow("Orvane", TimeSpan.FromSeconds(60));
        var apps = new[] { a, b, w };
        foreach (var app in apps) app.SignUp();
        foreach (var app in apps) app.Ask("crowd 0", "crowd "); // no bots in the way
        a.Ask("outfit Avatar_Zuri", "outfit ");
        b.Ask("outfit ClothedMale Cloth:body|Jacket_Denim|100,legs|Skirt_Plum|100,head|Cap_Red|50", "outfit ");
        foreach (var app in apps) app.Join(Room);
        foreach (var other in new[] { a, b }) w.WaitFor("spawned " + other.PlayerId + " ", Soon);
        VoiceEndToEndTests.Befriend(a, w);

        // Wil turns to face along +z where Ana's app shows him, so that both apps agree on his spot (a remote copy
        // stops a little short of where its user walked). Ana stands in talking range ahead of him and to the left,
        // Ben further off to the right.
        (float X, float Z) wil = default;
        a.Until(() =>
        {
            var before = a.Where(w.PlayerId);
            Thread.Sleep(400);
            return a.Where(w.PlayerId) is { } now && now == before && (wil = now) == now;
        }, "Wil standing still in Ana's app", now: () => a.Where(w.PlayerId));
        w.Ask(Place(wil.X, wil.Z, 0), "sent ");
        (float X, float Z) ana = (wil.X - 1.15f, wil.Z + 1.25f), ben = (wil.X + 1.4f, wil.Z + 3.8f);
        a.Ask(Place(ana.X, ana.Z, 180), "sent ");
        b.Ask(Place(ben.X, ben.Z, 200), "sent ");
        bool At(AutomatedApp viewer, AutomatedApp app, (float X, float Z) spot) =>
            viewer.Where(app.PlayerId) is { } p && Vector2.Distance(new(p.X, p.Z), new(spot.X, spot.Z)) < 0.6f;
        w.Until(() => At(w, a, ana) && At(w, b, ben), "Ana and Ben in front of Wil", now: () => w.Where(a.PlayerId) + " " + w.Where(b.PlayerId));
        Thread.Sleep(1500); // the camera settles behind Wil

        var (speech, rate) = Orvane.Engine.WavFile.Read(File.ReadAllBytes(wav));
        a.Ask("mic " + wav, "mic ");
        int mark = w.Mark;
        Assert.Equal("talk down True", a.Ask("talk down", "talk "));
        Thread.Sleep(TimeSpan.FromSeconds(speech.Length / (double)rate + 0.3));
        a.Ask("talk up", "talk ");
        w.WaitFor("voice-played " + a.PlayerId + " ", Soon, mark);

        string Heard(AutomatedApp from) => w.Ask("voice " + from.PlayerId, "voice ");
        Assert.Equal("voice " + a.PlayerId + " speaking icon", Heard(a));
        Thread.Sleep(400); // the icon drawn
        x.Screenshot(window, Screenshots.PathOf("room-friend-speaking.png"));
        // Still playing once the picture was taken: it shows the icon.
        Assert.Equal("voice " + a.PlayerId + " speaking icon", Heard(a));
        Assert.Equal("voice " + b.PlayerId + " silent noicon", Heard(b));
        Assert.False(w.HasExited, w.LogTail(40));
    }
}
