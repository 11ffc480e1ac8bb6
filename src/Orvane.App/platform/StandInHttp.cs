using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Orvane.App;

/// <summary>
/// The HTTP client of the outside services' stand-ins (links, analytics, store, the "Google" chooser):
/// JSON bodies, an optional bearer token, failures as results. Safe from any thread.
/// </summary>
internal static class StandInHttp
{
    static readonly HttpClient http = new(new SocketsHttpHandler
    {
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = TimeSpan.FromSeconds(20),
    };

    /// <summary>The answer's body on a success status; null on any failure (the reason in <c>Failure</c>).</summary>
    public static async Task<(string? Body, string Failure)> SendAsync(HttpMethod method, string url, object? body, string? bearer)
    {
        try
        {
            using var request = new HttpRequestMessage(method, url);
            if (body is not null) request.Content = JsonContent.Create(body, options: JsonSerializerOptions.Web);
            if (!string.IsNullOrEmpty(bearer)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return response.IsSuccessStatusCode ? (text, "") : (null, Reason(text, (int)response.StatusCode));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return (null, "the service could not be reached");
        }
    }

    public static Task<(string? Body, string Failure)> PostAsync(string url, object body, string? bearer = null) =>
        SendAsync(HttpMethod.Post, url, body, bearer);

    public static Task<(string? Body, string Failure)> GetAsync(string url, string? bearer = null) =>
        SendAsync(HttpMethod.Get, url, null, bearer);

    // Failures read "Error: request error: <reason>"; the reason is a fixed text of the service.
    static string Reason(string body, int status)
    {
        const string prefix = "Error: request error: ";
        var reason = body.StartsWith(prefix, StringComparison.Ordinal) ? body[prefix.Length..] : "";
        return reason.Length is > 0 and <= 200 ? reason : "status " + status.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static readonly Encoding Utf8 = new UTF8Encoding(false);
}
