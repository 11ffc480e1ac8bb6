using System.Net;
using System.Text;

namespace Orvane.Engine;

/// <summary>The process-wide HTTP client every <see cref="WebRequest"/> goes through.</summary>
static class HttpTransport
{
    /// <summary>
    /// No overall time-out (HttpClient's default is 100 s): whether and when to give up is the caller's
    /// decision, downloads of concert media may rightly take longer than any fixed limit, and a request that
    /// needs a bound passes its own. Connection failures still surface when the network stack gives up.
    /// </summary>
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Display names and chat text travel as header values; without this a non-ASCII value fails the request.
        RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8,
        ResponseHeaderEncodingSelector = (_, _) => Encoding.UTF8,
        AutomaticDecompression = DecompressionMethods.All,
        // Recycle pooled connections now and then so a long session follows DNS changes of the backend.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
        // The backend is stateless and identifies callers by headers; a cookie jar would only add hidden state.
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
