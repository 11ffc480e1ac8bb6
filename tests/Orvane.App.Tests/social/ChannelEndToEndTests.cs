using Orvane.App.Tests.venue;
using Orvane.Server.Host;

namespace Orvane.App.Tests.social;

/// <summary>A real backend on a fixed loopback port, so it can be stopped and started again under the apps.</summary>
public sealed class RestartableBackend : IAsyncLifetime
{
    readonly string root = Directory.CreateTempSubdirectory("orvane-restart-backend").FullName;
    readonly int port = LoopbackPort.Free();
    RunningServer? server;

    public string BaseUrl => $"http://127.0.0.1:{port}/";

    public async Task InitializeAsync()
    {
        Orvane.Content.ContentBuilder.EnsureBuilt(ContentBackend.ContentFolder);
        server = await StartAsync();
    }

    Task<RunningServer> StartAsync() => OrvaneServerHost.StartAsync(new ServerSettings
    {
        DataFolder = root, ContentFolder = ContentBackend.ContentFolder, Port = port, ConsoleLog = false, BuildContent = false,
        SignUpsPerAddress = 100_000, FaceSocketPort = 0,
    });

    public async Task StopAsync()
    {
        if (server is not null) await server.DisposeAsync();
        server = null;
    }

    /// <summary>Starts the server again on the same database and port.</summary>
    public async Task StartAgainAsync() => server ??= await StartAsync();


    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Two apps on one channel: a post of one reaches the other at its next poll, and is still there after the
/// backend was stopped and started again, the other's polling having gone on through the outage.</summary>
public class ChannelEndToEndTests(RestartableBackend backend) : IClassFixture<RestartableBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_channel_post_reaches_the_other_app_within_one_poll_and_survives_a_restart_of_the_backend()
    {
        using var a = new AutomatedApp("Ana", backend.BaseUrl);
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        foreach (var app in new[] { a, b }) app.SignUp();
        foreach (var app in new[] { a, b })
        {
            Assert.Contains("# Lobby", app.Ask("channels", "channels ", Soon));
            app.Ask("channel open lobby", "channel lobby 1", Soon);
        }

        int ma = a.Mark;
        Assert.Equal("channel sent", a.Ask("channel say hello from Ana", "channel "));
        a.WaitFor(l => l.StartsWith("channel lobby ", StringComparison.Ordinal) && l.Contains("| Ana : hello from Ana", StringComparison.Ordinal), Soon, ma);

        // The post is stored now. Ben's answer after this point may have been asked for just before; the one after it cannot.
        int mb = b.Mark;
        var answers = new List<string>();
        for (int i = 0; i < 2 && !answers.Any(Holds); i++)
        {
            answers.Add(b.WaitFor("channel lobby ", Soon, mb));
            mb = b.Seen.IndexOf(answers[^1]) + 1;
        }
        Assert.True(answers.Any(Holds), "Ben's next polls do not hold Ana's post:\n" + string.Join('\n', answers));

        // Down long enough for one of Ben's polls to find no backend at all; up again on the same database.
        await backend.StopAsync();
        b.Until(() => b.LogTail(400).Contains("Error after retrying at " + backend.BaseUrl + "users/GetChannelMessages", StringComparison.Ordinal),
            "a poll that found no backend", seconds: 60);
        await backend.StartAgainAsync();
        mb = b.Mark;
        var after = b.WaitFor(l => l.StartsWith("channel lobby ", StringComparison.Ordinal), TimeSpan.FromSeconds(60), mb);
        Assert.True(Holds(after), "after the restart Ben's channel shows: " + after);
        Assert.False(b.HasExited, b.LogTail(30));

        static bool Holds(string answer) => answer.Contains("| Ana : hello from Ana", StringComparison.Ordinal);
    }
}
