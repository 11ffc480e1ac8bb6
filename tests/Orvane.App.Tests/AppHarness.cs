using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests;

/// <summary>Starts the app from nothing in a headless host with its own data folder.</summary>
sealed class AppHarness : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataFolder { get; }

    public AppHarness(bool loadStartScene = true, float deltaTime = 1f / 60f)
    {
        AppStatics.ResetAll();
        Log.EchoToConsole = false;
        Log.Clear();
        DataFolder = Directory.CreateTempSubdirectory("orvane-app").FullName;
        AppPaths.DataFolder = DataFolder;
        Host = new HeadlessHost(deltaTime);
        OrvaneApp.RegisterScenes(Host.World);
        if (loadStartScene) Host.World.Scenes.LoadNow(Game.mainScene);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames until the services exist and the cover is gone.</summary>
    public void StartServices()
    {
        Assert.True(Host.StepUntil(() => ServicesLauncher.appStarted, 30), "services did not start");
    }

    /// <summary>Signs a user in on the identity client, as a kept session would.</summary>
    public void SignIn(string userId = "user-1", string name = "Zoe")
    {
        Host.StepUntil(() => Game.firebase?.auth is not null, 5);
        Game.firebase!.auth!.CurrentUser = new IdentityUser(userId, name, name.ToLowerInvariant() + "@example.com");
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
