using System.Net.Http.Json;
using System.Text.Json;
using Orvane.Server.Host;

namespace Orvane.App.Tests.assets;

/// <summary>
/// The real backend with a content folder of its own, where each test writes its avatar catalog into a
/// folder of its own (a different content host base for the app).
/// </summary>
public sealed class StoreBackend : IAsyncLifetime
{
    readonly string root = Directory.CreateTempSubdirectory("orvane-store-backend").FullName;
    RunningServer server = null!;

    public BackendEndpoints Endpoints { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public string ContentFolder => Path.Combine(root, "content");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(ContentFolder);
        server = await OrvaneServerHost.StartAsync(new ServerSettings { DataFolder = root, ContentFolder = ContentFolder, Port = 0, ConsoleLog = false, BuildContent = false });
        Endpoints = EmbeddedBackend.Describe(server);
        Http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    /// <summary>A fresh content host base (".../content/&lt;name&gt;/") and the folder behind it.</summary>
    public (string Host, string Folder) NewContentHost()
    {
        var name = Guid.NewGuid().ToString("N");
        var folder = Path.Combine(ContentFolder, name);
        Directory.CreateDirectory(folder);
        return (Endpoints.Content + name + "/", folder);
    }

    /// <summary>An account made over plain HTTP: (user id, id token, refresh token).</summary>
    public async Task<(string Id, string IdToken, string RefreshToken)> NewAccountAsync(string name)
    {
        var answer = await Http.PostAsJsonAsync("auth/v1/signUp", new { email = $"u{Guid.NewGuid():N}@example.test", password = "pass-word-1", displayName = name });
        answer.EnsureSuccessStatusCode();
        var s = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        return (s.GetProperty("userId").GetString()!, s.GetProperty("idToken").GetString()!, s.GetProperty("refreshToken").GetString()!);
    }

    /// <summary>A user API operation sent by someone else than the app (set-up of friends, messages, purchases).</summary>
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
