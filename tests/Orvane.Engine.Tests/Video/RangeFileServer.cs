/*
 * Runs a small HTTP server inside the test process. The constructor finds a port, starts the
 * listener and launches the accept loop, which hands each request to its own task, so a slow
 * download does not hold up the next request. The tasks share the body, which they only read, and
 * a concurrent queue of headers. Disposing stops the listener, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Orvane.Engine.Tests.Video;

/// <summary>
/// Serves one file over HTTP on loopback with byte ranges (ffmpeg seeks with them), answering 401 to any
/// request without the required Authorization header. Records each request's header.
/// </summary>
sealed class RangeFileServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly byte[] body;
    readonly string requiredAuthorization;

    public RangeFileServer(byte[] body, string requiredAuthorization)
    {
        this.body = body;
        this.requiredAuthorization = requiredAuthorization;
        // The prefix needs a definite port number. Binding a socket to port 0 makes the system
        // choose a free one, and the socket must let go of it before the listener starts.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Serve();
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public ConcurrentQueue<string?> Authorizations { get; } = new();

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the waiting call throw one of these, so this is the
            // normal way out.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        try
        {
            string? auth = ctx.Request.Headers["Authorization"];
            // Queued before the check, so refused requests are recorded too, with null for a
            // missing header.
            Authorizations.Enqueue(auth);
            if (auth != requiredAuthorization)
            {
                res.StatusCode = 401;
                res.Close();
                return;
            }
            // Both ends are inclusive, hence the + 1 in the lengths below. With 1000 bytes,
            // "bytes=200-" gives 200 to 999, which is 800 bytes; an end past the body is cut to
            // 999.
            long start = 0, end = body.Length - 1;
            string? range = ctx.Request.Headers["Range"];
            if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                var parts = range[6..].Split('-');
                start = long.Parse(parts[0]);
                if (parts.Length > 1 && parts[1].Length > 0) end = Math.Min(end, long.Parse(parts[1]));
                res.StatusCode = 206;
                res.AddHeader("Content-Range", $"bytes {start}-{end}/{body.Length}");
            }
            res.AddHeader("Accept-Ranges", "bytes");
            res.ContentType = "video/mp4";
            res.ContentLength64 = end - start + 1;
            await res.OutputStream.WriteAsync(body.AsMemory((int)start, (int)(end - start + 1)));
            res.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
