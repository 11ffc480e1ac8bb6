using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvane.App.Tests.backend;

/// <summary>
/// A loopback HTTP/1.1 proxy in front of the real backend that answers the requests chosen by
/// <see cref="Fails"/> with a server failure of its own ("Error: request error: …", status 500) and passes
/// every other request through unchanged: one operation of the backend breaks, the rest keep working.
/// </summary>
sealed class FaultyProxy : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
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
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    public Func<string, IReadOnlyList<(string Name, string Value)>, bool> Fails { get; set; }

    /// <summary>The paths of the requests answered with the failure, oldest first.</summary>
    public ConcurrentQueue<string> Failed { get; } = new();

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
            try
            {
                var stream = client.GetStream();
                var (method, path, headers, body) = await ReadRequestAsync(stream);
                byte[] answer;
                string head;
                if (Fails(path, headers))
                {
                    Failed.Enqueue(path);
                    answer = "Error: request error: the operation failed"u8.ToArray();
                    head = "HTTP/1.1 500 Internal Server Error\r\nContent-Type: text/plain; charset=utf-8\r\n";
                }
                else
                {
                    using var request = new HttpRequestMessage(new HttpMethod(method), target + path);
                    if (body.Length > 0) request.Content = new ByteArrayContent(body);
                    foreach (var (name, value) in headers)
                    {
                        if (name.Equals("Host", StringComparison.OrdinalIgnoreCase) || name.Equals("Connection", StringComparison.OrdinalIgnoreCase)
                            || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
                        if (!request.Headers.TryAddWithoutValidation(name, value)) request.Content?.Headers.TryAddWithoutValidation(name, value);
                    }
                    using var response = await http.SendAsync(request, stop.Token);
                    answer = await response.Content.ReadAsByteArrayAsync(stop.Token);
                    var type = response.Content.Headers.ContentType?.ToString();
                    head = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}\r\n" + (type is null ? "" : $"Content-Type: {type}\r\n")
                        + (response.Headers.Location is { } to ? $"Location: {to.OriginalString}\r\n" : "");
                }
                head += $"Content-Length: {answer.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.UTF8.GetBytes(head).Concat(answer).ToArray(), stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or HttpRequestException) { }
        }
    }

    static async Task<(string Method, string Path, List<(string Name, string Value)> Headers, byte[] Body)> ReadRequestAsync(NetworkStream stream)
    {
        var data = new List<byte>();
        var chunk = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfBlankLine(data)) < 0)
        {
            int n = await stream.ReadAsync(chunk);
            if (n == 0) throw new IOException("closed before the request ended");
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
        return (start[0], start[1], headers, data.Skip(headEnd + 4).Take(length).ToArray());
    }

    static int IndexOfBlankLine(List<byte> d)
    {
        for (int i = 0; i + 3 < d.Count; i++)
            if (d[i] == '\r' && d[i + 1] == '\n' && d[i + 2] == '\r' && d[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        http.Dispose();
    }
}
