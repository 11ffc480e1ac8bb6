using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Orvane.Server.Host;

namespace Orvane.Server.Tests.Realtime;

/// <summary>The relay's server with limits small enough to reach in a test.</summary>
public class RelayFixture : ServerFixture
{
    public const int Capacity = 4;

    /// <summary>Short, so an unanswered ping ends a connection within a test.</summary>
    protected virtual double PingSeconds => 0.5;

    /// <summary>Long enough beside the ping that an answering client is never taken for gone on a busy machine.</summary>
    protected virtual double PongTimeoutSeconds => PingSeconds * 6;

    protected override void Configure(ServerSettings s)
    {
        s.RoomCapacity = Capacity;
        s.RelayQueueMessages = 1024;
        s.RelayQueueBytes = 256 * 1024;
        s.RelayMessagesPerSecond = 200;
        s.RelayBurst = 400;
        s.RelayFloodSeconds = 1;
        s.RelayPingSeconds = PingSeconds;
        s.RelayPongTimeoutSeconds = PongTimeoutSeconds;
        s.RelayCheckinSeconds = 2;
        s.RelayGraceSeconds = GraceSeconds;
    }

    /// <summary>None by default: these tests see a drop checked out at once.</summary>
    protected virtual double GraceSeconds => 0;

    public async Task<RelayClient> ConnectAsync(TestUser user, bool tinyReceiveBuffer = false) =>
        await RelayClient.ConnectAsync(new Uri(Server.Endpoints.WebSocket), user, tinyReceiveBuffer);

    /// <summary>Signs up and checks in; the "venuedata" answer has arrived when this returns.</summary>
    public async Task<RelayClient> JoinAsync(string room, string name = "Tester", double x = 0, bool tinyReceiveBuffer = false)
    {
        var client = await ConnectAsync(await NewUserAsync(name), tinyReceiveBuffer);
        await client.SendAsync(RelayClient.Checkin(client.User, room, x));
        await client.WaitForAsync(m => m.Action() == "venuedata");
        client.Room = room;
        return client;
    }
}

/// <summary>Pings too rare to matter: a client that stops reading is ended by its queue, not by the ping.</summary>
public sealed class PatientRelayFixture : RelayFixture
{
    protected override double PingSeconds => 60;
}

/// <summary>A raw WebSocket client: every text message it receives is kept, in order, by a reader that is always
/// listening (so pings are answered), unless paused.</summary>
public sealed class RelayClient : IAsyncDisposable
{
    readonly List<JsonElement> _received = [];
    readonly SemaphoreSlim _arrived = new(0);
    readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource _resume = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _syncs;

    readonly HttpMessageInvoker _invoker;

    RelayClient(ClientWebSocket socket, HttpMessageInvoker invoker, TestUser user)
    {
        Socket = socket;
        _invoker = invoker;
        User = user;
    }

    public ClientWebSocket Socket { get; }
    public TestUser User { get; }
    public string Id => User.Id;
    public Task Ended => _ended.Task;
    public WebSocketCloseStatus? CloseStatus { get; private set; }
    public string? CloseReason { get; private set; }

    public IReadOnlyList<JsonElement> Received
    {
        get { lock (_received) return _received.ToList(); }
    }

