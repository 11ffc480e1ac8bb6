/*
 * Runs one loopback HTTP listener for the process, started the first time Shared is read. Register
 * stores an address and its headers under a random key and returns a local URL containing that
 * key. AcceptLoop hands each incoming request to its own Forward task, which looks the key up,
 * repeats the request against the stored address with the stored headers, and streams the answer
 * back. Registering and forwarding run on different threads and meet only in the concurrent
 * entries dictionary.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;

namespace Orvane.Engine.Video;

/// <summary>
/// A loopback door to remote videos that need request headers (a bearer token). ffmpeg would otherwise get
/// the token on its command line, which every local user can read; instead it opens
/// http://127.0.0.1:port/&lt;random capability&gt;, and this relay forwards each request (Range included) with the
/// headers added. A capability opens one address only and is forgotten after an hour unused.
/// </summary>
internal sealed class VideoRelay
{
    static readonly Lazy<VideoRelay> shared = new(() => new VideoRelay());
    static readonly TimeSpan Idle = TimeSpan.FromHours(1);

    readonly HttpListener listener = new();
    readonly ConcurrentDictionary<string, Entry> entries = new();
    readonly string prefix;

    sealed class Entry(string url, List<KeyValuePair<string, string>> headers)
    {
        public string Url { get; } = url;
        public List<KeyValuePair<string, string>> Headers { get; } = headers;
        /// <summary>
        /// Set at registration and renewed by each accepted request; Prune measures idleness from
        /// it.
        /// </summary>
        public DateTime LastUsed = DateTime.UtcNow;
    }

    public static VideoRelay Shared => shared.Value;

    VideoRelay()
    {
        // Another process can take the port between FreePort releasing it and Start binding it, so
        // a failed start picks a new port. Attempts 0 to 4 are retried; a failure on attempt 5,
        // the sixth, reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            var port = FreePort();
            prefix = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(prefix);
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The loopback address ffmpeg should open instead of <paramref name="url"/>.</summary>
    public string Register(string url, IEnumerable<KeyValuePair<string, string>> headers)
    {
        Prune();
        // 24 random bytes give 48 hex digits; the dictionary compares keys by exact case, so the
        // URL must carry them as stored.
        var cap = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        // The list is a snapshot: a refreshed token takes effect only through a new registration.
        entries[cap] = new Entry(url, headers.ToList());
        return prefix + cap;
    }

    async Task AcceptLoop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a long transfer does not hold up the next request.
            _ = Task.Run(() => Forward(context));
        }
    }

    async Task Forward(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            // A path of "/ab12" becomes the key "ab12".
            var cap = context.Request.Url?.AbsolutePath.Trim('/') ?? "";
            if (!entries.TryGetValue(cap, out var entry) || context.Request.HttpMethod is not ("GET" or "HEAD"))
            {
                response.StatusCode = 404;
                return;
            }
            entry.LastUsed = DateTime.UtcNow;
            using var request = new HttpRequestMessage(new HttpMethod(context.Request.HttpMethod), entry.Url);
            foreach (var (name, value) in entry.Headers) request.Headers.TryAddWithoutValidation(name, HeaderValue.Clean(value));
            if (context.Request.Headers["Range"] is { } range) request.Headers.TryAddWithoutValidation("Range", range);
            // Returns once the headers have arrived, so the body is streamed instead of being held
            // in memory whole.
            using var answer = await HttpTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            // Status and headers must be set before the first body byte is written. Passing on 206
            // with Content-Range lets ffmpeg seek by byte range.
            response.StatusCode = (int)answer.StatusCode;
            if (answer.Content.Headers.ContentType is { } type) response.ContentType = type.ToString();
            if (answer.Content.Headers.ContentLength is { } length) response.ContentLength64 = length;
            if (answer.Content.Headers.ContentRange is { } contentRange) response.Headers["Content-Range"] = contentRange.ToString();
            if (answer.Headers.AcceptRanges.Count > 0) response.Headers["Accept-Ranges"] = string.Join(",", answer.Headers.AcceptRanges);
            if (context.Request.HttpMethod == "GET")
                await answer.Content.CopyToAsync(response.OutputStream).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or HttpListenerException or TaskCanceledException or InvalidOperationException)
        {
            // ffmpeg closed the connection (a seek, a stop) or the source failed: it sees a short read.
            try { response.StatusCode = 502; } catch (InvalidOperationException) { }
        }
        finally
        {
            try { response.Close(); } catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    void Prune()
    {
        var now = DateTime.UtcNow;
        // ConcurrentDictionary allows removal while it is being enumerated. Expiry is checked only
        // on registration, so an idle entry keeps working until the next one.
        foreach (var (cap, entry) in entries)
            if (now - entry.LastUsed > Idle) entries.TryRemove(cap, out _);
    }

    static int FreePort()
    {
        // Port 0 makes the system choose an unused port.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
