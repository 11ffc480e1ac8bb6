using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The one WebSocket connection of a room visit. The frame loop and two worker threads meet only at two
/// queues: <see cref="Send"/> encodes and appends to <c>sendQueue</c>, which the send worker writes out as one
/// whole text frame at a time, in call order; the receive worker assembles whole text messages from their
/// fragments into <see cref="receiveQueue"/>, which the frame loop drains. Binary and close messages are
/// dropped. The client never reads the texts.
/// <para>
/// One object serves one connection: after a failed connect or a disconnect the owner disposes it and makes a
/// new one. Completion callbacks of <see cref="Connect"/> and <see cref="Disconnect"/> run where the awaits
/// resume, which inside the frame loop is the frame loop.
/// </para>
/// </summary>
public sealed class WsClient : IDisposable
{
    public const int receiveBufferSize = 4096;
    /// <summary>Messages beyond this are still delivered, with a warning on the error log.</summary>
    public const int maxMessageSize = 1_048_576;
    const int waitStep = 50; // ms
    // The waits after a completed connect or close block the frame loop; they normally end at once.
    const int maxFrameLoopWaitSteps = 100;

    ClientWebSocket? webSocket;
    UTF8Encoding? encoder;
    public readonly string webSocketUri;
    Uri? serverUri;
    /// <summary>Whole received texts, oldest first; the frame loop drains it.</summary>
    public readonly ConcurrentQueue<string> receiveQueue = new();
    readonly BlockingCollection<byte[]> sendQueue;
    readonly Thread receiveThread;
    readonly Thread sendThread;

    readonly WsClientOptions options;
    readonly string setupError = "";
    readonly byte[] receiveBuffer = new byte[receiveBufferSize];
    readonly CancellationTokenSource stopping = new();
    volatile bool disposed;
    volatile bool closing; // Disconnect has begun: the end of the connection is expected, not a loss
    // The platform connect has returned. Its socket reports "open" a moment before it takes a receive or a send
    // (a receive in that gap fails with "not connected"), so only this says the connection may be used.
    volatile bool connected;
    int lostReported;

    /// <summary>
    /// The connection ended without <see cref="Disconnect"/>: dropped, closed by the relay, stalled or refused
    /// for an oversized message. Raised once, on the frame loop; never after <see cref="Dispose"/>.
    /// </summary>
    public event Action? ConnectionLost;

    public WsClient(string webSocketUri, WsClientOptions? options = null)
    {
        this.webSocketUri = webSocketUri ?? "";
        this.options = options ?? new WsClientOptions();
        encoder = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        webSocket = new ClientWebSocket();
        webSocket.Options.KeepAliveInterval = this.options.KeepAliveInterval;
        webSocket.Options.KeepAliveTimeout = this.options.KeepAliveTimeout;
        webSocket.Options.CollectHttpResponseDetails = true; // a refused upgrade's status tells the owner why
        try
        {
            foreach (var (name, value) in this.options.RequestHeaders) webSocket.Options.SetRequestHeader(name, value);
        }
        catch (ArgumentException e)
        {
            // The header's value is not echoed: it is usually the token.
            setupError = $"A request header cannot be sent ({e.ParamName})";
        }
        if (Uri.TryCreate(this.webSocketUri, UriKind.Absolute, out var parsed) && parsed.Scheme is "ws" or "wss")
            serverUri = parsed;
        else if (setupError.Length == 0)
            setupError = "Not a WebSocket address";

        sendQueue = new BlockingCollection<byte[]>(new ConcurrentQueue<byte[]>(), Math.Max(1, this.options.SendQueueCapacity));
        receiveThread = new Thread(ReceiveLoop) { IsBackground = true, Name = "WsClient receive" };
        sendThread = new Thread(SendLoop) { IsBackground = true, Name = "WsClient send" };
        receiveThread.Start();
        sendThread.Start();
    }

    public WebSocketState State => webSocket?.State ?? WebSocketState.Closed;

    public bool IsConnecting() => State == WebSocketState.Connecting;
    public bool IsConnectionOpen() => !disposed && connected && State == WebSocketState.Open;
    public bool IsClosed() => State == WebSocketState.Closed;

    /// <summary>The close code the relay ended the connection with; null while open, and when it just dropped.</summary>
    public WebSocketCloseStatus? ClosedWith { get; private set; }

    /// <summary>The HTTP status with which the relay refused the upgrade (401: the token); 0 when it did not.</summary>
    public int RefusedStatus { get; private set; }

