using System.Net.WebSockets;

namespace Orvane.Server.Realtime;

public enum ReadKind { Text, Binary, Oversized, Close, Flood }

/// <summary>Assembles one whole message from its frames into a buffer that grows up to the size limit. Binary and
/// oversized messages are read to their end and thrown away, never buffered; every limit's worth of discarded
/// bytes costs one more turn of the flood guard, so an endless message ends as a flood. With
/// <paramref name="keepBinary"/> binary messages are assembled like text (the call socket's media).</summary>
public sealed class MessageReader(WebSocket socket, RelayLimits limits, FloodGuard guard, bool keepBinary = false)
{
    byte[] _buffer = new byte[4096];

    /// <summary>The bytes of the last text (or kept binary) message.</summary>
    public ReadOnlyMemory<byte> Text { get; private set; }

    /// <summary>One message; <paramref name="throttle"/> false reads without the flood guard (while closing).</summary>
    public async ValueTask<ReadKind> ReadAsync(bool throttle, CancellationToken ct)
    {
        if (throttle && !await guard.AdmitAsync(ct)) return ReadKind.Flood;
        var length = 0;
        long discarded = 0;
        bool? binary = null;
        var oversized = false;
        while (true)
        {
            // Room for one byte past the limit, so a message just over it is recognised.
            bool discarding = oversized || (binary == true && !keepBinary);
            if (!discarding && length == _buffer.Length)
                Array.Resize(ref _buffer, Math.Min(_buffer.Length * 2, limits.MaxMessageBytes + 1));
            var target = discarding ? _buffer.AsMemory() : _buffer.AsMemory(length);
            var result = await socket.ReceiveAsync(target, ct);
            if (result.MessageType == WebSocketMessageType.Close) return ReadKind.Close;
            binary ??= result.MessageType == WebSocketMessageType.Binary;
            if (discarding || (binary == true && !keepBinary))
            {
                var before = discarded / limits.MaxMessageBytes;
                discarded += result.Count;
                if (throttle && discarded / limits.MaxMessageBytes > before && !await guard.AdmitAsync(ct)) return ReadKind.Flood;
            }
            else
            {
                length += result.Count;
                if (length > limits.MaxMessageBytes) oversized = true;
            }
            if (result.EndOfMessage) break;
        }
        if (oversized) return ReadKind.Oversized;
        if (binary == true && !keepBinary) return ReadKind.Binary;
        Text = _buffer.AsMemory(0, length);
        return binary == true ? ReadKind.Binary : ReadKind.Text;
    }
}
