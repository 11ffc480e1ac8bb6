using System.Net.Http.Json;
using System.Text.Json;
using Orvane.Server.Host;

namespace Orvane.App.Tests.menus;

/// <summary>One real backend per test class (Kestrel on loopback, SQLite in a temp folder) for the menu tests.</summary>
public sealed class MenuBackend() : TestBackend("orvane-menu-backend")
{
    /// <summary>An account made over plain HTTP, with the e-mail the forms sign in with: (user id, e-mail, id token).</summary>
    public async Task<(string Id, string Email, string IdToken)> NewLoginAsync(string name, string password = "pass-word-1")
    {
        var email = NewEmail();
        var s = await SignUpAsync(email, password, name);
        return (s.GetProperty("userId").GetString()!, email, s.GetProperty("idToken").GetString()!);
    }

    /// <summary><see cref="NewLoginAsync"/>, waited for (the tests drive the frame loop themselves).</summary>
    public (string Id, string Email, string IdToken) NewLogin(string name) => NewLoginAsync(name).GetAwaiter().GetResult();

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
}
