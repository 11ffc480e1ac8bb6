/*
 * Tests GetFile's two download routines in a headless host, DownloadFiles against a small Kestrel
 * server on a loopback port and DownloadTexture against files in a temporary folder. xUnit makes a
 * new instance for each test case: the constructor clears the log and creates the host, then
 * InitializeAsync starts the server and adds the GetFile component. Each test starts a routine on
 * that component, steps the host until it is done, and judges it by the callbacks collected and
 * the lines logged.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orvane.App;
using Orvane.Engine;
using StbImageWriteSharp;

namespace Orvane.App.Tests.face;

public sealed class GetFileTests : IAsyncLifetime
{
    const string Token = "head-download-token";
    static readonly byte[] HeadMesh = "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n"u8.ToArray();

    readonly HeadlessHost host;
    readonly string folder = Directory.CreateTempSubdirectory("orvane-getfile").FullName;
    WebApplication contentHost = null!;
    string baseUrl = "";
    GetFile getFile = null!;

    public GetFileTests()
    {
        Log.EchoToConsole = false;
        // The log is static and shared between tests; lines left from an earlier one would spoil
        // the searches and counts below.
        Log.Clear();
        host = new HeadlessHost();
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        contentHost = builder.Build();
        // Head files are private: only a signed-in caller gets them.
        contentHost.MapGet("/heads/{name}", (HttpContext context, string name) =>
            context.Request.Headers.Authorization != "Bearer " + Token ? Results.StatusCode(401)
            : name == "player1.obj" ? Results.Bytes(HeadMesh, "text/plain")
            : Results.NotFound());
        await contentHost.StartAsync();
        // The server was bound to port 0, so the address with the port it was really given can be
        // read only after StartAsync.
        baseUrl = contentHost.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        getFile = new SceneObject("Face").AddComponent<GetFile>();
        host.Step();
    }

    public async Task DisposeAsync()
    {
        host.Dispose();
        await contentHost.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    static IEnumerable<KeyValuePair<string, string>> Bearer() => [new("Authorization", "Bearer " + Token)];

    List<byte[]> Download(string url, Func<IEnumerable<KeyValuePair<string, string>>>? headers)
    {
        // A list rather than a single variable, so that a second callback is noticed too.
        var calls = new List<byte[]>();
        var routine = getFile.StartRoutine(GetFile.DownloadFiles(url, calls.Add, headers));
        // The request goes over a real connection, so the limit is in real time, not in stepped
        // frames.
        Assert.True(host.StepUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(10)));
        // A few more frames give a surplus callback the chance to show itself.
        host.Step(3);
        return calls;
    }

    [Fact]
    public void DownloadFiles_hands_over_the_body_fetched_with_the_callers_headers()
    {
        var url = baseUrl + "/heads/player1.obj";

        var calls = Download(url, Bearer);

        Assert.Equal(HeadMesh, Assert.Single(calls));
        Assert.Contains("GetDownloadTexture " + url, Log.InfoLines);
        // Looks through Log.Lines, not just the info lines: the token must not reach the log.
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains(Token));
    }

    /// <summary>
    /// The rows fail in different ways: 404 for an unknown name, 401 for an existing mesh asked for
    /// without the token, and no connection at all on an unused port.
    /// </summary>
    [Theory]
    [InlineData("/heads/player2.obj", true)]  // not published
    [InlineData("/heads/player1.obj", false)] // no token
    [InlineData(null, true)]                  // nobody listening
    public void A_failed_GET_calls_back_once_with_zero_bytes(string? path, bool withToken)
    {
        var url = path is null ? $"http://127.0.0.1:{LoopbackPort.Free()}/heads/player1.obj" : baseUrl + path;

        var calls = Download(url, withToken ? Bearer : null);

        // Failure is told by an empty array, not by null or silence, so a caller has to check the
        // length.
        Assert.Empty(Assert.Single(calls));
        var lines = Log.InfoLines;
        // The error text differs from row to row, so the test only asks for a non-empty line
        // straight after the one that announces the request.
        int started = lines.IndexOf("GetDownloadTexture " + url);
        Assert.True(started >= 0 && started + 1 < lines.Count && lines[started + 1].Length > 0, "the request's error text is logged");
    }

    [Fact]
    public void DownloadTexture_loads_a_local_picture_bottom_row_first()
    {
        // A 1 × 2 PNG: red on top, blue below.
        var path = Path.Combine(folder, "head.png");
        // The writer takes rows from the top, so red comes first. The texture counts y from the
        // bottom, which is why blue is expected at (0, 0) and red at (0, 1).
        using (var file = File.Create(path))
            new ImageWriter().WritePng(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, 1, 2, ColorComponents.RedGreenBlueAlpha, file);
        var calls = new List<Texture2D>();

        var routine = getFile.StartRoutine(getFile.DownloadTexture(path, calls.Add));
        Assert.True(host.StepUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(10)));

        var texture = Assert.Single(calls);
        Assert.Same(texture, getFile.currentHeadTexture);
        Assert.Equal((1, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.Blue, texture.GetPixel(0, 0));
        Assert.Equal(Color.Red, texture.GetPixel(0, 1));
        Assert.Contains("GetDownloadTexture file://" + path, Log.InfoLines);
        Assert.Contains("Success", Log.InfoLines);
    }

    /// <summary>
    /// One row fails because there is no file, the other because the file's text cannot be decoded
    /// as a picture. Unlike DownloadFiles, this routine makes no callback on failure.
    /// </summary>
    [Theory]
    [InlineData("missing.png", null)]
    [InlineData("not-a-picture.png", "v 0 0 0")]
    public void DownloadTexture_that_fails_only_logs(string name, string? content)
    {
        var path = Path.Combine(folder, name);
        if (content is not null) File.WriteAllText(path, content);
        var calls = new List<Texture2D>();

        var routine = getFile.StartRoutine(getFile.DownloadTexture(path, calls.Add));
        Assert.True(host.StepUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Empty(calls);
        Assert.Null(getFile.currentHeadTexture);
        Assert.DoesNotContain("Success", Log.InfoLines);
        // Exactly two non-empty lines since the constructor cleared the log, so further logging on
        // the failure path breaks this test.
        Assert.Equal(2, Log.InfoLines.Count(l => l.Length > 0));
    }
}
