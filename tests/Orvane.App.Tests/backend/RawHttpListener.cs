using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvane.App.Tests.backend;

/// <summary>One request exactly as it arrived on the socket.</summary>
sealed record RawRequest(string Method, string Path, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body);

/// <summary>An answer of <see cref="RawHttpListener.Respond"/>.</summary>
sealed record RawResponse(int Status, string Reason, string? ContentType, byte[] Body, string? Location = null);

/// <summary>
/// A tiny HTTP/1.1 server on a loopback port that records every request as the bytes arrived (header order
/// and spelling included) and answers each with the configured status and body, closing the connection.
/// </summary>
sealed class RawHttpListener : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentQueue<RawRequest> received = new();

    public RawHttpListener()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public int Status { get; set; } = 200;
    public string Reason { get; set; } = "OK";
    public string Body { get; set; } = "{}";

    /// <summary>When set, answers each request in place of the fixed status and body (a proxy, say); null closes the
    /// connection without an answer.</summary>
    public Func<RawRequest, Task<RawResponse?>>? Respond { get; set; }

    /// <summary>The requests received since the last call, oldest first.</summary>
    public List<RawRequest> Take()
    {
        var list = new List<RawRequest>();
        while (received.TryDequeue(out var r)) list.Add(r);
        return list;
    }

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var data = new List<byte>();
            var chunk = new byte[4096];
            int headEnd;
            while ((headEnd = IndexOfBlankLine(data)) < 0)
            {
                int n = await stream.ReadAsync(chunk);
                if (n == 0) return;
                data.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var lines = Encoding.UTF8.GetString(data.GetRange(0, headEnd).ToArray()).Split("\r\n");
            var start = lines[0].Split(' ');
            var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Select(p => (p[0], p.Length > 1 ? p[1].Trim() : "")).ToList();
            int length = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Select(h => int.Parse(h.Item2)).FirstOrDefault();
            while (data.Count < headEnd + 4 + length)
            {
                int n = await stream.ReadAsync(chunk);
                if (n == 0) break;
                data.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var request = new RawRequest(start[0], start[1], headers, data.Skip(headEnd + 4).ToArray());
            received.Enqueue(request);

            var answer = Respond is { } respond
                ? await respond(request)
                : new RawResponse(Status, Reason, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(Body));
            if (answer is null) return;
            var head = $"HTTP/1.1 {answer.Status} {answer.Reason}\r\n" + (answer.ContentType is { } type ? $"Content-Type: {type}\r\n" : "")
                + (answer.Location is { } to ? $"Location: {to}\r\n" : "") + $"Content-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.UTF8.GetBytes(head).Concat(answer.Body).ToArray());
        }
    }

    static int IndexOfBlankLine(List<byte> d)
    {
        for (int i = 0; i + 3 < d.Count; i++)
            if (d[i] == '\r' && d[i + 1] == '\n' && d[i + 2] == '\r' && d[i + 3] == '\n') return i;
        return -1;
    }

    /// <summary>A loopback port nothing listens on (bound a moment ago, then released).</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
