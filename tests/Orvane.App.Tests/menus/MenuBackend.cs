using System.Net.Http.Json;
using System.Text.Json;
using Orvane.Server.Host;

namespace Orvane.App.Tests.menus;

/// <summary>One real backend per test class (Kestrel on loopback, SQLite in a temp folder) for the menu tests.</summary>
public sealed class MenuBackend : IAsyncLifetime
{
    readonly string root = Directory.CreateTempSubdirectory("orvane-menu-backend").FullName;
    RunningServer server = null!;

    public BackendEndpoints Endpoints { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public string DataFolder => root;

    public async Task InitializeAsync()
    {
        server = await OrvaneServerHost.StartAsync(new ServerSettings { DataFolder = root, Port = 0, ConsoleLog = false, BuildContent = false });
        Endpoints = EmbeddedBackend.Describe(server);
        Http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    /// <summary>An account made over plain HTTP: (user id, e-mail, id token).</summary>
    public async Task<(string Id, string Email, string IdToken)> NewAccountAsync(string name, string password = "pass-word-1")
    {
        var email = $"u{Guid.NewGuid():N}@example.test";
        var answer = await Http.PostAsJsonAsync("auth/v1/signUp", new { email, password, displayName = name });
        answer.EnsureSuccessStatusCode();
        var s = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        return (s.GetProperty("userId").GetString()!, email, s.GetProperty("idToken").GetString()!);
    }

    /// <summary><see cref="NewAccountAsync"/>, waited for (the tests drive the frame loop themselves).</summary>
    public (string Id, string Email, string IdToken) NewAccount(string name) => NewAccountAsync(name).GetAwaiter().GetResult();

    public JsonElement GetJson(string path, string idToken) => GetJsonAsync(path, idToken).GetAwaiter().GetResult();

    public async Task<JsonElement> GetJsonAsync(string path, string idToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new("Bearer", idToken);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public async Task<JsonElement> PostJsonAsync(string path, object body)
    {
        using var response = await Http.PostAsJsonAsync(path, body);
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await server.DisposeAsync();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
