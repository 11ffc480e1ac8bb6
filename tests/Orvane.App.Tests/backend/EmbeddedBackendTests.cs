using System.Net;
using System.Net.Sockets;
using Orvane.Engine;

namespace Orvane.App.Tests.backend;

/// <summary>The embedded mode: the server inside the app, found by the gateway once it is up.</summary>
public sealed class EmbeddedBackendTests
{
    [Fact]
    public void The_embedded_backend_serves_the_gateway_from_the_apps_data_folder_and_stops_on_request()
    {
        using var app = new GatewayHarness();
        var early = new List<string>();
        app.Gateway.GetConcertsList(early.Add);
        app.Host.Step(5);
        Assert.False(app.Gateway.AddressesKnown);

        var embedded = EmbeddedBackend.Start(app.DataFolder);
        var server = app.Await(embedded.Started);
        Assert.NotNull(server);

        // The call made before the server was up went out to it.
        Assert.True(app.Pump(() => early.Count > 0, 10));
        Assert.Equal(new[] { "Error: request error: sign-in required" }, early);
        Assert.Equal(BackendEndpoints.FromBase(server.BaseUrl), BackendLocation.Endpoints);
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        Assert.True(File.Exists(Path.Combine(EmbeddedBackend.DataFolderIn(app.DataFolder), "orvane.db")));

        app.SignUp();
        Assert.Contains("\"tokens\":150", app.CallOnce((g, cb) => g.GetUserTokenBalance(cb)));

        app.Await(embedded.DisposeAsync().AsTask().ContinueWith(_ => true));
        var port = new Uri(server.BaseUrl).Port;
        using var probe = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, port));
    }

    [Fact]
    public void An_embedded_backend_that_cannot_start_makes_calls_end_as_unreachable()
    {
        using var app = new GatewayHarness();
        File.WriteAllText(EmbeddedBackend.DataFolderIn(app.DataFolder), "a file where the folder should be");

        var embedded = EmbeddedBackend.Start(app.DataFolder);
        Assert.Null(app.Await(embedded.Started));
        Assert.True(BackendLocation.HasFailed);
        Assert.Contains(Log.ErrorLines, l => l.StartsWith("No backend: the embedded backend did not start", StringComparison.Ordinal));

        Assert.Equal(new[] { "" }, app.Call((g, cb) => g.GetUserTokenBalance(cb)));
    }

    [Theory]
    [InlineData("http://backend.example:8443", "http://backend.example:8443/")]
    [InlineData("https://backend.example/orvane///", "https://backend.example/orvane/")]
    [InlineData("  ", null)]
    public void The_backend_option_is_normalised(string given, string? expected)
    {
        Assert.Equal(expected, AppOptions.Parse(["--backend", given]).BackendUrl);
    }

    [Theory]
    [InlineData("backend.example")]
    [InlineData("ftp://backend.example/")]
    [InlineData("http://user:secret@backend.example/")]
    [InlineData("http://backend.example/?x=1")]
    public void A_backend_option_that_is_not_a_plain_http_address_is_a_usage_error(string given)
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--backend", given]));
        Assert.DoesNotContain("secret", e.Message);
    }

    [Fact]
    public void A_remote_backend_has_the_servers_layout_under_its_base()
    {
        var e = BackendEndpoints.FromBase("https://backend.example/orvane");
        Assert.Equal("https://backend.example/orvane/concerts/default/", e.ConcertApi);
        Assert.Equal("https://backend.example/orvane/users/", e.UserApi);
        Assert.Equal("https://backend.example/orvane/photos/beta", e.PhotoUpload);
        Assert.Equal("https://backend.example/orvane/content/heads", e.UserFaces);
        Assert.Equal("wss://backend.example/orvane", e.WebSocket);
    }

    [Fact]
    public void The_settings_file_gives_the_backend_only_when_no_option_or_variable_does()
    {
        var dir = Directory.CreateTempSubdirectory("orvane-settings").FullName;
        File.WriteAllText(Path.Combine(dir, AppOptions.SettingsFileName), """{"backend":"https://shows.example/api"}""");
        Assert.Equal("https://shows.example/api/", new AppOptions().WithSettingsFile(dir).BackendUrl);
        Assert.Equal("http://127.0.0.1:9/", new AppOptions { BackendUrl = "http://127.0.0.1:9/" }.WithSettingsFile(dir).BackendUrl);
        File.WriteAllText(Path.Combine(dir, AppOptions.SettingsFileName), "{ nope");
        Assert.Throws<ArgumentException>(() => new AppOptions().WithSettingsFile(dir));
        Assert.Null(new AppOptions().WithSettingsFile(Path.Combine(dir, "missing")).BackendUrl);
    }
}
