using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The face client's one connection with the face server, over TCP or a WebSocket, in the face server's small
/// binary framing (<see cref="FaceFrameReader"/>). The receive worker only queues whole messages and sets
/// plain flags; the frame loop takes one message a frame (<see cref="TryTake"/>). Connecting never blocks the
/// frame loop: <see cref="Connecting"/> is true until it succeeded or failed.
/// </summary>
public sealed class OrvaneFaceClientSocket
{
    /// <summary>The face server's address (a deployment setting).</summary>
    public static string serverIp = "127.0.0.1";
    public static string serverLocalIp = "127.0.0.1";
    /// <summary>The face server's port for TCP and WebSocket alike.</summary>
    public static int serverPort = 8080;
    /// <summary>How long a connect may take before it counts as failed.</summary>
    public static TimeSpan connectTimeout = TimeSpan.FromSeconds(10);

    internal static void ResetSettings()
    {
        (serverIp, serverLocalIp, serverPort) = ("127.0.0.1", "127.0.0.1", 8080);
        connectTimeout = TimeSpan.FromSeconds(10);
    }

    public const int ReceiveBufferSize = 20_971_520;
    const byte PointsCommand = 0, TextureCommand = 2, PhotoCommand = 1;
    const int TcpPhotoDelayMs = 500, WebSocketPhotoFrames = 10;

    public Socket? socketClient;
    public ClientWebSocket? websocket;
    public readonly bool isWebSocket;
    public readonly byte[] _recieveBuffer = new byte[ReceiveBufferSize];
    /// <summary>The command and body of the message last taken.</summary>
    public int cmd;
    public byte[] message = [];
    /// <summary>WebSocket: the photo waiting to go out, and the frames left before it does.</summary>
    public byte[] protoFileBuffer = [];
    public int frames;
    public readonly OrvaneFaceClient client;

    readonly FaceFrameReader reader;
    readonly ConcurrentQueue<(int Cmd, byte[] Body)> received = new();
    // WebSocket events, raised on the frame loop in the order they happened.
    readonly ConcurrentQueue<Action> events = new();
    readonly CancellationTokenSource stop = new();
    readonly object sendGate = new();
    Task sendChain = Task.CompletedTask;
    volatile bool connecting = true, open;
    volatile string dropped = "";
    bool closed;

    public OrvaneFaceClientSocket(OrvaneFaceClient ctl, bool useWebSocket, bool isLocal)
    {
        client = ctl;
        isWebSocket = useWebSocket;
        reader = new FaceFrameReader(ReceiveBufferSize, Log.Info);
        var address = isLocal ? serverLocalIp : serverIp;
        Log.Info("Try server: " + address);
        if (isWebSocket) ConnectWebSocket(address);
        else _ = ConnectTcpAsync(address);
    }

    public bool IsConnected => isWebSocket ? websocket?.State == WebSocketState.Open && open : socketClient is { Connected: true } && open;
    public bool Connecting => connecting;
    /// <summary>Why the connection ended from the server's side or the network's, or "".</summary>
    public string Dropped => dropped;
    /// <summary>The connection failed (a WebSocket error) rather than being closed.</summary>
    public bool DroppedFailing { get; private set; }

    public bool messageReceived => !received.IsEmpty;
    public bool largeFileInBound => reader.largeFileInBound;
    public int largeFileLength => reader.largeFileLength;
    public int receivedFileLength => reader.receivedFileLength;

