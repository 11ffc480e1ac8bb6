/*
 * Starts a real server for a test class and gives the tests helpers to sign up users, call
 * operations and check failures. InitializeAsync fills the content folder, starts the server and
 * then makes the client, because the address is known once the server runs; DisposeAsync undoes
 * this in reverse. StartAsync can also start further servers, which all write to the same Logs.
 * Helpers that take an HttpClient work against any of these servers, while the instance versions
 * use the fixture's own. Replies come back as Answer values, which outlive the HTTP response they
 * were read from.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Orvane.Server.Host;

namespace Orvane.Server.Tests;

/// <summary>
/// What sign-up returned plus the credentials used: IdToken goes out as the bearer token, and the
/// record stays usable against another server on the same data.
/// </summary>
public sealed record TestUser(string Id, string IdToken, string RefreshToken, string Email, string Password, string Name);

public sealed record Answer(HttpStatusCode Status, string Body, string? ContentType)
{
    /// <summary>
    /// Parses the body anew on each read and throws a JsonException when it is not JSON, as with a
    /// plain text failure.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;
}

/// <summary>One real server per test class: Kestrel on an ephemeral loopback port, a fresh database (see
/// <see cref="TestDatabase"/>), a content folder.</summary>
public class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The eight signature bytes of a PNG file as characters. Encode it as Latin-1: UTF-8 would
    /// turn the first character, 0x89, into two bytes.
    /// </summary>
    public const string PngHeader = "\x89PNG\r\n\x1a\n";
    /// <summary>
    /// The random part lets fixtures run side by side without sharing files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "orvane-tests-" + Guid.NewGuid().ToString("N"));
    public CapturingLogger Logs { get; } = new();
    public RunningServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    /// <summary>
    /// Read by StartAsync, so an override in a derived fixture holds for each server it starts.
    /// </summary>
    protected virtual LogLevel LogLevel => LogLevel.Information;

    public virtual async Task InitializeAsync()
    {
        var content = Path.Combine(Root, "content");
        // Both folders must exist before the files are written, since writing a file does not
        // create its folder. Each video gets 10,000 bytes that count from 0 to 250 and start over,
        // so byte 251 is 0 again and a range read from the wrong offset can be noticed.
        Directory.CreateDirectory(Path.Combine(content, "video"));
        Directory.CreateDirectory(Path.Combine(content, "avatars"));
        // A stand-in for each seeded concert's video that the content builder makes.
        foreach (var concert in Orvane.Content.Concerts.ConcertInfo.All)
            File.WriteAllBytes(Path.Combine(content, concert.VideoPath), Enumerable.Range(0, 10_000).Select(i => (byte)(i % 251)).ToArray());
        File.WriteAllText(Path.Combine(content, "avatars", "catalog_avatarsV9.json"), "{\"catalog\":\"avatars\"}");
        Server = await StartAsync(Path.Combine(Root, "data"), content);
        Http = NewClient(Server.BaseUrl);
    }

    public Task<RunningServer> StartAsync(string dataFolder, string contentFolder, Action<ServerSettings>? configure = null)
    {
        // Base values for tests: port 0 lets the system pick a free port, and BuildContent is off
        // because the content folder is filled by hand.
        var settings = new ServerSettings
        {
            DataFolder = dataFolder,
            ContentFolder = contentFolder,
            BuildContent = false,
            Port = 0,
            ConsoleLog = false,
            ExtraLogger = Logs,
            MinimumLogLevel = LogLevel,
            // Every test signs up from loopback; the farming tests put the default back.
            SignUpsPerAddress = 100_000,
            // Many servers run at once; the face socket tests give theirs a free port.
            FaceSocketPort = 0,
        };
        // The order decides who wins: the fixture's Configure changes the base values, the
        // caller's action can override both, and whatever TestDatabase sets comes last and stands.
        Configure(settings);
        configure?.Invoke(settings);
        TestDatabase.Configure(settings);
        return OrvaneServerHost.StartAsync(settings);
    }

    /// <summary>Where a fixture of its own changes settings (limits shrunk so tests stay fast).</summary>
    protected virtual void Configure(ServerSettings settings) { }

    /// <summary>
    /// Redirects are not followed, so tests can check the redirect answer itself. Without the UTF-8
    /// selector the handler refuses to send header values outside ASCII.
    /// </summary>
    public static HttpClient NewClient(string baseUrl) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8,
    }) { BaseAddress = new Uri(baseUrl) };

    public virtual async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        // Files still held open can make the delete fail with an IOException; leaving the folder
        // behind must not fail tests that have passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    public Task<TestUser> NewUserAsync(string name = "Tester") => NewUserAsync(Http, name);

    /// <summary>Signs up on the server behind <paramref name="http"/> (another than the fixture's, too).</summary>
    public static async Task<TestUser> NewUserAsync(HttpClient http, string name)
    {
        // A new address per call lets tests create many users with the same display name on one
        // server.
        var email = $"u{Guid.NewGuid():N}@example.test";
        const string password = "pass-word-1";
        var response = await http.PostAsJsonAsync("auth/v1/signUp", new { email, password, displayName = name });
        // Throws on a failed sign-up, so the test stops here and not later on a missing property.
        response.EnsureSuccessStatusCode();
        var session = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return new TestUser(session.GetProperty("userId").GetString()!, session.GetProperty("idToken").GetString()!,
            session.GetProperty("refreshToken").GetString()!, email, password, name);
    }

    /// <summary>A GET with header parameters, as the app sends every REST operation.</summary>
    public Task<Answer> GetAsync(string path, TestUser? user, params (string Name, string Value)[] headers) => GetAsync(Http, path, user, headers);

    public static async Task<Answer> GetAsync(HttpClient http, string path, TestUser? user, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (user is not null) request.Headers.Authorization = new("Bearer", user.IdToken);
        // Added without validation, so receipts, JSON and other free text go out as given and are
        // not checked against header syntax.
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        using var response = await http.SendAsync(request);
        // MediaType leaves out parameters: "text/plain; charset=utf-8" is kept as "text/plain",
        // and a reply without a content type gives null.
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    public Task<Answer> UserOp(string op, TestUser user, params (string, string)[] headers) => GetAsync("users/" + op, user, headers);
    public Task<Answer> ConcertOp(string op, TestUser user, params (string, string)[] headers) => GetAsync("concerts/default/" + op, user, headers);

    public async Task<Answer> PostJsonAsync(string path, object body, TestUser? user = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (user is not null) request.Headers.Authorization = new("Bearer", user.IdToken);
        using var response = await Http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    public async Task<int> BalanceAsync(TestUser user) =>
        (await UserOp("UserTokenBalance", user, ("playerId", user.Id))).Json.GetProperty("tokens").GetInt32();

    /// <summary>A store stand-in purchase: (transaction id, receipt).</summary>
    public async Task<(string TxId, string Receipt)> BuyInStoreAsync(TestUser user, string productId)
    {
        var answer = await PostJsonAsync("store/v1/purchase", new { productId, store = "GooglePlay" }, user);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return (answer.Json.GetProperty("transactionId").GetString()!, answer.Json.GetProperty("receipt").GetString()!);
    }

    public Task MakeFriendsAsync(TestUser a, TestUser b) => MakeFriendsAsync(Http, a, b);

    /// <summary>
    /// The order matters: a invites first, then b accepts with the ids swapped, each under their
    /// own token. A refusal fails the calling test at once.
    /// </summary>
    public static async Task MakeFriendsAsync(HttpClient http, TestUser a, TestUser b)
    {
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, "users/UserFriends", a, ("playerId", a.Id), ("friendId", b.Id), ("request", "invite"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, "users/UserFriends", b, ("playerId", b.Id), ("friendId", a.Id), ("request", "accept"))).Status);
    }

    /// <summary>The failure convention: 4xx/5xx, text/plain, not JSON, containing "Error" and "error".</summary>
    public static void AssertFailure(Answer answer, HttpStatusCode status)
    {
        Assert.Equal(status, answer.Status);
        Assert.Equal("text/plain", answer.ContentType);
        // This one prefix contains both "Error" and "error", as the convention asks.
        Assert.StartsWith("Error: request error: ", answer.Body);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(answer.Body));
    }
}

/// <summary>Keeps every log line the server writes.</summary>
public sealed class CapturingLogger : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because requests, and several servers sharing this logger, write from
    /// different threads.
    /// </summary>
    readonly ConcurrentQueue<string> _lines = new();
    /// <summary>
    /// The live queue and not a copy: later lines show up in it, and it can be enumerated while the
    /// server is still writing.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines;
    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);
    /// <summary>
    /// Empty on purpose of sharing: the lines stay readable after one of the servers has been
    /// disposed.
    /// </summary>
    public void Dispose() { }

    sealed class Sink(CapturingLogger owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception's full text is kept beside the message, so a test that searches for
        /// something that must not be logged covers both.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