    /// <summary>True while either worker thread is still running (false once <see cref="Dispose"/> returned).</summary>
    internal bool WorkersAlive => receiveThread.IsAlive || sendThread.IsAlive;

    /// <summary>
    /// Opens the connection. <paramref name="callback"/> runs when the attempt has ended, open or not (test
    /// <see cref="IsConnectionOpen"/>); it does not run once the client has been disposed.
    /// </summary>
    public async Task Connect(Action? callback)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var socket = webSocket!;
        Log.Info("Connecting to: " + webSocketUri);
        using (var limit = new CancellationTokenSource(options.ConnectTimeout))
        {
            try
            {
                if (serverUri is null || setupError.Length > 0) throw new ArgumentException(setupError);
                await socket.ConnectAsync(serverUri, limit.Token);
                connected = true;
            }
            catch (Exception e)
            {
                if (!disposed && socket.HttpStatusCode is var status && (int)status >= 400) RefusedStatus = (int)status;
                var why = limit.IsCancellationRequested && !disposed ? $"no answer within {options.ConnectTimeout.TotalSeconds:0.#} s" : Describe(e);
                Log.Error("Connect failed: " + why);
            }
        }
        for (int i = 0; i < maxFrameLoopWaitSteps && socket.State == WebSocketState.Connecting; i++)
        {
            Log.Info("Waiting to connect...");
            Thread.Sleep(waitStep);
        }
        Log.Info("Connect status: " + socket.State);
        if (!disposed) callback?.Invoke();
    }

    /// <summary>
    /// Closes the connection normally (1000, "Disconnect"). <paramref name="callback"/> runs when the socket is
    /// closed, or given up after <see cref="WsClientOptions.CloseTimeout"/>; not once the client is disposed.
    /// </summary>
    public async Task Disconnect(Action? callback)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var socket = webSocket!;
        closing = true;
        Log.Info("Diconnecting from: " + webSocketUri);
        var before = socket.State;
        if (before is WebSocketState.Open or WebSocketState.CloseReceived or WebSocketState.CloseSent)
        {
            using var limit = new CancellationTokenSource(options.CloseTimeout);
            try
            {
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "Disconnect", limit.Token);
            }
            catch (Exception e)
            {
                // Already dropped, or the relay never answered: there is nothing left to wait for.
                Log.Info("Disconnect did not complete: " + (limit.IsCancellationRequested ? "no answer" : Describe(e)));
                socket.Abort();
            }
        }
        // Only a close handshake still under way is worth waiting for; an aborted or never opened socket
        // will never report closed.
        for (int i = 0; i < maxFrameLoopWaitSteps && socket.State is WebSocketState.CloseSent or WebSocketState.CloseReceived; i++)
        {
            Log.Info("Waiting to disconnect...");
            Thread.Sleep(waitStep);
        }
        if (socket.State is WebSocketState.CloseSent or WebSocketState.CloseReceived) socket.Abort();
        Log.Info("Diconnect status: " + socket.State);
        if (!disposed) callback?.Invoke();
    }

    /// <summary>
    /// Queues <paramref name="message"/> as one text frame and returns at once. False (and nothing queued) when
    /// the connection is not open: what would be sent then could never arrive.
    /// </summary>
    public bool Send(string message)
    {
        if (disposed || closing || Volatile.Read(ref lostReported) != 0 || !IsConnectionOpen()) return false;
        var block = encoder!.GetBytes(message ?? "");
        if (sendQueue.TryAdd(block)) return true;
        Log.Error($"The connection is stalled: {sendQueue.Count} messages wait to be sent");
        webSocket?.Abort();
        ReportLost();
        return false;
    }

    /// <summary>
    /// Ends both workers wherever they are, closes the socket without a handshake and drops the queued
    /// messages, the socket, the encoder and the address. Call from the frame loop.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stopping.Cancel();
        var socket = webSocket;
        SayGoodbye(socket);
        socket?.Abort(); // a worker inside a send or receive returns with an error, which disposal silences
        socket?.Dispose();
        bool ended = Join(sendThread) & Join(receiveThread);
        webSocket = null;
        encoder = null;
        serverUri = null;
        receiveQueue.Clear();
        while (sendQueue.TryTake(out _)) { }
        if (ended) stopping.Dispose();
    }

    /// <summary>
    /// A connection still open when it is given up (the app quits, the user signs out) sends its close first, without
    /// waiting for the answer: the relay then checks the user out at once, where a bare drop would leave the avatar
    /// standing for the relay's grace period.
    /// </summary>
    void SayGoodbye(ClientWebSocket? socket)
    {
        if (socket is not { State: WebSocketState.Open } || closing || Volatile.Read(ref lostReported) != 0) return;
        try
        {
            using var limit = new CancellationTokenSource(GoodbyeTimeout);
            socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Disconnect", limit.Token).Wait(GoodbyeTimeout);
        }
        catch (Exception) { } // gone already: the abort below is all that is left
    }

    static readonly TimeSpan GoodbyeTimeout = TimeSpan.FromSeconds(1);

    static bool Join(Thread worker) => worker == Thread.CurrentThread || worker.Join(TimeSpan.FromSeconds(2));

    // ---- workers ----

    void SendLoop()
    {
        var socket = webSocket!;
        var stop = stopping.Token;
        try
        {
            while (true)
            {
                var block = sendQueue.Take(stop);
                // One at a time, each a complete text message: the relay sees them in Send order.
                socket.SendAsync(block, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None)
                    .GetAwaiter().GetResult();
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
        catch (Exception e) { WorkerFailed("Send", e); }
    }

    void ReceiveLoop()
    {
        var socket = webSocket!;
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                if (!connected || socket.State != WebSocketState.Open)
                {
                    if (Pause()) return;
                    continue;
                }
                var text = Receive(socket, maxMessageSize).GetAwaiter().GetResult();
                if (text.Length > 0)
                {
                    // A frame loop that does not drain makes the worker stop reading, so the relay sees a slow
                    // consumer instead of this process growing without end.
                    while (receiveQueue.Count >= options.ReceiveQueueCapacity)
                        if (Pause()) return;
                    receiveQueue.Enqueue(text);
                    continue;
                }
                if (socket.State == WebSocketState.CloseReceived) AnswerClose(socket);
                Log.Info("Receive null result");
                if (Pause()) return;
            }
        }
        catch (Exception e) { WorkerFailed("Receive", e); }
    }

    /// <summary>
    /// One whole message: frames are appended until one ends the message. A text message is decoded as a
    /// whole; a binary or close message, or a closed socket, gives the empty text.
    /// </summary>
    async Task<string> Receive(ClientWebSocket socket, int maxSize)
    {
        if (socket.State != WebSocketState.Open) return "";
        using var message = new MemoryStream();
        long length = 0;
        ValueWebSocketReceiveResult frame;
        do
        {
            frame = await socket.ReceiveAsync(receiveBuffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
            if (frame.MessageType == WebSocketMessageType.Close) return "";
            length += frame.Count;
            if (length > options.MessageSizeLimit)
            {
                await RefuseOversized(socket).ConfigureAwait(false);
                return "";
            }
            if (frame.MessageType == WebSocketMessageType.Text) message.Write(receiveBuffer, 0, frame.Count);
        } while (!frame.EndOfMessage);

        if (length > maxSize) Log.Error("Warning: Message is bigger than expected!");
        return frame.MessageType == WebSocketMessageType.Text
            ? Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length)
            : "";
    }

    async Task RefuseOversized(ClientWebSocket socket)
    {
        Log.Error($"A message over {options.MessageSizeLimit} bytes arrived: closing the connection");
        try
        {
            using var limit = new CancellationTokenSource(options.CloseTimeout);
            await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "Message too big", limit.Token).ConfigureAwait(false);
        }
        catch (Exception) { } // the connection goes either way
        socket.Abort();
        ReportLost();
    }

    // The relay closed the connection: finish its handshake so it is not left waiting for our close.
    void AnswerClose(ClientWebSocket socket)
    {
        if (closing) return; // our own Disconnect completes the handshake
        ClosedWith = socket.CloseStatus;
        Log.Info($"The relay closed the connection: {(int?)socket.CloseStatus} {socket.CloseStatusDescription}");
        try
        {
            using var limit = new CancellationTokenSource(options.CloseTimeout);
            socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token).GetAwaiter().GetResult();
        }
        catch (Exception) { socket.Abort(); }
        ReportLost();
    }

    bool Pause() => stopping.Token.WaitHandle.WaitOne(waitStep); // true when disposing

    void WorkerFailed(string worker, Exception e)
    {
        if (disposed || closing) return; // the socket was closed or disposed under the worker: expected
        Log.Error($"{worker} worker ended: {Describe(e)}");
        ReportLost();
    }

    void ReportLost()
    {
        if (Interlocked.Exchange(ref lostReported, 1) != 0) return;
        MainThread.Post(() =>
        {
            if (!disposed && !closing) ConnectionLost?.Invoke();
        });
    }

    static string Describe(Exception e) =>
        e.InnerException is { } inner && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;
}