    public static ClientWebSocket NewSocket(string? token)
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.Zero; // answer the server's pings, send none of our own
        socket.Options.CollectHttpResponseDetails = true;
        if (token is not null) socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        return socket;
    }

    public static async Task<RelayClient> ConnectAsync(Uri uri, TestUser user, bool tinyReceiveBuffer = false, bool paused = false)
    {
        var socket = NewSocket(user.IdToken);
        // A small socket buffer makes a client that stops reading back up at once instead of after megabytes.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                if (tinyReceiveBuffer) s.ReceiveBufferSize = 4096;
                await s.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(s, ownsSocket: true);
            },
        };
        var invoker = new HttpMessageInvoker(handler);
        await socket.ConnectAsync(uri, invoker, CancellationToken.None);
        var client = new RelayClient(socket, invoker, user);
        if (!paused) client._resume.SetResult();
        _ = client.ReadAsync();
        return client;
    }

    /// <summary>Stops reading (received data backs up in the socket, pings go unanswered) until <see cref="Resume"/>.</summary>
    public static Task<RelayClient> ConnectPausedAsync(Uri uri, TestUser user, bool tinyReceiveBuffer = false) =>
        ConnectAsync(uri, user, tinyReceiveBuffer, paused: true);

    public void Resume() => _resume.TrySetResult();

    async Task ReadAsync()
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        try
        {
            await _resume.Task;
            while (true)
            {
                var r = await Socket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    CloseStatus = r.CloseStatus;
                    CloseReason = r.CloseStatusDescription;
                    try
                    {
                        if (Socket.State == WebSocketState.CloseReceived)
                            await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    }
                    catch (Exception e) when (e is WebSocketException or InvalidOperationException) { }
                    return;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var element = JsonDocument.Parse(message.ToArray()).RootElement.Clone();
                message.SetLength(0);
                lock (_received) _received.Add(element);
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

    /// <summary>Leaves as the app does: close 1000 "Disconnect", then the server's answer.</summary>
    public async Task CloseAsync()
    {
        await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Disconnect", CancellationToken.None);
        await Ended.WaitAsync(TimeSpan.FromSeconds(10));
    }

    public Task SendAsync(string json, CancellationToken ct = default) =>
        Socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, ct);

    /// <summary>The first received message (oldest first) that matches; fails after the time-out.</summary>
    public async Task<JsonElement> WaitForAsync(Func<JsonElement, bool> match, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            lock (_received)
                foreach (var m in _received)
                    if (match(m)) return m;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"{User.Name} did not receive the expected message; got {_received.Count} messages");
            await _arrived.WaitAsync(left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
        }
    }

    /// <summary>A gesture round trip: when its echo is back, the relay has handled everything this client sent
    /// before, and every member of its room has been given it (in order, ahead of the echo).</summary>
    public async Task<string> SyncAsync()
    {
        var tag = $"sync-{Id[..6]}-{Interlocked.Increment(ref _syncs)}";
        await SendAsync(Gesture(User, Room ?? "", tag));
        await WaitForAsync(m => m.IsGesture(tag, Id));
        return tag;
    }

    /// <summary>Everything received up to (not including) the echo of a sync tag.</summary>
    public IReadOnlyList<JsonElement> Before(string tag) => Received.TakeWhile(m => !m.IsGesture(tag)).ToList();

    public string? Room { get; set; }

    public async ValueTask DisposeAsync()
    {
        Resume();
        Socket.Abort();
        await Ended;
        Socket.Dispose();
        _invoker.Dispose();
    }

    // Messages as the app writes them.

    public static string Position(double x, double rotY = 90.13) =>
        JsonSerializer.Serialize(new { posX = x, posY = 0.0, posZ = -2.34, rotX = 0.0, rotY, rotZ = 0.0 });

    public static string Checkin(TestUser u, string room, double x = 0, string model = "Default") =>
        JsonSerializer.Serialize(new { action = "checkin", concertId = room, playerId = u.Id, message = Position(x), displayName = u.Name, modelId = model });

    public static string SendPosition(TestUser u, string room, double x, string model = "Default") =>
        JsonSerializer.Serialize(new { action = "sendposition", concertId = room, playerId = u.Id, message = Position(x), displayName = u.Name, modelId = model });

    public static string Gesture(TestUser u, string room, string gesture) =>
        JsonSerializer.Serialize(new { action = "sendgesture", concertId = room, playerId = u.Id, message = JsonSerializer.Serialize(new { gesture }) });

    public static string Chat(TestUser u, string room, string name, string text) =>
        JsonSerializer.Serialize(new { action = "sendmessage", concertId = room, playerId = u.Id, message = JsonSerializer.Serialize(new { name, time = "12:00", text }) });

    public static string Invite(TestUser u, string room, string friendId, string request, string content = "") =>
        JsonSerializer.Serialize(new { action = "sendinvites", concertId = room, playerId = u.Id, message = JsonSerializer.Serialize(new { request, content }), friendId });

    public static string Voice(TestUser u, string room, int index, params string[] receivers) => Voice(u, room, index, 4, receivers);

    /// <summary>A closing voice message with <paramref name="audioBytes"/> bytes of audio (4: "data" [4, 1, 8000]).</summary>
    public static string Voice(TestUser u, string room, int index, int audioBytes, params string[] receivers) =>
        JsonSerializer.Serialize(new
        {
            action = "sendvoicemessage", concertId = room, playerId = u.Id, message = "", index, receivers, data = new[] { 4, 1, 8000 },
            samples = Convert.ToBase64String(Enumerable.Range(1, audioBytes).Select(i => (byte)i).ToArray()),
        });
}

public static class RelayMessages
{
    public static string Action(this JsonElement m) => m.TryGetProperty("action", out var a) ? a.GetString() ?? "" : "";
    public static string Str(this JsonElement m, string key) => m.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
    public static JsonElement Inner(this JsonElement m) => JsonDocument.Parse(m.Str("message")).RootElement;

    public static bool IsGesture(this JsonElement m, string gesture, string? from = null) =>
        m.Action() == "sendgesture" && (from is null || m.Str("playerId") == from) && m.Inner().GetProperty("gesture").GetString() == gesture;

    public static bool IsCheckout(this JsonElement m, string playerId) =>
        m.Action() == "checkout" && m.GetProperty("checkouts").EnumerateArray().Any(e => e.GetString() == playerId);
}
