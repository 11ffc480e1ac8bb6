using System.Net.Http.Json;
using System.Text.Json;
using Orvane.Server.Host;

namespace Orvane.App.Tests.backend;

/// <summary>One real backend per test class: Kestrel on an ephemeral loopback port over a fresh SQLite file.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    readonly string root = Directory.CreateTempSubdirectory("orvane-app-backend").FullName;
    RunningServer server = null!;

    public BackendEndpoints Endpoints { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        server = await OrvaneServerHost.StartAsync(new ServerSettings { DataFolder = root, Port = 0, ConsoleLog = false, BuildContent = false });
        Endpoints = EmbeddedBackend.Describe(server);
        Http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    /// <summary>An account made over plain HTTP: (user id, id token, refresh token).</summary>
    public async Task<(string Id, string IdToken, string RefreshToken)> NewAccountAsync(string name)
    {
        var answer = await Http.PostAsJsonAsync("auth/v1/signUp", new { email = $"u{Guid.NewGuid():N}@example.test", password = "pass-word-1", displayName = name });
        answer.EnsureSuccessStatusCode();
        var s = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        return (s.GetProperty("userId").GetString()!, s.GetProperty("idToken").GetString()!, s.GetProperty("refreshToken").GetString()!);
    }

    /// <summary>POST with the given id token (the store stand-in, a friend answering an invitation).</summary>
    public async Task<JsonElement> PostAsync(string path, object body, string idToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        request.Headers.Authorization = new("Bearer", idToken);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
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
