/*
 * Follows the launch of the app: the launcher brings up five services in successive frames, then
 * removes the cover screen. The services outlive scene changes, so reloading the start scene must
 * neither duplicate them nor show the cover again. Tests either step single frames to watch the
 * order, or call StartServices and look at the result. Signing in may come before the services,
 * but entering the app has to wait for them.
 */
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.shell;

public class StartUpTests
{
    [Fact]
    public void Services_come_up_one_frame_apart_in_order_then_the_cover_goes()
    {
        using var app = new AppHarness();
        var createdAt = new Dictionary<string, int>();
        // Taken before the first step, while the cover is still there; the reference is kept so
        // that its removal can be checked afterwards.
        var cover = SceneObject.Find("CoverScreen")!;
        for (int frame = 1; frame <= 8; frame++)
        {
            app.Step();
            Note(createdAt, "analytics", MixPanelManager.instance, frame);
            Note(createdAt, "gateway", ManageAWS.instance, frame);
            Note(createdAt, "assets", AddressableManager.instance, frame);
            Note(createdAt, "voice", VoiceChatControl.instance, frame);
            Note(createdAt, "users", UserManager.instance, frame);
            // Until the user service is noted, the default 99 keeps this condition true.
            // Afterwards it holds only for the frame in which that service appeared, so the cover
            // may go from the next frame on.
            if (frame <= createdAt.GetValueOrDefault("users", 99)) Assert.True(cover.Exists());
        }
        Assert.Equal(new[] { "analytics", "gateway", "assets", "voice", "users" }, createdAt.OrderBy(p => p.Value).Select(p => p.Key));
        var frames = createdAt.Values.Order().ToArray();
        // Requires neighbouring frames exactly, so two services in the same frame or an idle frame
        // between them fails, which the sorted order alone would not reveal.
        for (int i = 1; i < frames.Length; i++) Assert.Equal(frames[i - 1] + 1, frames[i]);
        Assert.True(ServicesLauncher.appStarted);
        Assert.False(cover.Exists());
        Assert.True(UserManager.instance!.IsListening);
        Assert.Contains("Application Version : " + Game.AppCurrentVersion, Log.InfoLines);
    }

    static void Note(Dictionary<string, int> at, string name, EngineObject? service, int frame)
    {
        // Only the first frame in which the service exists is stored; later calls leave the entry
        // alone.
        if (service.Exists() && !at.ContainsKey(name)) at[name] = frame;
    }

    [Fact]
    public void A_second_copy_of_a_service_destroys_itself_and_the_first_survives_scene_changes()
    {
        using var app = new AppHarness();
        app.StartServices();
        var gateway = ManageAWS.instance!;
        var copy = SceneObject.Instantiate(AppTemplates.For(app.Host.World).ManageAWS);
        // No frame is stepped after Instantiate, so the copy must destroy itself while it is being
        // created, and instance must still point to the first one.
        Assert.False(copy.Exists());
        Assert.Same(gateway, ManageAWS.instance);

        var reload = app.Host.World.Scenes.Load(Game.mainScene);
        app.Host.StepUntil(() => reload.IsDone, 10);
        Assert.True(gateway.Exists());
        Assert.Same(gateway, ManageAWS.instance);
    }

    [Fact]
    public void Reopening_the_start_scene_creates_no_second_service_and_shows_no_cover()
    {
        using var app = new AppHarness();
        app.StartServices();
        var services = new EngineObject?[] { MixPanelManager.instance, ManageAWS.instance, AddressableManager.instance, VoiceChatControl.instance, UserManager.instance };

        var reload = app.Host.World.Scenes.Load(Game.mainScene);
        app.Host.StepUntil(() => reload.IsDone, 10);
        Assert.Null(SceneObject.Find("CoverScreen"));
        // The launcher must not be present even as an inactive object. The cover gets the same
        // wider search after 10 more frames, in case it was created late.
        Assert.Null(SceneObject.Find("ServicesLauncher", includeInactive: true));
        app.Step(10);
        Assert.Null(SceneObject.Find("CoverScreen", includeInactive: true));
        Assert.Equal(services, new EngineObject?[] { MixPanelManager.instance, ManageAWS.instance, AddressableManager.instance, VoiceChatControl.instance, UserManager.instance });
        Assert.Single(SceneObject.FindAll<ManageAWS>());
        Assert.Single(SceneObject.FindAll<UserManager>());
    }

    [Fact]
    public void A_kept_session_enters_the_app_only_after_the_services_exist()
    {
        using var app = new AppHarness();
        // Signing in comes first on purpose: one frame later the services are not all up, so no
        // entry may have been made.
        app.SignIn();
        int logins = 0;
        app.Step();
        Assert.False(ServicesLauncher.appStarted);
        Assert.Equal(0, FirebaseManager.instance!.Entries);

        app.StartServices();
        ManageAWS.instance!.OnUserLogin.AddListener(() => logins++);
        app.Step(3);
        Assert.Equal(1, FirebaseManager.instance!.Entries);
        Assert.Equal(1, UserManager.instance!.LoginCount);
        Assert.Equal("user-1", Game.playerId);
        Assert.True(Game.isSignedIn);
        Assert.False(Game.isSignedUp);

        // Back from a venue: the new bridge enters again and the data store reloads.
        var reload = app.Host.World.Scenes.Load(Game.mainScene);
        app.Host.StepUntil(() => reload.IsDone, 10);
        app.SignIn();
        app.Step(3);
        // The user manager survived the reload and keeps counting, so the second entry brings its
        // count from 1 to 2.
        Assert.Equal(2, UserManager.instance!.LoginCount);
    }

    [Fact]
    public void A_missing_service_template_is_skipped_without_a_message()
    {
        using var app = new AppHarness(loadStartScene: false);
        app.Host.World.Scenes.Register("Bare", () =>
        {
            var l = new SceneObject("ServicesLauncher").AddComponent<ServicesLauncher>();
            // Only this template is set on the launcher. The others stay unset, which is the case
            // under test.
            l.UserManagerPrefab = AppTemplates.For(app.Host.World).UserManager;
        });
        app.Host.World.Scenes.LoadNow("Bare");
        app.StartServices();
        Assert.Null(ManageAWS.instance);
        Assert.NotNull(UserManager.instance);
        // Lines starting with UserManager are let through, since that service runs here without a
        // gateway. An error from anything else, such as the launcher reporting an unset template,
        // fails the test.
        Assert.DoesNotContain(Log.ErrorLines, l => !l.StartsWith("UserManager", StringComparison.Ordinal));
    }

    [Fact]
    public void Deep_link_parameters_given_at_launch_are_logged()
    {
        // The link is static, so it is cleared before the harness is built, then set before the
        // start scene loads so that the launch finds it.
        DeepLinkSession.LaunchLink = null;
        using var app = new AppHarness(loadStartScene: false);
        DeepLinkSession.LaunchLink = "https://orvane.example/concert?concertId=c-12&room=2";
        app.Host.World.Scenes.LoadNow(Game.mainScene);
        app.Step();
        Assert.Contains(Log.InfoLines, l => l.StartsWith("Deeplink params : ", StringComparison.Ordinal) && l.Contains("concertId=c-12"));
    }
}
