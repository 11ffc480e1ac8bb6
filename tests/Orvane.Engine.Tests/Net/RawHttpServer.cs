/*
 * Gives the HTTP tests a real socket to talk to, so they can check the exact bytes a client sent.
 * The constructor builds the whole response once, starts listening and launches AcceptLoop, which
 * hands each connection to its own Serve task. Serve collects bytes until head and body are
 * complete, queues a RawRequest, then writes the shared response or waits. Dispose cancels the
 * token that the pending accepts, reads, writes and the hang delay all observe.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvane.Engine.Tests.Net;

/// <summary>A request exactly as its bytes arrived.</summary>
sealed record RawRequest(byte[] Head, byte[] Body)
{
    public string HeadText => Encoding.UTF8.GetString(Head);
    public string RequestLine => HeadText.Split("\r\n")[0];

    /// <summary>Header lines in wire order, split at the first ": ".</summary>
    public IReadOnlyList<(string Name, string Value)> Headers =>
        HeadText.Split("\r\n").Skip(1).Where(l => l.Length > 0)
            .Select(l => (l[..l.IndexOf(':')], l[(l.IndexOf(':') + 1)..].TrimStart(' '))).ToList();
}

/// <summary>
/// An HTTP/1.1 server on a loopback socket that records the raw bytes of every request and answers each one
/// with a fixed response (one request per connection). With <c>hang</c> it reads requests and never answers.
/// </summary>
sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in tests running side by side do not
    /// collide; the real number is readable only after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly byte[] response;
    readonly bool hang;

    public ConcurrentQueue<RawRequest> Requests { get; } = new();
    public int Port { get; }
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public RawHttpServer(int status = 200, string reason = "OK", byte[]? body = null, string contentType = "text/plain; charset=utf-8", bool hang = false)
    {
        body ??= [];
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        response = [.. Encoding.ASCII.GetBytes(head), .. body];
        this.hang = hang;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = Serve(client);
            }
        }
        catch (Exception) when (stop.IsCancellationRequested) { }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var received = new List<byte>();
            var buffer = new byte[8192];
            int headEnd;
            // Searching everything received so far finds a blank line even when its four bytes
            // arrive in two reads.
            while ((headEnd = IndexOfHeadEnd(received)) < 0)
            {
                int n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0) return;
                received.AddRange(buffer.AsSpan(0, n));
            }
            var head = received.Take(headEnd).ToArray();
            // Without a Content-Length header this gives 0, and the body is recorded as empty.
            var length = new RawRequest(head, []).Headers
                .Where(h => h.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(h => int.Parse(h.Value)).FirstOrDefault();
            // The 4 is the blank line's own length: with headEnd 100 and length 10, reading goes
            // on until 114 bytes are in.
            while (received.Count < headEnd + 4 + length)
            {
                int n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0) break;
                received.AddRange(buffer.AsSpan(0, n));
            }
            // Queued before the answer is written, so a test whose request has succeeded finds it
            // here, and a test with a hanging server can poll for it.
            Requests.Enqueue(new RawRequest(head, received.Skip(headEnd + 4).Take(length).ToArray()));
            if (hang) await Task.Delay(Timeout.Infinite, stop.Token);
            await stream.WriteAsync(response, stop.Token);
        }
        catch (Exception) when (stop.IsCancellationRequested) { }
        catch (IOException) { } // the client went away (aborted or timed out)
    }

    /// <summary>
    /// Returns the index of the first of the four bytes, so the head excludes the last header's
    /// line break, or -1 while the end has not arrived.
    /// </summary>
    static int IndexOfHeadEnd(List<byte> bytes)
    {
        for (int i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
