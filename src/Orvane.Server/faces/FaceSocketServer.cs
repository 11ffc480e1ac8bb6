using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Orvane.Server.Host;

namespace Orvane.Server.Faces;

/// <summary>
/// The face socket on its own port (<see cref="ServerSettings.FaceSocketPort"/>): raw TCP frames and WebSocket
/// binary messages on the same port, told apart by the first byte (an HTTP upgrade starts with "G"). It carries no
/// identity, so heads made here are only sent back, never published; it binds where the server binds (loopback by
/// default). A port that is taken is reported and leaves the rest of the server running.
/// </summary>
public sealed class FaceSocketServer(ServerSettings settings, FaceBuilder builder, ILogger<FaceSocketServer> log) : BackgroundService
{
    const int MaxConnections = 64;
    const int MaxUpgradeBytes = 8 * 1024;
    readonly SemaphoreSlim connections = new(MaxConnections);

    /// <summary>The bound port once listening (0 before, or when off).</summary>
    public int Port { get; private set; }

    TcpListener? listener;

    /// <summary>Binds before the server counts as started, so the port takes connections once it has.</summary>
    public override Task StartAsync(CancellationToken cancellationToken)
    {
        if (settings.FaceSocketPort != 0)
        {
            var address = settings.Host is "localhost" or "" ? IPAddress.Loopback : IPAddress.Parse(settings.Host);
            try
            {
                listener = new TcpListener(address, settings.FaceSocketPort);
                listener.Start(100);
                Port = ((IPEndPoint)listener.LocalEndpoint).Port;
                log.LogInformation("Face socket listening on {Address}:{Port}", address, Port);
            }
            catch (SocketException e)
            {
                log.LogWarning("Face socket not started on {Address}:{Port}: {Reason}", address, settings.FaceSocketPort, e.Message);
                listener = null;
            }
        }
        return base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (listener is null) return;
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stoppingToken);
                if (!connections.Wait(0))
                {
                    client.Dispose();
                    continue;
                }
                _ = Task.Run(() => ServeAsync(client, stoppingToken), stoppingToken);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
        finally
        {
            listener.Stop();
        }
    }

    async Task ServeAsync(TcpClient client, CancellationToken ct)
    {
        var peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            await using var channel = await OpenAsync(stream, ct);
            if (channel is null) return;
            await new FaceSocketSession(channel, builder, settings, log, peer).RunAsync(ct);
            await LingerAsync(client.Client, ct);
        }
        catch (Exception e) when (e is IOException or SocketException or WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            log.LogInformation("Face socket {Peer} ended: {Reason}", peer, e.Message);
        }
        finally
        {
            client.Dispose();
            connections.Release();
        }
    }

    /// <summary>Closing with unread input would reset the connection and lose the last frame (the refusal):
    /// finish sending, then read what is left for a moment before closing.</summary>
    static async Task LingerAsync(Socket socket, CancellationToken ct)
    {
        if (!socket.Connected) return;
        socket.Shutdown(SocketShutdown.Send);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(TimeSpan.FromSeconds(2));
        var sink = new byte[16 * 1024];
        try
        {
            while (await socket.ReceiveAsync(sink, SocketFlags.None, limit.Token) > 0) { }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
        }
    }

    /// <summary>A raw channel, or a WebSocket after its upgrade; null when the upgrade request is not one.</summary>
    static async Task<FaceChannel?> OpenAsync(NetworkStream stream, CancellationToken ct)
    {
        var first = new byte[1];
        using (var idle = CancellationTokenSource.CreateLinkedTokenSource(ct))
        {
            idle.CancelAfter(FaceSocketSession.Idle);
            if (await stream.ReadAsync(first, idle.Token) == 0) return null;
        }
        if (first[0] != (byte)'G') return new TcpFaceChannel(new PrefixedStream(first[0], stream));

        // The upgrade request: read to the blank line, answer 101 with the accept key.
        var request = new List<byte> { first[0] };
        var one = new byte[1];
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(ct))
        {
            limit.CancelAfter(TimeSpan.FromSeconds(10));
            while (!(request.Count >= 4 && request[^4] == '\r' && request[^3] == '\n' && request[^2] == '\r' && request[^1] == '\n'))
            {
                if (request.Count >= MaxUpgradeBytes || await stream.ReadAsync(one, limit.Token) == 0) return null;
                request.Add(one[0]);
            }
        }
        var lines = Encoding.ASCII.GetString(request.ToArray()).Split("\r\n");
        string? Header(string name) => lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals(name, StringComparison.OrdinalIgnoreCase))
            .Select(p => p[1].Trim()).FirstOrDefault();
        var key = Header("Sec-WebSocket-Key");
        if (!lines[0].StartsWith("GET ", StringComparison.Ordinal) || key is null || Header("Upgrade")?.Equals("websocket", StringComparison.OrdinalIgnoreCase) != true)
        {
            await stream.WriteAsync("HTTP/1.1 400 Bad Request\r\nConnection: close\r\nContent-Length: 0\r\n\r\n"u8.ToArray(), ct);
            return null;
        }
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"), ct);
        var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.FromSeconds(30) });
        return new WebSocketFaceChannel(socket, stream);
    }

    /// <summary>The stream with the byte already read to tell the transports apart put back in front.</summary>
    sealed class PrefixedStream(byte first, NetworkStream inner) : Stream
    {
        bool pending = true;

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            if (!pending || buffer.Length == 0) return inner.ReadAsync(buffer, ct);
            pending = false;
            buffer.Span[0] = first;
            return ValueTask.FromResult(1);
        }

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default) => inner.WriteAsync(buffer, ct);
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
