using System.Net.WebSockets;
using System.Threading.Channels;
using Orvane.Server.Ops;

namespace Orvane.Server.Realtime;

/// <summary>One authenticated room socket: the player, the room it checked in to, and its outgoing side, a bounded
/// queue emptied by a single writer. Fan-out only queues; a receiver whose queue overflows is aborted (a slow
/// consumer) instead of holding up the room.</summary>
public sealed class RelayConnection : IRoomEndpoint, IDisposable
{
    readonly record struct Outgoing(byte[]? Frame, WebSocketCloseStatus Status, string Reason);

    readonly WebSocket _socket;
    readonly Channel<Outgoing> _queue;
    readonly RelayLimits _limits;
    readonly ILogger _log;
    readonly ServerMetrics _metrics;
    readonly CancellationTokenSource _abort = new();
    long _queuedBytes;
    int _closing;
    int _aborted;

    public RelayConnection(WebSocket socket, string playerId, RelayLimits limits, ServerMetrics metrics, ILogger log)
    {
        _metrics = metrics;
        _socket = socket;
        PlayerId = playerId;
        _limits = limits;
        _log = log;
        // One slot more than the limit: a close always fits behind a full queue of frames.
        _queue = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(limits.QueueMessages + 1) { SingleReader = true });
    }

    public string PlayerId { get; }

    /// <summary>The room of the last accepted check-in; null before.</summary>
    public string? RoomId { get; set; }

    /// <summary>The display name the room shows (from the profile, fetched at the first check-in).</summary>
    public string? DisplayName { get; set; }

    /// <summary>Messages of this connection the relay dropped.</summary>
    public int Dropped { get; set; }

    public WebSocket Socket => _socket;

    /// <summary>Frames waiting to be written.</summary>
    public int QueuedMessages => _queue.Reader.Count;

    /// <summary>Cancelled when the connection is aborted; every socket operation of it uses this.</summary>
    public CancellationToken Aborted => _abort.Token;

    /// <summary>True once the server decided to close: further input is ignored.</summary>
    public bool IsClosing => Volatile.Read(ref _closing) != 0;

    public void Deliver(byte[] frame)
    {
        if (IsClosing) return;
        var bytes = Interlocked.Add(ref _queuedBytes, frame.Length);
        if (_queue.Reader.Count >= _limits.QueueMessages || bytes > _limits.QueueBytes || !_queue.Writer.TryWrite(new Outgoing(frame, 0, "")))
        {
            var queued = _queue.Reader.Count;
            _log.LogWarning("Room connection of {Player} closed: slow consumer ({Count} messages, {Bytes} bytes queued)", PlayerId, queued, bytes);
            _metrics.LostToSlowConsumer(queued + 1);
            Abort();
            return;
        }
        _metrics.Delivered();
    }

    public void Kick(string reason) => Close(WebSocketCloseStatus.PolicyViolation, reason);

    /// <summary>Closes with 1001 (the server is going away), after which the app connects again.</summary>
    public void GoAway(string reason) => Close(WebSocketCloseStatus.EndpointUnavailable, reason);

    /// <summary>Sends the close after the frames already queued; the peer then has a few seconds to answer it.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        if (!_queue.Writer.TryWrite(new Outgoing(null, status, reason))) Abort();
    }

    /// <summary>Drops the connection at once (no close handshake). Safe from any thread, also under a room lock.</summary>
    public void Abort()
    {
        Volatile.Write(ref _closing, 1);
        if (Interlocked.Exchange(ref _aborted, 1) != 0) return;
        // Cancellation runs callbacks inline; never do that on the caller's (possibly locked) stack.
        ThreadPool.UnsafeQueueUserWorkItem(static c =>
        {
            try
            {
                c._abort.Cancel();
                c._socket.Abort();
            }
            catch (ObjectDisposedException) { } // already ended
        }, this, preferLocal: false);
    }

    /// <summary>After the read side ended: the writer sends what is queued (and a pending close), then stops.</summary>
    public void CompleteOutput() => _queue.Writer.TryComplete();

    /// <summary>The single writer: one frame at a time, in queue order.</summary>
    public async Task RunWriterAsync()
    {
        try
        {
            await foreach (var item in _queue.Reader.ReadAllAsync(_abort.Token))
            {
                if (item.Frame is null)
                {
                    if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                        await _socket.CloseOutputAsync(item.Status, item.Reason, _abort.Token);
                    // The peer answers a close at once; one that does not is dropped.
                    _abort.CancelAfter(_limits.CloseWait);
                    return;
                }
                Interlocked.Add(ref _queuedBytes, -item.Frame.Length);
                await _socket.SendAsync(item.Frame, WebSocketMessageType.Text, endOfMessage: true, _abort.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            Abort(); // the socket is gone; make the reader notice too
        }
    }

    public void Dispose()
    {
        _abort.Dispose();
        _socket.Dispose();
    }
}
