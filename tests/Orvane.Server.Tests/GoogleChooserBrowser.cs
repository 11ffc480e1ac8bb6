/*
 * Drives the chooser pages over HTTP the way a browser would, for tests that need a provider
 * sign-in. StartAsync yields a request id and a page address; forms are submitted to that address,
 * and PollAsync then fetches the outcome by the request id. The two are static because starting
 * and polling go through the fixture's client, not through this browser's cookies.
 */
namespace Orvane.Server.Tests;

/// <summary>One browser at the "Google" stand-in's chooser: its own cookie jar.</summary>
public sealed class GoogleChooserBrowser(ServerFixture f) : IDisposable
{
    readonly HttpClient _http = ServerFixture.NewClient(f.Server.BaseUrl);

    public async Task<string> OpenAsync(string url) => await _http.GetStringAsync(url);

    public async Task<string> SubmitAsync(string url, params (string Name, string Value)[] fields)
    {
        using var answer = await _http.PostAsync(url, new FormUrlEncodedContent(fields.Select(p => KeyValuePair.Create(p.Name, p.Value))));
        return await answer.Content.ReadAsStringAsync();
    }

    public static async Task<(string RequestId, string Url)> StartAsync(ServerFixture f)
    {
        var start = await f.PostJsonAsync("auth/v1/google/start", new { webClientId = f.Server.Settings.GoogleWebClientId });
        return (start.Json.GetProperty("requestId").GetString()!, start.Json.GetProperty("chooserUrl").GetString()!);
    }

    public static Task<Answer> PollAsync(ServerFixture f, string requestId) => f.PostJsonAsync("auth/v1/google/poll", new { requestId });

    /// <summary>Adds a typed address without confirming it and signs in with it.</summary>
    public async Task<Answer> TypedSignInAsync(string name, string email)
    {
        // The order matters: the skip finishes the request for the address just added, and only
        // then does the poll carry an id token to exchange. The exchange's answer is returned
        // unchecked, so callers can expect a refusal.
        var (requestId, url) = await StartAsync(f);
        await OpenAsync(url);
        await SubmitAsync(url, ("action", "add"), ("name", name), ("email", email));
        await SubmitAsync(url, ("action", "skip"));
        var done = await PollAsync(f, requestId);
        Assert.Equal("done", done.Json.GetProperty("status").GetString());
        return await f.PostJsonAsync("auth/v1/signInWithIdp", new { providerId = "google.com", idToken = done.Json.GetProperty("idToken").GetString() });
    }

    public void Dispose() => _http.Dispose();
}
