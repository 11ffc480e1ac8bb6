using System.Net.Http.Json;
using System.Text.Json;
using Orvane.Server.Host;

namespace Orvane.App.Tests.backend;

/// <summary>One real backend per test class, for the gateway and user-store tests.</summary>
public sealed class BackendFixture() : TestBackend("orvane-app-backend")
{
    /// <summary>POST with the given id token (the store stand-in, a friend answering an invitation).</summary>
    public async Task<JsonElement> PostAsync(string path, object body, string idToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        request.Headers.Authorization = new("Bearer", idToken);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
