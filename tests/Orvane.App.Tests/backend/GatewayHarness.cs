using Orvane.Engine;

namespace Orvane.App.Tests.backend;

/// <summary>The app started from nothing with its services up; the gateway and the identity client at hand.</summary>
sealed class GatewayHarness : IDisposable
{
    readonly AppHarness app;

    /// <param name="backend">Published as the backend's location; null leaves it unknown.</param>
    public GatewayHarness(BackendEndpoints? backend = null)
    {
        app = new AppHarness();
        BackendLocation.Reset();
        if (backend is not null) BackendLocation.Use(backend);
        // Without the user data store: its catalog and login loads would add requests of their own.
        SceneObject.FindFirst<ServicesLauncher>()!.UserManagerPrefab = null;
        // Nor the analytics tracker and the purchase manager: they report the launch and read the store's prices
        // from the same host.
        SceneObject.FindFirst<ServicesLauncher>()!.MixPanelManagerPrefab = null;
        SceneObject.DestroyNow(SceneObject.FindFirst<InAppPurchaseManager>()!.SceneObject);
        app.StartServices();
        Assert.True(Host.StepUntil(() => Game.firebase?.auth is not null, 5));
    }

    public HeadlessHost Host => app.Host;
    public string DataFolder => app.DataFolder;
    public ManageAWS Gateway => ManageAWS.instance!;
    public IdentityClient Identity => Game.firebase!.auth!;
    public double Now => Host.World.Clock.Time;

    /// <summary>Signs a new account up through the identity service; returns its e-mail.</summary>
    public string SignUp(string name = "Zoe")
    {
        var email = $"u{Guid.NewGuid():N}@example.test";
        var outcome = Await(Identity.SignUpAsync(email, "pass-word-1", name));
        Assert.True(outcome.Succeeded, outcome.Message);
        return email;
    }

    /// <summary>A session from outside, as a kept one would be.</summary>
    public void UseSession(string userId, string name, string idToken, string refreshToken = "", double hours = 1) =>
        Identity.UseSession(new IdentityUser(userId, name, "someone@example.test"), idToken, refreshToken, TimeSpan.FromHours(hours));

    public T Await<T>(Task<T> task)
    {
        Wait.Until(Host, () => task.IsCompleted, "the task to end", 15);
        return task.Result;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real time passed (<see cref="Wait.Holds(HeadlessHost, Func{bool}, double, bool)"/>).</summary>
    public bool Pump(Func<bool> condition, double seconds, bool paced = false) => Wait.Holds(Host, condition, seconds, paced);

    /// <summary>Runs frames at the real pace for a while (a second callback or request would show up meanwhile).</summary>
    public void Idle(double seconds) => Pump(() => false, seconds, paced: true);

    /// <summary>Runs one operation and returns every callback it made (waiting for the first one).</summary>
    public List<string> Call(Action<ManageAWS, Action<string>> operation, double seconds = 10, bool paced = false)
    {
        var answers = new List<string>();
        operation(Gateway, answers.Add);
        Wait.Until(Host, () => answers.Count > 0, "the operation's callback", seconds, paced);
        return answers;
    }

    /// <summary>Runs one operation that must call back exactly once; returns its answer.</summary>
    public string CallOnce(Action<ManageAWS, Action<string>> operation)
    {
        var answers = Call(operation);
        Host.Step(3);
        return Assert.Single(answers);
    }

    public void Dispose()
    {
        BackendLocation.Reset();
        app.Dispose();
    }
}
