/*
 * Accepts a call socket and runs it until it ends. One loop reads frames and hands them to
 * CallHub, while a separate writer task sends what the hub queues in the connection's outbox.
 * Either side can end the other through the connection's abort token, and the cleanup waits for
 * the writer before the connection is disposed.
 */
using System.Net.WebSockets;
using Orvane.Server.Data;
using Orvane.Server.Host;
using Orvane.Server.Identity;
using Orvane.Server.Realtime;

namespace Orvane.Server.Video;

/// <summary>The call socket at "/rtc": the video-call service's signalling and media relay. The upgrade needs
/// "Authorization: Bearer &lt;idToken&gt;" and no browser origin, as the room socket does.</summary>
public static class CallEndpoint
{
    public const string Path = "/rtc";

    public static void MapCalls(this IEndpointRouteBuilder app) => app.Map(Path, AcceptAsync);

    static async Task<IResult> AcceptAsync(HttpContext http, TokenService tokens, IAccountStore accounts, CallHub hub, RelayLimits limits,
        ILoggerFactory logs)
    {
        var (refusal, player, socket) = await SocketUpgrade.AcceptAsync(http, tokens, accounts, limits);
        // Without a socket the upgrade was refused, and the refusal is the HTTP answer.
        if (socket is null) return refusal!;
        var log = logs.CreateLogger("Orvane.Server.Video.CallEndpoint");
        using var c = new CallConnection(socket, player, log);
        // The server cuts what is left when its stop time runs out.
        using var cutting = http.RequestAborted.Register(c.Abort);
        // Started but not awaited, so queued frames go out while the loop below reads; it is
        // awaited in the finally block.
        var writer = c.RunWriterAsync();
        using var guard = new FloodGuard(limits);
        var reader = new MessageReader(socket, limits, guard, keepBinary: true);
        log.LogInformation("Call connection of {Player} opened", player);
        var ending = "closed by the app";
        try
        {
            while (true)
            {
                // The abort token ends a pending read, for instance when Signal aborts a slow
                // consumer; that lands in the catch below as "dropped".
                var kind = await reader.ReadAsync(throttle: true, c.Aborted);
                if (kind == ReadKind.Close) break;
                switch (kind)
                {
                    case ReadKind.Text: hub.HandleText(c, reader.Text.Span); break;
                    case ReadKind.Binary: hub.HandleMedia(c, reader.Text.Span); break;
                    // An oversized message costs only itself: it is counted and the loop reads on.
                    case ReadKind.Oversized: hub.Drop(c, $"larger than {limits.MaxMessageBytes} bytes"); break;
                    case ReadKind.Flood:
                        ending = "closed: too many messages";
                        await CloseAsync(c, WebSocketCloseStatus.PolicyViolation, "too many messages", limits);
                        return Results.Empty;
                }
            }
            await CloseAsync(c, WebSocketCloseStatus.NormalClosure, "", limits);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            ending = "dropped";
        }
        finally
        {
            // Order matters: leaving the hub first stops other members from queuing to this
            // connection, then the outbox is completed, and the abort releases a writer stuck in a
            // send. Without the abort, awaiting the writer could hang on a peer that does not
            // read.
            hub.Disconnected(c);
            c.Outbox.Complete();
            c.Abort();
            await writer;
            log.LogInformation("Call connection of {Player} {Ending}{Dropped}", player, ending, c.Dropped > 0 ? $" ({c.Dropped} frames dropped)" : "");
        }
        return Results.Empty;
    }

    static async Task CloseAsync(CallConnection c, WebSocketCloseStatus status, string reason, RelayLimits limits)
    {
        // A close frame can only be sent from these two states; CloseReceived is the usual one
        // after the app closed first.
        if (c.Socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
        // The wait ends at CloseWait or at an abort, whichever comes first.
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(c.Aborted);
        wait.CancelAfter(limits.CloseWait);
        // Sends the close frame without waiting for the peer's; a failure is ignored because the
        // connection is ending anyway.
        try { await c.Socket.CloseOutputAsync(status, reason, wait.Token); }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }
    }
}
