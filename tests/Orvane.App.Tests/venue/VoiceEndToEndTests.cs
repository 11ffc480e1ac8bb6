using System.Globalization;
using Orvane.Engine;
using Orvane.Tests.Shared;

namespace Orvane.App.Tests.venue;

/// <summary>
/// Push-to-talk between app processes on the real server: Ana holds the talk button while her microphone hears
/// a spoken sentence; Ben, a friend beside her, plays it at her avatar with the talking icon on; Cyd, beside
/// her but no friend, and Dee, a friend across the room, hear nothing. Then the same through the real capture
/// path: OpenAL on a private PulseAudio server whose default source hears what is played into its sink.
/// </summary>
public class VoiceEndToEndTests(ContentBackend backend) : IClassFixture<ContentBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_held_talk_reaches_the_near_friend_only_and_plays_at_the_speakers_avatar()
    {
        var wav = SpeechWav.Make("Hello Ben, can you hear me at the front of the stage?");
        using var a = new AutomatedApp("Ana", backend.BaseUrl);
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        using var c = new AutomatedApp("Cyd", backend.BaseUrl);
        using var d = new AutomatedApp("Dee", backend.BaseUrl);
        var apps = new[] { a, b, c, d };
        EnterRoom("c02#40", apps);
        Befriend(a, b);
        Befriend(a, d);
        Place(a, b, c, d);

        foreach (var app in apps) app.Ask("mic " + wav, "mic ");
        var (played, path) = Talk(a, b, wav, [c, d]);
        Assert.StartsWith("voice-played " + a.PlayerId + " ", played);
        AssertSameSpeech(wav, path);
    }

    [PulseAudioFact]
    public void Speech_played_into_the_default_source_is_captured_through_OpenAL_and_heard_by_the_friend()
    {
        var pulse = PulseAudioServer.Shared(out var why) ?? throw new InvalidOperationException(why);
        var wav = SpeechWav.Make("This came through the microphone.");
        using var a = new AutomatedApp("Ana", backend.BaseUrl, environment: pulse.Environment);
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        EnterRoom("c02#41", [a, b]);
        Befriend(a, b);
        Place(a, b);
        Assert.NotEqual("mic ", a.Ask("mic openal", "mic "));

        int mark = b.Mark, markA = a.Mark;
        Assert.Equal("talk down True", a.Ask("talk down", "talk "));
        pulse.Play(wav, TimeSpan.FromSeconds(30));
        Thread.Sleep(300);
        a.Ask("talk up", "talk ");
        a.WaitFor(l => l.StartsWith("voice-sent ", StringComparison.Ordinal) && l.Split(' ')[2] != "0", Soon, markA);
        var played = b.WaitFor("voice-played " + a.PlayerId + " ", Soon, mark);
        var (speech, _) = WavFile.Read(File.ReadAllBytes(played.Split(' ')[4]));
        Assert.True(speech.Max(MathF.Abs) > 0.05f, "what Ben plays is silent");
    }

    static void EnterRoom(string room, AutomatedApp[] apps)
    {
        foreach (var app in apps) app.SignUp();
        foreach (var app in apps) app.Join(room);
        foreach (var viewer in apps)
            foreach (var other in apps.Where(o => o != viewer))
                viewer.WaitFor("spawned " + other.PlayerId + " ", Soon);
    }

    /// <summary>
    /// Ana and Ben side by side, Cyd on Ana's other side, Dee far away; each app sees everyone in place. The others'
    /// copies walk from where they arrived to their spots and can shove a member already standing on the way, so
    /// the places are sent again until every app sees every member settled on its spot.
    /// </summary>
    static void Place(AutomatedApp a, AutomatedApp b, AutomatedApp? c = null, AutomatedApp? d = null)
    {
        var spots = new List<(AutomatedApp App, float X, float Z)> { (a, 0f, 0f), (b, 1f, 0f) };
        if (c is not null) spots.Add((c, -1f, 0f));
        if (d is not null) spots.Add((d, 0f, 8f));
        bool Sees(AutomatedApp viewer, AutomatedApp app, float x, float z) =>
            viewer.Where(app.PlayerId) is { } p && MathF.Abs(p.X - x) < 0.6f && MathF.Abs(p.Z - z) < 0.6f;
        string? missing = null;
        for (int round = 0; round < 3; round++)
        {
            foreach (var (app, x, z) in spots) app.Ask($"place {F(x)} {F(z)} 0", "sent ");
            missing = null;
            foreach (var (viewer, _, _) in spots)
                foreach (var (app, x, z) in spots)
                    if (missing is null && !Eventually(() => Sees(viewer, app, x, z), seconds: 15))
                        missing = $"{viewer.Name} does not see {app.Name} at ({x}, {z})";
            if (missing is null) return;
        }
        Assert.Fail(missing);
    }

    static (string Played, string Path) Talk(AutomatedApp speaker, AutomatedApp friend, string wav, AutomatedApp[] others)
    {
        var (speech, rate) = WavFile.Read(File.ReadAllBytes(wav));
        int mark = friend.Mark;
        var marks = others.Select(o => o.Mark).ToArray();
        Assert.Equal("talk down True", speaker.Ask("talk down", "talk "));
        Thread.Sleep(TimeSpan.FromSeconds(speech.Length / (double)rate + 0.5));
        speaker.Ask("talk up", "talk ");
        var played = friend.WaitFor("voice-played " + speaker.PlayerId + " ", Soon, mark);
        Assert.Contains(" icon", friend.Ask("voice " + speaker.PlayerId, "voice "));
        Thread.Sleep(1500);
        for (int i = 0; i < others.Length; i++)
            Assert.DoesNotContain(others[i].Seen.Skip(marks[i]), l => l.StartsWith("voice-played", StringComparison.Ordinal));
        return (played, played.Split(' ')[4]);
    }

    /// <summary>What was played is the sentence at 8000 Hz: correlation above 0.9 at the best small lag.</summary>
    static void AssertSameSpeech(string sentWav, string playedWav)
    {
        var (sent, rate) = WavFile.Read(File.ReadAllBytes(sentWav));
        var (got, gotRate) = WavFile.Read(File.ReadAllBytes(playedWav));
        Assert.Equal(8000, gotRate);
        var expected = Enumerable.Range(0, (int)(sent.Length * 8000L / rate)).Select(i =>
        {
            double at = i * rate / 8000.0;
            int k = (int)at;
            return k + 1 < sent.Length ? sent[k] + (sent[k + 1] - sent[k]) * (float)(at - k) : sent[^1];
        }).ToArray();
        double best = 0;
        for (int lag = -200; lag <= 200; lag++) best = Math.Max(best, Correlation(expected, got, lag));
        Assert.True(best > 0.9, $"correlation {best:0.000}");
    }

    static double Correlation(float[] x, float[] y, int lag)
    {
        double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0;
        int n = 0;
        for (int i = 0; i < x.Length; i++)
        {
            int j = i + lag;
            if (j < 0 || j >= y.Length) continue;
            sx += x[i]; sy += y[j]; sxx += x[i] * x[i]; syy += y[j] * y[j]; sxy += x[i] * y[j];
            n++;
        }
        if (n < x.Length / 2) return 0;
        double cov = sxy - sx * sy / n, vx = sxx - sx * sx / n, vy = syy - sy * sy / n;
        return vx <= 0 || vy <= 0 ? 0 : cov / Math.Sqrt(vx * vy);
    }

    internal static void Befriend(AutomatedApp a, AutomatedApp b)
    {
        int ma = a.Mark, mb = b.Mark;
        a.Send("invite " + b.PlayerId);
        a.WaitFor("dialog Would you like to invite", Soon, ma);
        ma = a.Mark;
        a.Ask("answer yes", "answered ");
        b.WaitFor("dialog " + a.Name + " invited you as friend?", Soon, mb);
        b.Ask("answer yes", "answered ");
        a.WaitFor("dialog " + b.Name + " has accepted your invitation.", Soon, ma);
        a.Ask("answer yes", "answered ");
        Assert.True(Eventually(() => a.Ask("friends", "friends").Contains(b.PlayerId, StringComparison.Ordinal)
                                      && b.Ask("friends", "friends").Contains(a.PlayerId, StringComparison.Ordinal)));
    }

    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    static bool Eventually(Func<bool> condition, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(300);
        }
        return condition();
    }
}
