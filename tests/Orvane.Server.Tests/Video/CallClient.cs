/*
 * Drives one end of a call over a WebSocket and builds the camera pictures and Opus packets that
 * the tests send. ConnectAsync starts a read loop that files text messages as JSON events and
 * binary ones as media, then signals a semaphore. JoinAsync and the waiting methods search those
 * lists again after each signal, or after 100 ms at the latest, until they find a match or the
 * deadline passes. The loop runs until the socket closes or fails, and DisposeAsync waits for that
 * end before it disposes of the socket.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Concentus;
using Concentus.Enums;
using Orvane.Server.Tests.Realtime;
using StbImageWriteSharp;

namespace Orvane.Server.Tests.Video;

/// <summary>A raw client of the call socket: keeps every signalling message and every media frame it receives, in
/// order, from a reader that is always listening.</summary>
public sealed class CallClient : IAsyncDisposable
{
    public const string AppId = "6f0c2d9a41e84b7db3a5c0e19f27d864";

    /// <summary>
    /// A received frame: byte 0 is the kind, bytes 1 to 4 the sender's uid (big-endian), the rest
    /// the payload. Frames being sent carry no uid.
    /// </summary>
    public readonly record struct Media(byte Kind, uint Uid, byte[] Payload);

    /// <summary>
    /// Its lock guards both lists, since the reader adds to them while tests read.
    /// </summary>
    readonly List<JsonElement> _events = [];
    readonly List<Media> _media = [];
    /// <summary>
    /// Only a wake-up hint: waiters search the lists again each time, so a surplus release costs
    /// one more search and nothing else.
    /// </summary>
    readonly SemaphoreSlim _arrived = new(0);
    readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    CallClient(ClientWebSocket socket, TestUser user)
    {
        Socket = socket;
        User = user;
    }

    public ClientWebSocket Socket { get; }
    public TestUser User { get; }
    public uint Uid { get; private set; }
    public Task Ended => _ended.Task;

    /// <summary>
    /// A copy, so callers can enumerate it while the reader goes on adding.
    /// </summary>
    public IReadOnlyList<JsonElement> Events { get { lock (_events) return _events.ToList(); } }
    public IReadOnlyList<Media> Received { get { lock (_events) return _media.ToList(); } }

    public static async Task<CallClient> ConnectAsync(Uri uri, TestUser user)
    {
        var socket = RelayClient.NewSocket(user.IdToken);
        await socket.ConnectAsync(uri, CancellationToken.None);
        var client = new CallClient(socket, user);
        // Not awaited, as it runs as long as the socket does; Ended tells when it has stopped.
        _ = client.ReadAsync();
        return client;
    }

    async Task ReadAsync()
    {
        var buffer = new byte[128 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await Socket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) return;
                // One receive may bring just part of a message, so the pieces are gathered until
                // EndOfMessage, and a message may be larger than the buffer.
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var bytes = message.ToArray();
                message.SetLength(0);
                lock (_events)
                {
                    // The clone does not depend on the JsonDocument's memory and can be kept.
                    if (r.MessageType == WebSocketMessageType.Text) _events.Add(JsonDocument.Parse(bytes).RootElement.Clone());
                    else _media.Add(new Media(bytes[0], BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(1)), bytes[5..]));
                }
                _arrived.Release();
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            _ended.TrySetResult();
            _arrived.Release();
        }
    }

    public Task SendAsync(object message) =>
        Socket.SendAsync(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(message)), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendMediaAsync(byte[] frame) => Socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>Joins and waits for the answer: the uid when joined, else the refusal's reason as the exception.</summary>
    public async Task<uint> JoinAsync(string room, string channel, string appId = AppId)
    {
        // The search starts behind the events already here. After a refusal at index 0, a second
        // join looks from index 1 and cannot take the old refusal for its answer.
        int before = Events.Count;
        await SendAsync(new { op = "join", appId, room, channel, info = "", uid = 0 });
        var answer = await WaitForAsync(e => e.Op() is "joined" or "refused", from: before);
        if (answer.Op() == "refused") throw new InvalidOperationException(answer.GetProperty("reason").GetString());
        return Uid = answer.GetProperty("uid").GetUInt32();
    }

    /// <summary>
    /// Events are not used up: one that came before the call matches at once, and may match again
    /// later. The predicate runs under the lock, so it should be quick.
    /// </summary>
    public async Task<JsonElement> WaitForAsync(Func<JsonElement, bool> match, int from = 0, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            lock (_events)
                for (int i = from; i < _events.Count; i++)
                    if (match(_events[i])) return _events[i];
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
                throw new TimeoutException($"{User.Name} did not get the expected call event; got {string.Join(", ", Events.Select(e => e.GetRawText()))}");
            await _arrived.WaitAsync(left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
        }
    }

    /// <summary>
    /// The predicate sees the whole list so far, and the list that satisfied it is the one
    /// returned.
    /// </summary>
    public async Task<IReadOnlyList<Media>> WaitForMediaAsync(Func<IReadOnlyList<Media>, bool> enough, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var now = Received;
            if (enough(now)) return now;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"{User.Name} got {now.Count} media frames, not what was expected");
            await _arrived.WaitAsync(left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Aborting makes the pending receive fail, which ends the read loop; without it the wait
        // for Ended could last until the server closes.
        Socket.Abort();
        await Ended;
        Socket.Dispose();
    }

    // Media as the app makes it.

    /// <summary>A camera picture: [1][quarter turns][JPEG of the given size, every pixel the given grey].</summary>
    public static byte[] Picture(int width = 320, int height = 240, byte grey = 128, int quarterTurns = 0)
    {
        var rgb = Enumerable.Repeat(grey, width * height * 3).ToArray();
        var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, jpeg, 70);
        return [1, (byte)quarterTurns, .. jpeg.ToArray()];
    }

    /// <summary>An Opus packet of 20 ms at 16 kHz (a tone whose pitch carries <paramref name="n"/>), as [2][packet].</summary>
    public static byte[] Sound(int n = 0, int milliseconds = 20, int channels = 1)
    {
        // A new encoder carries no state over from earlier packets, so a test can build the same
        // packet again and compare the bytes.
        var encoder = OpusCodecFactory.CreateEncoder(16000, channels, OpusApplication.OPUS_APPLICATION_VOIP);
        // Samples per channel: 16 for each millisecond, so 20 ms gives 320.
        int frames = 16 * milliseconds;
        var pcm = new short[frames * channels];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(8000 * Math.Sin(i * (0.05 + n * 0.01)));
        var packet = new byte[1275];
        int length = encoder.Encode(pcm, frames, packet, packet.Length);
        return [2, .. packet.AsSpan(0, length)];
    }
}

public static class CallEvents
{
    /// <summary>
    /// Gives "" when there is no op, so a predicate can be run over any event object without
    /// throwing.
    /// </summary>
    public static string Op(this JsonElement e) => e.TryGetProperty("op", out var op) ? op.GetString() ?? "" : "";
    public static uint Uid(this JsonElement e) => e.GetProperty("uid").GetUInt32();
    public static bool Is(this JsonElement e, string op, uint uid) => e.Op() == op && e.TryGetProperty("uid", out var u) && u.GetUInt32() == uid;
}
