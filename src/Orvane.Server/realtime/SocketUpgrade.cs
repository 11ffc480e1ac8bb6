using System.Net.WebSockets;
using Orvane.Server.Data;
using Orvane.Server.Host;
using Orvane.Server.Identity;

namespace Orvane.Server.Realtime;

/// <summary>The upgrade both sockets (room relay, calls) take: a WebSocket request with a valid bearer token and no
/// browser origin, pinged as the relay's limits say.</summary>
public static class SocketUpgrade
{
    /// <summary>The player and its socket, or the refusal to answer.</summary>
    public static async Task<(IResult? Refusal, string Player, WebSocket? Socket)> AcceptAsync(HttpContext http, TokenService tokens,
        IAccountStore accounts, RelayLimits limits)
    {
        if (!http.WebSockets.IsWebSocketRequest) return (Fail.BadRequest("WebSocket upgrade required"), "", null);
        // The app sends no Origin; a browser page always does, and must not ride on a user's token.
        if (http.Request.Headers.Origin.Count > 0) return (Fail.Forbidden("browser origins are not accepted"), "", null);
        if (await BearerFilter.AuthenticateAsync(http, tokens, accounts) is not { } player) return (Fail.Unauthorized(), "", null);
        var socket = await http.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
        {
            KeepAliveInterval = limits.Ping,
            KeepAliveTimeout = limits.PongWait,
        });
        return (null, player, socket);
    }
}
