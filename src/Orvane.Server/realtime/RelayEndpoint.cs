using System.Net.WebSockets;
using Orvane.Server.Data;
using Orvane.Server.Host;
using Orvane.Server.Identity;
using Orvane.Server.Ops;

namespace Orvane.Server.Realtime;

/// <summary>The room relay's WebSocket endpoint at "/" (the app's webSocketUri has no path). The upgrade needs
/// "Authorization: Bearer &lt;idToken&gt;"; the connection then speaks for that player only.</summary>
public static class RelayEndpoint
{
    public static void MapRoomRelay(this IEndpointRouteBuilder app) => app.Map("/", AcceptAsync);

    static async Task<IResult> AcceptAsync(HttpContext http, TokenService tokens, IAccountStore accounts, RoomRelay relay, IRoomBus bus,
        RelayLimits limits, RelayConnections open, ServerMetrics metrics, Video.CallHub calls, ILoggerFactory logs)
    {
        var (refusal, player, socket) = await SocketUpgrade.AcceptAsync(http, tokens, accounts, limits);
        if (socket is null) return refusal!;
        var log = logs.CreateLogger("Orvane.Server.Realtime.RelayEndpoint");
        var connection = new RelayConnection(socket, player, limits, metrics, log);
        open.Add(connection);
        try { await RunAsync(connection, relay, bus, calls, limits, log, http.RequestAborted); }
        finally
        {
            open.Remove(connection);
            connection.Dispose();
        }
        return Results.Empty;
    }

    /// <summary>Reads messages one at a time (so one sender's messages are handled in order) until the connection
    /// ends, whichever way: closed by the app, dropped, timed out by ping, or closed by the server. Every one of
    /// those checks the player out of its room.</summary>
    static async Task RunAsync(RelayConnection c, RoomRelay relay, IRoomBus bus, Video.CallHub calls, RelayLimits limits, ILogger log, CancellationToken cut)
    {
        // The server cuts what is left when its stop time runs out: no wait for a close answer beyond that.
        using var cutting = cut.Register(c.Abort);
        var writer = c.RunWriterAsync();
        using var guard = new FloodGuard(limits);
        var reader = new MessageReader(c.Socket, limits, guard);
        using var deadline = new CancellationTokenSource(limits.CheckinDeadline);
        using var _ = deadline.Token.Register(() =>
        {
            if (c.RoomId is null) c.Close(WebSocketCloseStatus.PolicyViolation, "no check-in");
        });
        log.LogInformation("Room connection of {Player} opened", c.PlayerId);
        var ending = "closed by the app";
        try
        {
            while (true)
            {
                var kind = await reader.ReadAsync(throttle: !c.IsClosing, c.Aborted);
                if (kind == ReadKind.Close)
                {
                    if (c.IsClosing) ending = "closed by the server";
                    break;
                }
                if (!c.IsClosing)
                    switch (kind)
                    {
                        case ReadKind.Text: await relay.HandleAsync(c, reader.Text); break;
                        case ReadKind.Binary: relay.Drop(c, null, "binary message"); break;
                        case ReadKind.Oversized: relay.Drop(c, null, $"larger than {limits.MaxMessageBytes} bytes"); break;
                        case ReadKind.Flood:
                            log.LogWarning("Room connection of {Player} closed: too many messages", c.PlayerId);
                            c.Close(WebSocketCloseStatus.PolicyViolation, "too many messages");
                            break;
                    }
                // Once the server has decided to close, the room hears of it at once, not after the handshake;
                // what still arrives is read only to reach the peer's answer to the close.
                if (c.IsClosing) await LeaveAsync(c, bus, calls);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            ending = "dropped";
        }
        finally
        {
            await LeaveAsync(c, bus, calls);
            if (c.Socket.State == WebSocketState.CloseReceived) c.Close(WebSocketCloseStatus.NormalClosure, "");
            c.CompleteOutput();
            try { await writer.WaitAsync(limits.CloseWait); }
            catch (TimeoutException)
            {
                c.Abort();
                await writer;
            }
            log.LogInformation("Room connection of {Player} {Ending}{Dropped}", c.PlayerId, ending,
                c.Dropped > 0 ? $" ({c.Dropped} messages dropped)" : "");
        }
    }

    static async Task LeaveAsync(RelayConnection c, IRoomBus bus, Video.CallHub calls)
    {
        if (c.RoomId is not { } room) return;
        c.RoomId = null;
        await bus.LeaveAsync(room, c, RoomRelay.CheckoutFrame(room, c.PlayerId));
        calls.RoomLeft(c.PlayerId); // the room's call ends with the visit
    }
}
