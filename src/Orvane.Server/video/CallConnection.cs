using System.Net.WebSockets;

namespace Orvane.Server.Video;

/// <summary>One authenticated call socket: the player, the channel it is in (with its uid and switches), and its
/// outgoing side, a <see cref="CallOutbox"/> emptied by a single writer.</summary>
public sealed class CallConnection(WebSocket socket, string playerId, ILogger log) : IDisposable
{
    readonly CancellationTokenSource _abort = new();
    int _aborted;

    public string PlayerId { get; } = playerId;
    public WebSocket Socket { get; } = socket;
    public CallOutbox Outbox { get; } = new();
    public CancellationToken Aborted => _abort.Token;

    // Set and read under the hub's lock.
    public CallChannel? Channel { get; set; }
    public uint Uid { get; set; }
    public long JoinedAt { get; set; }
    public CallMedia.Picture? PictureSize { get; set; }

    // Switched by the member itself; media of a switched-off kind is not relayed.
    public volatile bool AudioOn = true;
    public volatile bool VideoOn = true;

    /// <summary>Media and messages of this connection that were dropped.</summary>
    public int Dropped { get; set; }

    /// <summary>Queues signalling; a member too far behind is dropped.</summary>
    public void Signal(byte[] frame)
    {
        if (!Outbox.Signal(frame))
        {
            log.LogWarning("Call connection of {Player} closed: slow consumer", PlayerId);
            Abort();
        }
    }

    /// <summary>Drops the connection at once, from any thread (also under the hub's lock).</summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref _aborted, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static c =>
        {
            try
            {
                c._abort.Cancel();
                c.Socket.Abort();
            }
            catch (ObjectDisposedException) { }
        }, this, preferLocal: false);
    }

    public async Task RunWriterAsync()
    {
        try
        {
            while (await Outbox.NextAsync(_abort.Token) is { } item)
                await Socket.SendAsync(item.Frame, item.Text ? WebSocketMessageType.Text : WebSocketMessageType.Binary, true, _abort.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            Abort();
        }
    }

    public void Dispose()
    {
        _abort.Dispose();
        Socket.Dispose();
    }
}
