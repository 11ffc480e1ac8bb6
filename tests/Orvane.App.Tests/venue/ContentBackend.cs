using Orvane.Server.Host;

namespace Orvane.App.Tests.venue;

/// <summary>
/// A real backend for the venue tests: Kestrel on loopback over a fresh SQLite file, serving the content the
/// builder makes (avatars, clothes, clips, venues). The content folder is shared between runs: the builder
/// only rewrites it when its stamp is stale.
/// </summary>
public sealed class ContentBackend : IAsyncLifetime
{
    readonly string root = Directory.CreateTempSubdirectory("orvane-venue-backend").FullName;
    RunningServer server = null!;

    public static string ContentFolder { get; } = Path.Combine(Path.GetTempPath(), "orvane-test-content");

    public string BaseUrl => server.BaseUrl;
    public BackendEndpoints Endpoints { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Orvane.Content.ContentBuilder.EnsureBuilt(ContentFolder);
        server = await OrvaneServerHost.StartAsync(new ServerSettings
        {
            DataFolder = root, ContentFolder = ContentFolder, Port = 0, ConsoleLog = false, BuildContent = false, SignUpsPerAddress = 100_000,
            FaceSocketPort = 0, // no fixed port shared by parallel test runs
        });
        Endpoints = EmbeddedBackend.Describe(server);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
