using System.Net.Http.Json;
using System.Text.Json;
using Orvane.Server.Host;

namespace Orvane.App.Tests;

/// <summary>
/// A real backend for one test class: Kestrel on an ephemeral loopback port over a fresh SQLite file in a
/// temporary folder, and plain-HTTP helpers for what other users do in a test.
/// </summary>
public abstract class TestBackend : IAsyncLifetime
{
    readonly string root;
    RunningServer server = null!;

    protected TestBackend(string name) => root = Directory.CreateTempSubdirectory(name).FullName;

    public string DataFolder => root;
    public BackendEndpoints Endpoints { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    /// <summary>The server's services (its stores, to read back what the app sent).</summary>
    public IServiceProvider Services => server.Services;

    /// <summary>The server's settings; a fixture may add a content folder of its own. Every account of a test is
    /// signed up from loopback, so the per-address sign-up limit is lifted.</summary>
    protected virtual ServerSettings Settings() => new() { DataFolder = root, Port = 0, ConsoleLog = false, BuildContent = false, SignUpsPerAddress = 100_000 };

    public async Task InitializeAsync()
    {
        server = await OrvaneServerHost.StartAsync(Settings());
        Endpoints = EmbeddedBackend.Describe(server);
        Http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    /// <summary>Signs a new account up over plain HTTP and returns the session answer.</summary>
    protected async Task<JsonElement> SignUpAsync(string email, string password, string name)
    {
        var answer = await Http.PostAsJsonAsync("auth/v1/signUp", new { email, password, displayName = name });
        answer.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    protected static string NewEmail() => $"u{Guid.NewGuid():N}@example.test";

    /// <summary>An account made over plain HTTP: (user id, id token, refresh token).</summary>
    public async Task<(string Id, string IdToken, string RefreshToken)> NewAccountAsync(string name)
    {
        var s = await SignUpAsync(NewEmail(), "pass-word-1", name);
        return (s.GetProperty("userId").GetString()!, s.GetProperty("idToken").GetString()!, s.GetProperty("refreshToken").GetString()!);
    }

    /// <summary>A GET operation with header parameters, sent by someone other than the app's user.</summary>
    public async Task<string> GetAsync(string path, string idToken, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new("Bearer", idToken);
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        using var response = await Http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await server.DisposeAsync();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
