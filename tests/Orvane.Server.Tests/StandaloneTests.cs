namespace Orvane.Server.Tests;

/// <summary>The server program as an operator runs it.</summary>
public sealed class StandaloneTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>A shell starts a background job ("Orvane.Server &amp;") with SIGINT ignored; "kill -INT" must still stop
    /// the server, cleanly.</summary>
    [Fact]
    public async Task A_server_started_in_the_background_stops_cleanly_on_sigint()
    {
        await using var child = await ChildServer.StartAsync(Path.Combine(f.Root, "data-sigint"), Path.Combine(f.Root, "content"), interruptIgnored: true);
        using (var http = ServerFixture.NewClient(child.BaseUrl))
            Assert.Equal("ok", await http.GetStringAsync("health"));

        child.Interrupt();

        Assert.Equal(0, await child.ExitedAsync(30));
    }
}