    async Task ConnectTcpAsync(string address)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            limit.CancelAfter(connectTimeout);
            await socket.ConnectAsync(address, serverPort, limit.Token).ConfigureAwait(false);
            Log.Info("Connecting to the server...");
            Log.Info("The link to the server is successful!!!");
            socketClient = socket;
            open = true;
            connecting = false;
            _ = Task.Run(ReceiveTcpAsync);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException or ObjectDisposedException)
        {
            Log.Info("Failed to connect to the server!!!" + e.Message);
            socket.Dispose();
            connecting = false;
        }
    }

    async Task ReceiveTcpAsync()
    {
        var socket = socketClient!;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int n = await socket.ReceiveAsync(_recieveBuffer.AsMemory(), SocketFlags.None, stop.Token).ConfigureAwait(false);
                if (n <= 0)
                {
                    Drop("the server closed the connection");
                    return;
                }
                Process(n);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!stop.IsCancellationRequested) Drop(e.Message);
        }
    }

    void ConnectWebSocket(string address)
    {
        Log.Info("WebSocket started");
        var uri = new Uri("ws://" + address + ":" + serverPort);
        var socket = new ClientWebSocket();
        websocket = socket;
        Log.Info("Trying to connect");
        _ = Task.Run(async () =>
        {
            try
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                limit.CancelAfter(connectTimeout);
                await socket.ConnectAsync(uri, limit.Token).ConfigureAwait(false);
                open = true;
                connecting = false;
                events.Enqueue(() => Log.Info("Connection open!"));
                await ReceiveWebSocketAsync(socket).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                bool wasOpen = open;
                connecting = false;
                if (stop.IsCancellationRequested) return;
                if (!wasOpen) Log.Info("Failed to connect to the server!!!" + e.Message);
                else
                {
                    events.Enqueue(() => Log.Info("Error! " + e.Message));
                    Drop(e.Message, failed: true);
                }
            }
        });
    }

    async Task ReceiveWebSocketAsync(ClientWebSocket socket)
    {
        while (!stop.IsCancellationRequested)
        {
            int n = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (n == _recieveBuffer.Length)
                {
                    Drop("a WebSocket message is larger than " + _recieveBuffer.Length + " bytes");
                    return;
                }
                result = await socket.ReceiveAsync(_recieveBuffer.AsMemory(n), stop.Token).ConfigureAwait(false);
                n += result.Count;
            } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                events.Enqueue(() => Log.Info("Connection closed!"));
                Drop("the server closed the connection");
                return;
            }
            Log.Info("Received OnMessage! (" + n + " bytes) ");
            Process(n);
        }
    }

    // On the receive worker: whole messages go to the queue; a stream that cannot be followed ends the connection.
    void Process(int n)
    {
        if (n <= 0) return;
        foreach (var m in reader.Feed(_recieveBuffer.AsSpan(0, n))) received.Enqueue(m);
        if (reader.Broken is { } why) Drop(why);
    }

    void Drop(string why, bool failed = false)
    {
        if (stop.IsCancellationRequested || dropped != "") return;
        open = false;
        DroppedFailing = failed;
        dropped = why;
    }

    /// <summary>On the frame loop: the WebSocket's queued events, then the photo's countdown.</summary>
    public void Frame()
    {
        while (events.TryDequeue(out var raise)) raise();
        if (!isWebSocket || frames <= 0 || protoFileBuffer.Length == 0) return;
        if (--frames > 0) return;
        var photo = protoFileBuffer;
        protoFileBuffer = [];
        Send(photo);
        Log.Info("Send file completed");
    }

    /// <summary>The next whole message, one per call.</summary>
    public bool TryTake(out int command, out byte[] body)
    {
        if (!received.TryDequeue(out var m))
        {
            command = 0;
            body = [];
            return false;
        }
        (cmd, message) = m;
        (command, body) = m;
        return true;
    }

    /// <summary>The photo: its header at once, its bytes after a pause (TCP) or ten frames later (WebSocket).</summary>
    public void SendPhoto(byte[] png)
    {
        var header = Frame(20, PhotoCommand, png.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Send(header);
        Log.Info("Sending newBuffer as bytes " + header.Length);
        if (isWebSocket)
        {
            protoFileBuffer = png;
            frames = WebSocketPhotoFrames;
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                await Task.Delay(TcpPhotoDelayMs, stop.Token).ConfigureAwait(false);
                Send(png);
            }
            catch (OperationCanceledException) { }
        });
    }

    public void SendPoints(string points) => Send(Frame(PointsCommand, points));

    public void RequestTexture() => Send(Frame(TextureCommand, "send texture"));

    static byte[] Frame(byte command, string text) => [command, .. Encoding.UTF8.GetBytes(text)];

    static byte[] Frame(byte first, byte command, string text) => [first, command, .. Encoding.UTF8.GetBytes(text)];

    // Sends are one at a time, whole, in call order; a failed one ends the connection.
    void Send(byte[] bytes)
    {
        if (!IsConnected) return;
        if (isWebSocket) Log.Info("Sending " + bytes.Length);
        lock (sendGate) sendChain = sendChain.ContinueWith(_ => SendNowAsync(bytes), TaskScheduler.Default).Unwrap();
    }

    async Task SendNowAsync(byte[] bytes)
    {
        try
        {
            if (websocket is { } web) await web.SendAsync(bytes, WebSocketMessageType.Binary, true, stop.Token).ConfigureAwait(false);
            else if (socketClient is { } socket)
                for (int sent = 0; sent < bytes.Length;)
                    sent += await socket.SendAsync(bytes.AsMemory(sent), SocketFlags.None, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            if (!stop.IsCancellationRequested) Drop(e.Message);
        }
    }

    /// <summary>Ends the connection from this side; nothing it still receives is raised.</summary>
    public void CloseSocket()
    {
        if (closed) return;
        closed = true;
        Log.Info("clientSocket.Close");
        open = false;
        stop.Cancel();
        if (websocket is { } web)
        {
            if (web.State == WebSocketState.Open)
                _ = web.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None)
                    .ContinueWith(_ => web.Dispose(), TaskScheduler.Default);
            else web.Dispose();
            websocket = null;
        }
        if (socketClient is { } tcp)
        {
            try { tcp.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            tcp.Dispose();
            socketClient = null;
        }
    }
}
