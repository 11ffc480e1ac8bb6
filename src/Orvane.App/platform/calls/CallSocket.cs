using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The call layer's one connection to the backend's call socket ("/rtc"): signalling as JSON texts, media as binary
/// frames. A send worker writes queued frames in order; the receive worker parses signalling, decodes pictures and
/// sound off the loop and hands each result to the frame loop through <see cref="MainThread"/>. The bearer token
/// travels in the upgrade header, never in the address.
/// </summary>
sealed class CallSocket : IDisposable
{
    /// <summary>Media frames waiting to go out; beyond this a new one is dropped (signalling never is).</summary>
    const int MaxQueuedMedia = 64;
    readonly ClientWebSocket socket = new();
    readonly BlockingCollection<(byte[] Frame, bool Text)> outgoing = new(new ConcurrentQueue<(byte[], bool)>());
    int queuedMedia;
    readonly CancellationTokenSource stop = new();
    readonly Action<JsonElement> onSignal;
    readonly Action<byte, uint, byte[]> onMedia;
    readonly Action<string> onLost;
    volatile bool disposed;

    public CallSocket(Action<JsonElement> onSignal, Action<byte, uint, byte[]> onMedia, Action<string> onLost)
    {
        this.onSignal = onSignal;
        this.onMedia = onMedia;
        this.onLost = onLost;
    }

    public bool IsOpen => socket.State == WebSocketState.Open;

    /// <summary>Opens the socket and starts both workers; the task fails when the backend cannot be reached.</summary>
    public async Task OpenAsync(Uri address, string bearer)
    {
        socket.Options.SetRequestHeader("Authorization", "Bearer " + bearer);
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(15));
        await socket.ConnectAsync(address, timeout.Token).ConfigureAwait(false);
        new Thread(SendLoop) { IsBackground = true, Name = "Call send" }.Start();
        new Thread(ReceiveLoop) { IsBackground = true, Name = "Call receive" }.Start();
    }

    public void SendSignal(object message) => Queue(JsonSerializer.SerializeToUtf8Bytes(message, CallWire.Json), text: true);

    /// <summary>Media goes only when there is room: a late picture or sound is worth less than the next one.</summary>
    public void SendMedia(byte[] frame) => Queue(frame, text: false);

    void Queue(byte[] frame, bool text)
    {
        if (disposed) return;
        if (!text && Interlocked.Increment(ref queuedMedia) > MaxQueuedMedia)
        {
            Interlocked.Decrement(ref queuedMedia);
            return;
        }
        try { outgoing.Add((frame, text)); }
        catch (InvalidOperationException) { } // completed: closing
    }

    /// <summary>Writes in order until the queue is completed, then closes the socket: what was queued before
    /// <see cref="Dispose"/> (a "leave") still goes out first.</summary>
    void SendLoop()
    {
        try
        {
            foreach (var (frame, text) in outgoing.GetConsumingEnumerable(stop.Token))
            {
                if (!text) Interlocked.Decrement(ref queuedMedia);
                socket.SendAsync(frame, text ? WebSocketMessageType.Text : WebSocketMessageType.Binary, true, stop.Token).GetAwaiter().GetResult();
            }
            if (socket.State == WebSocketState.Open)
                socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Leave", stop.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or InvalidOperationException) { }
        finally { End(); }
    }

    void End()
    {
        try
        {
            stop.Cancel();
            socket.Abort();
        }
        catch (ObjectDisposedException) { }
    }

    void ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        string why = "the call connection ended";
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var r = socket.ReceiveAsync(buffer, stop.Token).GetAwaiter().GetResult();
                if (r.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var bytes = message.ToArray();
                message.SetLength(0);
                if (r.MessageType == WebSocketMessageType.Text)
                {
                    JsonElement signal;
                    try { signal = JsonDocument.Parse(bytes).RootElement.Clone(); }
                    catch (JsonException) { continue; }
                    onSignal(signal);
                }
                else if (bytes.Length > 5) onMedia(bytes[0], BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(1)), bytes[5..]);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException)
        {
            why = "the call connection was lost (" + e.GetType().Name + ")";
        }
        if (!disposed) onLost(why);
    }

    /// <summary>Sends what is queued, closes, and ends; a socket that does not manage that in 3 s is aborted.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        outgoing.CompleteAdding();
        if (!IsOpen) End();
        else _ = Task.Delay(TimeSpan.FromSeconds(3)).ContinueWith(_ => End(), TaskScheduler.Default);
    }
}

/// <summary>The call socket's wire as the app writes it (see the server's README, "Video calls").</summary>
static class CallWire
{
    public const byte Video = 1, Audio = 2;

    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static string Op(this JsonElement e) => e.TryGetProperty("op", out var op) && op.ValueKind == JsonValueKind.String ? op.GetString()! : "";
    public static string Text(this JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
    public static long Number(this JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.TryGetInt64(out var n) ? n : 0;
    public static uint Uid(this JsonElement e) => (uint)Math.Clamp(e.Number("uid"), 0, uint.MaxValue);

    public static byte[] Picture(int quarterTurns, byte[] jpeg) => [Video, (byte)quarterTurns, .. jpeg];
    public static byte[] Sound(ReadOnlySpan<byte> packet) => [Audio, .. packet];
}
