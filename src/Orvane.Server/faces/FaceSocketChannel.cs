using System.Net.WebSockets;

namespace Orvane.Server.Faces;

/// <summary>One face socket connection as a byte stream in and whole frames out: a raw TCP connection (one frame
/// = one write) or a WebSocket (one frame = one binary message; what arrives is read as one stream, whatever
/// the message boundaries).</summary>
abstract class FaceChannel : IAsyncDisposable
{
    /// <summary>Bytes read into <paramref name="buffer"/>; 0 when the peer has closed.</summary>
    public abstract ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct);

    public abstract Task SendAsync(ReadOnlyMemory<byte> frame, CancellationToken ct);

    public abstract ValueTask DisposeAsync();
}

sealed class TcpFaceChannel(Stream stream) : FaceChannel
{
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct) => stream.ReadAsync(buffer, ct);

    public override async Task SendAsync(ReadOnlyMemory<byte> frame, CancellationToken ct)
    {
        await stream.WriteAsync(frame, ct);
        await stream.FlushAsync(ct);
    }

    public override ValueTask DisposeAsync() => stream.DisposeAsync();
}

sealed class WebSocketFaceChannel(WebSocket socket, Stream transport) : FaceChannel
{
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct)
    {
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, ct);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (socket.State == WebSocketState.CloseReceived)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", ct);
                return 0;
            }
            if (result.Count > 0) return result.Count;
        }
    }

    public override Task SendAsync(ReadOnlyMemory<byte> frame, CancellationToken ct) =>
        socket.SendAsync(frame, WebSocketMessageType.Binary, endOfMessage: true, ct).AsTask();

    public override async ValueTask DisposeAsync()
    {
        socket.Dispose();
        await transport.DisposeAsync();
    }
}

/// <summary>Reads the client's frames by their content, never by receive boundaries: a command byte, then a
/// body whose end the command defines (a decimal length, a JSON object, a fixed text).</summary>
sealed class FrameReader(FaceChannel channel, TimeSpan idle)
{
    readonly byte[] buffer = new byte[64 * 1024];
    int start, end;

    /// <summary>The next byte, or -1 when the peer closed.</summary>
    public async ValueTask<int> ReadByteAsync(CancellationToken ct)
    {
        if (start == end && !await FillAsync(ct)) return -1;
        return buffer[start++];
    }

    public async ValueTask<int> PeekByteAsync(CancellationToken ct)
    {
        if (start == end && !await FillAsync(ct)) return -1;
        return buffer[start];
    }

    /// <summary>Exactly <paramref name="count"/> bytes, or null when the peer closed first.</summary>
    public async ValueTask<byte[]?> ReadExactlyAsync(int count, CancellationToken ct)
    {
        var result = new byte[count];
        int have = 0;
        while (have < count)
        {
            if (start == end && !await FillAsync(ct)) return null;
            int n = Math.Min(count - have, end - start);
            Array.Copy(buffer, start, result, have, n);
            start += n; have += n;
        }
        return result;
    }

    /// <summary>A decimal number of at most <paramref name="maxDigits"/> digits, ended by the first byte that is not
    /// a digit (left unread), or by a leading 0 (nothing follows a zero length to end it); null without digits,
    /// with too many, or when the peer closed.</summary>
    public async ValueTask<long?> ReadDecimalAsync(int maxDigits, CancellationToken ct)
    {
        long value = 0;
        int digits = 0;
        while (true)
        {
            int b = await PeekByteAsync(ct);
            if (b is >= '0' and <= '9')
            {
                if (++digits > maxDigits) return null;
                value = value * 10 + (b - '0');
                start++;
                if (value == 0) return 0;
                continue;
            }
            return digits > 0 && b >= 0 ? value : null;
        }
    }

    /// <summary>The bytes of one JSON object (braces counted outside strings), or null when it is longer than
    /// <paramref name="maxLength"/>, does not start with "{", or the peer closed.</summary>
    public async ValueTask<byte[]?> ReadJsonObjectAsync(int maxLength, CancellationToken ct)
    {
        var text = new List<byte>();
        int depth = 0;
        bool inString = false, escaped = false;
        while (text.Count < maxLength)
        {
            int b = await ReadByteAsync(ct);
            if (b < 0 || (text.Count == 0 && b != '{')) return null;
            text.Add((byte)b);
            if (inString)
            {
                if (escaped) escaped = false;
                else if (b == '\\') escaped = true;
                else if (b == '"') inString = false;
            }
            else if (b == '"') inString = true;
            else if (b == '{' || b == '[') depth++;
            else if ((b == '}' || b == ']') && --depth == 0) return text.ToArray();
        }
        return null;
    }

    async ValueTask<bool> FillAsync(CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(idle);
        start = 0;
        end = await channel.ReadAsync(buffer, limit.Token);
        return end > 0;
    }
}
