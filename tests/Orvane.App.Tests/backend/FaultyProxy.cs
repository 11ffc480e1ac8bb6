using System.Collections.Concurrent;
using System.Text;

namespace Orvane.App.Tests.backend;

/// <summary>
/// A loopback proxy in front of the real backend that answers the requests chosen by <see cref="Fails"/>
/// with a server failure of its own ("Error: request error: …", status 500) and passes every other request
/// through unchanged: one operation of the backend breaks, the rest keep working. The requests chosen by
/// <see cref="LosesAnswer"/> reach the backend, but their answer is lost on the way back.
/// </summary>
sealed class FaultyProxy : IDisposable
{
    readonly RawHttpListener listener = new();
    readonly string target;
    readonly HttpClient http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8,
    });

    /// <param name="target">The backend's base address ("http://127.0.0.1:port/").</param>
    /// <param name="fails">Chooses the requests to fail by path and headers.</param>
    public FaultyProxy(string target, Func<string, IReadOnlyList<(string Name, string Value)>, bool> fails)
    {
        this.target = target.TrimEnd('/');
        Fails = fails;
        listener.Respond = AnswerAsync;
    }

    public string BaseUrl => listener.BaseUrl;

    public Func<string, IReadOnlyList<(string Name, string Value)>, bool> Fails { get; set; }

    public Func<string, IReadOnlyList<(string Name, string Value)>, bool> LosesAnswer { get; set; } = (_, _) => false;

    /// <summary>Answers the requests it chooses itself (a null task passes the request on), after any wait it likes.</summary>
    public Func<RawRequest, Task<RawResponse>?> Intercept { get; set; } = _ => null;

    /// <summary>Every request passed to the backend, oldest first.</summary>
    public ConcurrentQueue<RawRequest> Passed { get; } = new();

    /// <summary>The paths of the requests answered with the failure, oldest first.</summary>
    public ConcurrentQueue<string> Failed { get; } = new();

    async Task<RawResponse?> AnswerAsync(RawRequest r)
    {
        if (Intercept(r) is { } own) return await own;
        if (Fails(r.Path, r.Headers))
        {
            Failed.Enqueue(r.Path);
            return new RawResponse(500, "Internal Server Error", "text/plain; charset=utf-8", "Error: request error: the operation failed"u8.ToArray());
        }
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(r.Method), target + r.Path);
            if (r.Body.Length > 0) request.Content = new ByteArrayContent(r.Body);
            foreach (var (name, value) in r.Headers)
            {
                if (name.Equals("Host", StringComparison.OrdinalIgnoreCase) || name.Equals("Connection", StringComparison.OrdinalIgnoreCase)
                    || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
                if (!request.Headers.TryAddWithoutValidation(name, value)) request.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            Passed.Enqueue(r);
            using var response = await http.SendAsync(request);
            if (LosesAnswer(r.Path, r.Headers)) return null;
            return new RawResponse((int)response.StatusCode, response.ReasonPhrase ?? "", response.Content.Headers.ContentType?.ToString(),
                await response.Content.ReadAsByteArrayAsync(), response.Headers.Location?.OriginalString);
        }
        catch (HttpRequestException e)
        {
            return new RawResponse(502, "Bad Gateway", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("Error: request error: " + e.Message));
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        http.Dispose();
    }
}
