using System.Net;
using System.Net.Sockets;
using Orvane.Engine;

namespace Orvane.App.Tests.assets;

/// <summary>
/// The app started from nothing with its services up (the user data store among them) against the real
/// backend, its avatar content host given by the test, and a content cache of its own.
/// </summary>
sealed class StoreHarness : IDisposable
{
    readonly AppHarness app;

    /// <param name="contentHost">Base of the avatar content host ("…/" holding "avatars/Android/…").</param>
    /// <param name="beforeStart">Runs after the start scene is built and before the services come up.</param>
    public StoreHarness(BackendEndpoints? backend, string contentHost, Action? beforeStart = null)
    {
        app = new AppHarness();
        BackendLocation.Reset();
        if (backend is not null) BackendLocation.Use(backend);
        ContentLoader.CacheFolder = Path.Combine(app.DataFolder, "cache");
        NPCs.avatarContentHost = contentHost;
        beforeStart?.Invoke();
        app.StartServices();
        Assert.True(Host.StepUntil(() => Game.firebase?.auth is not null, 5));
    }

    public HeadlessHost Host => app.Host;
    public UserManager Store => UserManager.instance!;
    public double Now => Host.World.Clock.Time;

    /// <summary>Signs the app in with a session made elsewhere; the entry into the app follows.</summary>
    public void SignIn((string Id, string IdToken, string RefreshToken) account, string name = "Zoe") =>
        Game.firebase!.auth!.UseSession(new IdentityUser(account.Id, name, "someone@example.test"), account.IdToken, account.RefreshToken, TimeSpan.FromHours(1));

    public T Await<T>(Task<T> task)
    {
        Wait.Until(Host, () => task.IsCompleted, "the task to end", 15);
        return task.Result;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real time passed.</summary>
    public bool Pump(Func<bool> condition, double seconds = 10) => Wait.Holds(Host, condition, seconds);

    public void Dispose()
    {
        BackendLocation.Reset();
        app.Dispose();
    }
}

/// <summary>A host that takes connections and never answers: a catalog that never loads.</summary>
sealed class SilentHost : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<TcpClient> held = new();

    public SilentHost()
    {
        listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync();
                lock (held) held.Add(client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
    }
}
