/*
 * Gives the content tests a real HTTP endpoint without a web framework. AcceptLoop starts in the
 * constructor and hands each connection to its own Serve task, which reads one request, logs it
 * and answers from the file table. Tests fill that table with Put or PutCatalog and inspect
 * Requests afterwards. The table and the log are shared between the test and the serving tasks,
 * hence the concurrent collections. Dispose cancels the token that both kinds of task wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Orvane.Engine.Tests.Content;

/// <summary>
/// A static file host on a loopback socket (one request per connection): serves the files put into it,
/// 404 for others, and records each request's path and Authorization header.
/// </summary>
sealed class ContentServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so several servers can run side by side.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<string, byte[]> files = new();

    public ConcurrentQueue<(string Path, string? Authorization)> Requests { get; } = new();
    public int Port { get; }

    public ContentServer()
    {
        // Start has to come first: only a bound listener knows its real port.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    /// <summary>
    /// The path must begin with a slash, as it directly follows the port and is also the lookup
    /// key.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Put(string path, byte[] bytes) => files[path] = bytes;

    public int CountOf(string path) => Requests.Count(r => r.Path == path);

    /// <summary>
    /// Serves the files under <paramref name="folder"/> and a catalog listing them there; an entry whose
    /// bytes are null is listed but not served.
    /// </summary>
    public string PutCatalog(string folder, string name, IEnumerable<(string key, string type, string path, string[] labels, byte[]? bytes)> entries)
    {
        var list = new List<object>();
        foreach (var (key, type, path, labels, bytes) in entries)
        {
            // An entry without bytes is listed with the hash and size of an empty array, and the
            // path is never put, so a request for it gets 404.
            var data = bytes ?? [];
            if (bytes is not null) Put($"{folder}/{path}", bytes);
            // The names of these members become the JSON property names, so renaming a local
            // variable here changes the catalog format.
            list.Add(new { key, type, path, labels, hash = Convert.ToHexStringLower(SHA256.HashData(data)), size = data.Length });
        }
        var json = JsonSerializer.Serialize(new { format = "orvane-catalog/1", name, entries = list });
        var catalogPath = $"{folder}/catalog_{name}.json";
        Put(catalogPath, Encoding.UTF8.GetBytes(json));
        return Url(catalogPath);
    }

    async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Not awaited, so a slow client does not hold up the next connection.
                _ = Serve(client);
            }
        }
        catch (Exception) when (stop.IsCancellationRequested) { }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1];
                // Reading byte by byte finds the blank line that ends the head without reading
                // past it. A client that closes early yields 0 bytes and is dropped unlogged.
                while (!head.ToString().EndsWith("\r\n\r\n"))
                {
                    if (await stream.ReadAsync(buffer, stop.Token) == 0) return;
                    head.Append((char)buffer[0]);
                }
                var lines = head.ToString().Split("\r\n");
                // "GET /a.png HTTP/1.1" splits into three parts, of which the second is the path.
                var path = lines[0].Split(' ')[1];
                // "Authorization:" is 14 characters long, so the slice leaves the value. Without
                // such a header the whole chain gives null.
                var auth = lines.Skip(1).FirstOrDefault(l => l.StartsWith("Authorization:", StringComparison.OrdinalIgnoreCase))?[14..].Trim();
                // Logged before the answer is sent, so a test that has its response already finds
                // the request counted.
                Requests.Enqueue((path, auth));
                byte[] body;
                string status;
                if (files.TryGetValue(path, out var found)) { body = found; status = "200 OK"; }
                else { body = Encoding.UTF8.GetBytes("not found"); status = "404 Not Found"; }
                var response = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(response, stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so that the filter in AcceptLoop sees the request
        // to stop and swallows the resulting exception.
        stop.Cancel();
        listener.Stop();
    }
}
