using System.Globalization;
using Orvane.App.Tests.social;
using Orvane.App.Tests.venue;
using Orvane.Engine;

namespace Orvane.App.Tests.videochat;

/// <summary>
/// A video call of three app processes in one room on the real server: each camera is a picture camera stamping its frame number and each
/// microphone hears a tone. Tiles appear in arrival order and close up when someone leaves; the pictures that
/// arrive carry the sender's advancing counter; mute stops the sound and the video switch the pictures for the
/// others; Escape leaves the call; a participant whose process dies vanishes from the others' tiles.
/// </summary>
public class CallEndToEndTests(ContentBackend backend) : IClassFixture<ContentBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(45);

    [Fact]
    public void Three_apps_see_each_other_in_tiles_that_restack_as_they_come_and_go()
    {
        var tone = Path.Combine(Directory.CreateTempSubdirectory("orvane-tone").FullName, "tone.wav");
        File.WriteAllBytes(tone, WavFile.Write(Enumerable.Range(0, 16000 * 30).Select(i => 0.3f * MathF.Sin(i * 0.09f)).ToArray(), 16000));
        using var a = new AutomatedApp("Ana", backend.BaseUrl);
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        using var c = new AutomatedApp("Cyd", backend.BaseUrl);
        var apps = new[] { a, b, c };
        foreach (var app in apps)
        {
            app.SignUp();
            app.Ask("crowd 0", "crowd "); // no bots in the way of the presses
        }
        foreach (var app in apps) app.Join("c02#80");
        StandApart(apps);
        var uids = new Dictionary<AutomatedApp, uint>();
        foreach (var app in apps)
        {
            app.Ask("mic " + tone, "mic ");
            app.Ask("camera synthetic+counter", "camera ");
            Assert.Equal("call entry shown True", app.Ask("call open", "call entry"));
            int mark = app.Mark;
            app.Send("call join");
            uids[app] = uint.Parse(app.WaitFor("call-event joined ", Soon, mark).Split(' ')[2], CultureInfo.InvariantCulture);
            Assert.StartsWith("call state Night_Pavilion_Sessions " + uids[app] + " Night Pavilion | Mute 0.25", app.Ask("call state", "call state"));
        }
        Assert.Equal(3, uids.Values.Distinct().Count());

        // Tiles in arrival order, 360 apart, landscape once the first picture's size is known.
        Tiles(a, [uids[b], uids[c]]);
        Tiles(c, [uids[a], uids[b]]);

        // Ben reads Ana's counter off her pictures, and it advances.
        var first = Seen(b, uids[a]);
        b.Until(() => Seen(b, uids[a]) is var later && later.Counter > first.Counter && later.Pictures > first.Pictures && later.Sounds > first.Sounds,
            "Ana's counter advancing on Ben's side", now: () => Seen(b, uids[a]));
        Assert.True(first.Counter > 0, "no counter on Ana's picture");

        // Ana mutes: her sound stops for Ben and Cyd while her pictures go on; her video switched off, those stop too.
        a.Ask("call mute", "call pressed");
        Assert.EndsWith("| Unmute 0.25", a.Ask("call state", "call state"));
        Stops(b, uids[a], pictures: false);
        Stops(c, uids[a], pictures: false);
        a.Ask("call video off", "call video");
        Stops(b, uids[a], pictures: true);
        Stops(c, uids[a], pictures: true);
        a.Ask("call mute", "call pressed");
        a.Ask("call video on", "call video");
        var resumed = Seen(c, uids[a]);
        c.Until(() => Seen(c, uids[a]) is var s && s.Sounds > resumed.Sounds && s.Pictures > resumed.Pictures, "Ana heard and seen again",
            now: () => resumed + " then " + Seen(c, uids[a]));

        // Ben leaves: Cyd moves up to the top; Ben comes back at the end.
        b.Ask("call leave", "call pressed");
        Tiles(a, [uids[c]]);
        Tiles(c, [uids[a]]);
        Assert.StartsWith("call state - 0  | Mute 1", b.Ask("call state", "call state"));

        // Ana leaves by Escape; Cyd's process dies: Ben, back in the call, ends up alone.
        int markB = b.Mark;
        b.Ask("call open", "call entry");
        b.Send("call join");
        uids[b] = uint.Parse(b.WaitFor("call-event joined ", Soon, markB).Split(' ')[2], CultureInfo.InvariantCulture);
        Tiles(a, [uids[c], uids[b]]);
        a.Ask("call escape", "call escaped");
        Assert.StartsWith("call state - 0", a.Ask("call state", "call state"));
        Tiles(b, [uids[c]]);
        c.Kill();
        Tiles(b, []);
        Assert.False(a.HasExited); // Escape never quits
    }

    /// <summary>
    /// The call's buttons are pressed as a mouse would, and an avatar standing close in front shows its panel of
    /// actions over them (the arrivals stand in a column two metres apart, each facing the next): the three stand
    /// in a row five metres apart instead, facing the screen, until each shows the others there.
    /// </summary>
    static void StandApart(AutomatedApp[] apps)
    {
        var (x, z) = apps[0].Where(apps[0].PlayerId)!.Value;
        var spots = apps.Select((app, k) => (App: app, X: x + 5f * (k - 1), Z: z)).ToList();
        foreach (var (app, sx, sz) in spots) app.Ask(InTheRoom.Place(sx, sz, 180), "sent ");
        foreach (var viewer in apps)
        foreach (var (other, sx, sz) in spots.Where(s => s.App != viewer))
            viewer.Until(() => viewer.Where(other.PlayerId) is { } p && MathF.Abs(p.X - sx) < 1f && MathF.Abs(p.Z - sz) < 1f,
                other.Name + " standing apart", now: () => viewer.Where(other.PlayerId));
    }

    sealed record Counts(long Pictures, long Sounds, int Counter)
    {
        public override string ToString() => $"{Pictures} pictures, {Sounds} sounds, counter {Counter}";
    }

    static Counts Seen(AutomatedApp app, uint uid)
    {
        var p = app.Ask("call seen " + uid, "call seen " + uid + " ").Split(' ');
        return new Counts(long.Parse(p[3], CultureInfo.InvariantCulture), long.Parse(p[4], CultureInfo.InvariantCulture), int.Parse(p[5], CultureInfo.InvariantCulture));
    }

    /// <summary>The tiles of <paramref name="app"/> come to be exactly these participants, stacked from the top.</summary>
    static void Tiles(AutomatedApp app, uint[] expected)
    {
        var want = string.Join(";", expected.Select((uid, k) => uid + "@0," + (k == 0 ? "0" : (-360 * k).ToString(CultureInfo.InvariantCulture)) + ",410x275"));
        string now = "";
        app.Until(() => (now = app.Ask("call tiles", "call tiles")).TrimEnd() == ("call tiles " + want).TrimEnd(), "tiles " + want, now: () => now);
    }

    /// <summary>No more sound of <paramref name="uid"/> reaches <paramref name="app"/> (and no more pictures, or still
    /// pictures): once what was on its way has come, two reads a second and a half apart agree.</summary>
    static void Stops(AutomatedApp app, uint uid, bool pictures)
    {
        Counts before = Seen(app, uid), after = before;
        app.Until(() =>
        {
            before = Seen(app, uid);
            Thread.Sleep(1500);
            after = Seen(app, uid);
            return after.Sounds == before.Sounds && (pictures ? after.Pictures == before.Pictures : after.Pictures > before.Pictures);
        }, pictures ? "nothing more from " + uid : "pictures but no sound from " + uid, now: () => before + " then " + after);
    }
}
