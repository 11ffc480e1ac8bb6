using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Orvane.App.Tests.menus;
using Orvane.Engine;
using Orvane.Server.Data;

namespace Orvane.App.Tests.backend;

/// <summary>What the analytics tracker reports, read back from the real collector's store.</summary>
public sealed class AnalyticsTrackerTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    static T Await<T>(Task<T> task) => task.GetAwaiter().GetResult();

    sealed record Sent(string Name, Dictionary<string, string> Props)
    {
        public override string ToString() => Name + "{" + string.Join(",", Props.Select(p => p.Key + "=" + p.Value)) + "}";
    }

    static MixPanelManager Tracker => MixPanelManager.instance!;

    /// <summary>A harness whose tracker sends only when it flushes on its own (sign-in, sign-out, venue events).</summary>
    MenuHarness NewApp(string? dataFolder = null)
    {
        var app = new MenuHarness(backend.Endpoints, dataFolder);
        app.Until(() => Tracker.client is not null, "the tracker's client");
        Tracker.client!.FlushInterval = double.MaxValue;
        return app;
    }

    /// <summary>The user's events once <paramref name="done"/> holds for them (the collector stores in the background).</summary>
    List<Sent> Collected(string userId, Func<List<Sent>, bool> done)
    {
        var store = backend.Services.GetRequiredService<IStandInStore>();
        List<Sent> sent = [];
        bool Arrived()
        {
            Tracker.client!.FlushAndWait(TimeSpan.FromSeconds(5));
            sent = store.GetAnalyticsEventsAsync(userId).GetAwaiter().GetResult()
                .Select(e => new Sent(e.Event, JsonDocument.Parse(e.PropertiesJson).RootElement.EnumerateObject()
                    .ToDictionary(p => p.Name, p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText())))
                .ToList();
            return done(sent);
        }
        Wait.Until(Arrived, "the collector to store the events", () => "It has: " + string.Join(" ", sent));
        return sent;
    }

    static string Email() => $"u{Guid.NewGuid():N}@example.test";

    [Fact]
    public void First_open_sign_up_sign_out_sign_in_and_a_later_run_reach_the_collector_in_order()
    {
        var folder = Directory.CreateTempSubdirectory("orvane-analytics").FullName;
        var email = Email();
        string userId;
        try
        {
            using (var first = NewApp(folder))
            {
                first.Until(() => !Tracker.appLaunch, "the launch event");
                Game.authentication!.StopAutoLog();
                Game.firebase!.Register("Zoe", email, "pass-word-1");
                first.Until(() => Tracker.userLogged && FirebaseManager.instance!.Entries == 1, "the sign-up");
                userId = Game.playerId;
                first.Ui.Logout();
                first.Until(() => !Tracker.userLogged, "the sign-out");
                Game.firebase.Signin(email, "pass-word-1");
                first.Until(() => Tracker.userLogged && FirebaseManager.instance!.Entries == 2, "the sign-in");
                Collected(userId, s => s.Count >= 4);
            }
            // The next run: the kept session signs the user in again.
            using (var later = NewApp(folder))
            {
                later.Until(() => Tracker.userLogged, "the kept session");
                var sent = Collected(userId, s => s.Count >= 6);
                Assert.Equal(["FirstOpen", "Signup", "LogOut", "LogIn", "AppOpen", "LogIn"], sent.Select(s => s.Name));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_user_stays_signed_in_while_a_venue_replaces_the_start_scene()
    {
        var account = Await(backend.NewAccountAsync("Zoe"));
        using var app = NewApp();
        Game.identity.UseSession(new IdentityUser(account.Id, "Zoe", "zoe@example.test"), account.IdToken, account.RefreshToken, TimeSpan.FromHours(1));
        app.Until(() => Tracker.userLogged && UserManager.instance!.LoginCount == 1, "the entry into the app");

        // The remote venue is loaded in place of the start scene; the venue scene, with its own wrapper, comes later.
        app.Host.World.Scenes.Register("RemoteVenue", () => new SceneObject("VenueGeometry"));
        var venue = app.Host.World.Scenes.Load("RemoteVenue", LoadMode.Single);
        app.Until(() => venue.IsDone, "the venue");
        Assert.False(Game.firebase.Exists());
        string? balance = null;
        Game.Server!.GetUserTokenBalance(answer => balance = answer);
        var signedIn = new List<(bool SignedIn, string Id)>();
        app.Until(() =>
        {
            signedIn.Add((Game.isSignedIn, Game.playerId));
            return balance is not null && signedIn.Count > 30;
        }, "the balance");
        Assert.All(signedIn, s => Assert.Equal((true, account.Id), s));
        Assert.Contains("\"tokens\":150", balance);

        var back = app.Host.World.Scenes.Load(Game.mainScene, LoadMode.Single);
        app.Until(() => back.IsDone && UserManager.instance!.LoginCount == 2, "the way back");
        Tracker.EnterVenue();
        var sent = Collected(account.Id, s => s.Any(e => e.Name == "EnterVenue"));
        Assert.Equal(["LogIn", "EnterVenue"], sent.Select(s => s.Name).Where(n => n is "LogIn" or "LogOut" or "EnterVenue" or "Signup"));
    }

    [Fact]
    public void Dances_a_left_concert_a_concert_played_to_its_end_and_full_screen_send_their_events_and_no_empty_dance_id()
    {
        var account = Await(backend.NewAccountAsync("Zoe"));
        using var app = NewApp();
        Game.identity.UseSession(new IdentityUser(account.Id, "Zoe", "zoe@example.test"), account.IdToken, account.RefreshToken, TimeSpan.FromHours(1));
        app.Until(() => Tracker.userLogged, "the sign-in");
        Concerts.currentVenue = new Venue { id = "c01", roomId = "c01#2" };

        Tracker.StopDance(); // a "stop" with no dance on
        Tracker.ActiveDance("d1");
        Tracker.ActiveDance("d2");
        Tracker.StopDance();
        Tracker.StopDance();
        Tracker.ActiveDance("");
        Tracker.ConcertStart();
        Tracker.SkipVenue();
        Tracker.ConcertStart();
        Tracker.ConcertEnds(false);
        Tracker.FullScreen(true);
        Tracker.FullScreen(false);

        var sent = Collected(account.Id, s => s.Any(e => e.Name == "CloseFullScreen")).SkipWhile(s => s.Name is "FirstOpen" or "AppOpen" or "LogIn").ToList();
        Assert.Equal(["ActiveDance", "DanceDuration", "ActiveDance", "DanceDuration",
            "ConcertStart", "ConcertDuration", "LeaveVenue",
            "ConcertStart", "ConcertDuration", "ConcertEnds", "ViewFullConcert",
            "OpenFullScreen", "CloseFullScreen"], sent.Select(s => s.Name));
        Assert.Equal(["d1", "d1", "d2", "d2"], sent.Take(4).Select(s => s.Props["DanceId"]));
        Assert.True(sent[1].Props.ContainsKey("$duration") && sent[3].Props.ContainsKey("$duration"));
        Assert.DoesNotContain(sent, s => s.Props.TryGetValue("DanceId", out var id) && id == "");

        // Leaving while it plays: its duration with the end time, then the leave, never the end of the concert.
        Assert.Equal(("c01", "c01#2"), (sent[5].Props["ConcertId"], sent[5].Props["RoomId"]));
        Assert.True(sent[4].Props.ContainsKey("StartTime") && sent[5].Props.ContainsKey("EndTime") && sent[5].Props.ContainsKey("$duration"));
        Assert.Equal(["ConcertId", "RoomId"], sent[6].Props.Keys.Order());
        // Played to its end: the three events carry the same venue and end time.
        var ends = sent[8..11].Select(s => (s.Props["ConcertId"], s.Props["RoomId"], s.Props["EndTime"])).ToList();
        Assert.All(ends, e => Assert.Equal(ends[0], e));
        Assert.All(sent[11..], s => Assert.Empty(s.Props));
    }
}
